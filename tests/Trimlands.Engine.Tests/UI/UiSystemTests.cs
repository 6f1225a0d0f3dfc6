/*
 * Drives the UI system the way a player's pointer does and checks what is hit, what is clicked and
 * in which order graphics are walked. The hit tests call Raycast on the current UiSystem directly,
 * while the click tests queue pointer input on the runtime and run a frame for it to take effect.
 * ClickFixture supplies the shared button and its click counter. Each test builds its own runtime
 * before any object and disposes it at the end.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using static Trimlands.Engine.Tests.UI.UiFixture;

namespace Trimlands.Engine.Tests.UI;

public sealed class UiSystemTests
{
    /// <summary>
    /// The middle of the default 1280×720 window. The canvas scale is 1 at that size, so offsets in
    /// window pixels equal canvas units.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void The_topmost_active_enabled_target_is_hit()
    {
        using var rt = new TestRuntime();
        var canvas = ScreenCanvas(rt);
        var ui = UiSystem.Current!;
        var back = ImageBox(canvas.transform, "back", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        var panel = ImageBox(back.transform, "panel", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        var cover = ImageBox(canvas.transform, "cover", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));

        // The half widths are 50, 100 and 200, so the offsets 80, 150 and 250 step out of cover,
        // then panel, then back.
        Assert.Same(cover, ui.Raycast(Centre));                      // later sibling over the earlier one's child
        Assert.Same(panel, ui.Raycast(Centre + new Vector2(80, 0))); // child over parent
        Assert.Same(back, ui.Raycast(Centre + new Vector2(150, 0)));
        Assert.Null(ui.Raycast(Centre + new Vector2(250, 0)));

        cover.gameObject.SetActive(false);
        Assert.Same(panel, ui.Raycast(Centre));
        // Enabled and RaycastTarget are tried one at a time: either switch alone must let the hit
        // fall through to the parent.
        panel.Enabled = false;
        Assert.Same(back, ui.Raycast(Centre));
        panel.Enabled = true;
        panel.RaycastTarget = false;
        Assert.Same(back, ui.Raycast(Centre));
        back.gameObject.SetActive(false);                              // hides its subtree too
        Assert.Null(ui.Raycast(Centre));

        // A disabled graphic does not hide its children; a collapsed one (scale 0) is not hit.
        back.gameObject.SetActive(true);
        back.Enabled = false;
        panel.RaycastTarget = true;
        // cover is still inactive, so this hit can only come from panel under its disabled parent.
        Assert.Same(panel, ui.Raycast(Centre));
        panel.transform.LocalScale = Vector3.Zero;
        Assert.Null(ui.Raycast(Centre));

        // Texts do not catch the pointer unless asked.
        var label = Box(canvas.transform, "label", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300)).gameObject.AddComponent<Text>();
        Assert.Null(ui.Raycast(Centre));
        // back is disabled and panel collapsed at this point, which leaves the label as the only
        // candidate. It has no content set, so its rectangle alone decides the hit.
        label.RaycastTarget = true;
        Assert.Same(label, ui.Raycast(Centre));
    }

    [Fact]
    public void Canvases_are_hit_by_sort_order_and_world_space_ones_not_at_all()
    {
        using var rt = new TestRuntime();
        // The canvas with the higher order is created first, so creation order cannot pass for
        // sort order in the checks below.
        var top = ScreenCanvas(rt, sortOrder: 5, name: "popups");
        var hud = ScreenCanvas(rt, sortOrder: 0, name: "hud");
        var popup = ImageBox(top.transform, "popup", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var hudImage = ImageBox(hud.transform, "hud image", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var ui = UiSystem.Current!;

        Assert.Same(popup, ui.Raycast(Centre));
        // Canvases are listed from the lowest sort order up, while the raycast prefers the
        // highest, so index 0 is the one hit last.
        Assert.Same(hud, ui.GetCanvas(0));
        top.SortOrder = -1;
        Assert.Same(hudImage, ui.Raycast(Centre));
        Assert.Same(top, ui.GetCanvas(0));
        // popup now has the lower order, -1, and is hit only because a world-space canvas is
        // passed over.
        hud.RenderMode = CanvasRenderMode.WorldSpace;
        Assert.Same(popup, ui.Raycast(Centre));
        top.Enabled = false;
        Assert.Null(ui.Raycast(Centre));
        // Just one of the two canvases still counts, and neither of them can be hit.
        Assert.Equal(1, ui.CanvasCount);
    }

    /// <summary>
    /// A 200×80 button in the middle of the window, covering x 540 to 740 and y 320 to 400, with a
    /// counter raised by its click event.
    /// </summary>
    private sealed class ClickFixture
    {
        public readonly Button Button;
        public int Clicks;

        public ClickFixture(TestRuntime rt)
        {
            var canvas = ScreenCanvas(rt);
            var image = ImageBox(canvas.transform, "buy", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 80));
            Button = image.gameObject.AddComponent<Button>();
            Button.OnClick.AddListener(() => Clicks++);
            // A label and an icon on the button: hits on them reach the button.
            Box(image.transform, "caption", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 80)).gameObject.AddComponent<Text>();
            // Placed 10 units in from the left edge, the coin covers x 550 to 590 and y 340 to
            // 380. A pointer at (560, 360) therefore hits this image first, and the click has to
            // find the button above it in the tree.
            ImageBox(image.transform, "coin", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(40, 40));
        }
    }

    [Theory]
    [InlineData(640, 360, 660, 370, 1)] // down and up over the button
    [InlineData(560, 360, 560, 360, 1)] // on its coin icon
    [InlineData(640, 360, 640, 100, 0)] // released away from it
    [InlineData(640, 100, 640, 360, 0)] // went down elsewhere, released over it
    public void A_click_fires_once_on_release_over_the_same_button(float downX, float downY, float upX, float upY, int clicks)
    {
        using var rt = new TestRuntime();
        var f = new ClickFixture(rt);

        rt.PointerDown(new Vector2(downX, downY));
        rt.Frame();
        // The press by itself must not click; only the release may.
        Assert.Equal(0, f.Clicks);
        // The move gets a frame of its own while the pointer is still down, so the release happens
        // at a position the system has already seen.
        rt.PointerMove(new Vector2(upX, upY));
        rt.Frame();
        rt.PointerUp();
        rt.Frame();
        Assert.Equal(clicks, f.Clicks);
        // Idle frames after the release would reveal a click that repeats.
        rt.Frames(3);
        Assert.Equal(clicks, f.Clicks);
        Assert.Null(UiSystem.Current!.PressedButton);
    }

    [Fact]
    public void A_pressed_button_shrinks_while_held_over_it_and_only_clicks_when_interactable()
    {
        using var rt = new TestRuntime();
        var f = new ClickFixture(rt);
        var t = f.Button.transform;

        rt.PointerDown(Centre);
        rt.Frame();
        Assert.True(f.Button.IsPressed);
        Assert.Equal(0.92f, t.LocalScale.X, 4);
        rt.PointerMove(new Vector2(640, 100));
        rt.Frame();
        Assert.Equal(1f, t.LocalScale.X);
        // No new press is made here: shrinking again on return shows that the press was remembered
        // while the pointer was away.
        rt.PointerMove(Centre);
        rt.Frame();
        Assert.Equal(0.92f, t.LocalScale.X, 4);
        rt.PointerUp();
        rt.Frame();
        Assert.Equal(1f, t.LocalScale.X);
        Assert.Equal(1, f.Clicks);

        // Turned off mid-press: the press is dropped and the release clicks nothing.
        rt.PointerDown(Centre);
        rt.Frame();
        f.Button.Interactable = false;
        // Read without a frame in between, so clearing Interactable has to restore the scale at
        // once.
        Assert.Equal(1f, t.LocalScale.X);
        rt.PointerUp();
        rt.Frame();
        Assert.Equal(1, f.Clicks);

        // Hidden mid-press, shown again before the release: still no click.
        f.Button.Interactable = true;
        rt.PointerDown(Centre);
        rt.Frame();
        // A frame runs while the button is hidden, and that is when the press has to be dropped.
        // Showing it again must not bring the press back.
        f.Button.gameObject.SetActive(false);
        rt.Frame();
        f.Button.gameObject.SetActive(true);
        rt.PointerUp();
        rt.Frame();
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void The_pointer_counts_as_over_the_ui_only_over_a_hit_target()
    {
        using var rt = new TestRuntime();
        _ = new ClickFixture(rt);
        rt.PointerMove(Centre);
        rt.Frame();
        Assert.True(UiSystem.PointerIsOverUi);
        // This point lies on the canvas but on no graphic, so the canvas area alone does not count
        // as UI.
        rt.PointerMove(new Vector2(100, 100));
        rt.Frame();
        Assert.False(UiSystem.PointerIsOverUi);
    }

    /// <summary>
    /// Records names in the order of the walk. The caller must set Names first, because a default
    /// struct leaves it null and Visit would throw.
    /// </summary>
    private struct Collect : IUiVisitor
    {
        public List<string> Names;
        public void Visit(Graphic graphic, RectTransform rect, in Rect localRect) => Names.Add(graphic.Name);
    }

    [Fact]
    public void Graphics_are_walked_depth_first_in_sibling_order()
    {
        using var rt = new TestRuntime();
        var canvas = ScreenCanvas(rt);
        var a = ImageBox(canvas.transform, "a", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        ImageBox(a.transform, "a1", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        var a2 = ImageBox(a.transform, "a2", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        ImageBox(canvas.transform, "b", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        ImageBox(a2.transform, "hidden", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10)).gameObject.SetActive(false);
        var nested = ScreenCanvas(rt, name: "nested");
        // The nested canvas sits inside a's subtree, yet its image is missing from the expected
        // names: the outer walk stops at another canvas.
        nested.transform.SetParent(a.transform);
        ImageBox(nested.transform, "nested image", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));

        var v = new Collect { Names = new List<string>() };
        canvas.ForEachGraphic(ref v);
        Assert.Equal(new[] { "a", "a1", "a2", "b" }, v.Names);
        // Moving a2 ahead of a1 shows that the walk follows the current sibling order, not the
        // order of creation.
        a2.transform.SetAsFirstSibling();
        v.Names.Clear();
        canvas.ForEachGraphic(ref v);
        Assert.Equal(new[] { "a", "a2", "a1", "b" }, v.Names);
    }
}
