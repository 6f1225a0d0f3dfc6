using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The milk collector: walking into it flies every bottle the farmer carries into it, and two
/// seconds later two coin pickups per bottle burst out of it. Entering with no bottles pays nothing.
/// </summary>
public sealed class MilkStackCollector : MonoBehaviour
{
    /// <summary>The coin pickup to copy.</summary>
    [Wired] public GameObject? Coin;
    /// <summary>Where the bottles fly to.</summary>
    [Wired] public Transform? StackCollectPos;
    [Wired] public CowPlayerController? cowPlayerController;
    /// <summary>Kept for the scene editor; no operation reads it.</summary>
    public int Temp;
    /// <summary>The coins appear under it.</summary>
    [Wired] public Transform? CoinSpawnPoint;

    private static readonly WaitForSeconds BeforeCoins = new(2f);

    [NonSerialized] private bool _playerInside;

    /// <summary>The farmer stands in the collector (for the autoplayer: it must step out to deliver again).</summary>
    public bool PlayerInside => _playerInside;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        _playerInside = true;
        var player = cowPlayerController;
        if (player is null || StackCollectPos is null) return;
        // Bottles already on their way in are paid for by the delivery that sent them.
        int stack = player.IsDelivering ? 0 : player.CurrentStackIndex;
        player.DeductStack(StackCollectPos);
        if (stack > 0)
        {
            var burst = _bursts.Get();
            burst.Collector = this;
            burst.Stack = stack;
            StartCoroutine(burst);
        }
    }

    public override void Start()
    {
        // Two coins a bottle of a full back, made now: later deliveries throw the same coins again.
        if (Coin is not null && cowPlayerController is not null)
            while (_coins.Count < 2 * cowPlayerController.StackLimit) NewCoin().SetActive(false);
    }

    [NonSerialized] private readonly RoutinePool<CoinBurst> _bursts = new();
    [NonSerialized] private readonly List<Coins> _coins = new();

    /// <summary>Two seconds after a delivery, two coins a bottle burst out.</summary>
    private sealed class CoinBurst : Routine
    {
        public MilkStackCollector Collector = null!;
        public int Stack;

        public override bool MoveNext()
        {
            if (Step == 0) return Wait(BeforeCoins, 1);
            Collector.Burst(Stack);
            return false;
        }
    }

    private GameObject NewCoin()
    {
        var coin = Instantiate(Coin!, CoinSpawnPoint);
        if (coin.GetComponent<Coins>() is { } made)
        {
            made.Kept = true;
            _coins.Add(made);
        }
        return coin;
    }

    private void Burst(int stack)
    {
        if (Coin is null || CoinSpawnPoint is null) return;
        for (int i = 0; i < 2 * stack; i++)
        {
            GameObject? coin = null;
            // A coin put away once paid is thrown again; one made ahead and never thrown is thrown as new.
            foreach (var kept in _coins)
                if (IsAlive(kept) && !kept.gameObject.ActiveSelf)
                {
                    coin = kept.gameObject;
                    if (kept.IsCollected) kept.ThrowAgain();
                    break;
                }
            coin ??= NewCoin();
            var t = coin.transform;
            t.LocalScale = Coin.transform.LocalScale;
            t.LocalRotation = Coin.transform.LocalRotation;
            var offset = new Vector3(GameRandom.Range(0f, 1.99f), 1.5f, GameRandom.Range(0f, 1.99f));
            t.Position = CoinSpawnPoint.Position + offset;
            coin.SetActive(true);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.Player)) _playerInside = false;
    }

}
