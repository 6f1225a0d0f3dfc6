using System.Globalization;
using System.Runtime.InteropServices;
using Trimlands.Desktop.Recording;
using Trimlands.Engine;
using Trimlands.Game;

namespace Trimlands.Desktop;

/// <summary>Something wrong with how the program was started: reported as one line, exit code 2.</summary>
public class LaunchException(string message) : Exception(message);

/// <summary>Another game holds the data folder: reported as one line, exit code 3, with no file touched.</summary>
public sealed class DataFolderInUseException(string message) : LaunchException(message);

/// <summary>
/// One run of the program: the data folder with its log file and preference store, the game host
/// (which assembles the game exactly as tests and benchmarks do) with the real platform pieces, and
/// the quit step. The window and the headless loop both drive a session; neither is needed to make one.
/// <para>
/// The game moves in steps of <see cref="StepSeconds"/> of game time, in a window as headless, and
/// what reaches it from outside (input, the window's size and focus, the connectivity probe's
/// answers) is put in place before a step: so the same start and the same steps' input make the
/// same game. With --record each step's input is written to a recording (<see cref="SessionRecorder"/>);
/// a replay (<see cref="SessionRecording"/>) starts the game as the recording says, in a data folder
/// of its own, and puts each recorded step's input in place instead of the window's.
/// </para>
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>The game time one step covers.</summary>
    public const float StepSeconds = 1f / RecordingFormat.StepsPerSecond;

    private bool _quit;
    private bool _disposed;

    private readonly DataFolderLock _folderLock;
    private readonly SteppedWebProbe _probe;
    private readonly List<ProbeAnswer> _answers = new(4);
    private readonly StepTape _tape;
    private readonly SessionRecorder? _recorder;
    private readonly SessionRecording? _replay;
    private readonly byte[]? _savedGameAtStart;
    private readonly string? _servicesAtStart;

    private GameSession(LaunchOptions options, DataFolderLock folderLock, FileLogSink logSink, Logger logger, GameHost host, FilePreferences preferences,
        SteppedWebProbe probe, SessionRecorder? recorder, SessionRecording? replay, byte[]? savedGameAtStart, string? servicesAtStart)
    {
        _folderLock = folderLock;
        Preferences = preferences;
        Options = options;
        LogSink = logSink;
        Logger = logger;
        Host = host;
        _probe = probe;
        _recorder = recorder;
        _replay = replay;
        _savedGameAtStart = savedGameAtStart;
        _servicesAtStart = servicesAtStart;
        _tape = new StepTape(host.Runtime.Input, host.Runtime.Screen, probe);
    }

    public LaunchOptions Options { get; }
    /// <summary>Where the saved game, the log and the program's other files are kept.</summary>
    public string DataFolder => Host.Options.DataFolder ?? "";
    public FileLogSink LogSink { get; }
    public Logger Logger { get; }
    public GameHost Host { get; }
    /// <summary>The saved game in the data folder (also the runtime's store).</summary>
    public FilePreferences Preferences { get; }
    /// <summary>The game's runtime; it owns the preference store (disposing it saves the store).</summary>
    public Runtime Runtime => Host.Runtime;
    /// <summary>Steps run so far (the frames of the command line's --frames and of the headless summary).</summary>
    public int FramesRun { get; private set; }

    /// <summary>The session plays a recording: its input comes from there, not from the window.</summary>
    public bool Replaying => _replay is not null;

    /// <summary>
    /// Opens the data folder, the log and the store and assembles the game on them; with
    /// <paramref name="replay"/>, in the replay's own data folder, started as the recording says
    /// (the options are the recording's already: see <see cref="ReplayOptions"/>).
    /// Throws <see cref="LaunchException"/> for a data folder that cannot be used, a recording file that
    /// cannot be made or an unknown scene, and <see cref="DataFolderInUseException"/>, before any file
    /// is touched, when another game holds the folder.
    /// </summary>
    public static GameSession Open(LaunchOptions options) => Open(options, null);

    internal static GameSession Open(LaunchOptions options, SessionRecording? replay)
    {
        string folder;
        if (replay is null) folder = ResolveDataFolder(options.DataDir);
        else
        {
            // Checked before the folder is made or held: the player's own is never touched.
            var requested = options.DataDir ?? ReplayFolder.DefaultFor(replay.Path);
            ReplayFolder.Check(requested, ReplayFolder.PlayersFolder());
            folder = options.DataDir is null ? ReplayFolder.Create(requested) : ResolveDataFolder(requested);
        }
        var folderLock = DataFolderLock.TryTake(folder, out var lockProblem)
            ?? throw new DataFolderInUseException($"another copy of the game is running on the data folder {folder}; close it first, or give this one another folder with --data-dir");
        FileLogSink sink;
        try
        {
            if (replay is not null) ReplayFolder.Prepare(folder, replay);
            sink = new FileLogSink(folder);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
        var logger = new Logger(sink) { DebugLines = options.Verbose };
        GameHost? host = null;
        FilePreferences? prefs = null;
        SessionRecorder? recorder = null;
        try
        {
            // Lines written before the game's runtime exists (the services configuration's) reach the log file too.
            Log.BindThread(logger);
            if (lockProblem is not null)
                logger.Warning($"The data folder cannot hold {DataFolderLock.FileName} ({lockProblem}): a second copy of the game started on it would not be stopped");
            // The services configuration (written with its defaults when missing) holds the one secret
            // the log could meet besides the built-in SDK key: both are masked before anything else is
            // logged. It is read once here and handed to the game, so its warnings come once and the
            // device key masked is the one used.
            sink.Redact(ServicesConfig.BuiltSdkKey());
            // A replay takes the recorded configuration (its device key is a stand-in, no secret).
            var services = replay is null ? ServicesConfig.Load(folder) : ServicesConfig.Parse(replay.Header.Services);
            if (replay is null) sink.Redact(services.DeviceKey);

            prefs = new FilePreferences(folder, logger, SavedKeys.Rules());
            byte[]? savedGameAtStart = null;
            string? servicesAtStart = null;
            int? seed = options.Seed;
            if (options.Record is string recordPath)
            {
                recorder = SessionRecorder.Create(recordPath, logger);
                // A recorded game needs a seed to be played again: one is drawn when none was given.
                seed ??= Random.Shared.Next();
                savedGameAtStart = SavedGameAtStart(prefs);
                var recorded = services.ToJson();
                recorded["deviceKey"] = RecordingFormat.DeviceKeyStandIn;
                servicesAtStart = recorded.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
            }
            // Answers to the connectivity probe reach the game between steps; a replay sends nothing
            // and takes the recorded answers.
            var probe = new SteppedWebProbe(replay is null ? new HttpWebProbe() : null);
            host = GameHost.Create(new GameHostOptions
            {
                Logger = logger,
                Preferences = prefs,
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
                Game = new GameOptions
                {
                    Autoplay = options.Autoplay,
                    Seed = seed,
                    Mute = options.Mute,
                    Headless = options.Headless,
                    StartScene = options.Scene,
                    DataFolder = folder,
                    Services = services,
                },
                // The connectivity probe really asks the address in services.json (none by default).
                WebProbe = probe,
            });

            int scene = host.FirstScene;
            var scenes = host.Runtime.Scenes;
            if (!scenes.IsRegistered(scene))
            {
                var known = new List<int>();
                for (int i = 0; i < scenes.SceneCountInBuildSettings; i++)
                    if (scenes.IsRegistered(i)) known.Add(i);
                throw new LaunchException(known.Count == 0
                    ? $"--scene {scene}: the game has no scenes"
                    : $"--scene {scene}: no scene has that build index (the game's scenes are {string.Join(", ", known)})");
            }

            logger.Info(string.Create(CultureInfo.InvariantCulture,
                $"Trimlands {RecordingFormat.GameVersion} starting: scene {scene}, {(options.Headless ? "headless" : options.SizeGiven ? $"window {options.Width}x{options.Height}" : "window")}, data folder {folder}"));
            if (recorder is not null)
                logger.Info(string.Create(CultureInfo.InvariantCulture, $"Recording this session to {recorder.Path} (seed {seed})"));
            if (replay is not null)
                logger.Info(string.Create(CultureInfo.InvariantCulture,
                    $"Replaying {replay.Path}: {replay.Steps} steps, recorded {(replay.Header.Window ? "in a window" : "headless")}{(replay.EndedNormally ? "" : "; the recorded game was cut off, so the replay ends at its last whole step")}"));
            return new GameSession(options, folderLock, sink, logger, host, prefs, probe, recorder, replay, savedGameAtStart, servicesAtStart);
        }
        catch
        {
            if (host is not null) host.Dispose();
            else prefs?.Dispose();
            recorder?.Dispose();
            if (recorder is not null) TryDelete(recorder.Path);
            Log.BindThread(null);
            sink.Dispose();
            folderLock.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The options of a replay of <paramref name="replay"/>: the recording's seed, start scene, built-in
    /// player and window size, with what the command line chose for the replay itself (its data folder,
    /// sound, frames, screenshot, window or not).
    /// </summary>
    internal static LaunchOptions ReplayOptions(LaunchOptions options, SessionRecording replay) => options with
    {
        Seed = replay.Header.Seed,
        Scene = replay.Header.Scene,
        Autoplay = replay.Header.Autoplay,
        Width = replay.Header.Width,
        Height = replay.Header.Height,
        SizeGiven = true,
        Fullscreen = false,
    };

    /// <summary>
    /// The saved game as the session starts from it: the file itself when the store read it as it is,
    /// else what the store holds (it was set right, or came from the backup, or there was none).
    /// </summary>
    private static byte[] SavedGameAtStart(FilePreferences prefs)
    {
        if (!prefs.IsDirty && File.Exists(prefs.FilePath))
        {
            try
            {
                return File.ReadAllBytes(prefs.FilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not readable after all: the store's own copy stands for it.
            }
        }
        return prefs.Contents();
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
    private static string ResolveDataFolder(string? requested)
    {
        if (requested is null)
        {
            try
            {
                return Engine.DataFolder.GetDefault();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                throw new LaunchException($"the data folder cannot be used ({e.Message}); name another with --data-dir");
            }
        }
        try
        {
            var full = Path.GetFullPath(requested);
            Directory.CreateDirectory(full);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LaunchException($"--data-dir {requested}: the folder cannot be created ({e.Message})");
        }
    }

    /// <summary>
    /// Builds the first scene (a window reports its size first). A recording writes its start here;
    /// a replay puts the recorded screen in place.
    /// </summary>
    public void Start()
    {
        var screen = Runtime.Screen;
        if (_replay is not null)
        {
            screen.Width = _replay.Header.Width;
            screen.Height = _replay.Header.Height;
            screen.IsFullScreen = _replay.Header.FullScreen;
        }
        _tape.Stepped();
        _recorder?.Begin(new RecordingHeader
        {
            GameVersion = RecordingFormat.GameVersion,
            Seed = Host.Options.Seed ?? 0,
            Scene = Options.Scene,
            Autoplay = Options.Autoplay,
            Width = screen.Width,
            Height = screen.Height,
            FullScreen = screen.IsFullScreen,
            Window = !Options.Headless,
            SavedGame = _savedGameAtStart!,
            Services = _servicesAtStart!,
        });
        Host.Start();
    }

    /// <summary>
    /// Runs one step of <see cref="StepSeconds"/> of game time: first what came from outside is put in
    /// place (the probe's answers; in a replay, the recorded step), and a recording takes it down.
    /// </summary>
    public void Step()
    {
        if (_replay is not null) _replay.Next(_tape);
        else
        {
            _probe.Deliver(_answers);
            _recorder?.Capture(_tape, CollectionsMarshal.AsSpan(_answers));
        }
        Host.Step(StepSeconds);
        _recorder?.Stepped(_tape);
        FramesRun++;
    }

    /// <summary>
    /// True once the game asked to quit, a stop was asked for, the frame budget of the command line is
    /// used up or a replay has played its recording's last step.
    /// </summary>
    public bool ShouldQuit => Runtime.QuitRequested || Volatile.Read(ref _stopRequested) || Options.Frames is int n && FramesRun >= n
        || _replay is { Finished: true };

    /// <summary>The program was told to stop (SIGTERM, SIGINT): the run ends after this frame, through the quit step.</summary>
    public void RequestStop() => Volatile.Write(ref _stopRequested, true);
    private bool _stopRequested;

    /// <summary>The quit step (each behaviour's OnApplicationQuit, then the store is saved). Runs once.</summary>
    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        try
        {
            Runtime.Quit();
        }
        catch (Exception e)
        {
            Logger.Error($"Quitting: {e}");
        }
        Logger.Info(string.Create(CultureInfo.InvariantCulture, $"Quit after {FramesRun} frames, {Runtime.Clock.Time:0.###} s of game time"));
        _recorder?.Finish();
        if (_replay is not null)
        {
            if (_tape.UnmatchedAnswers > 0)
                Logger.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"The replay went another way than the recorded game: {_tape.UnmatchedAnswers} recorded probe answers met no request"));
            else if (_replay.Finished && Options.Frames is null)
                Logger.Info(string.Create(CultureInfo.InvariantCulture, $"Replayed all {_replay.Steps} recorded steps"));
        }
    }

    /// <summary>The line that ends a headless run.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"scene={Runtime.Scenes.ActiveScene.BuildIndex} frames={FramesRun} time={Runtime.Clock.Time:0.000}");

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Quit();
        _recorder?.Dispose();
        Host.Dispose(); // disposes the runtime and its store, which saves anything unsaved
        LogSink.Dispose();
        _folderLock.Dispose(); // last: the folder is free once every file in it is written
    }
}
