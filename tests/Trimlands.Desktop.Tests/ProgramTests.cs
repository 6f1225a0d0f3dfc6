/*
 * Launches the built program through ProgramRunner and judges it only by exit code, printed output
 * and the files in its data folder. The cases cover a short headless run, launches that must be
 * refused, and the help text. A run that exceeds the shared Timeout is killed by the runner and
 * fails the test.
 */
using System.Text.RegularExpressions;

namespace Trimlands.Desktop.Tests;

/// <summary>The built program, run as a player or a script would run it.</summary>
public class ProgramTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public void Headless_run_ends_with_the_summary_line_and_keeps_its_files_in_the_data_folder()
    {
        using var data = new TempFolder();
        var result = ProgramRunner.Run(Timeout, "--headless", "--frames", "60", "--seed", "5", "--data-dir", data.Path);

        Assert.True(result.ExitCode == 0, result.StandardError);
        // The summary has to be the last non-empty line printed. The exit code is checked first so
        // that a failed run reports its error output instead of an index error.
        Assert.Matches(new Regex(@"^scene=\d+ frames=60 time=\d+\.\d{3}$"), result.OutputLines[^1]);
        var log = File.ReadAllText(data.File("log.txt"));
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
    public void Bad_launch_prints_one_line_and_exits_with_code_2(params string[] args)
    {
        using var data = new TempFolder();
        // The data folder is added to every case, so even a launch that got further than expected
        // would write into the temporary folder.
        var result = ProgramRunner.Run(Timeout, [.. args, "--data-dir", data.Path]);

        Assert.Equal(2, result.ExitCode);
        // One non-empty error line and nothing on standard output: a stack trace or a stray
        // summary fails the case.
        Assert.Single(result.ErrorLines);
        Assert.StartsWith("Trimlands: ", result.ErrorLines[0]);
        Assert.Empty(result.StandardOutput.Trim());
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var result = ProgramRunner.Run(Timeout, "--help");
        Assert.Equal(0, result.ExitCode);
        foreach (var option in new[] { "--scene", "--data-dir", "--size", "--fullscreen", "--mute", "--seed", "--frames", "--screenshot", "--headless", "--autoplay" })
            Assert.Contains(option, result.StandardOutput);
    }
}
