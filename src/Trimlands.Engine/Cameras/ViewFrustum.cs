using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// The six planes of a view (left, right, bottom, top, near, far), normals pointing inside, taken
/// from a row-vector view-projection matrix with clip depth −w … w. Tests are conservative: a box
/// that crosses a corner outside the view may still count as visible.
/// </summary>
public readonly struct ViewFrustum
{
    public readonly Plane Left, Right, Bottom, Top, Near, Far;

    private ViewFrustum(Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far)
    {
        Left = left; Right = right; Bottom = bottom; Top = top; Near = near; Far = far;
    }

    public static ViewFrustum FromMatrix(in Matrix4x4 m)
    {
        // clip = p · M, so each clip coordinate is p dotted with a column of M.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewFrustum(P(c4 + c1), P(c4 - c1), P(c4 + c2), P(c4 - c2), P(c4 + c3), P(c4 - c3));
    }

    private static Plane P(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float len = n.Length();
        return len > 0 ? new Plane(n / len, v.W / len) : new Plane(n, v.W);
    }

    public Plane this[int index] => index switch
    {
        0 => Left, 1 => Right, 2 => Bottom, 3 => Top, 4 => Near, 5 => Far,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public bool Contains(Vector3 point) =>
        Inside(Left, point, 0) && Inside(Right, point, 0) && Inside(Bottom, point, 0)
        && Inside(Top, point, 0) && Inside(Near, point, 0) && Inside(Far, point, 0);

    public bool IntersectsSphere(Vector3 center, float radius) =>
        Inside(Left, center, radius) && Inside(Right, center, radius) && Inside(Bottom, center, radius)
        && Inside(Top, center, radius) && Inside(Near, center, radius) && Inside(Far, center, radius);

    /// <summary>True unless the box lies wholly outside one of the planes.</summary>
    public bool Intersects(in Bounds b) =>
        Box(Left, b) && Box(Right, b) && Box(Bottom, b) && Box(Top, b) && Box(Near, b) && Box(Far, b);

    /// <summary>-1 when the box lies wholly outside a plane, 1 when it lies wholly inside all six, 0 when it crosses one.</summary>
    public int Classify(in Bounds b) => Classify(b, out _);

    /// <summary>
    /// <see cref="Classify(in Bounds)"/>, also saying which planes the box crosses (bit i for plane i).
    /// A sphere whose centre lies in such a box is tested against those planes alone by
    /// <see cref="IntersectsSphere(Vector3, float, int)"/>: the box is wholly inside the others.
    /// </summary>
    public int Classify(in Bounds b, out int crossing)
    {
        crossing = 0;
        for (int i = 0; i < 6; i++)
        {
            var p = this[i];
            var n = p.Normal;
            float reach = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
            float d = Vector3.Dot(n, b.Center) + p.D;
            if (d < -reach) return -1;
            if (d < reach) crossing |= 1 << i;
        }
        return crossing == 0 ? 1 : 0;
    }

    /// <summary>Whether the sphere reaches inside every plane named in <paramref name="planes"/> (bit i for plane i).</summary>
    public bool IntersectsSphere(Vector3 center, float radius, int planes)
    {
        for (int i = 0; planes != 0; i++, planes >>= 1)
            if ((planes & 1) != 0 && !Inside(this[i], center, radius)) return false;
        return true;
    }

    private static bool Inside(in Plane p, Vector3 point, float radius) => Vector3.Dot(p.Normal, point) + p.D >= -radius;

    private static bool Box(in Plane p, in Bounds b)
    {
        var n = p.Normal;
        float reach = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
        return Vector3.Dot(n, b.Center) + p.D >= -reach;
    }
}
