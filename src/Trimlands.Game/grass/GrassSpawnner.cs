using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Lays a grid of blades from a template when something calls <see cref="SpawningGrass"/>: one blade
/// per world unit in X and Z over [FromX, ToX) × [FromZ, ToZ), column by column, each row pushed a
/// little further toward +Z by a running offset that only grows.
/// </summary>
public sealed class GrassSpawnner : MonoBehaviour
{
    public float FromX, ToX, FromZ, ToZ;
    /// <summary>The running Z offset; its scene value is where it starts.</summary>
    public float RandomSeed;
    public GameObject? GrassTemplate;
    /// <summary>Kept for the scene editor; no operation reads them.</summary>
    public float Distance;
    public RaycastHit hit;
    public LayerMask layerMask;

    /// <summary>Lays the grid (nothing calls it at start).</summary>
    public void SpawningGrass()
    {
        if (GrassTemplate is null) return;
        float height = GrassTemplate.transform.Position.Y;
        var clock = FieldClock.Current;
        for (float X = FromX; X < ToX; X += 1f)
        {
            for (float Z = FromZ; Z < ToZ; Z += 1f)
            {
                RandomSeed = GameRandom.Range(RandomSeed, RandomSeed + 0.3f);
                Log.Debug("in Loop");
                var blade = Instantiate(GrassTemplate);
                blade.transform.Position = new Vector3(X, height, Z + RandomSeed);
                // Each blade needs a name of its own: its regrowth tween is found by it.
                blade.Name = GrassTemplate.Name + " " + clock.NextBladeNumber().ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }
}
