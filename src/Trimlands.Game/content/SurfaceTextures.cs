using System.Collections.Concurrent;
using System.Numerics;
using Trimlands.Engine;
using Noise = Trimlands.Game.Content.Textures.Noise;

namespace Trimlands.Game.Content;

/// <summary>
/// Small textures that repeat over a surface (their meshes' texture coordinates run past 1): the
/// pool's tiles, the light on water, the forest floor. Each is painted once a program run and
/// shared; all tile seamlessly.
/// </summary>
public static class SurfaceTextures
{
    private static readonly ConcurrentDictionary<string, Texture2D> Made = new();

    /// <summary>How many pool tiles one repeat of <see cref="PoolTiles"/> holds across.</summary>
    public const int TilesAcross = 4;

    /// <summary>Square pool tiles with pale grout between them, each a shade of its own (white: the material gives the colour).</summary>
    public static Texture2D PoolTiles() => Made.GetOrAdd("PoolTiles", name =>
    {
        const int size = 64, tile = size / TilesAcross;
        return Paint(name, size, (x, y) =>
        {
            int tx = x / tile, ty = y / tile;
            bool grout = x % tile == 0 || y % tile == 0;
            float shade = 0.93f + Noise.Hash01(tx, ty, 5) * 0.07f;
            return grout ? new Color(0.8f, 0.84f, 0.86f, 1f) : new Color(shade, shade, shade, 1f);
        });
    });

    /// <summary>Light on water: soft bright veins over an even ground (white: the material gives the water its colour).</summary>
    public static Texture2D Ripples() => Made.GetOrAdd("Ripples", name =>
    {
        const int size = 128;
        return Paint(name, size, (x, y) =>
        {
            float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
            // Veins where the noise crosses its middle: thin bright lines in a loose net.
            float n = Noise.Fbm(u, v, 6, 3, 31);
            float vein = 1f - Mathx.Clamp01(MathF.Abs(n - 0.5f) * 14f);
            float m = Noise.Fbm(u, v, 4, 2, 37);
            float vein2 = 1f - Mathx.Clamp01(MathF.Abs(m - 0.5f) * 18f);
            float light = 0.84f + 0.16f * MathF.Max(vein, vein2 * 0.7f);
            return new Color(light, light, light, 1f);
        });
    });

    /// <summary>
    /// The floor of a wood: dark earth and moss in patches, strewn with pine needles, fallen leaves in
    /// autumn colours and a few pebbles (in its own colours, for a white material).
    /// </summary>
    public static Texture2D ForestFloor() => Made.GetOrAdd("ForestFloor", name =>
    {
        const int size = 256;
        var earth = Color.Lerp(Palette.SoilDark, Palette.GrassDeep, 0.35f);
        var moss = Color.Lerp(Palette.GrassDeep, Palette.GrassDark, 0.4f);
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float patch = Noise.Fbm(u, v, 5, 3, 71);
                float grain = Noise.Fbm(u, v, 40, 2, 73) - 0.5f;
                var c = Color.Lerp(earth, moss, Mathx.Clamp01((patch - 0.42f) * 3f)) * (1f + grain * 0.18f);
                c.A = 1f;
                pixels[y * size + x] = c;
            }
        var rng = new Random(79);
        // Needles: short thin strokes, brown and faded green.
        for (int k = 0; k < 900; k++)
        {
            var at = new Vector2(rng.Next(size), rng.Next(size));
            float a = (float)rng.NextDouble() * MathF.PI;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var tint = rng.Next(3) == 0 ? Color.Lerp(Palette.PineDark, Palette.SandDark, 0.5f) : Color.Lerp(Palette.Wood, Palette.SandDark, 0.45f);
            for (int s = 0; s < 5; s++) Blend(pixels, size, at + dir * s, tint, 0.8f);
        }
        // Leaves: small ovals in autumn shades, each with a darker middle.
        var leaves = new[] { Color.FromHex("#C9772E"), Color.FromHex("#D9A23A"), Color.FromHex("#A4522B"), Color.FromHex("#8C6A2E") };
        for (int k = 0; k < 140; k++)
        {
            var at = new Vector2(rng.Next(size), rng.Next(size));
            float a = (float)rng.NextDouble() * MathF.PI;
            var tint = leaves[rng.Next(leaves.Length)];
            Oval(pixels, size, at, 3.4f, 1.8f, a, tint);
        }
        // Pebbles.
        for (int k = 0; k < 60; k++)
        {
            var at = new Vector2(rng.Next(size), rng.Next(size));
            Oval(pixels, size, at, 1.8f, 1.4f, (float)rng.NextDouble() * MathF.PI, Color.Lerp(Palette.Rock, Palette.RockDark, (float)rng.NextDouble()));
        }
        var tex = new Texture2D(size, size, name) { WrapMode = TextureWrapMode.Repeat };
        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    });

    private static Texture2D Paint(string name, int size, Func<int, int, Color> colour)
    {
        var tex = new Texture2D(size, size, name) { WrapMode = TextureWrapMode.Repeat };
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = colour(x, y);
        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>Mixes a colour into the pixel at a point, wrapping round the edges (the texture tiles).</summary>
    private static void Blend(Color[] pixels, int size, Vector2 at, Color colour, float amount)
    {
        int x = ((int)MathF.Floor(at.X) % size + size) % size, y = ((int)MathF.Floor(at.Y) % size + size) % size;
        ref var p = ref pixels[y * size + x];
        p = Color.Lerp(p, colour, amount);
        p.A = 1f;
    }

    /// <summary>A small filled oval, turned by <paramref name="angle"/>, darker along its middle.</summary>
    private static void Oval(Color[] pixels, int size, Vector2 centre, float long_, float short_, float angle, Color colour)
    {
        var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var across = new Vector2(-along.Y, along.X);
        int r = (int)MathF.Ceiling(long_);
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                var d = new Vector2(dx, dy);
                float a = Vector2.Dot(d, along) / long_, b = Vector2.Dot(d, across) / short_;
                if (a * a + b * b > 1f) continue;
                var tint = MathF.Abs(b) < 0.25f ? colour * 0.82f : colour;
                Blend(pixels, size, centre + d, tint, 0.9f);
            }
    }
}
