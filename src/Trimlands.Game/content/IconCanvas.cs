using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Content;

/// <summary>
/// A small square picture painted from shapes, smoothed at their edges: the HUD's icons are drawn
/// on one and kept as a texture. Coordinates are pixels from the top left, y down; angles are in
/// degrees, clockwise on the picture from +x. Each shape's edge is worked out from its distance,
/// so the picture stays crisp when the renderer scales it down.
/// </summary>
public sealed class IconCanvas
{
    private readonly Vector4[] _rgba;   // premultiplied

    public IconCanvas(int size)
    {
        Size = size;
        _rgba = new Vector4[size * size];
    }

    public int Size { get; }

    // ---- shapes ----

    public void Circle(Vector2 c, float r, Color color) =>
        Fill(c - new Vector2(r + 1), c + new Vector2(r + 1), color, p => Vector2.Distance(p, c) - r);

    public void Ellipse(Vector2 c, float rx, float ry, Color color)
    {
        float k = MathF.Min(rx, ry);
        Fill(c - new Vector2(rx + 1, ry + 1), c + new Vector2(rx + 1, ry + 1), color,
            p => (new Vector2((p.X - c.X) / MathF.Max(rx, 1e-3f), (p.Y - c.Y) / MathF.Max(ry, 1e-3f)).Length() - 1f) * k);
    }

    /// <summary>The band between two circles, from <paramref name="start"/> to <paramref name="end"/> degrees.</summary>
    public void Ring(Vector2 c, float inner, float outer, float start, float end, Color color) =>
        Fill(c - new Vector2(outer + 1), c + new Vector2(outer + 1), color,
            p =>
            {
                float d = Vector2.Distance(p, c);
                return MathF.Max(MathF.Max(d - outer, inner - d), ArcDistance(p, c, d, start, end));
            });

    /// <summary>A slice of a disc, from <paramref name="start"/> to <paramref name="end"/> degrees.</summary>
    public void Sector(Vector2 c, float r, float start, float end, Color color) =>
        Fill(c - new Vector2(r + 1), c + new Vector2(r + 1), color,
            p =>
            {
                float d = Vector2.Distance(p, c);
                return MathF.Max(d - r, ArcDistance(p, c, d, start, end));
            });

    public void Rect(float x, float y, float w, float h, Color color) => RoundedRect(x, y, w, h, 0f, color);

    /// <summary>A rectangle with round corners: the radius is <paramref name="roundness"/> of half the shorter side.</summary>
    public void RoundedRect(float x, float y, float w, float h, float roundness, Color color)
    {
        var half = new Vector2(w, h) / 2;
        var centre = new Vector2(x, y) + half;
        float radius = Math.Clamp(roundness, 0f, 1f) * MathF.Min(half.X, half.Y);
        Fill(new Vector2(x - 1, y - 1), new Vector2(x + w + 1, y + h + 1), color, p => BoxDistance(p - centre, half, radius));
    }

    /// <summary>A rectangle of <paramref name="w"/> × <paramref name="h"/> whose point <paramref name="origin"/> sits at (x, y), turned by <paramref name="angle"/> about it.</summary>
    public void RectPro(float x, float y, float w, float h, Vector2 origin, float angle, Color color)
    {
        float a = angle * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(a);
        var half = new Vector2(w, h) / 2;
        var offset = half - origin;
        var centre = new Vector2(x + offset.X * cos - offset.Y * sin, y + offset.X * sin + offset.Y * cos);
        float reach = half.Length() + 1;
        Fill(centre - new Vector2(reach), centre + new Vector2(reach), color, p =>
        {
            var d = p - centre;
            var local = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            return BoxDistance(local, half, 0f);
        });
    }

    /// <summary>A straight stroke of <paramref name="thick"/> pixels from <paramref name="a"/> to <paramref name="b"/>, square at its ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thick, Color color)
    {
        var along = b - a;
        float length = along.Length();
        if (length < 1e-4f) return;
        float angle = MathF.Atan2(along.Y, along.X) * 180f / MathF.PI;
        RectPro(a.X, a.Y, length, thick, new Vector2(0, thick / 2), angle, color);
    }

    public void RectLines(float x, float y, float w, float h, float thick, Color color)
    {
        Rect(x, y, w, thick, color);
        Rect(x, y + h - thick, w, thick, color);
        Rect(x, y + thick, thick, h - 2 * thick, color);
        Rect(x + w - thick, y + thick, thick, h - 2 * thick, color);
    }

    public void Tri(Vector2 a, Vector2 b, Vector2 c, Color color) => Polygon([a, b, c], color);

    /// <summary>A regular polygon of <paramref name="sides"/> corners on a circle of <paramref name="radius"/>, the first at <paramref name="rotation"/> degrees.</summary>
    public void Poly(Vector2 c, int sides, float radius, float rotation, Color color)
    {
        Span<Vector2> points = stackalloc Vector2[Math.Clamp(sides, 3, 64)];
        for (int i = 0; i < points.Length; i++)
        {
            float a = (rotation + i * 360f / points.Length) * MathF.PI / 180f;
            points[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        Polygon(points, color);
    }

    /// <summary>Any simple polygon (a star too): one shape, so its inside shows no seams.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var pts = points.ToArray();
        Fill(min - Vector2.One, max + Vector2.One, color, p => PolygonDistance(pts, p));
    }

    // ---- painting ----

    /// <summary>The picture as a texture (row 0 at the bottom, as textures count), smoothed when scaled.</summary>
    public Texture2D ToTexture(string name)
    {
        var pixels = new Color[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var v = _rgba[y * Size + x];
                // Straight colour again; an empty pixel takes its neighbours' colour, so a scaled-down
                // edge does not darken towards black.
                var rgb = v.W > 1e-4f ? new Vector3(v.X, v.Y, v.Z) / v.W : Neighbours(x, y);
                pixels[(Size - 1 - y) * Size + x] = new Color(rgb.X, rgb.Y, rgb.Z, v.W);
            }
        var texture = new Texture2D(Size, Size, name) { WrapMode = TextureWrapMode.Clamp, Bilinear = true };
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private Vector3 Neighbours(int x, int y)
    {
        var sum = Vector3.Zero;
        float weight = 0f;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((uint)nx >= (uint)Size || (uint)ny >= (uint)Size) continue;
                var v = _rgba[ny * Size + nx];
                sum += new Vector3(v.X, v.Y, v.Z);
                weight += v.W;
            }
        return weight > 1e-4f ? sum / weight : Vector3.One;
    }

    /// <summary>Lays <paramref name="color"/> over the pixels in the box, each by how much of it lies inside the shape.</summary>
    private void Fill(Vector2 from, Vector2 to, Color color, Func<Vector2, float> distance)
    {
        if (color.A <= 0f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(from.X)), y0 = Math.Max(0, (int)MathF.Floor(from.Y));
        int x1 = Math.Min(Size - 1, (int)MathF.Ceiling(to.X)), y1 = Math.Min(Size - 1, (int)MathF.Ceiling(to.Y));
        var premultiplied = new Vector4(color.R * color.A, color.G * color.A, color.B * color.A, color.A);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float cover = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                if (cover <= 0f) continue;
                ref var dst = ref _rgba[y * Size + x];
                var src = premultiplied * cover;
                dst = src + dst * (1f - src.W);
            }
    }

    private static float BoxDistance(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>How far outside the arc from <paramref name="start"/> to <paramref name="end"/> the point lies, along the circle at its distance (negative inside).</summary>
    private static float ArcDistance(Vector2 p, Vector2 c, float d, float start, float end)
    {
        float sweep = end - start;
        if (MathF.Abs(sweep) >= 360f) return float.NegativeInfinity;
        if (sweep < 0) (start, sweep) = (end, -sweep);
        float a = MathF.Atan2(p.Y - c.Y, p.X - c.X) * 180f / MathF.PI;
        float rel = ((a - start) % 360f + 360f) % 360f;
        float middle = sweep / 2f;
        // Degrees past the nearer end of the arc (negative inside it), as a length on this circle.
        float off = MathF.Abs(rel - middle);
        if (off > 180f) off = 360f - off;
        return (off - middle) * MathF.PI / 180f * MathF.Max(d, 1f);
    }

    private static float PolygonDistance(Vector2[] pts, Vector2 p)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            var e = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, e) / MathF.Max(Vector2.Dot(e, e), 1e-8f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + e * t));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * e.X) inside = !inside;
        }
        return inside ? -best : best;
    }
}
