using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Game.Tests.Minigames;

public sealed class SteeringTests
{
    private static (TestRuntime Rt, TouchControll Steer) Fixture(float startX)
    {
        var rt = new TestRuntime();
        var go = new GameObject("Runner");
        go.transform.LocalPosition = new Vector3(startX, 0, 0);
        var steer = go.AddComponent<TouchControll>();
        steer.Sensitivity = 0.01f;
        steer.LimitxMin = -3f;
        steer.LimitxMax = 3f;
        rt.Frame();
        return (rt, steer);
    }

    public static TheoryData<float, float, int, float> Drags => new()
    {
        // start x, drag in pixels, in how many moves, where the runner ends
        { 0f, 200f, 1, 2f },        // the whole drag since the press, to the right
        { 0f, -150f, 1, -1.5f },
        { 1f, 250f, 1, 1f },        // one move to 3.5, past the limit: it stays where it is
        { 0f, 300f, 1, 0f },        // exactly at the limit is outside the open interval
        { 0f, 300f, 10, 2.7f },     // dragged on slowly, it stops short of the limit
        { 3.5f, -200f, 1, 3.5f },   // starting outside the limits, it never moves
        { -2.9f, -5f, 1, -2.95f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_slides_the_runner_by_the_whole_drag_inside_the_open_limits(float startX, float drag, int moves, float endX)
    {
        var (rt, steer) = Fixture(startX);
        using var _ = rt;
        rt.PointerDown(new Vector2(600, 300));
        rt.Frame();
        Assert.Equal(600f, steer.Startpos.X);
        Assert.Equal(startX, steer.Playerpos.X);
        for (int k = 1; k <= moves; k++)
        {
            rt.PointerMove(new Vector2(600 + drag * k / moves, 300));
            rt.Frame();
        }
        rt.Advance(0.3f);
        // Held, each frame glides on toward the target; let go, the last glide ends on it.
        Assert.Equal(endX, steer.transform.LocalPosition.X, 2);
        rt.PointerUp();
        rt.Advance(0.3f);
        Assert.Equal(endX, steer.transform.LocalPosition.X, 3);
    }

    [Fact]
    public void With_sliding_or_the_control_switched_off_a_drag_does_nothing()
    {
        var (rt, steer) = Fixture(0f);
        using var _ = rt;
        steer.SetShouldSlide(false);
        rt.PointerDown(new Vector2(100, 100));
        rt.Frame();
        rt.PointerMove(new Vector2(200, 100));
        rt.Advance(0.3f);
        Assert.Equal(0f, steer.transform.LocalPosition.X);
        steer.SetShouldSlide(true);
        steer.ShouldControlWork = false;
        rt.PointerMove(new Vector2(300, 100));
        rt.Advance(0.3f);
        Assert.Equal(0f, steer.transform.LocalPosition.X);
        steer.ShouldControlWork = true;
        rt.Frame();
        // The drag still counts from the original press.
        rt.Advance(0.3f);
        rt.PointerUp();
        rt.Advance(0.2f);
        Assert.Equal(2f, steer.transform.LocalPosition.X, 3);
    }
}

public sealed class SwipeCutTests
{
    private static List<string> Swipes(IEnumerable<Vector2> path, bool afterRelease = false)
    {
        using var rt = new TestRuntime();
        var swipe = new GameObject("Swipe").AddComponent<SwipeCut>();
        swipe.detectSwipeOnlyAfterRelease = afterRelease;
        var points = path.ToList();
        for (int k = 0; k < points.Count; k++)
        {
            var phase = k == 0 ? TouchPhase.Began : k == points.Count - 1 ? TouchPhase.Ended : TouchPhase.Moved;
            rt.Input.SetTouches(new[] { new Touch(0, points[k], phase) });
            rt.Frame();
        }
        rt.Input.SetTouches(Array.Empty<Touch>());
        rt.Frame();
        return rt.Log.Lines.Where(l => l.StartsWith("Swipe", StringComparison.Ordinal)).ToList();
    }

    private static IEnumerable<Vector2> Line(Vector2 from, Vector2 to, int steps = 1) =>
        Enumerable.Range(0, steps + 1).Select(k => Vector2.Lerp(from, to, k / (float)steps));

    public static TheoryData<Vector2, string[]> Cases => new()
    {
        { new Vector2(0, 21), new[] { "Swipe UP" } },
        { new Vector2(0, -40), new[] { "Swipe Down" } },
        { new Vector2(25, 3), new[] { "Swipe Right" } },
        { new Vector2(-25, -24), new[] { "Swipe Left" } },
        { new Vector2(0, 20), Array.Empty<string>() },    // exactly the threshold is not a swipe
        { new Vector2(30, 30), Array.Empty<string>() },   // a true diagonal is neither
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_drag_past_the_threshold_along_its_main_axis_reports_one_swipe(Vector2 drag, string[] expected)
    {
        var from = new Vector2(400, 300);
        Assert.Equal(expected, Swipes(Line(from, from + drag)));
    }

    [Fact]
    public void One_long_drag_reports_a_swipe_for_each_stretch_past_the_threshold_unless_only_releases_count()
    {
        var from = new Vector2(100, 100);
        Assert.Equal(new[] { "Swipe Right", "Swipe Right", "Swipe Right" }, Swipes(Line(from, from + new Vector2(90, 0), 6)));
        Assert.Equal(new[] { "Swipe Right" }, Swipes(Line(from, from + new Vector2(90, 0), 6), afterRelease: true));
    }
}
