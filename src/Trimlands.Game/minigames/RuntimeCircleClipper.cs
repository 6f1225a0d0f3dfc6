using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The cutter that carves ice as it moves: each time it has moved more than
/// <see cref="touchMoveDistance"/> since its last cut, it subtracts the capsule between its last and
/// its current place from the terrain it works on (the player's: the one the game manager's terrain
/// number names, and only while the player steers and <see cref="ShouldCutIce"/> is set; a mini
/// player's: the one of its own terrain index, always). Its first place on a terrain only marks
/// where the next cut starts, and every block the capsule reaches is cut, however far it moved.
/// </summary>
public sealed class RuntimeCircleClipper : MonoBehaviour, IClip
{
    public bool ShouldCutIce = true;
    public bool ShouldForMiniPlayer;
    /// <summary>A mini player's cutter asks it which terrain to carve.</summary>
    public ITerrainIndexSource? miniPlayer;
    /// <summary>The level's terrains, by terrain number.</summary>
    [Wired] public List<DestructibleTerrain> terrain = new();
    public float diameter = 1.2f;
    public float radius = 1.2f;
    public int segmentCount = 10;
    /// <summary>Least movement between two cuts.</summary>
    public float touchMoveDistance = 0.1f;
    public Vector2 currentTouchPoint, previousTouchPoint;
    public TouchPhase touchPhase = TouchPhase.Began;
    public List<IntPoint> vertices = new();
    /// <summary>The object whose place is the cut's centre.</summary>
    [Wired] public Transform? DestructableObjectPos;
    /// <summary>Added to that place (only x and z count).</summary>
    public Vector3 offcet;
    /// <summary>The player's joystick: the player's cutter works while it is held (else while the pointer is).</summary>
    public FloatingJoystick? joystick;

    [NonSerialized] private Vector2 _begin, _end;
    [NonSerialized] private DestructibleTerrain? _lastTerrain;

    /// <summary>How many cuts this cutter has made.</summary>
    [NonSerialized] public int Cuts;


    public override void Start() => StartCoroutine(SetDiameterSoon());

    private IEnumerator SetDiameterSoon()
    {
        yield return new WaitForSeconds(0.05f);
        UpdateDiameter();
    }

    public void UpdateDiameter() => radius = diameter * 0.5f;

    public override void Update()
    {
        if (ShouldForMiniPlayer || (joystick.PointerHeld && ShouldCutIce)) CutStep();
    }

    private DestructibleTerrain? PickTerrain()
    {
        int index;
        if (ShouldForMiniPlayer)
        {
            if (miniPlayer is null) return null;
            index = miniPlayer.TerrainIndex;
        }
        else
        {
            if (GameManager.Instance is not { } gm) return null;
            index = gm.CurrentTerrainNumber;
        }
        if ((uint)index >= (uint)terrain.Count) return null;
        var t = terrain[index];
        return IsAlive(t) ? t : null;
    }

    /// <summary>One step of carving: a cut from the last place to this one when the cutter has moved far enough.</summary>
    public void CutStep()
    {
        var t = PickTerrain();
        if (t is null || DestructableObjectPos is null) return;
        var p = DestructableObjectPos.Position + offcet;
        var origin = t.GetPositionOffset();
        currentTouchPoint = new Vector2(p.X - origin.X, p.Z - origin.Y);
        if (!ReferenceEquals(t, _lastTerrain))
        {
            // The first place on a terrain: the next cut starts here.
            _lastTerrain = t;
            previousTouchPoint = currentTouchPoint;
            return;
        }
        if (Vector2.DistanceSquared(currentTouchPoint, previousTouchPoint) > touchMoveDistance * touchMoveDistance)
        {
            BuildVertices(previousTouchPoint, currentTouchPoint);
            t.ExecuteClip(this);
            Cuts++;
            previousTouchPoint = currentTouchPoint;
        }
    }

    /// <summary>A one-off round cut around the world (x, y) of <see cref="DestructableObjectPos"/> on the current terrain.</summary>
    public void DestructAtObjectPos()
    {
        var t = PickTerrain();
        if (t is null || DestructableObjectPos is null) return;
        var p = DestructableObjectPos.Position;
        BuildVertices(new Vector2(p.X, p.Y));
        t.ExecuteClip(this);
    }

    /// <summary>The round outline around <paramref name="center"/>.</summary>
    public void BuildVertices(Vector2 center)
    {
        _begin = _end = center;
        Circle(center, radius, segmentCount, vertices);
    }

    /// <summary>
    /// The capsule from <paramref name="begin"/> to <paramref name="end"/>, clockwise: a half circle
    /// behind the start and one in front of the end (12 corners for 10 segments).
    /// </summary>
    public void BuildVertices(Vector2 begin, Vector2 end)
    {
        _begin = begin;
        _end = end;
        vertices.Clear();
        int n = Math.Max(segmentCount, 2);
        int h = n / 2;
        float theta = MathF.Atan2(end.Y - begin.Y, end.X - begin.X) * Mathx.Rad2Deg;
        float step = 360f / n;
        for (int k = 0; k <= h; k++) vertices.Add(Corner(begin, theta + 270f - step * k));
        for (int k = h; k <= n; k++) vertices.Add(Corner(end, theta + 270f - step * k));
    }

    private IntPoint Corner(Vector2 centre, float degrees)
    {
        float a = degrees * Mathx.Deg2Rad;
        return (centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a))).ToVector2i();
    }

    /// <summary>The n-cornered round outline, clockwise from straight down.</summary>
    public static void Circle(Vector2 centre, float radius, int n, List<IntPoint> into)
    {
        into.Clear();
        for (int k = 0; k < n; k++)
        {
            float a = ((-360f / n) * k - 90f) * Mathx.Deg2Rad;
            into.Add((centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a))).ToVector2i());
        }
    }

    /// <summary>The box round the whole cut: both ends and the radius.</summary>
    public ClipBounds GetBounds() =>
        new(Vector2.Min(_begin, _end) - new Vector2(radius), Vector2.Max(_begin, _end) + new Vector2(radius));

    public List<IntPoint> GetVertices() => vertices;

    /// <summary>True when the block's square lies within <see cref="radius"/> of the cut's path.</summary>
    public bool CheckBlockOverlapping(Vector2 p, float size)
    {
        var half = new Vector2(size / 2f);
        return SegmentToBoxDistanceSquared(_begin, _end, p - half, p + half) < radius * radius;
    }

    private static float SegmentToBoxDistanceSquared(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        if (SegmentHitsBox(a, b, min, max)) return 0f;
        float best = MathF.Min(PointToBox(a, min, max), PointToBox(b, min, max));
        best = MathF.Min(best, PointToSegment(min, a, b));
        best = MathF.Min(best, PointToSegment(max, a, b));
        best = MathF.Min(best, PointToSegment(new Vector2(min.X, max.Y), a, b));
        return MathF.Min(best, PointToSegment(new Vector2(max.X, min.Y), a, b));
    }

    private static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 2; axis++)
        {
            float start = axis == 0 ? a.X : a.Y, dir = axis == 0 ? d.X : d.Y;
            float lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(dir) < 1e-12f)
            {
                if (start < lo || start > hi) return false;
                continue;
            }
            float u = (lo - start) / dir, v = (hi - start) / dir;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }

    private static float PointToBox(Vector2 p, Vector2 min, Vector2 max) => Vector2.DistanceSquared(p, Vector2.Clamp(p, min, max));

    private static float PointToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.LengthSquared();
        float t = len < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, d) / len, 0f, 1f);
        return Vector2.DistanceSquared(p, a + d * t);
    }
}
