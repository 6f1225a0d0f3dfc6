using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Levels;

/// <summary>
/// Where a level's land meets its lake: a beach of dry sand out from the land's edge, a foam line
/// where the water begins, and the sand going on under the water down a gentle slope into the deep,
/// so the shallows show light through the water and the lake does not start at a hard line. Scenery:
/// merged into one mesh for every stretch of shore a view takes in across, nothing collides. The lake's
/// own flat bed is expected at <see cref="DeepBed"/>, where the slope ends.
/// </summary>
public static class Shoreline
{
    /// <summary>The height of the lake's flat bed beyond the slope.</summary>
    public const float DeepBed = -0.9f;

    /// <summary>How far the dry beach reaches out from the land's edge, on average (a wave takes it up to 0.9 further or nearer).</summary>
    public const float BeachWidth = 2.2f;

    /// <summary>The length of shore merged into one mesh.</summary>
    private const float Stretch = 28f;

    // Across the shore, out from the land's edge (the water's edge at 0 is wavy): how far, how deep, and the sand's colour there.
    private static readonly (float Out, float Y, float Wet)[] Profile =
    {
        (-0.5f, -0.002f, 0f), (0.6f, -0.006f, 0f), (-0.5f, -0.011f, 0.35f), (0f, -0.014f, 0.6f),
        (0.6f, -0.06f, 0.75f), (2.2f, -0.22f, 0.85f), (5.5f, -0.5f, 0.95f), (11f, DeepBed + 0.02f, 1f),
    };

    /// <summary>
    /// A straight shore from <paramref name="from"/> to <paramref name="to"/> (the land's edge, world x and z),
    /// the lake lying toward <paramref name="seaward"/>, under <paramref name="root"/> (the level's scenery).
    /// <paramref name="lake"/> is the colour of the lake's bed that the sand fades into; <paramref name="beach"/>
    /// how far the dry sand reaches out on average.
    /// </summary>
    public static void Build(Transform root, Vector2 from, Vector2 to, Vector2 seaward, Color lake, int seed, float beach = BeachWidth)
    {
        var along = Vector2.Normalize(to - from);
        var outward = Vector2.Normalize(seaward);
        float length = Vector2.Distance(from, to);
        var dry = Color.Lerp(Palette.Sand, Color.White, 0.15f);
        var foam = Color.Lerp(Color.White, Palette.Ice, 0.2f);
        for (float s0 = 0f; s0 < length; s0 += Stretch)
        {
            float s1 = MathF.Min(length, s0 + Stretch);
            var b = new MeshBuilder();
            int steps = Math.Max(1, (int)MathF.Ceiling((s1 - s0) / 1f));
            for (int i = 0; i < steps; i++)
            {
                float a = s0 + (s1 - s0) * i / steps, c = s0 + (s1 - s0) * (i + 1) / steps;
                // The sand, strip by strip across the shore.
                for (int r = 0; r + 1 < Profile.Length; r++)
                {
                    var (p0, q0) = (Point(from, along, outward, a, r, seed, beach), Point(from, along, outward, c, r, seed, beach));
                    var (p1, q1) = (Point(from, along, outward, a, r + 1, seed, beach), Point(from, along, outward, c, r + 1, seed, beach));
                    var near = Color.Lerp(Color.Lerp(dry, Palette.SandDark, Profile[r].Wet * 1.4f), lake, Profile[r].Wet * Profile[r].Wet * 0.8f);
                    var far = Color.Lerp(Color.Lerp(dry, Palette.SandDark, Profile[r + 1].Wet * 1.4f), lake, Profile[r + 1].Wet * Profile[r + 1].Wet * 0.8f);
                    Strip(b, p0, q0, q1, p1, near, near, far, far);
                }
                // The foam along the water's edge, just over the water.
                var f0 = Edge(from, along, outward, a, seed, beach, -0.15f);
                var g0 = Edge(from, along, outward, c, seed, beach, -0.15f);
                var f1 = Edge(from, along, outward, a, seed, beach, 0.3f + 0.15f * Wave(a * 2.1f, seed + 5));
                var g1 = Edge(from, along, outward, c, seed, beach, 0.3f + 0.15f * Wave(c * 2.1f, seed + 5));
                Strip(b, f0, g0, g1, f1, foam, foam, foam, foam);
            }
            var go = new GameObject("Shore");
            go.transform.SetParent(root, false);
            Parts.Draw(go, b.ToMesh("Shore"), Backdrop.Material);
        }
    }

    /// <summary>How far out the water begins at a point along the shore: the beach's wavy edge.</summary>
    public static float WaterEdge(float along, int seed, float beach = BeachWidth) => beach + 0.6f * Wave(along * 0.21f, seed) + 0.3f * Wave(along * 0.57f, seed + 3);

    private static float Wave(float x, int seed) => MathF.Sin(x + seed * 1.7f) * 0.6f + MathF.Sin(x * 1.9f + seed * 0.3f) * 0.4f;

    /// <summary>A point of the profile's row <paramref name="row"/> at <paramref name="s"/> along the shore: the rows up to the beach's edge are out from the land's edge, the rest out from the water's.</summary>
    private static Vector3 Point(Vector2 from, Vector2 along, Vector2 outward, float s, int row, int seed, float beach)
    {
        var (o, y, _) = Profile[row];
        float edge = WaterEdge(s, seed, beach);
        float at = row < 2 ? o : edge + o;
        var p = from + along * s + outward * at;
        return new Vector3(p.X, y, p.Y);
    }

    /// <summary>A point of the foam line, <paramref name="offset"/> out from the water's edge, just over the water.</summary>
    private static Vector3 Edge(Vector2 from, Vector2 along, Vector2 outward, float s, int seed, float beach, float offset)
    {
        var p = from + along * s + outward * (WaterEdge(s, seed, beach) + offset);
        return new Vector3(p.X, FoamHeight, p.Y);
    }

    /// <summary>The foam's height: over the lakes' water (at −0.015), under the dry sand beside it.</summary>
    private const float FoamHeight = -0.0125f;

    /// <summary>A quad facing up with a colour at each corner.</summary>
    private static void Strip(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d, Vector3 e, Color ca, Color cc, Color cd, Color ce)
    {
        Tri(b, a, c, d, ca, cc, cd);
        Tri(b, a, d, e, ca, cd, ce);
    }

    private static void Tri(MeshBuilder b, Vector3 p, Vector3 q, Vector3 r, Color cp, Color cq, Color cr)
    {
        if (Vector3.Cross(q - p, r - p).Y < 0) { (q, r) = (r, q); (cq, cr) = (cr, cq); }
        b.AddWorld(p, q, r, default, default, default, cp, cq, cr);
    }
}
