using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Ground where no blade grows: a building's footprint, a trade pad, a lock's pedestal, a pier. A
/// rectangle on the ground plan in its object's own space (turned and moved with it). Once a level
/// is built its field is cleared of every blade inside one (<see cref="Prefabs.GrassField.ClearFootprints"/>),
/// whether the ground is open from the start or opens later. It has no per-frame work.
/// </summary>
public sealed class GrassKeepOut : MonoBehaviour
{
    /// <summary>The rectangle's centre in the object's space (its height is not used).</summary>
    public Vector3 Center;

    /// <summary>The rectangle's sides along the object's own x and z.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>The rectangle in world space, grown by <paramref name="margin"/> on every side.</summary>
    public Footprint WorldFootprint(float margin = 0f) => FootprintOf(transform, Center, Size, margin);

    /// <summary>The rectangle <paramref name="size"/> (x, z) round <paramref name="center"/> of <paramref name="t"/>'s space, in world space, grown by <paramref name="margin"/>.</summary>
    public static Footprint FootprintOf(Transform t, Vector3 center, Vector2 size, float margin = 0f)
    {
        var centre = t.TransformPoint(center);
        var scale = t.LossyScale;
        var right = Vector3.Transform(Vector3.UnitX, t.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        var axisX = Flat(right, Vector2.UnitX);
        var axisZ = Flat(forward, Vector2.UnitY);
        var half = new Vector2(size.X * MathF.Abs(scale.X), size.Y * MathF.Abs(scale.Z)) * 0.5f + new Vector2(margin);
        return new Footprint(new Vector2(centre.X, centre.Z), axisX, axisZ, half);
    }

    private static Vector2 Flat(Vector3 axis, Vector2 fallback)
    {
        var flat = new Vector2(axis.X, axis.Z);
        float length = flat.Length();
        return length > 1e-4f ? flat / length : fallback;
    }

    /// <summary>A turned rectangle on the ground plan (world x, z).</summary>
    public readonly record struct Footprint(Vector2 Centre, Vector2 AxisX, Vector2 AxisZ, Vector2 Half)
    {
        public bool Contains(Vector2 p)
        {
            var d = p - Centre;
            return MathF.Abs(Vector2.Dot(d, AxisX)) < Half.X && MathF.Abs(Vector2.Dot(d, AxisZ)) < Half.Y;
        }

        /// <summary>Half the sides of the world-aligned box round the rectangle.</summary>
        public Vector2 Reach => new(
            MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisZ.X) * Half.Y,
            MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisZ.Y) * Half.Y);
    }
}
