/*
 * Checks that a label filled through SetNumber reads back as the prefix plus the number's digits,
 * through both ContentSpan and Content, and that a copied label keeps its characters apart from
 * those of its source.
 */
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.UI;

/// <summary>A text set from a number shows exactly the number's invariant text, in its own room.</summary>
public class TextNumberTests
{
    [Theory]
    [InlineData("", 0, "0")]
    [InlineData("", int.MinValue, "-2147483648")]
    [InlineData("+", int.MaxValue, "+2147483647")]
    [InlineData("+", -5, "+-5")]
    [InlineData("Level ", 1250, "Level 1250")]
    [InlineData("Wood collected: ", -7, "Wood collected: -7")]
    public void A_number_shows_as_its_text_and_a_longer_one_after_it_leaves_nothing_behind(string prefix, int value, string shown)
    {
        using var rt = new TestRuntime();
        var text = new GameObject("Label").AddComponent<Text>();
        // Nine digits go in first, so that a shorter value such as 0 would expose characters left
        // over behind it.
        text.SetNumber(prefix, 123456789);
        text.SetNumber(prefix, value);
        Assert.Equal(shown, text.ContentSpan.ToString());
        Assert.Equal(shown, text.Content);
        text.Content = "plain";
        Assert.Equal("plain", text.ContentSpan.ToString());
    }

    [Fact]
    public void A_copied_label_writes_its_numbers_apart_from_the_original()
    {
        using var rt = new TestRuntime();
        var original = new GameObject("Label").AddComponent<Text>();
        original.SetNumber("+", 7);
        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<Text>()!;
        // The copy is written only after cloning: if the two shared their characters, the original
        // would stop reading +7.
        copy.SetNumber("+", 42);
        Assert.Equal("+7", original.ContentSpan.ToString());
        Assert.Equal("+42", copy.ContentSpan.ToString());
    }
}
