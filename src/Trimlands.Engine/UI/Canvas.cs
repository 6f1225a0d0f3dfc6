using System.Numerics;

namespace Trimlands.Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view, scaled from its reference resolution to the window.</summary>
    ScreenSpaceOverlay,
    /// <summary>A panel in the world (texts over locks and igloos), placed by its transform.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. The desktop renderer draws the enabled canvases in <see cref="UiSystem"/>
/// order (lower <see cref="SortOrder"/> first); inside a canvas it draws depth first, a parent before
/// its children and siblings in index order, so later siblings are on top (<see cref="ForEachGraphic"/>).
/// <para>
/// A screen-space canvas covers the window. Its scale factor maps its reference resolution to the
/// window (by default it matches the height: a 1280×720 window has scale 1, a 1920×1080 one 1.5),
/// so its size in canvas units is the window size divided by the scale. The canvas places its own
/// transform so that world positions under it are window pixels (origin lower left, y up).
/// </para>
/// <para>
/// A world-space canvas is placed, turned and scaled by its transform like any object; its size is
/// its RectTransform's size delta, and its transform scale turns canvas units into world units
/// (<see cref="PixelsPerUnit"/> is that scale seen the other way round). With <see cref="FaceCamera"/>
/// the renderer turns it to face the camera. World-space canvases are drawn but not hit tested.
/// </para>
/// A canvas inside another canvas's tree is drawn on its own, by its own sort order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280f, 720f);

    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    private int _sortOrder;

    /// <summary>The window size the layout is made for (screen-space canvases).</summary>
    public Vector2 ReferenceResolution = DefaultReferenceResolution;

    /// <summary>0 scales with the window's width, 1 with its height, in between a blend of the two.</summary>
    public float MatchWidthOrHeight = 1f;

    /// <summary>World-space canvases: the renderer turns the canvas to face the camera, keeping its position and scale.</summary>
    public bool FaceCamera;

    /// <summary>
    /// World-space canvases: how much of the canvas shows, 0 … 1, by how near it comes on screen to
    /// a HUD element it must keep clear of (set each frame by the UI system; the renderer multiplies
    /// every graphic's alpha by it). Always 1 for a screen-space canvas.
    /// </summary>
    public float Fade { get; internal set; } = 1f;

    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private bool _refreshing;
    [NonSerialized] private int _appliedWidth = -1;
    [NonSerialized] private int _appliedHeight = -1;
    [NonSerialized] private Vector2 _appliedReference;
    [NonSerialized] private float _appliedMatch = float.NaN;
    [NonSerialized] private float _scaleFactor = 1f;
    [NonSerialized] internal int _registration;
    [NonSerialized] internal bool _registered;

    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value) return;
            _renderMode = value;
            _appliedWidth = -1; // a canvas turned back to screen space is laid out afresh
        }
    }

    /// <summary>Canvases with a higher sort order are drawn later (on top) and hit first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (_registered) Runtime.Current?.TryService<UiSystem>()?.MarkOrderDirty();
        }
    }

    public bool IsScreenSpace => _renderMode == CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The canvas's RectTransform (added when missing).</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || _rect.IsDestroyed) _rect = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>Window pixels per canvas unit (screen space); 1 for a world-space canvas.</summary>
    public float ScaleFactor
    {
        get
        {
            Refresh();
            return IsScreenSpace ? _scaleFactor : 1f;
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            Refresh();
            return RectTransform.SizeDelta;
        }
    }

    /// <summary>World-space canvases: canvas units per world unit, the inverse of the transform's scale.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float s = transform.LocalScale.X;
            return s == 0f ? 0f : 1f / s;
        }
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Pixels per unit must be positive");
            transform.LocalScale = new Vector3(1f / value);
        }
    }

    /// <summary>The scale a screen-space canvas uses for a window of the given size.</summary>
    public float ScaleFactorFor(int width, int height)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        float refW = ReferenceResolution.X > 0 ? ReferenceResolution.X : DefaultReferenceResolution.X;
        float refH = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : DefaultReferenceResolution.Y;
        float match = Mathx.Clamp01(MatchWidthOrHeight);
        float logW = MathF.Log2(w / refW), logH = MathF.Log2(h / refH);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>
    /// Calls <paramref name="visitor"/> for every active, enabled graphic of this canvas in draw
    /// order: depth first, a parent before its children, siblings in index order. Inactive objects
    /// are skipped with their subtrees; a disabled graphic is skipped but its children are not;
    /// a nested canvas is left to draw on its own. Allocates nothing.
    /// </summary>
    public void ForEachGraphic<T>(ref T visitor) where T : IUiVisitor
    {
        Refresh();
        Walk(transform, default, isRoot: true, ref visitor);
    }

    private static void Walk<T>(Transform t, Rect parentRect, bool isRoot, ref T visitor) where T : IUiVisitor
    {
        var go = t.gameObject;
        if (!go.ActiveInHierarchy) return;
        RectTransform? rt = null;
        Graphic? graphic = null;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            switch (go.GetComponentAt(i))
            {
                case RectTransform r when rt is null && !r.IsDestroyed: rt = r; break;
                case Graphic g when graphic is null && !g.IsDestroyed: graphic = g; break;
                case Canvas when !isRoot: return;
            }
        }
        var rect = rt is null ? default : rt.ComputeLocalRect(parentRect);
        if (rt is not null && graphic is not null && graphic.IsActiveAndEnabled) visitor.Visit(graphic, rt, rect);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), rect, isRoot: false, ref visitor);
    }

    /// <summary>
    /// Brings a screen-space canvas up to date with the window: scale, size and placement. Cheap
    /// when nothing changed; the UI system calls it each frame and layout queries call it too.
    /// </summary>
    public void Refresh()
    {
        if (_refreshing || IsDestroyed || !IsScreenSpace) return;
        var runtime = Runtime.Current;
        if (runtime is null) return;
        var screen = runtime.Screen;
        int w = screen.Width, h = screen.Height;
        if (w == _appliedWidth && h == _appliedHeight
            && _appliedReference == ReferenceResolution && _appliedMatch == MatchWidthOrHeight) return;

        _refreshing = true;
        try
        {
            _appliedWidth = w;
            _appliedHeight = h;
            _appliedReference = ReferenceResolution;
            _appliedMatch = MatchWidthOrHeight;
            float s = ScaleFactorFor(w, h);
            _scaleFactor = s;

            var rt = RectTransform;
            var t = transform;
            var pivot = rt.Pivot;
            t.Rotation = Quaternion.Identity;
            var parentScale = t.Parent?.LossyScale ?? Vector3.One;
            t.LocalScale = new Vector3(
                parentScale.X == 0 ? s : s / parentScale.X,
                parentScale.Y == 0 ? s : s / parentScale.Y,
                parentScale.Z == 0 ? s : s / parentScale.Z);
            t.Position = new Vector3(Math.Max(1, w) * pivot.X, Math.Max(1, h) * pivot.Y, 0f);
            rt.SizeDelta = new Vector2(Math.Max(1, w) / s, Math.Max(1, h) / s);
        }
        finally
        {
            _refreshing = false;
        }
    }

    internal override void EngineEnabled()
    {
        Runtime.Require().Service<UiSystem>().Register(this);
    }

    internal override void EngineDisabled()
    {
        Runtime.Current?.TryService<UiSystem>()?.Unregister(this);
    }
}

/// <summary>Receives the graphics of a canvas in draw order (see <see cref="Canvas.ForEachGraphic"/>).</summary>
public interface IUiVisitor
{
    /// <param name="graphic">an active, enabled graphic</param>
    /// <param name="rect">its RectTransform (its transform gives the world matrix)</param>
    /// <param name="localRect">its rectangle in its own units, relative to its pivot</param>
    void Visit(Graphic graphic, RectTransform rect, in Rect localRect);
}
