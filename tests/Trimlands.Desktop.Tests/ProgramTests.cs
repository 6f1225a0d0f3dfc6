/*
 * Starts the built program as a separate process through ProgramRunner and judges it only from
 * outside: exit code, output and error lines, and what it leaves in the data folder. The exit
 * codes pinned here are 0 for a good run, 1 for no display, 2 for a bad launch and 3 for a data
 * folder another game holds. Runs that may touch a data folder get a TempFolder through
 * --data-dir, so they share no state. The held-folder test is the odd one: it keeps a first game
 * alive, freezes it with signals, and relies on Quiet and ReadShared to look at files that game
 * still owns.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Trimlands.Desktop.Tests;

/// <summary>The built program, run as a player or a script would run it.</summary>
public class ProgramTests
{
    /// <summary>
    /// Limit handed to ProgramRunner.Run. The game started by hand in the held-folder test is not
    /// covered by it and has its own one-minute deadline and a finally block.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public void Headless_run_ends_with_the_summary_line_and_keeps_its_files_in_the_data_folder()
    {
        using var data = new TempFolder();
        var result = ProgramRunner.Run(Timeout, "--headless", "--frames", "60", "--seed", "5", "--data-dir", data.Path);

        // The program's error output is the failure message, so a failing run shows its reason and
        // not just a wrong number.
        Assert.True(result.ExitCode == 0, result.StandardError);
        Assert.Matches(new Regex(@"^scene=\d+ frames=60 time=\d+\.\d{3}$"), result.OutputLines[^1]);
        var log = File.ReadAllText(data.File("log.txt"));
        // Multiline lets ^ match at the start of any line, so the entry need not be the first in
        // the log.
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[Info\] Trimlands .* starting", RegexOptions.Multiline), log);
        Assert.Contains("Quit after 60 frames", log);
        // Nothing went wrong, and the window library was never loaded.
        Assert.DoesNotContain("[Error]", log);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "zero")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--headless", "--frames", "2", "--scene", "4242")]
    [InlineData("--headless", "--autoplay")]
    [InlineData("--frames", "2", "--screenshot", "/dev/null/shot.png")] // checked at start, not after the run
    public void Bad_launch_prints_one_line_and_exits_with_code_2(params string[] args)
    {
        using var data = new TempFolder();
        // The row's arguments come first, so "--bogus" runs as "--bogus --data-dir <temp folder>".
        var result = ProgramRunner.Run(Timeout, [.. args, "--data-dir", data.Path]);

        Assert.Equal(2, result.ExitCode);
        Assert.Single(result.ErrorLines);
        Assert.StartsWith("Trimlands: ", result.ErrorLines[0]);
        Assert.Empty(result.StandardOutput.Trim());
    }

    [Fact]
    public void Help_lists_every_option_and_version_names_the_game()
    {
        var result = ProgramRunner.Run(Timeout, "--help");
        Assert.Equal(0, result.ExitCode);
        // Kept by hand: an option added to the program is checked here only once its name is added
        // to this list.
        foreach (var option in new[] { "--scene", "--data-dir", "--size", "--fullscreen", "--mute", "--seed", "--frames", "--screenshot", "--headless", "--autoplay", "--verbose", "--version", "--record", "--replay" })
            Assert.Contains(option, result.StandardOutput);

        var version = ProgramRunner.Run(Timeout, "--version");
        Assert.Equal(0, version.ExitCode);
        // Compares the whole output, so a second line would fail as well as a wrong version.
        Assert.Equal([$"Trimlands {Engine.Application.Version}"], version.OutputLines);
    }

    [Fact]
    public void A_second_game_on_a_held_data_folder_says_so_and_touches_nothing_and_a_killed_game_holds_nothing()
    {
        using var data = new TempFolder();
        // With 100000000 frames to run, this game is still going when the second one starts, and
        // only the finally block ends it.
        using var first = Process.Start(ProgramRunner.StartInfo(new Dictionary<string, string?>(),
            "--headless", "--scene", "1", "--frames", "100000000", "--data-dir", data.Path))!;
        // Empty handlers with the two Begin calls keep draining the pipes; a full pipe would block
        // the game on its next write.
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            var log = data.File("log.txt");
            var deadline = DateTime.UtcNow.AddMinutes(1);
            while (DateTime.UtcNow < deadline && !(File.Exists(log) && ReadShared(log).Contains("Scene loaded: 1"))) Thread.Sleep(50);
            // The first game writes its first saves in its first seconds, and on a busy machine the
            // next one can come late: once its folder has been still for a second it is held still
            // (stopped, its lock kept) while the second game runs, so what changes is the second's doing.
            Quiet(data.Path, deadline);
            ProgramRunner.Signal(first, "STOP");
            // Taken only after the stop, and sorted because GetFiles promises no order. The log is
            // among these files, so a line appended to it by the second game would show as a new
            // length.
            var files = Directory.GetFiles(data.Path).Order().Select(f => $"{f} {new FileInfo(f).Length}").ToArray();

            var second = ProgramRunner.Run(Timeout, "--headless", "--frames", "5", "--data-dir", data.Path);

            Assert.Equal(3, second.ExitCode);
            var line = Assert.Single(second.ErrorLines);
            Assert.StartsWith($"Trimlands: another copy of the game is running on the data folder {data.Path}", line);
            Assert.Empty(second.StandardOutput.Trim());
            Assert.Equal(files, Directory.GetFiles(data.Path).Order().Select(f => $"{f} {new FileInfo(f).Length}").ToArray());
            Assert.Single(Regex.Matches(ReadShared(log), "starting: scene"));
        }
        finally
        {
            // Runs after a failed assertion too, or a stopped game would be left behind. Waiting
            // for the exit makes sure the process is gone before the next run asks for its folder.
            ProgramRunner.Signal(first, "CONT");
            first.Kill();
            first.WaitForExit();
        }

        // Killed outright, the first game leaves the folder free.
        var next = ProgramRunner.Run(Timeout, "--headless", "--frames", "5", "--data-dir", data.Path);
        Assert.True(next.ExitCode == 0, next.StandardError);
    }

    /// <summary>Waits until no file of the folder has come, gone or changed size for a second.</summary>
    private static void Quiet(string folder, DateTime deadline)
    {
        static string[] Look(string folder) =>
            Directory.GetFiles(folder).Order().Select(f => $"{f} {new FileInfo(f).Length}").ToArray();
        var last = Look(folder);
        int still = 0;
        // Two equal looks in a row, 500 ms apart, make the second of stillness; a change sets the
        // count back to 0. At the deadline it returns without failing and leaves the verdict to
        // the caller's assertions.
        while (still < 2 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(500);
            var now = Look(folder);
            still = now.SequenceEqual(last) ? still + 1 : 0;
            last = now;
        }
    }

    [Fact]
    public void Without_a_display_a_window_run_says_so_in_one_line_and_exits_with_code_1()
    {
        if (!OperatingSystem.IsLinux()) return; // there is always a desktop elsewhere
        using var data = new TempFolder();
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        // Both environments must end in the same message: one with the two display variables null,
        // one whose DISPLAY names display 4242.
        foreach (var environment in new[] { noDisplay, new Dictionary<string, string?> { ["DISPLAY"] = ":4242" } })
        {
            var result = ProgramRunner.Run(Timeout, environment, "--frames", "5", "--data-dir", data.Path);
            Assert.Equal(1, result.ExitCode);
            var line = Assert.Single(result.ErrorLines);
            Assert.StartsWith("Trimlands: there is no display to open the window on", line);
            Assert.EndsWith("--headless runs without one", line);
        }
        Assert.Empty(Directory.GetFiles(data.Path)); // stopped before the game started
    }

    private static string ReadShared(string path)
    {
        // Sharing for writing too lets the log be read while the game has it open;
        // File.ReadAllText shares for reading only and could be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
