using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Throws a pair of ice cubes toward <see cref="Target"/> (the bag a mini player carries) each time
/// it is asked, at most once every <see cref="WaitTime"/> seconds: a little burst that shows the
/// load going in. The cubes are copies of <see cref="IceCube"/> the spawner keeps and throws again
/// once they are gone, so a mini player at work makes none (<see cref="Stock"/> makes the first
/// ones with the scene).
/// </summary>
public sealed class IceCubeSpawnner : MonoBehaviour
{
    /// <summary>The cube to copy (carries <see cref="IceCubes"/>).</summary>
    [Wired] public GameObject? IceCube;
    /// <summary>The range of the cubes' forward offset.</summary>
    public float RandomStart, RandomEnd;
    public float WaitTime = 0.3f;
    public bool ShouldSpwan = true;
    /// <summary>Where the cubes fly.</summary>
    [Wired] public Transform? Target;

    [NonSerialized] private readonly List<IceCubes> _kept = new();

    /// <summary>Makes cubes to keep until there are <paramref name="count"/> (a level builder calls it, so play makes none).</summary>
    public void Stock(int count)
    {
        if (IceCube is null) return;
        while (_kept.Count < count) Make();
    }

    private IceCubes? Make()
    {
        var copy = Instantiate(IceCube!, transform);
        copy.SetActive(false);
        var ice = copy.GetComponent<IceCubes>();
        if (ice is null) return null;
        ice.Kept = true;
        _kept.Add(ice);
        return ice;
    }

    public void SpawnIce()
    {
        if (!ShouldSpwan || IceCube is null) return;
        for (int k = 0; k < 2; k++)
        {
            var ice = Free() ?? Make();
            if (ice is null) return;
            var cube = ice.gameObject;
            var t = cube.transform;
            t.SetParent(transform, worldPositionStays: false);
            t.LocalRotation = IceCube.transform.LocalRotation;
            t.LocalScale = IceCube.transform.LocalScale;
            t.LocalPosition = transform.LocalPosition + new Vector3(0f, 0f, GameRandom.Range(RandomStart, RandomEnd));
            t.SetParent(null, worldPositionStays: true);
            ice.Target = Target;
            cube.SetActive(true);
        }
        ShouldSpwan = false;
        var rearm = _rearm ??= new RearmRoutine { Spawner = this };
        StartCoroutine(rearm);
    }

    private IceCubes? Free()
    {
        foreach (var ice in _kept)
            if (IsAlive(ice) && !ice.gameObject.ActiveSelf) return ice;
        return null;
    }

    [NonSerialized] private RearmRoutine? _rearm;

    /// <summary>After <see cref="WaitTime"/> the spawner may throw again.</summary>
    private sealed class RearmRoutine : Routine
    {
        public IceCubeSpawnner Spawner = null!;

        public override bool MoveNext()
        {
            if (Step == 0) return WaitSeconds(Spawner.WaitTime, 1);
            Spawner.ShouldSpwan = true;
            return false;
        }
    }
}
