using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A coin pickup (thrown by the milk collector and by gold mines). It pays <see cref="value"/> coins
/// exactly once: when the player touches it, or in any case 1.5 to 2 seconds after it appears, when
/// it flies off to the coin counter's point under the main camera and is gone.
/// </summary>
public sealed class Coins : MonoBehaviour
{
    /// <summary>The value has been paid.</summary>
    public bool IsCollected;
    /// <summary>Kept for the scene editor; no operation reads them.</summary>
    public Transform? CoinMeter;
    public Vector3 Pos, CoinAnimScale;
    /// <summary>Coins paid.</summary>
    public int value;

    public override void Start() => Invoke(nameof(CollectCoin), GameRandom.Range(1.5f, 2.0f));

    /// <summary>Flies to the camera's first child (the counter's point in the world) and pays, if it has not yet.</summary>
    public void CollectCoin()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null) Destroy(body);
        var camera = Camera.Main?.transform;
        if (camera is not null)
        {
            var target = camera.ChildCount > 0 ? camera.GetChild(0) : camera;
            transform.TweenPosition(target.Position, 0.5f);
        }
        Destroy(gameObject, 0.6f);
        AddCoins();
    }

    /// <summary>Pays once and shrinks away.</summary>
    public void AddCoins()
    {
        if (IsCollected) return;
        IsCollected = true;
        GameManager.Instance?.AddingCoin(value);
        transform.TweenScale(0f, 0.5f);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) AddCoins();
    }
}
