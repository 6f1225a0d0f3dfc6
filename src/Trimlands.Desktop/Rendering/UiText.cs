/*
 * Measures and draws text with one font, chosen in the constructor from the first candidate path
 * that exists and loads. Measure and Draw both pass through Encode, which overwrites one shared
 * byte buffer, so calls must not overlap across threads. UiDrawer measures a line to align it,
 * then draws it, which works because both use the same size and spacing.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Trimlands.Desktop.Rendering;

/// <summary>
/// Text for the UI: a TrueType font from the system when one is found (a bold sans), raylib's
/// built-in font otherwise. Strings are turned into UTF-8 in a reused buffer, so drawing a frame's
/// texts allocates nothing.
/// </summary>
internal sealed unsafe class UiText : ITextMeasure, IDisposable
{
    private const int BaseSize = 120;
    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    };

    /// <summary>
    /// True only for a font loaded from a path; the default font belongs to raylib, so Dispose
    /// leaves it alone.
    /// </summary>
    private readonly bool _owned;
    private byte[] _utf8 = new byte[256];

    public UiText()
    {
        Font = Raylib.GetFontDefault();
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            // ASCII, Latin-1 and a few symbols the game's texts use.
            var codepoints = new List<int>();
            for (int c = 32; c < 127; c++) codepoints.Add(c);
            for (int c = 160; c < 256; c++) codepoints.Add(c);
            // The loaded font gets glyphs only for the code points listed, so a new symbol in the
            // texts must be added here.
            codepoints.AddRange(new[] { 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2605, 0x2665 });
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints.ToArray(), codepoints.Count);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0) continue;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Font = font;
            _owned = true;
            FontName = Path.GetFileName(path);
            break;
        }
    }

    public Font Font { get; }
    public string FontName { get; } = "raylib default";
    public static float Spacing(float size) => size * 0.02f;

    private void Encode(ReadOnlySpan<char> text)
    {
        // Worst case plus one byte for the terminator: 100 chars give (100 + 1) * 3 + 1 = 304, so
        // a 256-byte buffer is replaced by one of 512. Nothing is copied over, as the text is
        // written afresh below.
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        int length = Encoding.UTF8.GetBytes(text, _utf8);
        // raylib reads up to the zero byte; without it, leftovers of a longer earlier text would
        // be drawn too.
        _utf8[length] = 0;
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        Encode(text);
        fixed (byte* p = _utf8) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
    }

    public float Width(ReadOnlySpan<char> text, float size) => Measure(text, size).X;

    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        Encode(text);
        fixed (byte* p = _utf8) Raylib.DrawTextEx(Font, (sbyte*)p, topLeft, size, Spacing(size), color);
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
