/*
 * Plays the game in a real window while recording it, then checks that replays and slower runs
 * reach the same result. The first test sends input through xdotool to a session in this process,
 * then replays the recording in child processes, headless and windowed. The second compares a
 * child process at normal pace with a delayed window opened here. Both judge by files in a
 * TempFolder (prefs.json, logs, recordings, screenshots), and read those of a session run here
 * only after its using block has disposed the window and the session.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Trimlands.Desktop.Window;

namespace Trimlands.Desktop.Tests;

/// <summary>A windowed game is as reproducible as a headless one: recorded, replayed and slowed down (under Xvfb in CI).</summary>
[Collection(WindowCollection.Name)]
public class RecordingWindowTests
{
    /// <summary>
    /// Applies to each child process by itself, not to a whole test; ProgramRunner kills the run
    /// and throws when it is exceeded.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    private static string? Xdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    /// <summary>
    /// The cast drops the fraction, so 412.7 becomes "412", and the invariant culture keeps the
    /// digits plain for xdotool.
    /// </summary>
    private static string Text(double value) => ((int)value).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Compares red, green and blue exactly and leaves alpha out. Sizes are checked first, so one
    /// index is valid in both arrays.
    /// </summary>
    private static void AssertSamePicture(string expected, string actual)
    {
        var a = PngImage.Read(expected);
        var b = PngImage.Read(actual);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (a.Rgba[i] != b.Rgba[i] || a.Rgba[i + 1] != b.Rgba[i + 1] || a.Rgba[i + 2] != b.Rgba[i + 2]) differing++;
        Assert.True(differing == 0, $"{differing} pixels of {Path.GetFileName(actual)} differ from {Path.GetFileName(expected)}");
    }

    [WindowFact]
    public void A_window_session_with_the_built_in_player_and_a_players_keys_and_clicks_replays_to_the_same_game()
    {
        var xdotool = Xdotool();
        if (xdotool is null) return;   // nothing to press keys with here
        using var data = new TempFolder();
        var recording = data.File("window.trec");
        var played = data.File("played");
        var original = data.File("original.png");
        // 720 steps last about 12 seconds at 60 a second, which leaves time after the script's
        // last entry at 8.0 s.
        var options = CommandLine.Parse(["--scene", "1", "--autoplay", "--mute", "--size", "800x600", "--frames", "720",
            "--record", recording, "--screenshot", original, "--data-dir", played]).Options!;

        using (var session = GameSession.Open(options))
        {
            using var app = new WindowApp(session);
            app.Start();
            // xdotool moves the pointer in screen coordinates, so the window's position is added
            // to each point of the script.
            var at = Raylib.GetWindowPosition();
            string X(double x) => Text(at.X + x);
            string Y(double y) => Text(at.Y + y);
            // What a player does, by the window's clock: Esc to pause and on, D held, a drag, a click.
            var script = new (double At, string[] Args)[]
            {
                (1.0, ["mousemove", X(400), Y(150)]),
                (2.0, ["key", "Escape"]),
                (3.5, ["key", "Escape"]),
                (4.0, ["keydown", "d"]),
                (5.0, ["keyup", "d"]),
                (5.5, ["mousemove", X(400), Y(450), "mousedown", "1"]),
                (5.8, ["mousemove", X(300), Y(500)]),
                (6.6, ["mousemove", X(500), Y(420)]),
                (7.2, ["mouseup", "1"]),
                (8.0, ["mousemove", X(600), Y(300), "click", "1"]),
            };
            double start = Raylib.GetTime();
            int next = 0;
            while (app.Frame())
            {
                // At most one entry starts per frame, in script order; an overdue one waits for
                // the next frame. The process is not waited for, so the game keeps drawing while
                // xdotool works.
                if (next < script.Length && Raylib.GetTime() - start >= script[next].At)
                    using (Process.Start(xdotool, script[next++].Args)) { }
            }
            // Fails if the session ended before the whole script was sent, since the replay would
            // then cover less input than intended.
            Assert.Equal(script.Length, next);
        }
        var playedLog = File.ReadAllText(Path.Combine(played, "log.txt"));
        // Split returns one part more than there are matches, so 2 means "Paused" was logged
        // exactly once although Escape was pressed twice.
        Assert.Equal(2, playedLog.Split("Paused").Length);   // the keys reached the game

        // Headless: the same saved game, byte for byte.
        var headless = ProgramRunner.Run(Timeout, "--headless", "--replay", recording, "--data-dir", data.File("headless"));
        Assert.True(headless.ExitCode == 0, headless.StandardError);
        // No --frames is passed to this replay, so the 720 has to come from the recording itself.
        Assert.Matches(@"^scene=\d+ frames=720 ", headless.OutputLines[^1]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(played, "prefs.json")), File.ReadAllBytes(data.File("headless/prefs.json")));
        Assert.Equal(2, File.ReadAllText(data.File("headless/log.txt")).Split("Paused").Length);

        // In a window: twice to step 500, the same picture; to the end, the picture the session left.
        foreach (var run in new[] { "at-500-a", "at-500-b" })
        {
            var shown = ProgramRunner.Run(Timeout, "--replay", recording, "--mute", "--frames", "500", "--screenshot", data.File(run + ".png"), "--data-dir", data.File(run));
            Assert.True(shown.ExitCode == 0, shown.StandardError);
        }
        AssertSamePicture(data.File("at-500-a.png"), data.File("at-500-b.png"));
        // Without --frames the replay runs to the end of the recording, where its picture can be
        // compared with the live session's.
        var end = ProgramRunner.Run(Timeout, "--replay", recording, "--mute", "--screenshot", data.File("end.png"), "--data-dir", data.File("end"));
        Assert.True(end.ExitCode == 0, end.StandardError);
        AssertSamePicture(original, data.File("end.png"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(played, "prefs.json")), File.ReadAllBytes(data.File("end/prefs.json")));
    }

    [WindowFact]
    public void A_window_held_to_a_slow_frame_rate_plays_the_same_game_as_one_at_60_frames_a_second()
    {
        using var data = new TempFolder();
        // Both runs get the same scene, seed, size and step count; only the output names differ,
        // so any difference in the files comes from the pace.
        string[] Args(string name) => ["--scene", "1", "--autoplay", "--seed", "11", "--mute", "--size", "640x360", "--frames", "600",
            "--record", data.File(name + ".trec"), "--screenshot", data.File(name + ".png"), "--data-dir", data.File(name)];

        // At the game's own pace, as a player runs it: a program of its own, like the other whole runs.
        var fast = ProgramRunner.Run(Timeout, Args("fast"));
        Assert.True(fast.ExitCode == 0, fast.StandardError);

        // A loaded machine: each frame takes 40 ms more, some 20 frames a second (the one window opened here).
        int drawn;
        using (var session = GameSession.Open(CommandLine.Parse(Args("slow")).Options!))
        {
            using var app = new WindowApp(session);
            app.AfterDraw = () => Thread.Sleep(40);
            app.Start();
            while (app.Frame()) { }
            drawn = app.FramesDrawn;
        }
        // The limit is 360 frames. At 50 ms a frame, 600 steps take about 200 frames, three steps
        // to each. Without this check, a delay that had no effect would leave two equal runs to
        // compare.
        Assert.True(drawn < 600 * 0.6, $"the slow window drew {drawn} frames for 600 steps");
        Assert.Equal(File.ReadAllBytes(data.File("fast/prefs.json")), File.ReadAllBytes(data.File("slow/prefs.json")));
        Assert.Equal(File.ReadAllBytes(data.File("fast.trec")), File.ReadAllBytes(data.File("slow.trec")));
        AssertSamePicture(data.File("fast.png"), data.File("slow.png"));
    }
}
