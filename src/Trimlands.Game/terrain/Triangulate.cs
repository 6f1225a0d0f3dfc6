using System.Numerics;

namespace Trimlands.Game;

/// <summary>Fills an ice block's cap by ear clipping, in the plane of x and y.</summary>
public static class Triangulate
{
    [ThreadStatic] private static bool[]? _removed;

    /// <summary>
    /// Appends the triangles of the clockwise polygon vertices[begin … end − 1] (as indices into
    /// <paramref name="vertices"/>). A polygon the window cannot finish in 3n moves keeps the triangles found.
    /// </summary>
    public static void Execute(Vector3[] vertices, int begin, int end, List<int> triangles)
    {
        int n = end - begin;
        if (n < 3) return;
        if (n == 3)
        {
            triangles.Add(begin);
            triangles.Add(begin + 1);
            triangles.Add(begin + 2);
            return;
        }
        if (_removed is null || _removed.Length < n) _removed = new bool[Math.Max(n, 64)];
        var removed = _removed;
        Array.Clear(removed, 0, n);
        int remaining = n;
        int i0 = begin, i1 = begin + 1, i2 = begin + 2;
        for (int moves = 0; moves < 3 * n; moves++)
        {
            var a = vertices[i0];
            var b = vertices[i1];
            var c = vertices[i2];
            bool ear = TriangleIsClockwise(a, b, c);
            if (ear)
            {
                for (int k = begin; k < end; k++)
                {
                    if (removed[k - begin] || k == i0 || k == i1 || k == i2) continue;
                    if (TriangleContainsPoint(a, b, c, vertices[k])) { ear = false; break; }
                }
            }
            if (ear)
            {
                triangles.Add(i0);
                triangles.Add(i1);
                triangles.Add(i2);
                if (remaining == 3) return;
                removed[i1 - begin] = true;
                remaining--;
            }
            else i0 = i1;
            i1 = i2;
            int next = i2;
            for (int tries = 0; tries < n; tries++)
            {
                next = next + 1 == end ? begin : next + 1;
                if (!removed[next - begin]) break;
            }
            i2 = next;
        }
    }

    /// <summary>True when P lies strictly inside triangle ABC (a point on an edge is not inside).</summary>
    public static bool TriangleContainsPoint(Vector3 A, Vector3 B, Vector3 C, Vector3 P)
    {
        float ab = (B.X - A.X) * (P.Y - A.Y) - (B.Y - A.Y) * (P.X - A.X);
        float bc = (C.X - B.X) * (P.Y - B.Y) - (C.Y - B.Y) * (P.X - B.X);
        float ca = (A.X - C.X) * (P.Y - C.Y) - (A.Y - C.Y) * (P.X - C.X);
        return (ab > 0 && bc > 0 && ca > 0) || (ab < 0 && bc < 0 && ca < 0);
    }

    public static bool TriangleIsClockwise(Vector3 A, Vector3 B, Vector3 C) =>
        (B.X - A.X) * (C.Y - A.Y) - (B.Y - A.Y) * (C.X - A.X) <= 0;
}
