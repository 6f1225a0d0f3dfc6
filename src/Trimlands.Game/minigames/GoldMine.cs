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
    public GameObject? CoinTemplate;
    public float GenerateWaitTime = 3f;
    /// <summary>Kept for the scene editor; not read.</summary>
    public float MaxRange;
    public Transform? SpawnPos;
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
        _production = StartCoroutine(Produce());
    }

    private IEnumerator Produce()
    {
        yield return new WaitForSeconds(0.1f);
        while (ShouldGenerateCoin)
        {
            yield return new WaitForSeconds(GenerateWaitTime);
            for (int k = 0; k < GenerateratePerMine; k++) MakeCoin();
        }
        _production = null;
    }

    private void MakeCoin()
    {
        if (CoinTemplate is null) return;
        var coin = Instantiate(CoinTemplate);
        coin.SetActive(true);
        var t = coin.transform;
        t.LocalScale = Vector3.Zero;
        t.TweenScale(CoinTemplate.transform.LocalScale, 1.0f);
        t.Rotation = CoinTemplate.transform.Rotation;
        t.Position = SpawnPos?.Position ?? transform.Position;
        t.Rotation = Mathx.Euler(-90f, 0f, GameRandom.Range(0, 360));
        coin.GetComponent<Rigidbody>()?.AddForce(t.Forward * speed);
    }
}
