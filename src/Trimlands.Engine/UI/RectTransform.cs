using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// The layout of a UI element, kept beside its <see cref="Transform"/>: anchors in the parent
/// rectangle, a pivot, the anchored position of the pivot and the size delta.
/// <para>
/// The position lives in the transform: <see cref="AnchoredPosition"/> is the transform's local x
/// and y seen from the anchor reference point (the point between the anchors at the pivot's
/// fraction, in the parent rectangle), so moving the transform, reparenting it with its world pose
/// kept, and tweening the anchored position all agree. Scale and rotation are the transform's own.
/// Under a screen-space canvas, world positions are window pixels (origin lower left, y up, like
/// the pointer); under a world-space canvas they are world positions.
/// </para>
/// <para>
/// When a rectangle changes size (its size delta, anchors or pivot, or the canvas after a window
/// resize), its children keep their anchored positions: their transforms are moved to follow.
/// An element whose parent has no RectTransform (a canvas, or a stray root) has a zero-size parent
/// rectangle: its anchored position is its local position and its size is its size delta.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f);

    /// <summary>Makes a new object with a RectTransform, placed under <paramref name="parent"/> at its local origin.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        return go.AddComponent<RectTransform>();
    }

    // ---- layout values ----

    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetLayout(value, _anchorMax, _pivot, _sizeDelta);
    }

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetLayout(_anchorMin, value, _pivot, _sizeDelta);
    }

    /// <summary>The point the element is placed, scaled and turned by, as a fraction of its own rectangle.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => SetLayout(_anchorMin, _anchorMax, value, _sizeDelta);
    }

    /// <summary>The size added to the anchors' span: the size itself when both anchors are the same point.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetLayout(_anchorMin, _anchorMax, _pivot, value);
    }

    /// <summary>Sets anchors, pivot and size at once (children follow once).</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        if (anchorMin == _anchorMin && anchorMax == _anchorMax && pivot == _pivot && sizeDelta == _sizeDelta) return;
        var parentRect = ParentRect();
        var oldRect = ComputeLocalRect(parentRect);
        var anchored = LocalXY - AnchorReference(parentRect);
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        SetLocalXY(AnchorReference(parentRect) + anchored);
        var newRect = ComputeLocalRect(parentRect);
        if (newRect != oldRect) ChildrenFollow(oldRect, newRect);
    }

    /// <summary>Fills the parent rectangle: anchors at its corners, no size delta, no offset.</summary>
    public void Stretch()
    {
        SetLayout(Vector2.Zero, Vector2.One, _pivot, Vector2.Zero);
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => LocalXY - AnchorReference(ParentRect());
        set => SetLocalXY(AnchorReference(ParentRect()) + value);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            var size = offsetMax - value;
            SizeDelta = size;
            AnchoredPosition = value + size * _pivot;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            var size = value - offsetMin;
            SizeDelta = size;
            AnchoredPosition = offsetMin + size * _pivot;
        }
    }

    // ---- computed rectangles ----

    /// <summary>The element's rectangle in its own units, relative to its pivot (the pivot is the origin).</summary>
    public Rect Rect => ComputeLocalRect(ParentRect());

    /// <summary>The rectangle this element would have inside a parent rectangle (used by walks that go top-down).</summary>
    public Rect ComputeLocalRect(in Rect parentRect)
    {
        var size = parentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot * size, size);
    }

    /// <summary>The nearest canvas at or above this element.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = transform; t is not null; t = t.Parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    /// <summary>
    /// The four corners in world space — window pixels under a screen-space canvas — in the order
    /// lower left, upper left, upper right, lower right.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners) => GetWorldCorners(Rect, corners);

    /// <summary>The corners of a rectangle given in this element's own units (see <see cref="ComputeLocalRect"/>).</summary>
    public void GetWorldCorners(in Rect localRect, Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed", nameof(corners));
        var t = transform;
        corners[0] = t.TransformPoint(new Vector3(localRect.X, localRect.Y, 0f));
        corners[1] = t.TransformPoint(new Vector3(localRect.X, localRect.YMax, 0f));
        corners[2] = t.TransformPoint(new Vector3(localRect.XMax, localRect.YMax, 0f));
        corners[3] = t.TransformPoint(new Vector3(localRect.XMax, localRect.Y, 0f));
    }

    /// <summary>
    /// The bounding rectangle in window pixels (origin lower left, y up). Meaningful under a
    /// screen-space canvas; under a world-space canvas it is the x–y extent in world units.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            return Bounds2D(c);
        }
    }

    /// <summary>The bounding rectangle in canvas units, with the canvas's lower-left corner as origin.</summary>
    public Rect CanvasRect
    {
        get
        {
            var canvas = Canvas;
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            if (canvas is null) return Bounds2D(c);
            var ct = canvas.transform;
            var canvasMin = canvas.RectTransform.Rect.Min;
            for (int i = 0; i < 4; i++)
            {
                var p = ct.InverseTransformPoint(c[i]);
                c[i] = new Vector3(p.X - canvasMin.X, p.Y - canvasMin.Y, 0f);
            }
            return Bounds2D(c);
        }
    }

    internal bool ContainsWorldPoint(in Rect localRect, Vector2 point)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(localRect, c);
        return QuadContains(c, point);
    }

    // ---- internals ----

    private Vector2 LocalXY
    {
        get
        {
            var p = transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    private void SetLocalXY(Vector2 xy)
    {
        var t = transform;
        var p = t.LocalPosition;
        if (p.X == xy.X && p.Y == xy.Y) return;
        t.LocalPosition = new Vector3(xy.X, xy.Y, p.Z);
    }

    private bool IsCanvasRoot => gameObject.GetComponent<Canvas>() is not null;

    /// <summary>The parent rectangle in the parent's own units; a canvas brings its size up to date first.</summary>
    private Rect ParentRect()
    {
        var canvas = gameObject.GetComponent<Canvas>();
        if (canvas is not null)
        {
            canvas.Refresh();
            return default;
        }
        var parent = transform.Parent?.gameObject.GetComponent<RectTransform>();
        return parent is null ? default : parent.Rect;
    }

    private Vector2 AnchorReference(in Rect parentRect) =>
        parentRect.PointAt(Vector2.Lerp(_anchorMin, _anchorMax, _pivot));

    /// <summary>The parent rectangle changed from one rectangle to another: keep the anchored position, pass it on.</summary>
    private void FollowParent(in Rect oldParent, in Rect newParent)
    {
        var delta = AnchorReference(newParent) - AnchorReference(oldParent);
        if (delta != Vector2.Zero) SetLocalXY(LocalXY + delta);
        var oldRect = ComputeLocalRect(oldParent);
        var newRect = ComputeLocalRect(newParent);
        if (oldRect != newRect) ChildrenFollow(oldRect, newRect);
    }

    private void ChildrenFollow(in Rect oldRect, in Rect newRect)
    {
        var t = transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            var rt = child.GetComponent<RectTransform>();
            if (rt is null || rt.IsCanvasRoot) continue;
            rt.FollowParent(oldRect, newRect);
        }
    }

    private static Rect Bounds2D(ReadOnlySpan<Vector3> c)
    {
        float minX = c[0].X, maxX = c[0].X, minY = c[0].Y, maxY = c[0].Y;
        for (int i = 1; i < c.Length; i++)
        {
            minX = MathF.Min(minX, c[i].X); maxX = MathF.Max(maxX, c[i].X);
            minY = MathF.Min(minY, c[i].Y); maxY = MathF.Max(maxY, c[i].Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Point in a convex quadrilateral (x–y only); a collapsed quad (scale 0) contains nothing.</summary>
    private static bool QuadContains(ReadOnlySpan<Vector3> c, Vector2 p)
    {
        float area = Cross(c[0], c[1], c[2]) + Cross(c[0], c[2], c[3]);
        if (MathF.Abs(area) < 1e-6f) return false;
        bool positive = area > 0;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) & 3];
            float side = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (positive ? side < 0 : side > 0) return false;
        }
        return true;
    }

    private static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
