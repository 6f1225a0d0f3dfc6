using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>Land that a lock reveals, and the bridge that opens with it.</summary>
public static class LandPrefabs
{
    /// <summary>
    /// A piece of land to reveal, inactive: child 0 its ground patches with their grass (whole at
    /// once, so the navigation built at the reveal covers them and every blade takes the colour of
    /// the ground under it), child 1 its dressing (fences, flowers, trees), which pops up.
    /// </summary>
    public static GameObject Land(string name, Vector2 min, Vector2 size, Material ground, Vector2 textureMin, Vector2 textureSize,
        GrassField.BladeOptions options, float patchSize = 12f)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        var patches = Parts.Pivot(root.transform, "Ground", Vector3.Zero).transform;
        int nx = Math.Max(1, (int)MathF.Ceiling(size.X / patchSize - 1e-4f));
        int nz = Math.Max(1, (int)MathF.Ceiling(size.Y / patchSize - 1e-4f));
        var cell = new Vector2(size.X / nx, size.Y / nz);
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                var pMin = min + new Vector2(x * cell.X, z * cell.Y);
                GrassField.BuildPatch(name + " " + x.ToString(CultureInfo.InvariantCulture) + "," + z.ToString(CultureInfo.InvariantCulture),
                    pMin, cell, ground, textureMin, textureSize, options with { Seed = options.Seed * 7919 + z * nx + x }, patches);
            }
        var centre = min + size * 0.5f;
        // The dressing is hundreds of small still pieces: culled as a group, not walked piece by piece.
        Parts.Pivot(root.transform, "Dressing", new Vector3(centre.X, 0, centre.Y)).AddComponent<RenderGroup>();
        return root;
    }

    /// <summary>
    /// A piece of land with no grass to reveal, inactive: child 0 its walkable ground (the whole
    /// <paramref name="zone"/>, or the given rectangles of it), its texture repeating every
    /// <paramref name="tile"/> units (0: stretched once over each piece), child 1 its dressing.
    /// </summary>
    public static GameObject BareLand(GroundZone zone, Material ground, float tile = 0f, params (Vector2 Min, Vector2 Max)[] pieces)
    {
        var root = new GameObject(zone.Name);
        root.SetActive(false);
        var g = Parts.Pivot(root.transform, "Ground", Vector3.Zero).transform;
        if (pieces.Length == 0) pieces = [(zone.Min, zone.Min + zone.Size)];
        foreach (var (min, max) in pieces)
        {
            var c = (min + max) * 0.5f;
            LevelKit.AddGround(zone.Name + " ground", new Vector3(c.X, 0.005f, c.Y), max - min, ground, g, tile);
        }
        Parts.Pivot(root.transform, "Dressing", GroundZone.Lift(zone.Centre));
        return root;
    }

    /// <summary>The dressing of a land (its second child), which pops up when the land is revealed.</summary>
    public static Transform Dressing(GameObject land) => Lock.PoppingPart(land.transform);

    /// <summary>A plank bridge along +Z from world <paramref name="fromZ"/> to <paramref name="toZ"/> at world <paramref name="x"/>, walkable, under <paramref name="parent"/>.</summary>
    public static GameObject Bridge(Transform parent, float x, float fromZ, float toZ, float width)
    {
        float length = toZ - fromZ;
        var root = Parts.Pivot(parent, "Bridge", Vector3.Zero);
        root.transform.Position = new Vector3(x, 0, (fromZ + toZ) * 0.5f);
        root.Layer = LevelKit.GroundLayer;
        var deck = root.AddComponent<BoxCollider>();
        deck.Size = new Vector3(width, 0.2f, length);
        deck.Center = new Vector3(0, -0.04f, 0);
        var t = root.transform;
        int planks = Math.Max(2, (int)(length / 0.5f));
        for (int i = 0; i < planks; i++)
        {
            float z = -length / 2 + (i + 0.5f) * length / planks;
            Parts.Add(t, "Plank", Meshes.RoundedBox(new Vector3(width, 0.12f, length / planks - 0.05f), 0.03f),
                Materials.Get(i % 2 == 0 ? "WoodLight" : "Wood"), new Vector3(0, 0.02f + 0.015f * MathF.Sin(i * 1.7f), z));
        }
        foreach (float side in new[] { -1f, 1f })
        {
            float px = side * (width / 2 + 0.05f);
            for (int i = 0; i <= 3; i++)
                Parts.Add(t, "Post", Meshes.Cylinder(8, 0.08f, 1f), Materials.Get("WoodDark"), new Vector3(px, 0.45f, -length / 2 + i * length / 3));
            Parts.Bar(t, "Rail", new Vector3(px, 0.9f, -length / 2), new Vector3(px, 0.9f, length / 2), 0.1f, Materials.Get("Wood"));
        }
        return root;
    }
}
