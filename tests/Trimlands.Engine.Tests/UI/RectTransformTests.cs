using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using static Trimlands.Engine.Tests.UI.UiFixture;

namespace Trimlands.Engine.Tests.UI;

public sealed class RectTransformTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 720, 1f)]   // matching the height: a wider window only widens the canvas
    [InlineData(640, 360, 0.5f)]
    public void A_screen_canvas_matches_the_window_height(int width, int height, float scale)
    {
        using var rt = new TestRuntime();
        var canvas = ScreenCanvas(rt, width, height);
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Near(new Vector2(width / scale, 720f), canvas.Size);
        // World positions under the canvas are window pixels.
        Near(new Rect(0, 0, width, height), canvas.RectTransform.ScreenRect);
    }

    [Fact]
    public void Rectangles_follow_anchors_pivot_and_stretch_on_a_scaled_canvas()
    {
        using var rt = new TestRuntime();
        var canvas = ScreenCanvas(rt, 1920, 1080); // scale 1.5, 1280×720 canvas units
        var root = canvas.transform;

        // Top-left counter: anchor and pivot in the corner, 20 units in from both edges.
        var counter = Box(root, "counter", new Vector2(0, 1), new Vector2(20, -20), new Vector2(200, 100));
        Near(new Rect(20, 600, 200, 100), counter.CanvasRect);
        Near(new Rect(30, 900, 300, 150), counter.ScreenRect);
        Near(new Rect(0, -100, 200, 100), counter.Rect);

        // Centred element with its pivot off centre.
        var badge = Box(root, "badge", new Vector2(0.5f), new Vector2(100, 50), new Vector2(100, 40), pivot: new Vector2(0, 0.5f));
        Near(new Rect(740, 360 + 50 - 20, 100, 40), badge.CanvasRect);

        // A bottom bar stretched across the width, 150 high, with 10-unit margins on the sides.
        var bar = RectTransform.Create("bar", root);
        bar.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-20, 150));
        bar.AnchoredPosition = Vector2.Zero;
        Near(new Rect(10, 0, 1260, 150), bar.CanvasRect);
        Near(new Vector2(10, 0), bar.OffsetMin);
        Near(new Vector2(-10, 150), bar.OffsetMax);

        // A child filling the bar, inset by 5, and a scaled child: the scale acts about the pivot.
        var fill = RectTransform.Create("fill", bar.transform);
        fill.Stretch();
        fill.OffsetMin = new Vector2(5, 5);
        fill.OffsetMax = new Vector2(-5, -5);
        Near(new Rect(15, 5, 1250, 140), fill.CanvasRect);
        var icon = Box(bar.transform, "icon", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        icon.transform.LocalScale = new Vector3(0.5f);
        Near(new Rect(640 - 25, 75 - 25, 50, 50), icon.CanvasRect);
    }

    [Fact]
    public void Resizing_the_window_or_a_parent_keeps_children_on_their_anchors()
    {
        using var rt = new TestRuntime();
        var canvas = ScreenCanvas(rt);
        var counter = Box(canvas.transform, "counter", new Vector2(0, 1), new Vector2(20, -20), new Vector2(200, 100));
        var corner = Box(counter.transform, "corner", new Vector2(1, 0), new Vector2(-5, 5), new Vector2(10, 10));

        rt.Runtime.Screen.Width = 1600;
        rt.Frame();
        // The transform itself moved along (window pixels), not just the computed rectangle.
        Near(new Vector2(20, 700), new Vector2(counter.transform.Position.X, counter.transform.Position.Y));
        Near(new Rect(20, 600, 200, 100), counter.CanvasRect);
        Near(new Vector2(20, -20), counter.AnchoredPosition);

        counter.SizeDelta = new Vector2(300, 100);
        Near(new Rect(20 + 300 - 15, 605, 10, 10), corner.CanvasRect);
        Near(new Vector2(-5, 5), corner.AnchoredPosition);
    }

    [Fact]
    public void Moving_the_transform_and_reparenting_keep_the_screen_position()
    {
        using var rt = new TestRuntime();
        var canvas = ScreenCanvas(rt, 1920, 1080);
        var hudSlot = Box(canvas.transform, "slot", new Vector2(0, 1), new Vector2(40, -40), new Vector2(80, 80));
        var icon = Box(canvas.transform, "icon", new Vector2(0.5f), Vector2.Zero, new Vector2(60, 60));

        // A world point projected to the window: the icon is placed there through its transform.
        icon.transform.Position = new Vector3(300, 200, 0);
        Near(new Vector2(300, 200), icon.ScreenRect.Center);
        Near(new Vector2(300 / 1.5f - 640, 200 / 1.5f - 360), icon.AnchoredPosition);

        icon.transform.SetParent(hudSlot.transform, worldPositionStays: true);
        Near(new Vector2(300, 200), icon.ScreenRect.Center);
        Near(new Rect(300 - 45, 200 - 45, 90, 90), icon.ScreenRect);

        // Anchored at the slot's centre now: (−40, 0) is 40 units (60 px) left of that centre.
        icon.AnchoredPosition = new Vector2(-40, 0);
        var slotCentre = hudSlot.ScreenRect.Center;
        Near(slotCentre + new Vector2(-60, 0), icon.ScreenRect.Center);
    }

    [Fact]
    public void A_world_space_canvas_is_placed_and_scaled_by_its_transform()
    {
        using var rt = new TestRuntime();
        var go = new GameObject("lock canvas");
        var rect = go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        rect.SizeDelta = new Vector2(200, 100);
        canvas.PixelsPerUnit = 100;
        go.transform.Position = new Vector3(5, 2, 3);

        var label = Box(go.transform, "price", new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(100, 20), pivot: new Vector2(0.5f, 1));
        Assert.Equal(1f, canvas.ScaleFactor);
        Assert.Equal(0.01f, go.transform.LocalScale.X, 6);
        Near(new Rect(50, 70, 100, 20), label.CanvasRect);
        var p = label.transform.Position;
        Assert.True(Vector3.Distance(new Vector3(5, 2 + 0.4f, 3), p) < 1e-4f, $"got {p}");
    }
}
