using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A coin pickup (the milk collector's, a gold mine's, the boat course's). It pays its <see cref="value"/> once: when the player touches it, or in any case
/// 1.5 to 2 seconds after it appears, when it flies off to the point under the main camera and is gone.
/// </summary>
public sealed class Coins : MonoBehaviour
{
    /// <summary>The value has been paid.</summary>
    public bool IsCollected;
    /// <summary>Not read.</summary>
    public Transform? CoinMeter;
    public Vector3 Pos, CoinAnimScale;
    public int value = 1;

    public override void Start() => Invoke(nameof(CollectCoin), GameRandom.Range(1.5f, 2f));

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) AddCoins();
    }

    /// <summary>Flies to the main camera's first child, pays (once) and is gone 0.6 seconds later.</summary>
    public void CollectCoin()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null) Destroy(body);
        var cam = Camera.Main?.transform;
        var target = cam is null ? transform.Position : cam.ChildCount > 0 ? cam.GetChild(0).Position : cam.Position;
        transform.TweenPosition(target, 0.5f);
        Destroy(gameObject, 0.6f);
        AddCoins();
    }

    /// <summary>Pays the value once and shrinks away.</summary>
    public void AddCoins()
    {
        if (IsCollected) return;
        IsCollected = true;
        GameManager.Instance?.AddingCoin(value);
        transform.TweenScale(Vector3.Zero, 0.5f);
    }
}
