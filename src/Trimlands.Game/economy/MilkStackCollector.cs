using System.Collections;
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
        if (stack > 0) StartCoroutine(SpawnCoins(stack));
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.Player)) _playerInside = false;
    }

    private IEnumerator SpawnCoins(int stack)
    {
        yield return BeforeCoins;
        if (Coin is null || CoinSpawnPoint is null) yield break;
        for (int i = 0; i < 2 * stack; i++)
        {
            var coin = Instantiate(Coin, CoinSpawnPoint);
            var offset = new Vector3(GameRandom.Range(0f, 1.99f), 1.5f, GameRandom.Range(0f, 1.99f));
            coin.transform.Position = CoinSpawnPoint.Position + offset;
            coin.SetActive(true);
        }
    }
}
