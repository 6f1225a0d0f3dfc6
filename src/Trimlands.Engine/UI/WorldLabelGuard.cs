using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// Marks a screen-space element (a HUD counter, the level badge) that world-space labels must not
/// be drawn over: a label fades out as it comes near the element and is gone where it would cross
/// it (<see cref="Canvas.Fade"/>, worked out each frame by the UI system).
/// </summary>
public sealed class WorldLabelGuard : Behaviour
{
    [NonSerialized] private RectTransform? _rect;

    /// <summary>The element's rectangle on screen (window pixels, origin lower left).</summary>
    public Rect ScreenRect => (_rect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>()).ScreenRect;

    internal override void EngineEnabled() => Runtime.Require().Service<UiSystem>().AddGuard(this);

    internal override void EngineDisabled() => Runtime.Current?.TryService<UiSystem>()?.RemoveGuard(this);
}

/// <summary>How far the world-space canvases stay from the guarded HUD elements, and their fades for it.</summary>
internal static class WorldLabelFades
{
    /// <summary>The gap (in canvas units of the guard's canvas) over which a label fades out as it comes near.</summary>
    public const float Margin = 18f;

    public static void Update(IReadOnlyList<Canvas> canvases, IReadOnlyList<WorldLabelGuard> guards, Camera? camera)
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsScreenSpace) continue;
            canvas.Fade = camera is null || guards.Count == 0 || !canvas.IsActiveAndEnabled ? 1f : FadeOf(canvas, guards, camera);
        }
    }

    /// <summary>
    /// What the canvas covers on screen as the camera sees it: its own rectangle and every graphic
    /// drawn on it (a plate may reach past the canvas); false when it is behind the camera.
    /// </summary>
    public static bool ScreenRect(Canvas canvas, Camera camera, out Rect rect)
    {
        var bounds = new Bounds(camera);
        Span<Vector3> corners = stackalloc Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        bounds.Add(corners);
        canvas.ForEachGraphic(ref bounds);
        rect = bounds.Behind || bounds.Min.X > bounds.Max.X ? default : Rect.FromMinMax(bounds.Min, bounds.Max);
        return !bounds.Behind;
    }

    private struct Bounds : IUiVisitor
    {
        private readonly Camera _camera;
        public Vector2 Min, Max;
        public bool Behind;

        public Bounds(Camera camera)
        {
            _camera = camera;
            Min = new Vector2(float.MaxValue);
            Max = new Vector2(float.MinValue);
            Behind = false;
        }

        public void Add(ReadOnlySpan<Vector3> corners)
        {
            for (int k = 0; k < corners.Length; k++)
            {
                var p = _camera.WorldToScreenPoint(corners[k]);
                if (p.Z <= 0f) Behind = true;
                var q = new Vector2(p.X, p.Y);
                Min = Vector2.Min(Min, q);
                Max = Vector2.Max(Max, q);
            }
        }

        public void Visit(Graphic graphic, RectTransform rect, in Rect localRect)
        {
            if (graphic.Color.A <= 0.003f || localRect.Width <= 0f && localRect.Height <= 0f) return;
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(localRect, corners);
            Add(corners);
        }
    }

    private static float FadeOf(Canvas canvas, IReadOnlyList<WorldLabelGuard> guards, Camera camera)
    {
        if (!ScreenRect(canvas, camera, out var label)) return 1f;
        float fade = 1f;
        for (int g = 0; g < guards.Count; g++)
        {
            var guard = guards[g];
            if (!guard.IsActiveAndEnabled) continue;
            var r = guard.ScreenRect;
            if (r.Width <= 0f || r.Height <= 0f) continue;
            float margin = Margin * (guard.GetComponent<RectTransform>()?.Canvas?.ScaleFactor ?? 1f);
            // The gap between the two rectangles (0 where they touch or cross).
            float dx = MathF.Max(0f, MathF.Max(r.X - label.XMax, label.X - r.XMax));
            float dy = MathF.Max(0f, MathF.Max(r.Y - label.YMax, label.Y - r.YMax));
            float gap = MathF.Sqrt(dx * dx + dy * dy);
            fade = MathF.Min(fade, Mathx.Clamp01(gap / MathF.Max(1f, margin)));
            if (fade <= 0f) break;
        }
        return fade;
    }
}
