namespace Trimlands.Desktop.Rendering;

/// <summary>How wide a run of text is at a font size, in pixels.</summary>
internal interface ITextMeasure
{
    float Width(ReadOnlySpan<char> text, float size);
}

/// <summary>A text laid out to fit its box: the size it is drawn at, whether its lines wrap, and how many lines it takes.</summary>
internal readonly record struct TextLayout(float Size, bool Wrap, int Lines, float Widest);

/// <summary>
/// Fits a text into its box, so no label runs past its card at any window size: a line too wide
/// for the box wraps at its spaces when the box has room for more lines, and the text shrinks
/// (wrapped or not) until it fits. A text that fits is left as it is. Nothing here allocates.
/// </summary>
internal static class TextFit
{
    /// <summary>The gap from one line's top to the next, over the font size.</summary>
    public const float LineSpacing = 1.08f;

    /// <summary>A text is not made smaller than this share of its size (a box far too small still shows something to read).</summary>
    public const float SmallestShare = 0.4f;

    public static TextLayout Of<T>(ReadOnlySpan<char> content, float size, float boxWidth, float boxHeight, ref T measure) where T : ITextMeasure
    {
        var plain = Measure(content, size, float.MaxValue, wrap: false, ref measure);
        if (boxWidth <= 1f || plain.Widest <= boxWidth + 0.5f) return plain;

        // Room for a second line: wrap, and shrink until the lines fit across and down.
        bool canWrap = boxHeight >= size * LineSpacing * 1.9f;
        if (!canWrap)
        {
            float s = MathF.Max(size * SmallestShare, size * boxWidth / plain.Widest);
            return Measure(content, s, float.MaxValue, wrap: false, ref measure);
        }
        TextLayout layout = plain;
        for (float s = size; s >= size * SmallestShare; s *= 0.92f)
        {
            layout = Measure(content, s, boxWidth, wrap: true, ref measure);
            float height = s * LineSpacing * (layout.Lines - 1) + s;
            if (layout.Widest <= boxWidth + 0.5f && height <= boxHeight + 0.5f) return layout;
        }
        return layout;
    }

    private static TextLayout Measure<T>(ReadOnlySpan<char> content, float size, float boxWidth, bool wrap, ref T measure) where T : ITextMeasure
    {
        int lines = 0;
        float widest = 0f;
        var rest = content;
        while (true)
        {
            int used = NextLine(rest, size, boxWidth, wrap, ref measure, out var line);
            lines++;
            widest = MathF.Max(widest, measure.Width(line, size));
            if (used >= rest.Length) break;
            rest = rest[used..];
        }
        return new TextLayout(size, wrap, lines, widest);
    }

    /// <summary>
    /// The next line to draw from <paramref name="rest"/>: up to its next line break, or with
    /// <paramref name="wrap"/> the most words that fit across (one word at least). Returns how much
    /// of <paramref name="rest"/> it used, the break and the spaces it ended at included.
    /// </summary>
    public static int NextLine<T>(ReadOnlySpan<char> rest, float size, float boxWidth, bool wrap, ref T measure, out ReadOnlySpan<char> line) where T : ITextMeasure
    {
        int nl = rest.IndexOf('\n');
        var whole = nl < 0 ? rest : rest[..nl];
        int afterWhole = nl < 0 ? rest.Length : nl + 1;
        if (!wrap || measure.Width(whole, size) <= boxWidth + 0.5f)
        {
            line = whole;
            return afterWhole;
        }
        int end = -1;
        for (int i = 0; i <= whole.Length; i++)
        {
            if (i < whole.Length && whole[i] != ' ') continue;
            if (i > 0 && whole[i - 1] == ' ') continue;
            if (end >= 0 && measure.Width(whole[..i], size) > boxWidth + 0.5f) break;
            end = i;
            if (i == whole.Length) break;
        }
        if (end <= 0 || end >= whole.Length)
        {
            line = whole;
            return afterWhole;
        }
        line = whole[..end];
        int next = end;
        while (next < whole.Length && whole[next] == ' ') next++;
        return next;
    }
}
