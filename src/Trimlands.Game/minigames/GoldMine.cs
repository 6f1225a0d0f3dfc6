using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A gold mine: once started it throws <see cref="GenerateratePerMine"/> coins into the air every
/// <see cref="GenerateWaitTime"/> seconds for the rest of the scene, the first batch
/// <see cref="GenerateWaitTime"/> + 0.1 seconds after the start. A mine runs one production however
/// often it is started (its lock's event may fire again when the scene opens with the lock paid).
/// </summary>
public sealed class GoldMine : MonoBehaviour
{
    [Wired] public GameObject? CoinTemplate;
    public float GenerateWaitTime = 3f;
    /// <summary>Kept for the scene editor; not read.</summary>
    public float MaxRange;
    [Wired] public Transform? SpawnPos;
    public int GenerateratePerMine = 5;
    public bool ShouldGenerateCoin;
    public float speed = 300f;

    [NonSerialized] private Coroutine? _production;

    public void StartGenerate()
    {
        ShouldGenerateCoin = true;
        // A mine on land not yet shown starts when it appears.
        if (gameObject.ActiveInHierarchy) Run();
    }

    public override void OnEnable()
    {
        if (ShouldGenerateCoin) Run();
    }

    // The routine stops with the object; it starts afresh when the mine shows again.
    public override void OnDisable() => _production = null;

    private void Run()
    {
        if (_production is not null) return;
        _produce.Mine = this;
        _production = StartCoroutine(_produce);
    }

    [NonSerialized] private readonly ProduceRoutine _produce = new();

    /// <summary>The coins this mine has thrown: a paid one is put away and thrown again in a later batch.</summary>
    [NonSerialized] private readonly List<Coins> _coins = new();

    /// <summary>0.1 s, then a batch every <see cref="GenerateWaitTime"/> seconds while the mine produces.</summary>
    private sealed class ProduceRoutine : Routine
    {
        public GoldMine? Mine;

        public override bool MoveNext()
        {
            var mine = Mine!;
            switch (Step)
            {
                case 0:
                    return WaitSeconds(0.1f, 1);
                case 2:
                    for (int k = 0; k < mine.GenerateratePerMine; k++) mine.MakeCoin();
                    break;
            }
            if (mine.ShouldGenerateCoin) return WaitSeconds(mine.GenerateWaitTime, 2);
            mine._production = null;
            return false;
        }
    }

    /// <summary>Coins made as the level is built and never thrown yet: the first batches take these.</summary>
    [NonSerialized] private readonly Stack<GameObject> _unthrown = new();

    /// <summary>
    /// Makes the coins of the first batches now, as the level is built (switched off, like the
    /// template): enough for the batches whose coins are in the air at once, so the mine's first
    /// throws in play copy nothing.
    /// </summary>
    public void MakeCoinsAhead()
    {
        if (CoinTemplate is null) return;
        // A coin is in the air about 2.6 s (thrown, paid 1.5 to 2 s later, put away 0.6 s after that).
        int batches = 1 + (int)MathF.Ceiling(3f / MathF.Max(GenerateWaitTime, 0.1f));
        int count = Math.Max(0, GenerateratePerMine) * batches;
        for (int i = _unthrown.Count; i < count; i++) _unthrown.Push(NewCoin());
    }

    private GameObject NewCoin()
    {
        var coin = Instantiate(CoinTemplate!);
        if (coin.GetComponent<Coins>() is { } made)
        {
            made.Mine = this;
            _coins.Add(made);
        }
        return coin;
    }

    private void MakeCoin()
    {
        if (CoinTemplate is null) return;
        var coin = PutAwayCoin();
        if (coin is null && _unthrown.Count > 0)
        {
            // A coin made ahead has never been thrown: it is thrown as a new copy would be (its first
            // start sets its timer), worth what the template is worth now.
            coin = _unthrown.Pop();
            if (coin.GetComponent<Coins>() is { } made && CoinTemplate.GetComponent<Coins>() is { } template) made.value = template.value;
        }
        else if (coin is null) coin = NewCoin();
        else coin.GetComponent<Coins>()!.ThrowAgain();
        coin.SetActive(true);
        var t = coin.transform;
        t.LocalScale = Vector3.Zero;
        t.TweenScale(CoinTemplate.transform.LocalScale, 1.0f);
        t.Rotation = CoinTemplate.transform.Rotation;
        t.Position = SpawnPos?.Position ?? transform.Position;
        t.Rotation = Mathx.Euler(-90f, 0f, GameRandom.Range(0, 360));
        coin.GetComponent<Rigidbody>()?.AddForce(t.Forward * speed);
    }

    private GameObject? PutAwayCoin()
    {
        for (int i = 0; i < _coins.Count; i++)
        {
            var c = _coins[i];
            if (IsAlive(c) && !c.gameObject.ActiveSelf && !_unthrown.Contains(c.gameObject)) return c.gameObject;
        }
        return null;
    }
}
