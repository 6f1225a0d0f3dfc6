/*
 * Checks the tween helpers for UI elements: position, fill, alpha and colour must reach their
 * targets, respect delay and completion callbacks, and end with their object. Time moves only
 * through the test runtime, so midway values can be worked out by hand for linear easing; for
 * other eases just the end is compared.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using static Trimlands.Engine.Tests.UI.UiFixture;

namespace Trimlands.Engine.Tests.UI;

public sealed class UiTweenTests
{
    [Fact]
    public void A_slide_in_panel_tweens_its_anchored_y_and_hides_when_closed()
    {
        using var rt = new TestRuntime();
        var canvas = ScreenCanvas(rt);
        var panel = Box(canvas.transform, "shop panel", new Vector2(0.5f, 0), new Vector2(30, -400), new Vector2(600, 300));

        panel.TweenAnchoredY(150, 0.5f).SetEase(Ease.Linear);
        rt.Advance(0.25f);
        // Half of the way from -400 to 150 is -400 + 550 × 0.5 = -125.
        Assert.Equal(-125f, panel.AnchoredPosition.Y, 1);
        panel.AnchoredPosition = new Vector2(50, panel.AnchoredPosition.Y); // x stays free
        rt.Advance(0.3f);
        Near(new Vector2(50, 150), panel.AnchoredPosition);
        // The pivot is at the bottom centre, so the rectangle's centre lies half the height, 150,
        // above the anchored y.
        Near(new Vector2(640 + 50, 150 + 150), panel.CanvasRect.Center);

        panel.TweenAnchoredY(-400, 0.5f).OnComplete(() => panel.gameObject.SetActive(false));
        // At 0.45 of 0.5 seconds the callback must not have run yet, so the panel is still active.
        rt.Advance(0.45f);
        Assert.True(panel.gameObject.ActiveSelf);
        rt.Advance(0.1f);
        Assert.False(panel.gameObject.ActiveSelf);
        Assert.Equal(-400f, panel.AnchoredPosition.Y);

        // The panel is inactive by now, and the tween must still run to its end.
        panel.TweenAnchoredPosition(new Vector2(-40, 0), 1f).SetEase(Ease.InOutQuart);
        rt.Advance(1.05f);
        Near(new Vector2(-40, 0), panel.AnchoredPosition);
    }

    [Fact]
    public void Fill_and_fade_tweens_reach_their_ends_and_stop_with_their_object()
    {
        using var rt = new TestRuntime();
        var canvas = ScreenCanvas(rt);
        var icon = ImageBox(canvas.transform, "coin", new Vector2(0.5f), Vector2.Zero, new Vector2(60, 60));
        icon.Color = new Color(1f, 0.8f, 0.2f, 1f);
        icon.Type = ImageType.Filled;
        icon.FillAmount = 0.2f;
        var label = Box(icon.transform, "value", new Vector2(0.5f), Vector2.Zero, new Vector2(60, 30)).gameObject.AddComponent<Text>();

        icon.TweenFillAmount(0.6f, 1f).SetEase(Ease.Linear);
        icon.TweenAlpha(0f, 0.5f).SetDelay(0.4f).SetEase(Ease.Linear);
        label.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        rt.Advance(0.5f);
        Assert.Equal(0.4f, icon.FillAmount, 2);
        // After the 0.4 second delay, 0.1 of the 0.5 second fade has passed, leaving an alpha of
        // 0.8.
        Assert.Equal(1f - 0.1f / 0.5f, icon.Color.A, 2);
        Assert.Equal(0.5f, label.Color.A, 2);
        rt.Advance(0.55f);
        Assert.Equal(0.6f, icon.FillAmount, 5);
        Assert.Equal(new Color(1f, 0.8f, 0.2f, 0f), icon.Color);
        Assert.Equal(0f, label.Color.A);

        label.Color = Color.White;
        var fade = label.TweenColor(Color.Red, 1f);
        rt.Advance(0.2f);
        // The label is a child of the icon, so destroying the icon takes it along. Its tween must
        // end as stopped, not as completed.
        EngineObject.Destroy(icon.gameObject);
        rt.Frame();
        Assert.False(fade.IsActive);
        Assert.False(fade.IsComplete);
    }
}
