using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// Builds a carvable ice slab lying on the ground: a <see cref="DestructibleTerrain"/> turned so that
/// its plane is the ground's, its top <see cref="Options.Depth"/> over the ground, with its fixed holes
/// beside it (not under it: a regrowth replaces everything under the terrain), and gives a cutter the
/// <see cref="RuntimeCircleClipper"/> that carves the level's slabs.
/// </summary>
public static class IceSlabPrefab
{
    /// <summary>How a slab is laid out and how it grows back.</summary>
    public sealed record Options
    {
        public int ResolutionX { get; init; } = 10;
        public int ResolutionY { get; init; } = 10;
        public float BlockSize { get; init; } = 1f;
        public float Depth { get; init; } = 0.32f;
        public float SimplifyEpsilonPercent { get; init; } = 1.5f;
        /// <summary>The player must be this far from the slab's corner for it to grow back.</summary>
        public float MinDistance { get; init; } = 16f;
        public float HoleDiameter { get; init; } = 1.2f;
    }

    /// <summary>
    /// A slab whose near-left corner (lowest x and z) is at <paramref name="corner"/> on the ground,
    /// with a fixed hole at each world (x, z) of <paramref name="holes"/>.
    /// </summary>
    public static DestructibleTerrain Build(string name, Vector3 corner, Options? options = null, IReadOnlyList<Vector2>? holes = null)
    {
        var o = options ?? new Options();
        var root = new GameObject(name);
        root.SetActive(false);
        root.transform.Position = corner;

        var go = new GameObject("DestructibleTerrain");
        go.transform.SetParent(root.transform, false);
        go.transform.Position = corner + new Vector3(0, o.Depth, 0);
        // A hundred small blocks: culled as a group and drawn merged a few cells at a time, each cell
        // made again when a cut changes one of its blocks.
        go.AddComponent<RenderGroup>().MergeCells = true;
        var terrain = go.AddComponent<DestructibleTerrain>();
        terrain.material = IceLook.Material;
        terrain.blockSize = o.BlockSize;
        terrain.resolutionX = o.ResolutionX;
        terrain.resolutionY = o.ResolutionY;
        terrain.depth = o.Depth;
        terrain.simplifyEpsilonPercent = o.SimplifyEpsilonPercent;
        terrain.MinDistance = o.MinDistance;
        // Local x–y onto world x–z: the top faces up and the walls hang below it.
        terrain.StartEulerRot = new Vector3(90f, 0f, 0f);

        if (holes is not null)
            for (int k = 0; k < holes.Count; k++)
            {
                var hole = new GameObject("Hole " + k.ToString(CultureInfo.InvariantCulture));
                hole.transform.SetParent(root.transform, false);
                hole.transform.Position = new Vector3(holes[k].X, corner.Y, holes[k].Y);
                var clipper = hole.AddComponent<AwakeCircleClipper>();
                clipper.terrain = terrain;
                clipper.diameter = o.HoleDiameter;
                terrain.Clipper.Add(clipper);
            }
        root.SetActive(true);
        return terrain;
    }

    /// <summary>
    /// The carving part of a cutter: cuts <paramref name="diameter"/> wide around
    /// <paramref name="cutter"/>'s place on the terrain the game manager's terrain number names,
    /// while <paramref name="joystick"/> is held.
    /// </summary>
    public static RuntimeCircleClipper AddCutter(GameObject cutter, IReadOnlyList<DestructibleTerrain> terrains, FloatingJoystick? joystick, float diameter = 1.1f)
    {
        var clipper = cutter.AddComponent<RuntimeCircleClipper>();
        clipper.terrain = terrains.ToList();
        clipper.diameter = diameter;
        clipper.DestructableObjectPos = cutter.transform;
        clipper.joystick = joystick;
        return clipper;
    }
}
