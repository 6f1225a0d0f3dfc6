namespace Trimlands.Engine;

/// <summary>
/// Something a canvas draws: a colour (its alpha fades it) and whether it catches the pointer.
/// Needs a <see cref="RectTransform"/> on its object: without one it is neither drawn nor hit
/// (reading <see cref="RectTransform"/> adds one).
/// </summary>
public abstract class Graphic : Behaviour
{
    [NonSerialized] private RectTransform? _rect;

    /// <summary>Tint of the graphic; its alpha fades it (0 is invisible).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Catches the pointer for hit tests (and so blocks the joystick and what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || _rect.IsDestroyed) _rect = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The canvas this graphic is drawn on (the nearest one above it).</summary>
    public Canvas? Canvas => RectTransform.Canvas;
}

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>The sprite's corners kept at their size (see <see cref="Sprite.Border"/>), the middle stretched.</summary>
    Sliced,
    /// <summary>Only a part is shown: <see cref="Image.FillAmount"/> of it, by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    /// <summary>Fills from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>Fills from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>A sweep around the centre starting at the bottom (origin 0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>A rectangle showing a sprite (or a plain colour when it has none), optionally filled in part.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>What to show; null draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts; see <see cref="Trimlands.Engine.FillMethod"/> for the meaning of each number.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise (otherwise anticlockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of the image shows, 0 … 1, when its <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor anchor) => (int)anchor % 3 * 0.5f;

    /// <summary>1 top, 0.5 middle, 0 bottom (y up).</summary>
    public static float Vertical(this TextAnchor anchor) => 1f - (int)anchor / 3 * 0.5f;
}

/// <summary>
/// A line (or lines, split at '\n') of text in its rectangle. Texts do not catch the pointer
/// unless asked (<see cref="Graphic.RaycastTarget"/>), so labels never block the joystick.
/// </summary>
public sealed class Text : Graphic
{
    // A text set from a number keeps its digits in room of its own and makes the string only when
    // someone asks for it (a counter that changes with every cut allocates nothing, its first
    // number included): the room holds a short prefix ("+", "Level ") and any whole number.
    private const int DigitRoomSize = 20;

    [System.Runtime.CompilerServices.InlineArray(DigitRoomSize)]
    private struct DigitRoom
    {
        private char _first;
    }

    private string? _content = "";
    private DigitRoom _digitRoom;
    // For a longer prefix than the room holds.
    private char[]? _longDigits;
    private bool _inLong;
    private int _digitCount;
    private int _number;
    private bool _prefixed;

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => _content ??= _prefixed ? new string(Digits) : NumberText.Of(_number);
        set => _content = value ?? "";
    }

    /// <summary>What the text shows, without making a string of a number set by <see cref="SetNumber"/>.</summary>
    public ReadOnlySpan<char> ContentSpan => _content is not null ? _content.AsSpan() : Digits;

    private ReadOnlySpan<char> Digits => _inLong ? _longDigits.AsSpan(0, _digitCount) : ((ReadOnlySpan<char>)_digitRoom)[.._digitCount];

    /// <summary>Shows <paramref name="value"/> in decimal digits (the same text as its invariant string).</summary>
    public void SetNumber(int value) => SetNumber("", value);

    /// <summary>Shows <paramref name="prefix"/> and then <paramref name="value"/> in decimal digits ("+25" for a reward).</summary>
    public void SetNumber(string prefix, int value)
    {
        int need = prefix.Length + 11;
        _inLong = need > DigitRoomSize;
        Span<char> room = _inLong ? (_longDigits is { } longRoom && longRoom.Length >= need ? longRoom : _longDigits = new char[need]) : _digitRoom;
        prefix.CopyTo(room);
        value.TryFormat(room[prefix.Length..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        _digitCount = prefix.Length + digits;
        _number = value;
        _prefixed = prefix.Length > 0;
        _content = null;
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>Draws an outline of <see cref="OutlineColor"/> around the letters (readable over the 3D view).</summary>
    public bool Outline { get; set; }

    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.75f);

    /// <summary>Draws a soft drop shadow under the letters.</summary>
    public bool Shadow { get; set; }
}
