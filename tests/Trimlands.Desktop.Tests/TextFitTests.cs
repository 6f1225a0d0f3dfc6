using System.Numerics;
using Raylib_cs;
using Trimlands.Desktop.Rendering;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game;

namespace Trimlands.Desktop.Tests;

// Opens a real window in the test process: one at a time with the other window tests.
[Collection(WindowCollection.Name)]
public sealed class TextFitTests
{
    /// <summary>Every character as wide as half the font size.</summary>
    private struct Even : ITextMeasure
    {
        public readonly float Width(ReadOnlySpan<char> text, float size) => text.Length * size * 0.5f;
    }

    private static List<string> Lines(string content, TextLayout layout, float boxWidth)
    {
        var m = new Even();
        var lines = new List<string>();
        ReadOnlySpan<char> rest = content;
        while (true)
        {
            int used = TextFit.NextLine(rest, layout.Size, boxWidth, layout.Wrap, ref m, out var line);
            lines.Add(line.ToString());
            if (used >= rest.Length) break;
            rest = rest[used..];
        }
        return lines;
    }

    [Theory]
    // A text that fits is left alone.
    [InlineData("Play", 20f, 100f, 20f, 20f, new[] { "Play" })]
    // Too wide for a one-line box: smaller, on one line.
    [InlineData("Timberland awaits", 20f, 85f, 20f, 10f, new[] { "Timberland awaits" })]
    // Too wide, with room below: wrapped at its spaces at its own size.
    [InlineData("Chop trees with your buddy", 10f, 70f, 40f, 10f, new[] { "Chop trees", "with your", "buddy" })]
    // Wrapped and still too tall: smaller until the lines fit down as well.
    [InlineData("one two three four five six", 10f, 50f, 22f, 7.16f, new[] { "one two three", "four five six" })]
    // Its own line breaks are kept.
    [InlineData("ab\ncd", 10f, 100f, 40f, 10f, new[] { "ab", "cd" })]
    public void A_text_too_wide_for_its_box_wraps_where_there_is_room_and_shrinks_where_there_is_none(
        string content, float size, float boxWidth, float boxHeight, float fittedSize, string[] lines)
    {
        var m = new Even();
        var layout = TextFit.Of(content, size, boxWidth, boxHeight, ref m);
        Assert.Equal(fittedSize, layout.Size, 2);
        Assert.Equal(lines, Lines(content, layout, boxWidth));
        Assert.True(layout.Widest <= boxWidth + 0.5f, $"{layout.Widest} wide in a box of {boxWidth}");
        Assert.True(layout.Size * TextFit.LineSpacing * (layout.Lines - 1) + layout.Size <= MathF.Max(boxHeight, layout.Size) + 0.5f);
    }

    /// <summary>
    /// The house ad's texts in the real font, at the smallest and a large window: each fits its box on
    /// its card ("Timberland awaits", "Chop trees … across." ran past both edges) and is not made tiny.
    /// </summary>
    [WindowFact]
    public void The_house_ads_texts_fit_their_card_in_the_real_font_on_small_and_large_windows()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 180, "Trimlands text fit test");
        try
        {
            using var font = new UiText();
            using var rt = new TestRuntime();
            var overlay = LocalAdOverlay.Create();
            foreach (var (w, h) in new[] { (800, 600), (1920, 1080) })
            {
                rt.Runtime.Screen.Width = w;
                rt.Runtime.Screen.Height = h;
                foreach (var ad in HouseAd.All)
                {
                    overlay.TitleText!.Content = ad.Title;
                    overlay.SubtitleText!.Content = ad.Subtitle;
                    rt.Frame();
                    foreach (var text in new[] { overlay.TitleText, overlay.SubtitleText })
                    {
                        var box = text.RectTransform.ScreenRect;
                        var card = overlay.Card!.ScreenRect;
                        float size = text.FontSize * text.Canvas!.ScaleFactor;
                        var fit = font;
                        var layout = TextFit.Of(text.ContentSpan, size, box.Width, box.Height, ref fit);
                        Assert.True(layout.Widest <= box.Width + 0.5f, $"{w}×{h}: \"{text.Content}\" is {layout.Widest:0} px wide in a box of {box.Width:0}");
                        Assert.True(box.X >= card.X && box.XMax <= card.XMax, $"{w}×{h}: the box of \"{text.Content}\" runs past the card");
                        Assert.True(layout.Size >= size * 0.6f, $"{w}×{h}: \"{text.Content}\" is shrunk to {layout.Size / size:P0} of its size");
                    }
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
