/*
 * Records and replays through the built program and compares what the separate runs leave behind:
 * last output line, log and saved game. SessionRecorder and SessionRecording are used directly
 * only to make a recording of another version and to look inside one cut off by a kill. The
 * recordings and the folders of the runs sit inside one TempFolder per test, which lets a test
 * also prove that a refused launch made no folder.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Trimlands.Desktop.Recording;
using Trimlands.Engine;

namespace Trimlands.Desktop.Tests;

/// <summary>Recording and replaying with the built program, as a player and a developer would.</summary>
public class RecordingProgramTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [Fact]
    public void A_replay_of_another_version_says_so_in_one_line_and_touches_no_folder()
    {
        using var data = new TempFolder();
        var path = data.File("old.trec");
        using (var recorder = SessionRecorder.Create(path, new Logger(new CapturedLog())))
        {
            // Begun and finished properly with no steps, so the version is what the program has to
            // object to.
            recorder.Begin(new RecordingHeader { GameVersion = "0.9.0", Seed = 1, Width = 1280, Height = 720, SavedGame = [], Services = "{}" });
            recorder.Finish();
        }
        var replayFolder = data.File("replay");
        var result = ProgramRunner.Run(Timeout, "--headless", "--replay", path, "--data-dir", replayFolder);

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith($"Trimlands: --replay {path}: it was recorded by Trimlands 0.9.0; this is Trimlands {RecordingFormat.GameVersion}", line);
        Assert.False(Directory.Exists(replayFolder));
        // Neither the folder asked for nor the default one beside the recording may appear.
        Assert.False(Directory.Exists(path + ".replay"));
    }

    [Fact]
    public void A_recording_cut_off_by_a_kill_replays_up_to_its_last_whole_step_the_same_each_time()
    {
        using var data = new TempFolder();
        var recording = data.File("killed.trec");
        var start = ProgramRunner.StartInfo(new Dictionary<string, string?>(),
            "--headless", "--autoplay", "--scene", "1", "--frames", "100000000", "--record", recording, "--data-dir", data.File("played"));
        using (var process = Process.Start(start)!)
        {
            // Drains the output so that a full pipe cannot stall the game before the recording has
            // grown.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Some seconds of play: the recording has grown by a few dozen chunks.
            var deadline = DateTime.UtcNow.AddMinutes(1);
            while (DateTime.UtcNow < deadline && !(File.Exists(recording) && new FileInfo(recording).Length > 2500)) Thread.Sleep(20);
            // Ends the game with no chance to close its recording, which is why EndedNormally is
            // false below.
            process.Kill();
            process.WaitForExit();
        }
        var held = SessionRecording.Load(recording);
        Assert.False(held.EndedNormally);
        // Steps reach the file in chunks of 30, so a game killed at step 640 can hold at most 630.
        // The lower bound of 600, or 20 chunks, keeps the replay from being trivially short.
        Assert.True(held.Steps >= 600 && held.Steps % RecordingFormat.ChunkSteps == 0, $"{held.Steps} steps held");

        byte[]? first = null;
        foreach (var folder in new[] { "replay-1", "replay-2" })
        {
            var result = ProgramRunner.Run(Timeout, "--headless", "--replay", recording, "--data-dir", data.File(folder));
            Assert.True(result.ExitCode == 0, result.StandardError);
            Assert.Matches(new Regex($@"^scene=\d+ frames={held.Steps} time="), result.OutputLines[^1]);
            var log = File.ReadAllText(data.File($"{folder}/log.txt"));
            Assert.Contains("the recorded game was cut off, so the replay ends at its last whole step", log);
            var saved = File.ReadAllBytes(data.File($"{folder}/prefs.json"));
            // The two replays are compared with each other and not with the killed game, whose own
            // save need not stem from the last recorded step.
            if (first is null) first = saved;
            else Assert.Equal(first, saved);
        }
    }

    [Fact]
    public void A_headless_replay_without_data_dir_plays_beside_the_recording_and_again_over_its_own_folder()
    {
        using var data = new TempFolder();
        var recording = data.File("short.trec");
        var made = ProgramRunner.Run(Timeout, "--headless", "--scene", "1", "--frames", "120", "--seed", "3", "--record", recording, "--data-dir", data.File("played"));
        Assert.True(made.ExitCode == 0, made.StandardError);
        Assert.Contains($"Recording this session to {recording} (seed 3)", File.ReadAllText(data.File("played/log.txt")));

        // The second pass replays into the folder the first one left, which already holds a saved
        // game; the marker file checked below tells it apart from a player's folder.
        for (int run = 0; run < 2; run++)
        {
            var result = ProgramRunner.Run(Timeout, "--headless", "--replay", recording);
            Assert.True(result.ExitCode == 0, result.StandardError);
            // The last line carries scene, frame count and time, so all three must match the
            // recorded run.
            Assert.Equal(made.OutputLines[^1], result.OutputLines[^1]);
            Assert.Equal(File.ReadAllBytes(data.File("played/prefs.json")), File.ReadAllBytes(recording + ".replay/prefs.json"));
        }
        Assert.True(File.Exists(Path.Combine(recording + ".replay", ReplayFolder.MarkerName)));
        Assert.Equal(3, Directory.GetFiles(data.Path).Length + Directory.GetDirectories(data.Path).Length);   // the recording, its replay's folder, the played one

        // Recording again to the same file is refused before anything runs, and the recording is kept.
        var length = new FileInfo(recording).Length;
        var again = ProgramRunner.Run(Timeout, "--headless", "--frames", "10", "--record", recording, "--data-dir", data.File("again"));
        Assert.Equal(2, again.ExitCode);
        Assert.Contains("never writes over one", Assert.Single(again.ErrorLines));
        Assert.Equal(length, new FileInfo(recording).Length);
        // The folder was not even created, so the refusal comes before the data folder is set up.
        Assert.False(Directory.Exists(data.File("again")));
    }
}
