using System.Numerics;

namespace Trimlands.Engine;

internal sealed partial class NavMeshWorld
{
    /// <summary>How far inside a cell a position is kept when it stops at the cell's edge.</summary>
    private const float EdgeInset = 1e-3f;

    /// <summary>
    /// The open cell nearest to a point (in 3D, to the nearest point of the cell's top) within
    /// <paramref name="maxDistance"/>, searched in rings of cells outward from the point's cell.
    /// </summary>
    public bool Sample(Vector3 position, float maxDistance, out Vector3 point, out int cell)
    {
        point = position;
        cell = -1;
        if (_width == 0 || !(maxDistance >= 0f) || !float.IsFinite(position.X) || !float.IsFinite(position.Z)) return false;
        float gx = (position.X - _originX) / _cell, gz = (position.Z - _originZ) / _cell;
        int cx = (int)MathF.Floor(gx), cz = (int)MathF.Floor(gz);
        float best = maxDistance * maxDistance;
        bool found = false;
        // Cells in ring k are at least (k - 1) cells away horizontally.
        int maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance / _cell) + 1, _width + _depth + 2);
        // The point may lie outside the grid: start at the ring that reaches it.
        int dxOut = cx < 0 ? -cx : cx >= _width ? cx - _width + 1 : 0;
        int dzOut = cz < 0 ? -cz : cz >= _depth ? cz - _depth + 1 : 0;
        for (int k = Math.Max(dxOut, dzOut); k <= maxRing; k++)
        {
            float ringGap = (k - 1) * _cell;
            if (ringGap > 0 && ringGap * ringGap > best) break;
            int zLo = Math.Max(cz - k, 0), zHi = Math.Min(cz + k, _depth - 1);
            for (int z = zLo; z <= zHi; z++)
            {
                bool edgeRow = z == cz - k || z == cz + k;
                int step = edgeRow ? 1 : 2 * k;
                for (int x = cx - k; x <= cx + k; x += Math.Max(step, 1))
                {
                    if ((uint)x >= (uint)_width) continue;
                    int i = z * _width + x;
                    if (!IsOpen(i)) continue;
                    var p = new Vector3(IntoCell(position.X, _originX + x * _cell), _heights[i], IntoCell(position.Z, _originZ + z * _cell));
                    float d2 = Vector3.DistanceSquared(p, position);
                    if (d2 <= best) { best = d2; point = p; cell = i; found = true; }
                }
            }
        }
        return found;
    }

    /// <summary>A coordinate moved into the cell starting at <paramref name="lo"/>: kept when inside, else just inside the nearer side.</summary>
    private float IntoCell(float v, float lo) =>
        v < lo ? lo + EdgeInset : v >= lo + _cell ? lo + _cell - EdgeInset : v;

    /// <summary>
    /// Walks the cells a straight segment crosses (world XZ) from the open cell holding
    /// <paramref name="a"/>. True when it is stopped: <paramref name="t"/> is the fraction of the segment
    /// walked and <paramref name="axis"/> tells which cell side stopped it (0: a side across X, 1: across Z).
    /// Passing exactly through a corner needs both side cells passable (no corner cutting).
    /// </summary>
    public bool Trace(Vector2 a, Vector2 b, out float t, out int axis, out int lastCell)
    {
        float ax = (a.X - _originX) / _cell, az = (a.Y - _originZ) / _cell;
        float dx = (b.X - a.X) / _cell, dz = (b.Y - a.Y) / _cell;
        int ix = (int)MathF.Floor(ax), iz = (int)MathF.Floor(az);
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tMaxX = sx > 0 ? (ix + 1 - ax) / dx : sx < 0 ? (ix - ax) / dx : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (iz + 1 - az) / dz : sz < 0 ? (iz - az) / dz : float.PositiveInfinity;
        float tDeltaX = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        lastCell = iz * _width + ix;
        axis = 0;
        int guard = 4 * (_width + _depth) + 8;
        while (guard-- > 0)
        {
            float next = MathF.Min(tMaxX, tMaxZ);
            if (next > 1f) break;
            int from = iz * _width + ix;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                bool xOk = Passable(from, ix + sx, iz), zOk = Passable(from, ix, iz + sz);
                if (!xOk || !zOk) { t = next; axis = xOk ? 1 : 0; return true; }
                if (!Passable(from, ix + sx, iz + sz)) { t = next; axis = 0; return true; }
                ix += sx; iz += sz; tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                if (!Passable(from, ix + sx, iz)) { t = next; axis = 0; return true; }
                ix += sx; tMaxX += tDeltaX;
            }
            else
            {
                if (!Passable(from, ix, iz + sz)) { t = next; axis = 1; return true; }
                iz += sz; tMaxZ += tDeltaZ;
            }
            lastCell = iz * _width + ix;
        }
        t = 1f;
        return false;
    }

    /// <summary>
    /// Moves from an open position toward a target, stopping at blocked cell sides and keeping the
    /// part of the motion that runs along them, as a character slides along a wall.
    /// </summary>
    public Vector2 Slide(Vector2 from, Vector2 to, out int cell, out bool blocked)
    {
        var p = from;
        var delta = to - from;
        blocked = false;
        cell = CellIndex(p.X, p.Y);
        for (int iteration = 0; iteration < 4; iteration++)
        {
            if (delta.LengthSquared() < 1e-12f) break;
            if (!Trace(p, p + delta, out float t, out int axis, out int last))
            {
                p += delta;
                cell = last;
                break;
            }
            blocked = true;
            var hit = p + delta * t;
            // Keep the stop point just inside the last open cell.
            int ix = last % _width, iz = last / _width;
            float x0 = _originX + ix * _cell, z0 = _originZ + iz * _cell;
            hit.X = Math.Clamp(hit.X, x0 + EdgeInset, x0 + _cell - EdgeInset);
            hit.Y = Math.Clamp(hit.Y, z0 + EdgeInset, z0 + _cell - EdgeInset);
            var rest = delta * (1f - t);
            if (axis == 0) rest.X = 0; else rest.Y = 0;
            p = hit;
            cell = last;
            delta = rest;
        }
        return p;
    }

    /// <summary>True when an agent walks straight from a to b (both world XZ) without leaving open cells.</summary>
    public bool LineOfSight(Vector2 a, Vector2 b) => !Trace(a, b, out _, out _, out _);
}
