using System.Diagnostics;
using System.Text.RegularExpressions;
using Trimlands.Engine;
using Trimlands.Game;

namespace Trimlands.Desktop.Tests;

/// <summary>The log file as a developer reads it, and what a session does with damaged saves and odd settings.</summary>
public class LogAndSessionTests
{
    private static string[] Messages(string logFile) => Messages(File.ReadAllLines(logFile));

    private static string[] Messages(IEnumerable<string> lines) =>
        lines.Select(l => Regex.Replace(l, @"^\S+ \[\w+\] ", "")).ToArray();

    private static string[] MessagesOf(string text) => Messages(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void Identical_lines_in_a_row_fold_into_one_with_a_count()
    {
        using var data = new TempFolder();
        using (var sink = new FileLogSink(data.Path))
        {
            sink.Write(LogLevel.Info, "Scene loaded: 1 Meadow");
            // The first of the 4295 writes is logged as itself and the other 4294 are only
            // counted, hence the 4294 expected below.
            for (int i = 0; i < 4295; i++) sink.Write(LogLevel.Info, "Capacity is Full");
            sink.Write(LogLevel.Info, "Sell");
            sink.Write(LogLevel.Info, "Capacity is Full");
            sink.Write(LogLevel.Info, "Capacity is Full");
            sink.Write(LogLevel.Warning, "Capacity is Full"); // another level is another line
            sink.Write(LogLevel.Info, "Quit");
            sink.Write(LogLevel.Info, "Quit"); // the last fold is said when the log closes
        }
        // The sink is disposed by now, so the count for the repeated last line has been written
        // too. A single repeat is worded "once more" rather than with a number.
        Assert.Equal(
            [
                "Scene loaded: 1 Meadow", "Capacity is Full", "(the line above came 4294 more times)", "Sell",
                "Capacity is Full", "(the line above came once more)", "Capacity is Full", "Quit", "(the line above came once more)",
            ],
            Messages(data.File(FileLogSink.FileName)));
    }

    /// <summary>A disk that fills up: a write that does not fit puts what fits and fails, as a real one does; closing a full one fails too.</summary>
    private sealed class FillingDisk : MemoryStream
    {
        public long Room = long.MaxValue;

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            int fits = (int)Math.Clamp(Room - Position, 0, count);
            base.Write(buffer, offset, fits);
            if (fits < count) throw new IOException("No space left on device");
        }

        protected override void Dispose(bool disposing)
        {
            if (Length >= Room) throw new IOException("No space left on device");
            base.Dispose(disposing);
        }

        public string Text => System.Text.Encoding.UTF8.GetString(GetBuffer(), 0, (int)Length);
    }

    [Fact]
    public void On_a_full_disk_the_log_neither_throws_nor_keeps_half_lines_and_says_what_it_missed()
    {
        var disk = new FillingDisk();
        var errors = new StringWriter();
        var sink = new FileLogSink(disk, "/data/log.txt", errors);
        sink.Write(LogLevel.Info, "Scene loaded: 1 Meadow");
        Assert.True(sink.WritesFile);

        disk.Room = disk.Length + 20; // the next line fits only in part
        sink.Write(LogLevel.Info, "Capacity is Full");
        sink.Write(LogLevel.Warning, "Preferences: could not save");
        sink.Write(LogLevel.Info, "Sell");
        Assert.False(sink.WritesFile);
        Assert.Equal(["Scene loaded: 1 Meadow"], MessagesOf(disk.Text));

        disk.Room = long.MaxValue; // space comes back
        sink.Write(LogLevel.Info, "Scene loaded: 2 Glacier");
        Assert.True(sink.WritesFile);
        disk.Room = disk.Length; // and is gone again when the game quits
        sink.Write(LogLevel.Info, "Quit after 900 frames");
        sink.Dispose();

        Assert.EndsWith("\n", disk.Text);
        Assert.Equal(
            [
                "Scene loaded: 1 Meadow",
                "(3 lines did not reach this file while it could not be written: No space left on device; they went to standard error)",
                "Scene loaded: 2 Glacier",
            ],
            MessagesOf(disk.Text));
        // What missed the file reached standard error, with one line saying why each time the file stopped taking lines.
        var said = errors.ToString();
        Assert.Equal(2, Regex.Matches(said, "writing the log file /data/log.txt failed \\(No space left on device\\)").Count);
        foreach (var line in new[] { "Capacity is Full", "Preferences: could not save", "Sell", "Quit after 900 frames" })
            Assert.Contains(line, said);
    }

    [Fact]
    public void Services_json_is_read_once_and_its_device_key_is_masked_before_the_first_line()
    {
        using var data = new TempFolder();
        // A folder named after the device key, a bad field, no device key in the file, and a damaged
        // store whose warning names the folder.
        const string deviceKey = "d3v1c3-k3y-0f-th1s-pl4y3r";
        var folder = Path.Combine(data.Path, "player-" + deviceKey);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "services.json"), $$"""{ "deviceKey": "{{deviceKey}}", "interstitialInterval": "soon" }""");
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ damaged");

        var options = CommandLine.Parse(["--headless", "--scene", "1", "--frames", "2", "--data-dir", folder]).Options!;
        using (var session = GameSession.Open(options))
        {
            session.Start();
            while (!session.ShouldQuit) session.Step();
            Assert.Same(GameOptions.Current.Services, ServicesHub.Ensure().Config);
        }
        var log = File.ReadAllText(Path.Combine(folder, FileLogSink.FileName));
        Assert.DoesNotContain(deviceKey, log);
        Assert.Contains("player-***", log);
        Assert.Single(Regex.Matches(log, "'interstitialInterval' must be"));
        Assert.Single(Regex.Matches(log, "prefs.json is damaged"));
    }

    [Fact]
    public void Without_a_device_key_the_key_masked_is_the_key_used()
    {
        using var data = new TempFolder();
        // The file gives no device key, so the test cannot know it beforehand and has to ask the
        // running session for it.
        File.WriteAllText(data.File("services.json"), """{ "adsEnabled": true }""");
        var options = CommandLine.Parse(["--headless", "--scene", "1", "--frames", "2", "--data-dir", data.Path]).Options!;
        string used;
        using (var session = GameSession.Open(options))
        {
            session.Start();
            used = ServicesHub.Ensure().Config.DeviceKey;
            // Logged on purpose while the session is open; after disposal the file must hold the
            // mask in its place.
            Log.Info($"the key in use is {used}");
        }
        var log = File.ReadAllText(data.File(FileLogSink.FileName));
        Assert.Contains("the key in use is ***", log);
        Assert.DoesNotContain(used, log);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_stop_signal_ends_a_run_cleanly_with_the_store_saved_and_the_quit_line_written(string signal)
    {
        // A program started in the background by a shell without job control inherits Ctrl+C ignored,
        // and rightly keeps it so: the game started from here would never see the signal.
        if (signal == "INT" && InterruptIgnoredHere()) return;
        using var data = new TempFolder();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ProgramRunner.ProgramPath, "--headless", "--autoplay", "--scene", "1", "--seed", "4", "--frames", "100000000", "--data-dir", data.Path })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var log = data.File(FileLogSink.FileName);
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (DateTime.UtcNow < deadline && !(File.Exists(log) && File.ReadAllText(log).Contains("Scene loaded: 1"))) await Task.Delay(50);
        await Task.Delay(500); // some frames of play

        ProgramRunner.Signal(process, signal);
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the run did not stop on the signal");

        Assert.True(process.ExitCode == 0, await stderr);
        Assert.Matches(new Regex(@"^scene=1 frames=\d+ time=\d+\.\d{3}$", RegexOptions.Multiline), await stdout);
        var text = File.ReadAllText(log);
        Assert.Contains($"Stopping on SIG{signal}", text);
        Assert.Contains("Quit after", text);
        Assert.True(File.Exists(data.File("prefs.json")));
    }

    /// <summary>Whether this process (and so every program it starts) has SIGINT ignored.</summary>
    private static bool InterruptIgnoredHere()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (2 - 1))) != 0;
    }
}
