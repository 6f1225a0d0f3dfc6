/*
 * Checks what CommandLine.Parse makes of an argument array, with no window or game started. A good
 * parse gives Ok and filled Options; a refused one gives no Options and an Error of a single line.
 * The first test holds the defaults, the second the values in both spellings, and the theory the
 * refusals, both of single values and of options that cannot go together. Each Parse call stands
 * alone, so the tests can run in any order.
 */
namespace Trimlands.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void No_options_start_a_1280_by_720_window_at_the_loading_scene()
    {
        var result = CommandLine.Parse([]);
        Assert.True(result.Ok);
        var o = result.Options!;
        Assert.Equal((1280, 720), (o.Width, o.Height));
        // Scene and Frames are null when not given, which keeps "not given" apart from scene 0, a
        // build index like any other.
        Assert.Null(o.Scene);
        Assert.Null(o.Frames);
        // SizeGiven stays false although Width and Height are filled, so a default 1280x720 can be
        // told from one that was asked for.
        Assert.False(o.Headless || o.Mute || o.Fullscreen || o.Autoplay || o.Help || o.Verbose || o.Version || o.SizeGiven);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // "-42" is taken as the value of --seed although it starts with a dash; a following word
        // with two dashes is not, as the "--scene", "--mute" row below shows.
        var spaced = CommandLine.Parse([
            "--scene", "3", "--data-dir", "/tmp/x", "--size", "800x600", "--fullscreen", "--mute",
            "--seed", "-42", "--frames", "90", "--screenshot", "out/shot.png", "--autoplay", "--verbose",
        ]);
        var joined = CommandLine.Parse([
            "--scene=3", "--data-dir=/tmp/x", "--size=800x600", "--fullscreen", "--mute",
            "--seed=-42", "--frames=90", "--screenshot=out/shot.png", "--autoplay", "--verbose",
        ]);
        foreach (var result in new[] { spaced, joined })
        {
            // The parser's own error is the assert's message, so a refused spelling says why.
            Assert.True(result.Ok, result.Error);
            var o = result.Options!;
            Assert.Equal(3, o.Scene);
            Assert.Equal("/tmp/x", o.DataDir);
            Assert.Equal((800, 600, true), (o.Width, o.Height, o.SizeGiven));
            Assert.True(o.Fullscreen && o.Mute && o.Autoplay && o.Verbose);
            Assert.Equal(-42, o.Seed);
            Assert.Equal(90, o.Frames);
            Assert.Equal("out/shot.png", o.Screenshot);
        }
        // --frames goes along because --headless alone is refused.
        Assert.True(CommandLine.Parse(["--headless", "--frames", "5"]).Options!.Headless);
        Assert.Equal("bug.trec", CommandLine.Parse(["--record=bug.trec"]).Options!.Record);
        // A replay knows when it ends: headless, it needs no --frames.
        Assert.Equal(("bug.trec", true), (CommandLine.Parse(["--replay", "bug.trec", "--headless"]).Options! is var r ? (r.Replay, r.Headless) : default));
        Assert.True(CommandLine.Parse(["--help"]).Options!.Help);
        Assert.True(CommandLine.Parse(["--version", "--headless"]).Options!.Version); // answered before the run is checked
    }

    /// <summary>
    /// In each row the first string is a part of the expected error and the rest become the
    /// argument array. Pairs that clash are refused in whichever order they come: --headless stands
    /// first in one row and last in another.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'scene'", "scene", "2")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a value", "--scene", "--mute")]
    [InlineData("--scene takes a build index", "--scene", "two")]
    [InlineData("--scene takes a build index", "--scene", "-1")]
    [InlineData("--frames takes a number of frames", "--frames", "0")]
    [InlineData("--seed takes a whole number", "--seed", "1.5")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "1280")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "1280x")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "10x10")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "-800x600")]
    [InlineData("--screenshot writes a PNG", "--screenshot", "shot.jpg")]
    [InlineData("--mute takes no value", "--mute=yes")]
    [InlineData("--frames is given more than once", "--frames", "2", "--frames", "3")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("--fullscreen needs a window", "--fullscreen", "--headless")]
    [InlineData("--headless needs --frames N", "--headless")]
    [InlineData("--headless needs --frames N", "--headless", "--autoplay", "--seed", "7")]
    [InlineData("--record needs the path of a recording file", "--record", "out/")]
    [InlineData("--replay needs a value", "--replay")]
    [InlineData("--record cannot be used with --replay", "--record", "a.trec", "--replay", "b.trec")]
    [InlineData("--seed cannot be used with --replay: the recording says how its game started", "--replay", "b.trec", "--seed", "3")]
    [InlineData("--scene cannot be used with --replay", "--scene", "2", "--replay", "b.trec")]
    [InlineData("--autoplay cannot be used with --replay", "--replay", "b.trec", "--autoplay")]
    [InlineData("--size cannot be used with --replay", "--replay", "b.trec", "--size", "800x600")]
    public void A_bad_option_or_value_is_one_clear_line(string expected, params string[] args)
    {
        var result = CommandLine.Parse(args);
        Assert.False(result.Ok);
        Assert.Null(result.Options);
        // Only a part is compared, so the parser may add to a message without breaking its row.
        Assert.Contains(expected, result.Error);
        Assert.DoesNotContain('\n', result.Error!);
    }
}
