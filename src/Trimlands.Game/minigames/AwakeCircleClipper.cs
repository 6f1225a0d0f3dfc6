using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A fixed round hole in a destructible terrain: punched on the first frame where the object stands,
/// and again at the same place each time the terrain grows back.
/// </summary>
public sealed class AwakeCircleClipper : MonoBehaviour, IClip
{
    [Wired] public DestructibleTerrain? terrain;
    public float diameter = 1.2f;
    public float radius;
    /// <summary>Corners of the hole's outline.</summary>
    public int segmentCount = 10;
    /// <summary>The hole's centre in the terrain's plane.</summary>
    public Vector2 clipPosition;

    [NonSerialized] private readonly List<IntPoint> _vertices = new();

    public override void Awake() => radius = diameter * 0.5f;

    public override void Start()
    {
        if (terrain is null) return;
        var p = transform.Position;
        var origin = terrain.GetPositionOffset();
        clipPosition = new Vector2(p.X - origin.X, p.Z - origin.Y);
        terrain.ExecuteClip(this);
    }

    /// <summary>Punches the hole again at its stored place.</summary>
    public void Execute() => terrain?.ExecuteClip(this);

    public ClipBounds GetBounds() => new(clipPosition - new Vector2(radius), clipPosition + new Vector2(radius));

    public List<IntPoint> GetVertices()
    {
        RuntimeCircleClipper.Circle(clipPosition, radius, segmentCount, _vertices);
        return _vertices;
    }

    public bool CheckBlockOverlapping(Vector2 p, float size) =>
        MathF.Abs(clipPosition.X - p.X) - radius - size / 2f < 0f &&
        MathF.Abs(clipPosition.Y - p.Y) - radius - size / 2f < 0f;
}
