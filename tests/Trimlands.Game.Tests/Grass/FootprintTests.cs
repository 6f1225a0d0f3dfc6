using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Testing;
using Footprint = Trimlands.Game.GrassKeepOut.Footprint;

namespace Trimlands.Game.Tests.Grass;

public sealed class FootprintTests
{
    /// <summary>
    /// Every blade of the level, on the ground open from the start and on every land still to open,
    /// stands clear of what the level built: the marked footprints, and (so that a building that
    /// forgot its mark shows too) every box walkers are kept out of but the trees', every lock's
    /// frame and every trade pad. On the painted meadow ground no blade stands on the path.
    /// </summary>
    [Theory]
    [InlineData(MeadowLevel.BuildIndex)]
    [InlineData(GlacierLevel.BuildIndex)]
    [InlineData(TimberlandLevel.BuildIndex)]
    [InlineData(BlossomLevel.BuildIndex)]
    [InlineData(CowFarmLevel.BuildIndex)]
    public void No_blade_stands_inside_a_buildings_footprint_or_on_the_path_on_any_land_of_the_level(int level)
    {
        using var rt = TestGame.Load(level);
        int made = EngineObject.FindObjectsOfType<GrassWaving>(true).Count;
        rt.Frame();
        var patches = EngineObject.FindObjectsOfType<GroundOptimisation>(includeInactive: true);
        var blades = patches.SelectMany(p => p.Grass).ToList();
        Assert.NotEmpty(blades);
        Assert.All(blades, b => Assert.False(b.IsDestroyed, "a blade taken away was left in its patch's list"));

        var footprints = new List<(string Name, Footprint Shape)>();
        foreach (var k in EngineObject.FindObjectsOfType<GrassKeepOut>(includeInactive: true))
            footprints.Add((k.gameObject.Name, k.WorldFootprint()));
        foreach (var o in EngineObject.FindObjectsOfType<NavMeshObstacle>(includeInactive: true))
            if (o.GetComponent<Trees>() is null)
                footprints.Add((o.gameObject.Name, GrassKeepOut.FootprintOf(o.transform, o.Center, new Vector2(o.Size.X, o.Size.Z))));
        foreach (var l in EngineObject.FindObjectsOfType<Lock>(includeInactive: true))
            if (l.GetComponent<BoxCollider>() is { } frame)
                footprints.Add((l.LockName, GrassKeepOut.FootprintOf(l.transform, frame.Center, new Vector2(frame.Size.X, frame.Size.Z))));
        foreach (var shop in EngineObject.FindObjectsOfType<SellShop>(includeInactive: true))
            if (shop.GetComponent<BoxCollider>() is { IsTrigger: true } pad)
                footprints.Add((shop.gameObject.Name, GrassKeepOut.FootprintOf(shop.transform, pad.Center, new Vector2(pad.Size.X, pad.Size.Z))));
        var lockNames = EngineObject.FindObjectsOfType<Lock>(includeInactive: true).Select(l => l.LockName).ToHashSet();
        Assert.Contains(footprints, f => lockNames.Contains(f.Name));

        var inside = new List<string>();
        foreach (var blade in blades)
        {
            var at = new Vector2(blade.transform.Position.X, blade.transform.Position.Z);
            foreach (var (name, shape) in footprints)
                if (shape.Contains(at)) inside.Add($"{blade.gameObject.Name} at ({at.X:0.0}, {at.Y:0.0}) inside {name}");
        }
        Assert.True(inside.Count == 0, $"{inside.Count} blades stand inside a footprint: " + string.Join("; ", inside.Take(8)));

        var layout = Textures.GroundLayout();
        float groundSize = level == TimberlandLevel.BuildIndex ? TimberlandLevel.GroundSize : MeadowLevel.GroundSize;
        var onPath = blades.Where(b => b.GetComponentInParent<GroundOptimisation>(true)?.GetComponent<MeshRenderer>()?.SharedMaterial == Materials.Ground)
            .Where(b => layout.IsOnPath(Frac(b.transform.Position.X / groundSize + 0.5f), Frac(b.transform.Position.Z / groundSize + 0.5f), 0f))
            .Select(b => b.gameObject.Name).ToList();
        Assert.True(onPath.Count == 0, $"{onPath.Count} blades stand on the path: " + string.Join(", ", onPath.Take(8)));
        // The footprints take a few blades, not the field: what the level pays for its grass holds.
        Assert.True(made - blades.Count < made * 0.04, $"{made - blades.Count} of {made} blades cleared off the footprints");
    }

    private static float Frac(float v) => v - MathF.Floor(v);
}
