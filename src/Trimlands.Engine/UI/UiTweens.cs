using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// Tweens of UI values, configured like any tween (<c>panel.TweenAnchoredY(open, 0.5f).OnComplete(…)</c>).
/// The start value is read when the tween starts (after its delay). Position tweens target the
/// element's transform (killing that transform's tweens stops them too); fill and colour tweens
/// target the graphic. Either way a tween ends quietly when its object is destroyed.
/// The UI scale is the transform's scale: use <see cref="TransformTweenExtensions.TweenScale(Transform, float, float)"/>.
/// </summary>
public static class UiTweenExtensions
{
    /// <summary>Moves the anchored position (the pivot relative to its anchors).</summary>
    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration) =>
        UiTween.Make(rect, UiTween.Channel.AnchoredPosition, new Vector4(end, 0f, 0f), duration);

    /// <summary>Moves the anchored y only (slide-in panels); x stays free for other code.</summary>
    public static Tween TweenAnchoredY(this RectTransform rect, float end, float duration) =>
        UiTween.Make(rect, UiTween.Channel.AnchoredY, new Vector4(end), duration);

    /// <summary>Runs a filled image's fill amount to <paramref name="end"/> (0 … 1).</summary>
    public static Tween TweenFillAmount(this Image image, float end, float duration) =>
        UiTween.Make(image, UiTween.Channel.FillAmount, new Vector4(Mathx.Clamp01(end)), duration);

    /// <summary>Fades an image or a text: its colour's alpha runs to <paramref name="end"/>, the tint stays.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float end, float duration) =>
        UiTween.Make(graphic, UiTween.Channel.Alpha, new Vector4(end), duration);

    /// <summary>Runs the whole colour (alpha included) to <paramref name="end"/>.</summary>
    public static Tween TweenColor(this Graphic graphic, Color end, float duration) =>
        UiTween.Make(graphic, UiTween.Channel.Color, end.ToVector4(), duration);
}

internal sealed class UiTween : Tween
{
    public enum Channel : byte { AnchoredPosition, AnchoredY, FillAmount, Alpha, Color }

    private Component _component;
    private Channel _channel;
    private Vector4 _end;
    private Vector4 _start;

    private UiTween(Component component, float duration)
        : base(Runtime.Require().Tweens, duration) => _component = component;

    private UiTween(TweenEngine engine) : base(engine) => _component = null!;

    internal static Tween Spare(TweenEngine engine) => new UiTween(engine);

    /// <summary>A tween of <paramref name="component"/>: a new one, or an ended one the engine kept.</summary>
    public static UiTween Make(Component component, Channel channel, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(component);
        var tween = Runtime.Require().Tweens.Spare<UiTween>();
        if (tween is null) tween = new UiTween(component, duration);
        else
        {
            tween._component = component;
            tween.Revive(duration);
        }
        tween._channel = channel;
        tween._end = end;
        tween._start = Vector4.Zero;
        tween.SetTarget(channel <= Channel.AnchoredY ? component.transform : component);
        return tween;
    }

    internal override bool Reusable => true;

    internal override void Release()
    {
        base.Release();
        _component = null!;
    }

    internal override bool TargetGone => _component is null || _component.IsDestroyed || base.TargetGone;

    private protected override void Begin()
    {
        switch (_channel)
        {
            case Channel.AnchoredPosition:
                _start = new Vector4(((RectTransform)_component).AnchoredPosition, 0f, 0f);
                break;
            case Channel.AnchoredY:
                _start = new Vector4(((RectTransform)_component).AnchoredPosition.Y);
                break;
            case Channel.FillAmount:
                _start = new Vector4(((Image)_component).FillAmount);
                break;
            case Channel.Alpha:
                _start = new Vector4(((Graphic)_component).Color.A);
                break;
            case Channel.Color:
                _start = ((Graphic)_component).Color.ToVector4();
                break;
        }
    }

    private protected override void Apply(float k)
    {
        var v = _start * (1f - k) + _end * k;
        if (k == 1f) v = _end;
        switch (_channel)
        {
            case Channel.AnchoredPosition:
                ((RectTransform)_component).AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case Channel.AnchoredY:
            {
                var rect = (RectTransform)_component;
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, v.X);
                break;
            }
            case Channel.FillAmount:
                ((Image)_component).FillAmount = v.X;
                break;
            case Channel.Alpha:
                ((Graphic)_component).Alpha = v.X;
                break;
            case Channel.Color:
                ((Graphic)_component).Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
        }
    }
}
