using System.Numerics;

namespace Trimlands.Engine;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,
    /// <summary>No path: the start is not on walkable ground.</summary>
    PathInvalid,
}

/// <summary>The result of a walkable-ground query.</summary>
public struct NavMeshHit
{
    /// <summary>The point found on the walkable ground (at its height).</summary>
    public Vector3 Position;
    /// <summary>Sampling: the normal of the ground (up). Raycast: the normal of the edge that stopped the ray.</summary>
    public Vector3 Normal;
    /// <summary>Sampling: the distance to <see cref="Position"/>. Raycast: the distance walked.</summary>
    public float Distance;
    /// <summary>Sampling: a point was found. Raycast: an edge was met.</summary>
    public bool Hit;
}

/// <summary>A path as a list of corners, from the start to the end. Reusable: queries refill it without allocating once it has grown.</summary>
public sealed class NavMeshPath
{
    // Room for the long way round a level's buildings from the start, so a path found in play seldom grows it.
    private Vector3[] _corners = new Vector3[64];
    private int _count;

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int CornerCount => _count;

    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, _count);

    public Vector3 GetCorner(int index) =>
        (uint)index < (uint)_count ? _corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Length of the path along its corners.</summary>
    public float Length
    {
        get
        {
            float total = 0;
            for (int i = 1; i < _count; i++) total += Vector3.Distance(_corners[i - 1], _corners[i]);
            return total;
        }
    }

    public void ClearCorners()
    {
        _count = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void Clear() => ClearCorners();

    internal void Add(Vector3 corner)
    {
        if (_count == _corners.Length) Array.Resize(ref _corners, _count * 2);
        _corners[_count++] = corner;
    }
}

/// <summary>
/// Queries on the walkable ground of all enabled <see cref="NavMeshSurface"/>s, with carving
/// <see cref="NavMeshObstacle"/>s masked out.
/// </summary>
public static class NavMesh
{
    private static NavMeshWorld World
    {
        get
        {
            var world = Runtime.Require().Service<NavMeshWorld>();
            world.Sync();
            return world;
        }
    }

    /// <summary>The walkable point nearest to <paramref name="position"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        if (!World.Sample(position, maxDistance, out var point, out _)) return false;
        hit.Position = point;
        hit.Normal = Vector3.UnitY;
        hit.Distance = Vector3.Distance(point, position);
        hit.Hit = true;
        return true;
    }

    /// <summary>
    /// Fills <paramref name="path"/> with a path from <paramref name="source"/> (which must be within
    /// 1 unit of walkable ground) to <paramref name="target"/> (moved onto the ground when within
    /// 3 units of it). True when a complete or partial path was found; its status tells which.
    /// </summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return World.FindPath(source, target, path) != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>
    /// Walks a straight line over the ground from <paramref name="source"/> toward <paramref name="target"/>.
    /// True when an edge stops it (or the source is off the ground); the hit holds where it stopped.
    /// </summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit)
    {
        hit = default;
        var world = World;
        if (!world.Sample(source, NavMeshWorld.StartRange, out var start, out _))
        {
            hit.Position = source;
            hit.Hit = true;
            return true;
        }
        var a = new Vector2(start.X, start.Z);
        var b = new Vector2(target.X, target.Z);
        bool blocked = world.Trace(a, b, out float t, out int axis, out int last);
        var stop = a + (b - a) * t;
        hit.Position = new Vector3(stop.X, world.HeightOf(last), stop.Y);
        hit.Distance = Vector2.Distance(a, stop);
        hit.Hit = blocked;
        if (blocked)
        {
            var d = b - a;
            hit.Normal = axis == 0 ? new Vector3(-MathF.Sign(d.X), 0, 0) : new Vector3(0, 0, -MathF.Sign(d.Y));
        }
        return blocked;
    }
}
