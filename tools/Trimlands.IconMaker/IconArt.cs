using System.Numerics;

namespace Trimlands.IconMaker;

/// <summary>
/// The game's icon, drawn from shapes: a rounded tile with a sky, a sun, a hill of mown grass in
/// stripes and a tuft of uncut blades in front. Every pixel is the average of a grid of samples, so
/// edges are smooth at any size; the same size always gives the same pixels.
/// </summary>
public static class IconArt
{
    /// <summary>The sizes written as PNG files (and used for the window and the Linux desktop).</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private static readonly Vector4 SkyTop = Rgb(0x6C, 0xC4, 0xF0);
    private static readonly Vector4 SkyLow = Rgb(0xC8, 0xEE, 0xFB);
    private static readonly Vector4 Sun = Rgb(0xFF, 0xD5, 0x4A);
    private static readonly Vector4 SunRim = Rgb(0xFF, 0xB3, 0x2E);
    private static readonly Vector4 LawnLight = Rgb(0x7C, 0xD0, 0x4E);
    private static readonly Vector4 LawnDark = Rgb(0x5B, 0xB3, 0x3C);
    private static readonly Vector4 BladeBase = Rgb(0x2E, 0x8A, 0x2C);
    private static readonly Vector4 BladeTip = Rgb(0x9B, 0xE5, 0x5A);
    private static readonly Vector4 Rim = Rgb(0x2C, 0x6E, 0x2A);

    // The tuft: base x, height, how far the tip leans, half width at the base.
    private static readonly (float X, float Height, float Lean, float Width)[] Blades =
    [
        (0.34f, 0.34f, -0.14f, 0.080f),
        (0.66f, 0.32f, 0.15f, 0.078f),
        (0.43f, 0.46f, -0.06f, 0.088f),
        (0.57f, 0.44f, 0.08f, 0.086f),
        (0.50f, 0.56f, 0.01f, 0.094f),
    ];

    /// <summary>The icon at <paramref name="size"/> pixels a side: RGBA, rows from the top, alpha not premultiplied.</summary>
    public static byte[] Draw(int size)
    {
        int grid = size <= 64 ? 8 : size <= 256 ? 4 : 3;
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < grid; sy++)
                    for (int sx = 0; sx < grid; sx++)
                    {
                        var p = new Vector2((px + (sx + 0.5f) / grid) / size, (py + (sy + 0.5f) / grid) / size);
                        var c = Sample(p, size);
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                sum /= grid * grid;
                int o = (py * size + px) * 4;
                float a = sum.W;
                rgba[o] = Byte(a > 0 ? sum.X / a : 0);
                rgba[o + 1] = Byte(a > 0 ? sum.Y / a : 0);
                rgba[o + 2] = Byte(a > 0 ? sum.Z / a : 0);
                rgba[o + 3] = Byte(a);
            }
        return rgba;
    }

    /// <summary>The colour at <paramref name="p"/> (0 to 1 across and down), alpha 0 outside the tile.</summary>
    private static Vector4 Sample(Vector2 p, int size)
    {
        // Small icons fill more of their square; large ones leave the margin desktops expect.
        float margin = size <= 32 ? 0.02f : 0.06f;
        float tile = RoundedBox(p - new Vector2(0.5f), new Vector2(0.5f - margin), 0.2f);
        if (tile > 0) return Vector4.Zero;

        var colour = Vector4.Lerp(SkyTop, SkyLow, Math.Clamp((p.Y - 0.1f) / 0.45f, 0, 1));
        float sun = Vector2.Distance(p, new Vector2(0.72f, 0.28f));
        if (sun < 0.15f) colour = sun > 0.125f ? SunRim : Sun;

        float hill = 0.52f + 0.05f * MathF.Cos((p.X - 0.3f) * 4.2f);
        if (p.Y > hill)
        {
            // Mown stripes running down the hill, the lawn a little darker toward the front.
            bool stripe = (int)MathF.Floor((p.X + (p.Y - hill) * 0.6f) * 6f) % 2 == 0;
            colour = Vector4.Lerp(stripe ? LawnLight : LawnDark, stripe ? LawnDark : LawnDark * 0.85f, (p.Y - hill) * 0.6f) with { W = 1 };
        }

        foreach (var (x, height, lean, width) in Blades)
        {
            const float groundY = 0.9f;
            float t = (groundY - p.Y) / height;
            if (t < 0 || t > 1) continue;
            float centre = x + lean * t * t;
            float half = width * (1 - t) * (1 - t * 0.15f);
            float across = MathF.Abs(p.X - centre);
            if (across >= half) continue;
            colour = across > half * 0.72f ? Rim : Vector4.Lerp(BladeBase, BladeTip, t);
        }

        // A thin darker rim round the tile holds it together on a light desktop.
        if (tile > -0.018f) colour = Vector4.Lerp(colour, Rim, 0.55f) with { W = 1 };
        return colour;
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
