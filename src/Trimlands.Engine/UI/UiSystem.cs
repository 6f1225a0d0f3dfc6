using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// The UI of a runtime: the enabled canvases in draw order, hit testing and the pointer's clicks.
/// Made on first use (a canvas being enabled makes it).
/// <para>
/// Hit testing (<see cref="Raycast"/>) looks at the screen-space canvases from the top: the canvas
/// with the highest sort order first (the later enabled one on equal orders), and inside a canvas
/// the graphic drawn last wins (children over parents, later siblings over earlier ones). Only
/// active, enabled graphics with <see cref="Graphic.RaycastTarget"/> set take part.
/// </para>
/// <para>
/// Clicks are handled after LateUpdate (this is a late-frame system): on the frame the pointer goes
/// down, the button under it (the nearest active, enabled button at or above the graphic hit)
/// becomes the pressed button; it shows its press while the pointer stays over it; on the frame the
/// pointer comes up, it is clicked if the pointer is still over the same button. Buttons therefore
/// raise their click at the end of the release frame, before that frame's destruction step.
/// <see cref="IsPointerOverUi"/> is computed when asked, at the current pointer position, so a
/// behaviour's Update sees the press of its own frame.
/// </para>
/// <para>
/// After the pointer, the keys and the gamepad work the open dialogs (<see cref="Navigation"/>).
/// Before it, each world-space canvas gets its fade for the HUD elements it must keep clear of
/// (<see cref="WorldLabelGuard"/>).
/// </para>
/// </summary>
public sealed class UiSystem : ILateFrameSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<WorldLabelGuard> _guards = new();
    private bool _orderDirty;
    private int _nextRegistration;
    private Button? _pressed;
    private FloatingJoystick? _joystick;

    /// <summary>The running runtime's UI, or null when none was made.</summary>
    public static UiSystem? Current => Runtime.Current?.TryService<UiSystem>();

    /// <summary>True when the primary pointer is over a hit-testable graphic of the running runtime's UI.</summary>
    public static bool PointerIsOverUi => Current?.IsPointerOverUi ?? false;

    /// <summary>Enabled canvases, in draw order.</summary>
    public int CanvasCount => _canvases.Count;

    /// <summary>The canvas at this place in draw order (0 is drawn first, at the bottom).</summary>
    public Canvas GetCanvas(int index)
    {
        EnsureOrder();
        return _canvases[index];
    }

    /// <summary>The button that the held pointer went down on, if any.</summary>
    public Button? PressedButton => _pressed;

    /// <summary>
    /// Canvas units at the bottom of the screen that something else holds (a banner strip): the
    /// joystick keeps its base and handle above them.
    /// </summary>
    public float BottomReserve { get; set; }

    /// <summary>The joystick that was enabled last and is still enabled (for the renderer to draw).</summary>
    public FloatingJoystick? Joystick => _joystick;

    /// <summary>True when the primary pointer is over a hit-testable graphic.</summary>
    public bool IsPointerOverUi => Raycast(Runtime.Require().Input.PointerPosition) is not null;

    /// <summary>The topmost hit-testable graphic at a window-pixel point, or null.</summary>
    public Graphic? Raycast(Vector2 windowPixel)
    {
        EnsureOrder();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsScreenSpace || !canvas.IsActiveAndEnabled) continue;
            var hit = new HitVisitor(windowPixel);
            canvas.ForEachGraphic(ref hit);
            if (hit.Hit is not null) return hit.Hit;
        }
        return null;
    }

    /// <summary>The button a click at this point would reach, or null (also when a graphic above it is in the way).</summary>
    public Button? ButtonAt(Vector2 windowPixel)
    {
        var graphic = Raycast(windowPixel);
        if (graphic is null) return null;
        for (var t = graphic.transform; t is not null; t = t.Parent)
        {
            var go = t.gameObject;
            var button = go.GetComponent<Button>();
            if (button is not null && button.IsActiveAndEnabled) return button;
            if (go.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    public int LateOrder => FrameOrder.Ui;

    /// <summary>The HUD elements that world-space labels are kept clear of.</summary>
    public IReadOnlyList<WorldLabelGuard> Guards => _guards;

    public void AfterLateUpdate()
    {
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].Refresh();
        if (_guards.Count > 0 || _fadedLast)
        {
            WorldLabelFades.Update(_canvases, _guards, Runtime.Require().TryService<CameraSystem>()?.ViewCamera);
            _fadedLast = _guards.Count > 0;
        }
        var input = Runtime.Require().Input;
        var position = input.PointerPosition;

        if (_pressed is not null && (_pressed.IsDestroyed || !_pressed.IsActiveAndEnabled || !_pressed.Interactable))
        {
            if (!_pressed.IsDestroyed) _pressed.SetPressed(false);
            _pressed = null;
        }

        if (input.PointerDown)
        {
            var button = ButtonAt(position);
            if (button is not null && button.Interactable)
            {
                _pressed = button;
                button.SetPressed(true);
            }
        }
        else if (input.PointerUp)
        {
            if (_pressed is not null)
            {
                var button = _pressed;
                _pressed = null;
                bool over = ButtonAt(position) == button;
                button.SetPressed(false);
                if (over) button.ClickAt(position);
            }
        }
        else if (_pressed is not null)
        {
            _pressed.SetPressed(ButtonAt(position) == _pressed);
        }

        Navigation.Step(input, this);
    }

    /// <summary>The keys' and the gamepad's way round the open dialogs.</summary>
    public UiNavigation Navigation { get; } = new();

    // ---- registration ----

    internal void Register(Canvas canvas)
    {
        if (canvas._registered) return;
        canvas._registered = true;
        canvas._registration = _nextRegistration++;
        _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        if (!canvas._registered) return;
        canvas._registered = false;
        _canvases.Remove(canvas);
    }

    internal void MarkOrderDirty() => _orderDirty = true;

    internal void AddGuard(WorldLabelGuard guard)
    {
        if (!_guards.Contains(guard)) _guards.Add(guard);
    }

    internal void RemoveGuard(WorldLabelGuard guard) => _guards.Remove(guard);

    private bool _fadedLast;

    internal void SetJoystick(FloatingJoystick joystick) => _joystick = joystick;

    internal void ClearJoystick(FloatingJoystick joystick)
    {
        if (_joystick == joystick) _joystick = null;
    }

    /// <summary>Stable insertion sort by (sort order, registration): nothing allocated, nearly sorted already.</summary>
    private void EnsureOrder()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && After(_canvases[j], c))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool After(Canvas a, Canvas b) =>
        a.SortOrder > b.SortOrder || (a.SortOrder == b.SortOrder && a._registration > b._registration);

    private struct HitVisitor : IUiVisitor
    {
        private readonly Vector2 _point;
        public Graphic? Hit;

        public HitVisitor(Vector2 point)
        {
            _point = point;
            Hit = null;
        }

        public void Visit(Graphic graphic, RectTransform rect, in Rect localRect)
        {
            if (graphic.RaycastTarget && rect.ContainsWorldPoint(localRect, _point)) Hit = graphic;
        }
    }
}
