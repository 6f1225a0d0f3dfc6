using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A point in the world that sits where a HUD element shows on screen, <see cref="Depth"/> metres in
/// front of the main camera: things collected in the world fly to it and so end up at their counter
/// (wood flies to the wood counter). It follows the camera and the window every frame.
/// </summary>
public sealed class HudWorldPoint : MonoBehaviour
{
    [Wired] public RectTransform? Target;
    public float Depth = 6f;

    public override void Start() => Follow();

    public override void LateUpdate() => Follow();

    private void Follow()
    {
        var cam = Camera.Main;
        if (Target is null || cam is null || !IsAlive(Target)) return;
        var screen = Target.ScreenRect.Center;
        transform.Position = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, Depth));
    }
}

/// <summary>
/// A HUD icon that pops up each time it is shown and drifts up while it fades (the key picked up
/// beside the key counter). The copies of an inactive template play it once each.
/// </summary>
public sealed class RisingPop : MonoBehaviour
{
    public float Rise = 56f;
    public float Seconds = 0.9f;

    public override void OnEnable()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        var rest = transform.LocalScale;
        transform.LocalScale = rest * 0.4f;
        transform.TweenScale(rest * 1.15f, 0.3f).SetEase(Ease.OutBack);
        rect.TweenAnchoredPosition(rect.AnchoredPosition + new Vector2(0f, Rise), Seconds).SetEase(Ease.OutQuad);
        var image = GetComponent<Image>();
        image?.TweenAlpha(0f, Seconds * 0.4f).SetDelay(Seconds * 0.6f);
    }
}
