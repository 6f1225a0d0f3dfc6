using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A coin lying in the world (a gold mine's, for one). It pays <see cref="value"/> coins exactly
/// once: when the player touches it, or 1.5 to 2 seconds after it appears, when it flies off to the
/// camera and is gone. A touched coin shrinks at once and still flies off when its time comes.
/// </summary>
public sealed class Coins : MonoBehaviour
{
    public bool IsCollected;
    /// <summary>Kept for the scene editor; no operation reads them.</summary>
    public Transform? CoinMeter;
    public Vector3 Pos, CoinAnimScale;
    public int value = 1;

    public override void Start() => Invoke(nameof(CollectCoin), GameRandom.Range(1.5f, 2.0f));

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) AddCoins();
    }

    /// <summary>Flies to the camera's coin point (its first child, or the camera itself), is gone 0.6 seconds later, and pays if it has not yet.</summary>
    public void CollectCoin()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null) Destroy(body);
        var cam = Camera.Main?.transform;
        if (cam is not null)
        {
            var target = cam.ChildCount > 0 ? cam.GetChild(0) : cam;
            transform.TweenPosition(target.Position, 0.5f);
        }
        Destroy(gameObject, 0.6f);
        AddCoins();
    }

    public void AddCoins()
    {
        if (IsCollected) return;
        IsCollected = true;
        GameManager.Instance?.AddingCoin(value);
        transform.TweenScale(Vector3.Zero, 0.5f);
    }
}
