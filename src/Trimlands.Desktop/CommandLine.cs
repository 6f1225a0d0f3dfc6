/*
 * Turns the argument list into a LaunchOptions record or one line of error text. Parse walks the
 * arguments once from left to right: it splits off an inline value, checks the name against the
 * Flags and Valued tables, then sets one property through a `with` copy of the record. The first
 * mistake ends the walk, so a user sees one error at a time. Only after the walk are options
 * checked against each other, because they may come in any order. Numbers and sizes go through
 * TryInt and TrySize, which read them the same way under every system language.
 */
using System.Globalization;

namespace Trimlands.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>The build index to start at; null starts at the loading scene.</summary>
    public int? Scene { get; init; }
    /// <summary>
    /// Null when the option was not given; Parse refuses a blank path, so a value it sets has at
    /// least one visible character.
    /// </summary>
    public string? DataDir { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>True when --size named the window's size (it then wins over the size kept from the last run).</summary>
    public bool SizeGiven { get; init; }
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    public int? Seed { get; init; }
    /// <summary>Quit after this many steps (1/60 s of game time each); null runs until the player quits.</summary>
    public int? Frames { get; init; }
    /// <summary>Write a recording of the session to this file.</summary>
    public string? Record { get; init; }
    /// <summary>Play the recording in this file again.</summary>
    public string? Replay { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Parse accepts this only together with Frames or Replay, and never with Screenshot or
    /// Fullscreen, unless Help or Version is also set.
    /// </summary>
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>The log also gets the lines that trace the code's steps.</summary>
    public bool Verbose { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
}

/// <summary>The outcome of reading the command line: options, or one line saying what is wrong.</summary>
public readonly record struct ParseResult(LaunchOptions? Options, string? Error)
{
    /// <summary>
    /// Parse fills exactly one of the two members, so Options is not null whenever this is true.
    /// </summary>
    public bool Ok => Error is null;
}

/// <summary>
/// Reads the program's options. Each option takes its value as the next argument or after '='
/// ("--scene 2" or "--scene=2"); an option may be given once.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Both bounds are inclusive and apply to each side separately: 160x160 passes, 159x720 does
    /// not.
    /// </summary>
    public const int MinimumSize = 160;
    public const int MaximumSize = 16384;

    /// <summary>
    /// The option names and the default size are spelled out here by hand, so a change to the
    /// tables below or to DefaultWidth and DefaultHeight has to be repeated in this text.
    /// </summary>
    public const string Usage = """
        usage: Trimlands [options]
          --scene N            start at build index N instead of the loading scene
          --data-dir PATH      where the preference store, logs and analytics live
          --size WxH           window size (default 1280x720)
          --fullscreen         start in full screen
          --mute               no sound
          --seed N             seed the game's random numbers
          --frames N           quit after N frames (steps of 1/60 s of game time)
          --screenshot PATH    write a PNG of the last frame before quitting
          --headless           run the simulation without a window (with --frames)
          --autoplay           a built-in player steers the character
          --record FILE        write a recording of the session to FILE (for a bug report)
          --replay FILE        play the recording in FILE again, in a data folder of its own
          --verbose            the log also gets the lines that trace the game's steps
          --version            show the game's version
          --help               show this text
        """;

    /// <summary>
    /// A new flag needs an arm in Parse's flag switch as well: a name listed only here would fall
    /// to the last arm and set Help.
    /// </summary>
    private static readonly string[] Flags = ["--fullscreen", "--mute", "--headless", "--autoplay", "--verbose", "--version", "--help"];
    /// <summary>
    /// A new name here also needs a case in Parse, whose switch has no default and would accept the
    /// value and drop it, and an arm in Expected.
    /// </summary>
    private static readonly string[] Valued = ["--scene", "--data-dir", "--size", "--seed", "--frames", "--screenshot", "--record", "--replay"];

    /// <summary>What a recording fixes for its replay: these cannot be given with --replay.</summary>
    private static readonly string[] Recorded = ["--seed", "--scene", "--autoplay", "--size", "--fullscreen"];

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Replaced before the prefix test, which would refuse a single dash. The short forms
            // then count as --help, so "-h --help" fails as a repeat.
            if (arg is "-h" or "-?") arg = "--help";
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                return Fail($"unexpected argument '{arg}' (options start with --; try --help)");

            string name = arg;
            string? inlineValue = null;
            // Only the first '=' splits, so "--data-dir=a=b" gives the value "a=b". "--scene="
            // gives an empty value rather than null, so the next argument is not taken in its
            // place and the number check refuses it.
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            bool isFlag = Array.IndexOf(Flags, name) >= 0;
            bool isValued = Array.IndexOf(Valued, name) >= 0;
            if (!isFlag && !isValued) return Fail($"unknown option '{name}' (try --help)");
            // The name is stored without its value, so "--scene 2 --scene=3" is caught too. The
            // --replay check after the loop reads the same set.
            if (!seen.Add(name)) return Fail($"{name} is given more than once");

            if (isFlag)
            {
                if (inlineValue is not null) return Fail($"{name} takes no value");
                options = name switch
                {
                    "--fullscreen" => options with { Fullscreen = true },
                    "--mute" => options with { Mute = true },
                    "--headless" => options with { Headless = true },
                    "--autoplay" => options with { Autoplay = true },
                    "--verbose" => options with { Verbose = true },
                    "--version" => options with { Version = true },
                    _ => options with { Help = true },
                };
                continue;
            }

            string? value = inlineValue;
            if (value is null)
            {
                // A following option counts as a missing value: "--seed --mute" reports that
                // --seed needs one. A single dash passes, so "--seed -5" works; a path that starts
                // with two dashes has to be given after '='.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return Fail($"{name} needs a value ({Expected(name)})");
                // Moves the loop past the value, which would otherwise be read as an option on the
                // next turn.
                value = args[++i];
            }

            string? error = null;
            switch (name)
            {
                case "--scene":
                    if (TryInt(value, 0, int.MaxValue, out int scene)) options = options with { Scene = scene };
                    else error = $"--scene takes a build index (a whole number from 0), not '{value}'";
                    break;
                case "--seed":
                    if (TryInt(value, int.MinValue, int.MaxValue, out int seed)) options = options with { Seed = seed };
                    else error = $"--seed takes a whole number, not '{value}'";
                    break;
                case "--frames":
                    if (TryInt(value, 1, int.MaxValue, out int frames)) options = options with { Frames = frames };
                    else error = $"--frames takes a number of frames (1 or more), not '{value}'";
                    break;
                case "--size":
                    if (TrySize(value, out int w, out int h)) options = options with { Width = w, Height = h, SizeGiven = true };
                    else error = $"--size takes WIDTHxHEIGHT with each side from {MinimumSize} to {MaximumSize} pixels (e.g. 1280x720), not '{value}'";
                    break;
                case "--data-dir":
                    if (value.Trim().Length == 0) error = "--data-dir needs a folder path";
                    else options = options with { DataDir = value };
                    break;
                case "--record":
                case "--replay":
                    // A trailing slash of either kind names a folder, and both kinds are refused
                    // on every system.
                    if (value.Trim().Length == 0 || value.EndsWith('/') || value.EndsWith('\\')) error = $"{name} needs the path of a recording file, not '{value}'";
                    else options = name == "--record" ? options with { Record = value } : options with { Replay = value };
                    break;
                case "--screenshot":
                    if (value.Trim().Length == 0 || value.EndsWith('/') || value.EndsWith('\\'))
                        error = $"--screenshot needs the path of a PNG file, not '{value}'";
                    else if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        error = $"--screenshot writes a PNG: the path must end in .png, not '{value}'";
                    else options = options with { Screenshot = value };
                    break;
            }
            if (error is not null) return Fail(error);
        }

        // Returns before the combination checks, so "--help --headless" succeeds without --frames.
        // Mistakes found in the loop still win: "--help --scene x" fails.
        if (options.Help || options.Version) return new ParseResult(options, null);
        if (options.Replay is not null)
        {
            if (options.Record is not null) return Fail("--record cannot be used with --replay: a replay plays a recording and makes none");
            // Asks which names were typed, not what the options hold, so "--size 1280x720" is
            // refused even though it equals the default.
            foreach (var fixedByRecording in Recorded)
                if (seen.Contains(fixedByRecording)) return Fail($"{fixedByRecording} cannot be used with --replay: the recording says how its game started");
        }
        if (options.Headless && options.Screenshot is not null)
            return Fail("--screenshot needs a window and cannot be used with --headless");
        if (options.Headless && options.Fullscreen)
            return Fail("--fullscreen needs a window and cannot be used with --headless");
        if (options.Headless && options.Frames is null && options.Replay is null)
            return Fail("--headless needs --frames N (or --replay FILE): with no window there is nothing to close, so the run must know when to end");
        return new ParseResult(options, null);
    }

    private static ParseResult Fail(string message) => new(null, message);

    /// <summary>
    /// The last arm serves --screenshot, the one name in Valued without an arm of its own.
    /// </summary>
    private static string Expected(string name) => name switch
    {
        "--scene" => "a build index",
        "--data-dir" => "a folder path",
        "--size" => "WIDTHxHEIGHT",
        "--seed" => "a whole number",
        "--frames" => "a number of frames",
        "--record" or "--replay" => "a recording file path",
        _ => "a PNG file path",
    };

    /// <summary>
    /// Accepts "-5" and "+5" but no spaces or digit separators; a number too large for an int
    /// returns false instead of throwing. When only the range check fails, value still holds the
    /// parsed number, so callers must go by the result.
    /// </summary>
    private static bool TryInt(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool TrySize(string text, out int width, out int height)
    {
        // Set first because the && chain may stop before either parse has assigned its out
        // parameter.
        width = height = 0;
        // Either case of the letter splits, so "1280X720" works. "1280x720x2" gives three parts
        // and fails, and "x720" fails on its empty first part. NumberStyles.None then refuses
        // signs and spaces.
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinimumSize and <= MaximumSize
            && height is >= MinimumSize and <= MaximumSize;
    }
}
