using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Throws a pair of ice cubes toward <see cref="Target"/> (the bag a mini player carries) each time
/// it is asked, at most once every <see cref="WaitTime"/> seconds: a little burst that shows the
/// load going in.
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

    public void SpawnIce()
    {
        if (!ShouldSpwan || IceCube is null) return;
        for (int k = 0; k < 2; k++)
        {
            var cube = Instantiate(IceCube, transform);
            cube.transform.LocalPosition = transform.LocalPosition + new Vector3(0f, 0f, GameRandom.Range(RandomStart, RandomEnd));
            cube.transform.SetParent(null, worldPositionStays: true);
            cube.SetActive(true);
            var ice = cube.GetComponent<IceCubes>();
            if (ice is not null) ice.Target = Target;
        }
        ShouldSpwan = false;
        StartCoroutine(Rearm());
    }

    [NonSerialized] private WaitForSeconds? _wait;
    [NonSerialized] private float _waitSeconds = -1f;

    private IEnumerator Rearm()
    {
        if (_wait is null || _waitSeconds != WaitTime) { _wait = new WaitForSeconds(WaitTime); _waitSeconds = WaitTime; }
        yield return _wait;
        ShouldSpwan = true;
    }
}
