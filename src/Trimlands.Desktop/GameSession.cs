using System.Globalization;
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
/// </summary>
public sealed class GameSession : IDisposable
{
    private bool _quit;
    private bool _disposed;

    private readonly DataFolderLock _folderLock;

    private GameSession(LaunchOptions options, DataFolderLock folderLock, FileLogSink logSink, Logger logger, GameHost host, FilePreferences preferences)
    {
        _folderLock = folderLock;
        Preferences = preferences;
        Options = options;
        LogSink = logSink;
        Logger = logger;
        Host = host;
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
    public int FramesRun { get; private set; }

    /// <summary>
    /// Opens the data folder, the log and the store and assembles the game on them.
    /// Throws <see cref="LaunchException"/> for a data folder that cannot be used or an unknown scene,
    /// and <see cref="DataFolderInUseException"/>, before any file is touched, when another game holds the folder.
    /// </summary>
    public static GameSession Open(LaunchOptions options)
    {
        string folder = ResolveDataFolder(options.DataDir);
        var folderLock = DataFolderLock.TryTake(folder, out var lockProblem)
            ?? throw new DataFolderInUseException($"another copy of the game is running on the data folder {folder}; close it first, or give this one another folder with --data-dir");
        FileLogSink sink;
        try
        {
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
            var services = ServicesConfig.Load(folder);
            sink.Redact(services.DeviceKey);

            prefs = new FilePreferences(folder, logger, SavedKeys.Rules());
            host = GameHost.Create(new GameHostOptions
            {
                Logger = logger,
                Preferences = prefs,
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
                Game = new GameOptions
                {
                    Autoplay = options.Autoplay,
                    Seed = options.Seed,
                    Mute = options.Mute,
                    Headless = options.Headless,
                    StartScene = options.Scene,
                    DataFolder = folder,
                    Services = services,
                },
                // The connectivity probe really asks the address in services.json (none by default).
                WebProbe = new HttpWebProbe(),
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
                $"Trimlands {Application.Version} starting: scene {scene}, {(options.Headless ? "headless" : options.SizeGiven ? $"window {options.Width}x{options.Height}" : "window")}, data folder {folder}"));
            return new GameSession(options, folderLock, sink, logger, host, prefs);
        }
        catch
        {
            if (host is not null) host.Dispose();
            else prefs?.Dispose();
            Log.BindThread(null);
            sink.Dispose();
            folderLock.Dispose();
            throw;
        }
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

    /// <summary>Builds the first scene.</summary>
    public void Start() => Host.Start();

    /// <summary>Runs one frame covering <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Step(float unscaledDelta)
    {
        Host.Step(unscaledDelta);
        FramesRun++;
    }

    /// <summary>True once the game asked to quit, a stop was asked for or the frame budget of the command line is used up.</summary>
    public bool ShouldQuit => Runtime.QuitRequested || Volatile.Read(ref _stopRequested) || Options.Frames is int n && FramesRun >= n;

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
    }

    /// <summary>The line that ends a headless run.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"scene={Runtime.Scenes.ActiveScene.BuildIndex} frames={FramesRun} time={Runtime.Clock.Time:0.000}");

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Quit();
        Host.Dispose(); // disposes the runtime and its store, which saves anything unsaved
        LogSink.Dispose();
        _folderLock.Dispose(); // last: the folder is free once every file in it is written
    }
}
