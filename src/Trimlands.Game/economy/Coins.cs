using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A coin pickup (the milk collector's, a gold mine's, the boat course's). It pays its <see cref="value"/> once: when the player touches it, or in any case
/// 1.5 to 2 seconds after it appears, when it flies off to the point under the main camera and is gone.
/// </summary>
public sealed class Coins : MonoBehaviour
{
    private static readonly DelayedCall<Coins> CollectCoinLater = new(nameof(CollectCoin), static c => c.CollectCoin());
    private static readonly DelayedCall<Coins> StartLater = new(nameof(Start), static c => c.Start());
    private static readonly DelayedCall<Coins> PutAwayLater = new(nameof(PutAway), static c => c.PutAway());

    /// <summary>The value has been paid.</summary>
    public bool IsCollected;
    /// <summary>Not read.</summary>
    public Transform? CoinMeter;
    public Vector3 Pos, CoinAnimScale;
    public int value = 1;

    /// <summary>The gold mine that threw this coin: it puts the coin away once paid and throws it again later.</summary>
    [NonSerialized] internal GoldMine? Mine;

    /// <summary>Kept by what threw it (a gold mine, the milk collector): put away once paid, thrown again later.</summary>
    [NonSerialized] internal bool Kept;

    private bool PutAwayWhenPaid => Mine is not null || Kept;

    public override void Start() => Invoke(CollectCoinLater, GameRandom.Range(1.5f, 2f));

    /// <summary>A put-away coin of a mine is thrown again: unpaid, its body free, its timer set next frame as a new coin's is.</summary>
    internal void ThrowAgain()
    {
        IsCollected = false;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        Invoke(StartLater, 0f);
    }

    private void PutAway() => gameObject.SetActive(false);

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player)) AddCoins();
    }

    /// <summary>Flies to the main camera's first child, pays (once) and is gone 0.6 seconds later.</summary>
    public void CollectCoin()
    {
        var body = GetComponent<Rigidbody>();
        // A mine's coin keeps its body for the next throw, held still; any other coin's body goes.
        if (body is not null && PutAwayWhenPaid) { body.IsKinematic = true; body.Velocity = Vector3.Zero; }
        else if (body is not null) Destroy(body);
        var cam = Camera.Main?.transform;
        var target = cam is null ? transform.Position : (FlightTarget(cam) ?? cam).Position;
        transform.TweenPosition(target, 0.5f);
        if (PutAwayWhenPaid) Invoke(PutAwayLater, 0.6f);
        else Destroy(gameObject, 0.6f);
        AddCoins();
    }

    /// <summary>The first child of the main camera: where a coin flies when its time comes (toward the HUD's coin counter).</summary>
    public static Transform? FlightTarget(Transform camera) => camera.ChildCount > 0 ? camera.GetChild(0) : null;

    /// <summary>Pays the value once and shrinks away.</summary>
    public void AddCoins()
    {
        if (IsCollected) return;
        IsCollected = true;
        GameManager.Instance?.AddingCoin(value);
        transform.TweenScale(Vector3.Zero, 0.5f);
    }
}
