/*
 * Makes, reads and damages recordings within the test process, without a window. RecordHeadless
 * plays a scripted session and ReplayHeadless plays its recording, both returning the saved game
 * and log for comparison; being internal, they can serve other tests of the assembly. ChunkEnds
 * walks the file's layout by itself, so that the damage test can cut and flip bytes at known
 * places. The remaining tests pin what is refused (other versions, a player's folders, an existing
 * file) and that recording allocates nothing. Throughout, a recorder must be begun before steps
 * are captured, and each Capture is followed by a frame and then Stepped.
 */
using System.Buffers.Binary;
using System.Numerics;
using Trimlands.Desktop.Recording;
using Trimlands.Engine;

namespace Trimlands.Desktop.Tests;

/// <summary>Recordings made and played headless, in this process: the same game again, and files that cannot be played refused.</summary>
public class RecordingTests
{
    /// <summary>
    /// A headless session of the Meadow with the built-in player, recorded, with a player's input
    /// written before some steps as a window would: Esc to pause and again to go on, a drag of the
    /// pointer, a key held. Returns what the data folder's saved game and log hold after it.
    /// </summary>
    internal static (byte[] SavedGame, string Log) RecordHeadless(string dataDir, string recording, int steps)
    {
        var options = CommandLine.Parse(["--headless", "--scene", "1", "--autoplay", "--frames", steps.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--record", recording, "--data-dir", dataDir]).Options!;
        // The session is disposed before the return line reads the folder, so the files are read
        // as they stand after its end.
        using (var session = GameSession.Open(options))
        {
            session.Start();
            var input = session.Runtime.Input;
            while (!session.ShouldQuit)
            {
                // FramesRun is read before Step, so it counts the steps already run, and input set
                // now belongs to the step about to run.
                int step = session.FramesRun;
                if (step is 200 or 290) input.TapKey(KeyCode.Escape);
                // Moves 3 units a step, from x 640 at step 330 to 847 at step 399, and is let go
                // at 850. The press is counted on the first step only; the later ones just hold.
                if (step is >= 330 and < 400) input.SetPointer(new Vector2(640 + (step - 330) * 3, 200), held: true, presses: step == 330 ? 1 : 0);
                if (step == 400) input.SetPointer(new Vector2(850, 200), held: false);
                // Like the drag, one press at step 420 and then held through 469. A run must be
                // longer than 470 steps to play the whole script; the callers use 600 and 900.
                if (step is >= 420 and < 470) input.SetKey(KeyCode.D, true, step == 420 ? 1 : 0);
                if (step == 470) input.SetKey(KeyCode.D, false);
                session.Step();
            }
        }
        return (File.ReadAllBytes(Path.Combine(dataDir, FilePreferences.FileName)), File.ReadAllText(Path.Combine(dataDir, FileLogSink.FileName)));
    }

    /// <summary>Plays <paramref name="recording"/> headless in <paramref name="dataDir"/> to its end.</summary>
    internal static (byte[] SavedGame, string Log, int Steps) ReplayHeadless(string recording, string dataDir)
    {
        var replay = SessionRecording.Load(recording);
        // The recording is loaded first because it is needed twice: to complete the parsed options
        // here and to feed the session when it opens.
        var options = GameSession.ReplayOptions(CommandLine.Parse(["--headless", "--replay", recording, "--data-dir", dataDir]).Options!, replay);
        int steps;
        using (var session = GameSession.Open(options, replay))
        {
            session.Start();
            while (!session.ShouldQuit) session.Step();
            // No frame count is given on the command line above, so this tells the caller where
            // the replay stopped by itself.
            steps = session.FramesRun;
        }
        return (File.ReadAllBytes(Path.Combine(dataDir, FilePreferences.FileName)), File.ReadAllText(Path.Combine(dataDir, FileLogSink.FileName)), steps);
    }

    [Fact]
    public void A_recorded_session_with_a_players_input_replays_to_the_same_saved_game_byte_for_byte()
    {
        using var data = new TempFolder();
        var recording = data.File("session.trec");
        var played = RecordHeadless(data.File("played"), recording, 900);
        var replayed = ReplayHeadless(recording, data.File("replayed"));

        Assert.Equal(900, replayed.Steps);
        Assert.Equal(played.SavedGame, replayed.SavedGame);
        // The input did something: the game paused and went on, in both.
        Assert.Equal(2, played.Log.Split("Paused").Length);
        // Split returns one piece more than there are matches, so 2 means "Paused" was logged
        // exactly once.
        Assert.Equal(2, replayed.Log.Split("Paused").Length);
        Assert.Contains($"Recording this session to {recording}", played.Log);
        Assert.Contains("Replayed all 900 recorded steps", replayed.Log);
        // The recording holds no secret: the device key is left out.
        var deviceKey = System.Text.Json.JsonDocument.Parse(File.ReadAllText(data.File("played/services.json"))).RootElement.GetProperty("deviceKey").GetString()!;
        Assert.DoesNotContain(deviceKey, System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(recording)));
    }

    /// <summary>Where each chunk of a recording ends, the header's end first.</summary>
    private static List<int> ChunkEnds(byte[] file)
    {
        // Skips the magic and the format byte after it, then three blocks, each a little-endian
        // 32-bit length followed by that many bytes. Four more bytes close the header.
        int at = RecordingFormat.Magic.Length + 1;
        for (int block = 0; block < 3; block++) at += 4 + (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
        var ends = new List<int> { at + 4 };
        // A chunk takes 8 bytes besides the length it states: one at 200 stating 50 ends at 258,
        // where the next begins. As the header's end comes first in the list, ends[k] is the end
        // of chunk k, counted from 1.
        for (at += 4; at < file.Length; at += 8 + (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at))) ends.Add(at + 8 + (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at)));
        return ends;
    }

    [Fact]
    public void A_recording_cut_off_anywhere_plays_up_to_its_last_whole_chunk_and_a_damaged_one_is_refused()
    {
        using var data = new TempFolder();
        var recording = data.File("session.trec");
        RecordHeadless(data.File("played"), recording, 600);
        var file = File.ReadAllBytes(recording);
        var ends = ChunkEnds(file);
        // Shows that the walk understood the layout, with no bytes left over; the cuts and flips
        // below rely on these offsets.
        Assert.Equal(ends[^1], file.Length);

        var whole = SessionRecording.Read(recording, file);
        Assert.True(whole.EndedNormally);
        Assert.Equal(600, whole.Steps);

        // Cut anywhere past the header, the recording holds the steps of its whole chunks: 30 each.
        for (int cut = ends[0]; cut < file.Length; cut++)
        {
            // One is taken off for the header's own end: a cut right at ends[0] gives 0 chunks and
            // 0 steps, a cut at ends[2] gives 2 chunks and 60 steps.
            int chunks = ends.Count(end => end <= cut) - 1;
            var part = SessionRecording.Read(recording, file[..cut]);
            Assert.False(part.EndedNormally);
            // The cap stops the chunk with the end mark, which adds no steps, from being counted
            // as 30 more.
            Assert.True(Math.Min(600, chunks * RecordingFormat.ChunkSteps) == part.Steps, $"cut at byte {cut}: {part.Steps} steps");
        }

        // Damage is refused with one line, before anything plays.
        static byte[] Set(byte[] bytes, int at, byte value)
        {
            // Works on a copy, so each case starts from the undamaged file.
            var copy = (byte[])bytes.Clone();
            copy[at] = value;
            return copy;
        }
        // XOR with a single set bit changes the byte whatever its value was.
        static byte[] Flipped(byte[] bytes, int at) => Set(bytes, at, (byte)(bytes[at] ^ 0x10));
        // The places are counted back from the chunk ends. The byte after the magic is the format
        // number; ends[3] - 3 lies in the third chunk, so the two whole chunks before it make the
        // "step 60" of the message.
        var cases = new (string What, byte[] Bytes, string Expected)[]
        {
            ("another file", "{ \"version\": 2 }"u8.ToArray(), "this is not a Trimlands recording"),
            ("another format", Set(file, RecordingFormat.Magic.Length, 2), "a recording of format 2"),
            ("a flipped byte in the saved game", Flipped(file, ends[0] - 40), "its header's checksum does not match"),
            ("a flipped byte in the third chunk", Flipped(file, ends[3] - 3), "damaged after step 60 (a chunk's checksum does not match)"),
            ("a header cut short", file[..(ends[0] - 10)], "its header is cut short"),
        };
        foreach (var (what, bytes, expected) in cases)
        {
            var e = Assert.Throws<LaunchException>(() => SessionRecording.Read(recording, bytes));
            // The message must open with the option and the path, so the player can see which file
            // was refused.
            Assert.True(e.Message.StartsWith($"--replay {recording}: ", StringComparison.Ordinal) && e.Message.Contains(expected), $"{what}: {e.Message}");
            Assert.DoesNotContain('\n', e.Message);
        }
        // A torn last chunk (the crash came in its write: here the one with the end mark) is a cut, not damage.
        var torn = SessionRecording.Read(recording, Flipped(file, file.Length - 1));
        // All 600 steps sit in earlier chunks and survive; only the end mark is lost. The same
        // kind of flip in the third chunk is refused above, where whole chunks follow it.
        Assert.Equal((600, false), (torn.Steps, torn.EndedNormally));
    }

    [Fact]
    public void A_recording_made_by_another_version_is_refused_and_names_both_versions()
    {
        using var data = new TempFolder();
        var path = data.File("old.trec");
        using (var recorder = SessionRecorder.Create(path, new Logger(new CapturedLog())))
        {
            // The recorder writes the version it is given, which lets this build produce another
            // version's file; the comparison comes on loading.
            recorder.Begin(new RecordingHeader
            {
                GameVersion = "0.9.0+0123abc",
                Seed = 1,
                Width = 1280,
                Height = 720,
                SavedGame = "{}"u8.ToArray(),
                Services = "{}",
            });
            recorder.Finish();
        }
        var e = Assert.Throws<LaunchException>(() => SessionRecording.Load(path));
        Assert.Equal($"--replay {path}: it was recorded by Trimlands 0.9.0+0123abc; this is Trimlands {RecordingFormat.GameVersion}, which cannot replay it: replay it with the version that made it", e.Message);
    }

    [Fact]
    public void A_replay_never_plays_in_the_players_data_folder_nor_in_one_holding_a_saved_game()
    {
        using var data = new TempFolder();
        var players = data.File("Trimlands");
        Directory.CreateDirectory(players);
        File.WriteAllText(Path.Combine(players, "prefs.json"), "the player's progress");
        var other = data.File("someone");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "prefs.json"), "someone's progress");

        // The trailing slash must not disguise the player's folder, and a folder inside it is
        // refused although it does not exist yet. The last one is refused for the saved game it
        // holds.
        foreach (var folder in new[] { players, players + "/", Path.Combine(players, "bug.trec.replay"), other })
        {
            var e = Assert.Throws<LaunchException>(() => ReplayFolder.Check(folder, players));
            Assert.DoesNotContain('\n', e.Message);
        }
        Assert.Equal("the player's progress", File.ReadAllText(Path.Combine(players, "prefs.json")));
        // Still one entry: the check created nothing while refusing the folder inside.
        Assert.Single(Directory.GetFileSystemEntries(players));

        // A new folder, an empty one and one an earlier replay made are fine.
        ReplayFolder.Check(data.File("new"), players);
        Directory.CreateDirectory(data.File("empty"));
        ReplayFolder.Check(data.File("empty"), players);
        File.WriteAllText(Path.Combine(other, ReplayFolder.MarkerName), "a replay");
        // The folder refused above passes now, saved game and all, because the marker file says a
        // replay made it.
        ReplayFolder.Check(other, players);
    }

    [Fact]
    public void Recording_steps_and_writing_their_chunks_to_the_file_allocates_nothing()
    {
        using var data = new TempFolder();
        using var rt = new Engine.Testing.TestRuntime();
        // Reads the test runtime's own input and screen, so what is set on rt.Input below is what
        // gets recorded.
        var tape = new StepTape(rt.Input, rt.Runtime.Screen);
        using var recorder = SessionRecorder.Create(data.File("alloc.trec"), new Logger(new CapturedLog()));
        recorder.Begin(new RecordingHeader { GameVersion = RecordingFormat.GameVersion, Seed = 1, Width = 1280, Height = 720, SavedGame = [], Services = "{}" });
        // The bytes the recorder's calls make (the steps themselves are the runtime's business).
        long Steps(int count)
        {
            long made = 0;
            for (int i = 0; i < count; i++)
            {
                // A drag with a key tapped now and then: every step has a record.
                rt.Input.SetPointer(new Vector2(100 + i % 500, 300), held: true);
                if (i % 7 == 0) rt.Input.TapKey(KeyCode.Space);
                // Measured around Capture and again around Stepped, leaving out what the frame
                // between them allocates. The counter covers this thread alone, so work moved to
                // another thread would go unseen.
                long start = GC.GetAllocatedBytesForCurrentThread();
                recorder.Capture(tape, []);
                made += GC.GetAllocatedBytesForCurrentThread() - start;
                rt.Frame();
                start = GC.GetAllocatedBytesForCurrentThread();
                recorder.Stepped(tape);
                made += GC.GetAllocatedBytesForCurrentThread() - start;
            }
            return made;
        }
        // Warm-up of 120 steps whose result is dropped, so that one-time allocations such as first
        // calls and first buffers do not count against the measured steps.
        Steps(RecordingFormat.ChunkSteps * 4);
        long made = Steps(RecordingFormat.ChunkSteps * 10);
        Assert.True(made == 0, $"{made} bytes made while recording 300 steps and writing their 10 chunks");
        // The recorder counts the warm-up too: 4 + 10 chunks of 30 make 420 steps.
        Assert.Equal(RecordingFormat.ChunkSteps * 14, recorder.Steps);
    }

    [Fact]
    public void A_recording_is_never_written_over_a_file_that_is_there()
    {
        using var data = new TempFolder();
        var path = data.File("taken.trec");
        File.WriteAllText(path, "something");
        // Create itself refuses, before any header is written, so the file's text must come
        // through unchanged.
        var e = Assert.Throws<LaunchException>(() => SessionRecorder.Create(path, new Logger(new CapturedLog())));
        Assert.Contains("never writes over one", e.Message);
        Assert.Equal("something", File.ReadAllText(path));
    }
}
