using System.Collections.Concurrent;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Content;

/// <summary>What the painted ground shows at a point.</summary>
public enum GroundFeature { Grass, Stripe, Path, PathEdge, MotifPetal, MotifHeart }

/// <summary>
/// Where the features of the painted ground lie, in texture coordinates (u along +X, v along +Z of
/// a ground plane): a sandy path winding from the bottom edge to the top, mown stripes across the
/// lawn, and one big daisy pressed into the grass. Level builders use it to keep grass off the path
/// and to put buildings beside it.
/// </summary>
public sealed class GroundLayout
{
    public GroundLayout(int seed)
    {
        Seed = seed;
        var h = new Meshes.Hash(seed * 31 + 5);
        PathPhase = h.Next01();
        PathSway = 0.11f + h.Next01() * 0.05f;
        MotifCentre = new Vector2(0.3f + h.Next01() * 0.06f, 0.54f + h.Next01() * 0.08f);
    }

    public int Seed { get; }
    /// <summary>Half the path's width, in texture units.</summary>
    public float PathHalfWidth { get; } = 0.034f;
    /// <summary>Width of the darker sand rim on each side of the path.</summary>
    public float PathEdgeWidth { get; } = 0.008f;
    /// <summary>Stripe pairs across the texture (each pair: one lawn tone, one stripe tone).</summary>
    public int StripePairs { get; } = 9;
    public Vector2 MotifCentre { get; }
    public float MotifRadius { get; } = 0.1f;
    public float MotifHeartRadius { get; } = 0.028f;
    private float PathPhase { get; }
    private float PathSway { get; }

    /// <summary>The u of the path's centre line at height v.</summary>
    public float PathCentreU(float v) =>
        0.5f + PathSway * MathF.Sin(MathF.Tau * (v * 0.85f + PathPhase)) + 0.035f * MathF.Sin(MathF.Tau * (v * 2.1f + PathPhase * 3f));

    /// <summary>How far (in u) the point lies from the path's centre line.</summary>
    public float PathDistance(float u, float v) => MathF.Abs(u - PathCentreU(v));

    public bool IsOnPath(float u, float v, float margin = 0f) => PathDistance(u, v) < PathHalfWidth + PathEdgeWidth + margin;

    /// <summary>Radius of the daisy's outline in the direction <paramref name="angle"/> (six rounded petals).</summary>
    public float MotifOutline(float angle) => MotifRadius * (0.55f + 0.45f * MathF.Pow(MathF.Abs(MathF.Cos(angle * 3f)), 0.8f));

    public GroundFeature Classify(float u, float v)
    {
        float d = PathDistance(u, v);
        if (d < PathHalfWidth) return GroundFeature.Path;
        if (d < PathHalfWidth + PathEdgeWidth) return GroundFeature.PathEdge;
        var m = new Vector2(u, v) - MotifCentre;
        float r = m.Length();
        if (r < MotifHeartRadius) return GroundFeature.MotifHeart;
        if (r < MotifOutline(MathF.Atan2(m.Y, m.X))) return GroundFeature.MotifPetal;
        return StripeIndex(u, v) % 2 == 1 ? GroundFeature.Stripe : GroundFeature.Grass;
    }

    /// <summary>Index of the mown stripe at the point (stripes run slightly diagonal, across u).</summary>
    public int StripeIndex(float u, float v) => (int)MathF.Floor(StripeCoordinate(u, v));

    internal float StripeCoordinate(float u, float v) => ((v + 0.18f * u) * StripePairs * 2f % (StripePairs * 2f) + StripePairs * 2f) % (StripePairs * 2f);
}

/// <summary>
/// Textures painted in code, with readable pixels. Painting is deterministic: the same size and seed
/// give the same pixels on every run and machine. Cached textures are shared; do not paint on them.
/// </summary>
public static class Textures
{
    private static readonly ConcurrentDictionary<(int, int), Texture2D> GroundCache = new();

    public const int DefaultGroundSize = 512;
    public const int DefaultGroundSeed = 7;

    /// <summary>The shared painted ground texture for that size and seed.</summary>
    public static Texture2D Ground(int size = DefaultGroundSize, int seed = DefaultGroundSeed) =>
        GroundCache.GetOrAdd((size, seed), k => PaintGround(k.Item1, k.Item2));

    public static GroundLayout GroundLayout(int seed = DefaultGroundSeed) => new(seed);

    /// <summary>
    /// Paints a fresh meadow ground: a soft green lawn with lighter and darker patches, mown stripes
    /// in two greens of slightly different hue (so they carry into grass that takes the ground's hue),
    /// a big daisy motif with a yellow heart, and a winding sandy path with a darker rim and pebbles.
    /// </summary>
    public static Texture2D PaintGround(int size = DefaultGroundSize, int seed = DefaultGroundSeed)
    {
        var tex = new Texture2D(size, size, $"Ground{seed}") { WrapMode = TextureWrapMode.Repeat };
        var layout = new GroundLayout(seed);
        var pixels = new Color[size * size];
        float px = 1f / size;
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) * px;
            float pathU = layout.PathCentreU(v);
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) * px;
                pixels[y * size + x] = GroundColour(layout, seed, u, v, pathU, px);
            }
        }
        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    }

    private static Color GroundColour(GroundLayout layout, int seed, float u, float v, float pathU, float px)
    {
        // Lawn: two stripe tones blended softly at the stripe edges.
        float s = layout.StripeCoordinate(u, v);
        float f = s - MathF.Floor(s);
        bool odd = ((int)MathF.Floor(s) & 1) == 1;
        float edge = Smooth(0f, 0.08f, f) * (1f - Smooth(0.92f, 1f, f));
        float stripe = odd ? edge : 0f;
        var lawn = Color.Lerp(Palette.Grass, Palette.GrassStripe, stripe);

        // Soft patches: lighter and darker clouds over the lawn.
        float patch = Noise.Fbm(u, v, 6, 3, seed) - 0.5f;
        lawn = patch > 0 ? Color.Lerp(lawn, Palette.GrassLight, patch * 0.9f) : Color.Lerp(lawn, Palette.GrassDark, -patch * 1.1f);
        float grain = Noise.Fbm(u, v, 48, 2, seed + 11) - 0.5f;
        lawn *= 1f + grain * 0.08f;

        // The daisy: minty petals with a soft outline and a yellow heart.
        var m = new Vector2(u, v) - layout.MotifCentre;
        float r = m.Length();
        float outline = layout.MotifOutline(MathF.Atan2(m.Y, m.X));
        float petal = 1f - Smooth(outline - 2 * px, outline + 2 * px, r);
        if (petal > 0)
        {
            var petalColour = Color.Lerp(Palette.GrassMotif, Palette.GrassLight, Smooth(0f, outline, r) * 0.35f);
            lawn = Color.Lerp(lawn, petalColour, petal);
            float heart = 1f - Smooth(layout.MotifHeartRadius - 2 * px, layout.MotifHeartRadius + 2 * px, r);
            lawn = Color.Lerp(lawn, Color.Lerp(Palette.FlowerYellow, Palette.GrassTip, 0.35f), heart);
        }

        // Tiny buttercups dotted over the lawn (the grass over them comes up yellow).
        var cell = new Vector2(u * 64f, v * 64f);
        int cx = (int)MathF.Floor(cell.X), cy = (int)MathF.Floor(cell.Y);
        float h = Noise.Hash01(cx & 63, cy & 63, seed + 101);
        if (h > 0.93f)
        {
            var centre = new Vector2(cx + 0.25f + 0.5f * Noise.Hash01(cx & 63, cy & 63, seed + 102), cy + 0.25f + 0.5f * Noise.Hash01(cx & 63, cy & 63, seed + 103));
            float dot = 1f - Smooth(0.07f, 0.13f, Vector2.Distance(cell, centre));
            var flower = Color.Lerp(Palette.FlowerYellow, Palette.GrassTip, 0.45f);
            lawn = Color.Lerp(lawn, flower, dot * 0.9f);
        }

        // The path: sand with a soft darker rim and a few pebbles, blended into the lawn at its edge.
        float d = MathF.Abs(u - pathU);
        float inner = layout.PathHalfWidth, outer = layout.PathHalfWidth + layout.PathEdgeWidth;
        if (d < outer + 3 * px)
        {
            float sandNoise = Noise.Fbm(u, v, 40, 2, seed + 23) - 0.5f;
            var sand = Color.Lerp(Palette.Sand, Palette.SandDark, 0.25f + sandNoise * 0.8f);
            // Pebbles: a round dot in some cells of a fine grid.
            var pc = new Vector2(u * 120f, v * 120f);
            int px0 = (int)MathF.Floor(pc.X), py0 = (int)MathF.Floor(pc.Y);
            float pebble = Noise.Hash01(px0 % 120, py0 % 120, seed + 41);
            if (pebble > 0.8f)
            {
                var at = new Vector2(px0 + 0.3f + 0.4f * Noise.Hash01(px0 % 120, py0 % 120, seed + 42), py0 + 0.3f + 0.4f * Noise.Hash01(px0 % 120, py0 % 120, seed + 43));
                float dot = 1f - Smooth(0.12f, 0.24f, Vector2.Distance(pc, at));
                sand = Color.Lerp(sand, pebble > 0.9f ? Palette.SandDark * 0.92f : Color.Lerp(Palette.Sand, Color.White, 0.5f), dot * 0.75f);
            }
            float rim = Smooth(inner - layout.PathEdgeWidth, inner + layout.PathEdgeWidth * 0.5f, d);
            sand = Color.Lerp(sand, Palette.SandDark, rim * 0.8f);
            float cover = 1f - Smooth(outer - px, outer + 3 * px, d);
            lawn = Color.Lerp(lawn, sand, cover);
        }
        lawn.A = 1f;
        return lawn;
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Mathx.Clamp01((x - e0) / (e1 - e0));
        return t * t * (3f - 2f * t);
    }

    /// <summary>Tileable value noise from an integer hash (the same on every platform).</summary>
    internal static class Noise
    {
        public static float Hash01(int x, int y, int seed)
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }

        /// <summary>Value noise with <paramref name="frequency"/> cells across 0 … 1, wrapping at the edges.</summary>
        public static float Value(float u, float v, int frequency, int seed)
        {
            float x = u * frequency, y = v * frequency;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            int Wrap(int i) => ((i % frequency) + frequency) % frequency;
            float a = Hash01(Wrap(x0), Wrap(y0), seed), b = Hash01(Wrap(x0 + 1), Wrap(y0), seed);
            float c = Hash01(Wrap(x0), Wrap(y0 + 1), seed), d = Hash01(Wrap(x0 + 1), Wrap(y0 + 1), seed);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        /// <summary>A few octaves of <see cref="Value"/>, in 0 … 1.</summary>
        public static float Fbm(float u, float v, int frequency, int octaves, int seed)
        {
            float sum = 0, amp = 1, total = 0;
            for (int o = 0; o < octaves; o++)
            {
                sum += Value(u, v, frequency << o, seed + o * 1013) * amp;
                total += amp;
                amp *= 0.5f;
            }
            return sum / total;
        }
    }
}
