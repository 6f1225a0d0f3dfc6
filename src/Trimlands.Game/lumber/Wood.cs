using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A wood pickup thrown by a tree. It lies for 2 seconds, then is collected on its own: a second
/// later it stops falling, adds exactly one wood, and flies to the HUD's wood counter, shrinking
/// away as it arrives; it is destroyed after the flight and never goes back to its pool (a tree's
/// pool holds all the pickups it throws). Its routines and its landing are made with it.
/// </summary>
public sealed class Wood : MonoBehaviour
{
    /// <summary>True while the pickup cannot be collected, or once it has been.</summary>
    public bool IsCollected;
    /// <summary>The world point beside the HUD's wood counter.</summary>
    public Transform? Wood3dPosition;

    private static readonly WaitForSeconds Lying = new(2f);
    private static readonly WaitForSeconds BeforeFlight = new(1f);

    [NonSerialized] private readonly LieThenCollect _lie = new();
    [NonSerialized] private readonly FlyToCounter _fly = new();
    /// <summary>The flight's end: the pickup is gone.</summary>
    [NonSerialized] private readonly Action _landed;

    public Wood()
    {
        _landed = Landed;
    }

    public override void Start()
    {
        _lie.Wood = this;
        StartCoroutine(_lie);
    }

    /// <summary>Lies for its time, then is collected.</summary>
    private sealed class LieThenCollect : Routine
    {
        public Wood? Wood;

        public override bool MoveNext()
        {
            var w = Wood!;
            if (Step == 0)
            {
                w.Wood3dPosition = GameManager.Instance?.WoodPos3d;
                w.IsCollected = true;
                return Wait(Lying, 1);
            }
            w.IsCollected = false;
            Wood = null;
            w.Onwoodcollect();
            return false;
        }
    }

    /// <summary>Collects the pickup once: a second later it counts and flies to the counter.</summary>
    public void Onwoodcollect()
    {
        if (IsCollected) return;
        IsCollected = true;
        _fly.Wood = this;
        StartCoroutine(_fly);
    }

    private sealed class FlyToCounter : Routine
    {
        public Wood? Wood;

        public override bool MoveNext()
        {
            if (Step == 0) return Wait(BeforeFlight, 1);
            var w = Wood!;
            Wood = null;
            var body = w.GetComponent<Rigidbody>();
            if (body is not null) body.IsKinematic = true;
            GameManager.Instance?.AddingWood(1);
            var t = w.transform;
            var to = w.Wood3dPosition is not null && !w.Wood3dPosition.IsDestroyed ? w.Wood3dPosition.Position : t.Position + new Vector3(0, 6f, 0);
            t.TweenPosition(to, 1f).OnComplete(w._landed);
            t.TweenScale(Vector3.Zero, 0.2f).SetDelay(0.8f);
            return false;
        }
    }

    private void Landed() => Destroy(gameObject);

    /// <summary>Moves the pickup to <paramref name="WoodPosition"/> over a second.</summary>
    public void GetWood3DPos(Vector3 WoodPosition) => transform.TweenPosition(WoodPosition, 1f);
}
