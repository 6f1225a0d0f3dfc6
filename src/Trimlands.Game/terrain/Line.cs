namespace Trimlands.Game;

/// <summary>
/// The line through two outline points as a·x + b·y + c = 0 with a unit normal (a, b): the thinning
/// measures how far the points between them stray from it.
/// </summary>
public struct Line
{
    public float a, b, c;
    public float angle;

    // Two points in the same place make no line: distances are then measured to that point.
    private readonly bool _point;
    private readonly IntPoint _at;

    public Line(IntPoint p1, IntPoint p2)
    {
        long dx = p2.X - p1.X;
        long dy = p2.Y - p1.Y;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        angle = 0f;
        _at = p1;
        _point = len == 0f;
        if (_point)
        {
            a = b = c = 0f;
            return;
        }
        a = -dy / len;
        b = dx / len;
        c = -(a * p1.X + b * p1.Y);
    }

    public readonly float GetDistance(IntPoint p)
    {
        if (_point)
        {
            float dx = p.X - _at.X, dy = p.Y - _at.Y;
            return MathF.Sqrt(dx * dx + dy * dy);
        }
        return MathF.Abs(a * p.X + b * p.Y + c);
    }
}
