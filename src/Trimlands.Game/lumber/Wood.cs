using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A wood pickup thrown by a tree. It lies for 2 seconds, then is collected on its own: a second
/// later it stops falling, adds exactly one wood, and flies to the HUD's wood counter, shrinking
/// away as it arrives; it is destroyed after the flight and never goes back to its pool.
/// </summary>
public sealed class Wood : MonoBehaviour
{
    /// <summary>True while the pickup cannot be collected, or once it has been.</summary>
    public bool IsCollected;
    /// <summary>The world point beside the HUD's wood counter.</summary>
    public Transform? Wood3dPosition;

    private static readonly WaitForSeconds Lying = new(2f);
    private static readonly WaitForSeconds BeforeFlight = new(1f);

    public override void Start() => StartCoroutine(LieThenCollect());

    private IEnumerator LieThenCollect()
    {
        Wood3dPosition = GameManager.Instance?.WoodPos3d;
        IsCollected = true;
        yield return Lying;
        IsCollected = false;
        Onwoodcollect();
    }

    /// <summary>Collects the pickup once: a second later it counts and flies to the counter.</summary>
    public void Onwoodcollect()
    {
        if (IsCollected) return;
        IsCollected = true;
        StartCoroutine(FlyToCounter());
    }

    private IEnumerator FlyToCounter()
    {
        yield return BeforeFlight;
        var body = GetComponent<Rigidbody>();
        if (body is not null) body.IsKinematic = true;
        GameManager.Instance?.AddingWood(1);
        var to = Wood3dPosition is not null && !Wood3dPosition.IsDestroyed ? Wood3dPosition.Position : transform.Position + new Vector3(0, 6f, 0);
        var go = gameObject;
        transform.TweenPosition(to, 1f).OnComplete(() => Destroy(go));
        transform.TweenScale(Vector3.Zero, 0.2f).SetDelay(0.8f);
    }

    /// <summary>Moves the pickup to <paramref name="WoodPosition"/> over a second.</summary>
    public void GetWood3DPos(Vector3 WoodPosition) => transform.TweenPosition(WoodPosition, 1f);
}
