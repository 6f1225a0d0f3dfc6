using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>What a host is assembled from: the store, the log, how the run was started and the platform pieces.</summary>
public sealed class GameHostOptions
{
    /// <summary>Where log lines go (the program's log file, a test's captured log); the console when null.</summary>
    public Logger? Logger { get; init; }

    /// <summary>The saved game; kept in memory when null.</summary>
    public IPreferences? Preferences { get; init; }

    /// <summary>How the run was started (autoplay, seed, start scene, data folder, …).</summary>
    public GameOptions Game { get; init; } = new();

    /// <summary>The window's size in pixels (a headless run looks at the scene as a window of this size would).</summary>
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>Tests want an exception thrown by a behaviour to fail them; a player's run logs it and plays on.</summary>
    public bool RethrowExceptions { get; init; }

    /// <summary>A scene switch collects the left scene before building the next (see <see cref="RuntimeOptions.CollectBetweenScenes"/>).</summary>
    public bool CollectBetweenScenes { get; init; } = true;

    /// <summary>
    /// The platform pieces. Left null, a piece is the game's own: the local house-ad network, analytics
    /// written to the data folder (kept in memory without one), and the engine's stand-ins for
    /// haptics, the browser opener and the connectivity probe. Tests put doubles here; the program
    /// puts the real probe.
    /// </summary>
    public IAdNetwork? Ads { get; init; }
    public IAnalytics? Analytics { get; init; }
    public IWebProbe? WebProbe { get; init; }
    public IHaptics? Haptics { get; init; }
    public IBrowserOpener? Browser { get; init; }
}

/// <summary>
/// One run of the game, assembled the same way for the window, the headless runner, the tests and
/// the benchmarks: the runtime (clock, store, log), the run's options, the platform pieces, the
/// game's own frame systems and the scene list. Only the pieces given in <see cref="GameHostOptions"/>
/// differ between hosts; the wiring never does. <see cref="Start"/> builds the first scene.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>The build index of the loading scene, where a run starts unless told otherwise.</summary>
    public const int LoadingScene = 0;

    /// <summary>The name of the analytics file in the data folder.</summary>
    public const string AnalyticsFileName = "analytics.jsonl";

    private readonly bool _ownsRuntime;
    private bool _disposed;

    private GameHost(Runtime runtime, GameOptions options, bool ownsRuntime)
    {
        Runtime = runtime;
        Options = options;
        _ownsRuntime = ownsRuntime;
    }

    /// <summary>The game's runtime; it owns the preference store (disposing the host saves the store).</summary>
    public Runtime Runtime { get; }

    public GameOptions Options { get; }

    /// <summary>The build index <see cref="Start"/> opens.</summary>
    public int FirstScene => Options.StartScene ?? LoadingScene;

    /// <summary>Makes a runtime from the options and assembles the game on it.</summary>
    public static GameHost Create(GameHostOptions options)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            Logger = options.Logger,
            Preferences = options.Preferences,
            Seed = options.Game.Seed,
            RethrowExceptions = options.RethrowExceptions,
            CollectBetweenScenes = options.CollectBetweenScenes,
        });
        try
        {
            Assemble(runtime, options);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
        return new GameHost(runtime, options.Game, ownsRuntime: true);
    }

    /// <summary>
    /// Assembles the game on a runtime made elsewhere (a test runtime on the test clock); the
    /// runtime's store, log and seed are its own. Disposing this host leaves the runtime alone.
    /// </summary>
    public static GameHost On(Runtime runtime, GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        Assemble(runtime, options);
        return new GameHost(runtime, options.Game, ownsRuntime: false);
    }

    private static void Assemble(Runtime runtime, GameHostOptions options)
    {
        runtime.MakeCurrent();
        runtime.Screen.Width = options.ScreenWidth;
        runtime.Screen.Height = options.ScreenHeight;
        runtime.SetService(options.Game);

        var platform = runtime.Service<PlatformServices>();
        platform.Ads = options.Ads ?? new LocalAdNetwork();
        platform.Analytics = options.Analytics ?? new JsonLinesAnalytics(
            options.Game.DataFolder is { } folder ? Path.Combine(folder, AnalyticsFileName) : null);
        if (options.WebProbe is not null) platform.WebProbe = options.WebProbe;
        if (options.Haptics is not null) platform.Haptics = options.Haptics;
        if (options.Browser is not null) platform.Browser = options.Browser;

        // The game's icons and flags are its own pictures.
        Content.IconArt.Register();

        // The player's controls and display choices, as saved.
        ControlSettings.Load(runtime.Preferences, runtime.Input.Bindings);
        DisplaySettings.Apply(runtime.Preferences, runtime.Screen);

        // The game's own late system takes its slot in the frame order now, not when first mown.
        runtime.Service<FieldClock>();
        GameScenes.Register(runtime);
    }

    /// <summary>Builds the first scene, and the pause menu that serves the whole run.</summary>
    public Scene Start()
    {
        var scene = Runtime.Scenes.LoadNow(FirstScene);
        PauseMenu.Ensure();
        return scene;
    }

    /// <summary>Runs one frame covering <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Step(float unscaledDelta) => Runtime.Step(unscaledDelta);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_ownsRuntime) Runtime.Dispose();
    }
}
