using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Trimlands.Desktop.Rendering;
using Trimlands.Engine;
using RlColor = Raylib_cs.Color;

namespace Trimlands.Desktop.Window;

/// <summary>Starts the windowed game. Its signature names no window-library type, so a headless run never loads one.</summary>
internal static class WindowLauncher
{
    public static int Run(GameSession session)
    {
        using var app = new WindowApp(session);
        return app.Run();
    }
}

/// <summary>
/// The game in a raylib window: each frame runs the steps of game time that real time has brought
/// (<see cref="StepTimer"/>: one a frame at 60 frames a second, several when frames come slowly,
/// none when one comes early), each with the window's input read afresh, then draws the latest
/// state with the statistics overlay on top and waits for the next frame (about one a second while
/// the game is paused or the window has lost the focus; such a frame runs one step). The latest
/// state is drawn as it is: at the game's own pace of 60 frames a second every frame runs one step,
/// so there is nothing between two steps to show; only a display faster than that, with the frame
/// cap raised, shows some steps twice, as smooth as at 60. A replay's
/// steps take the recorded input instead, and the window follows the recorded size. Quitting
/// (closing the window, Quit in the game's pause menu, the step budget of the command line, the end
/// of a replay) runs the game's quit step.
/// </summary>
internal sealed class WindowApp : IDisposable
{
    private readonly GameSession _session;
    private readonly FrameRenderer _renderer;
    private readonly RaylibInput _input = new();
    private readonly FramePacer _pacer = new();
    private readonly StepTimer _steps = new();
    private readonly StatsOverlay _stats = new();
    private readonly FramePhases _phases = new();
    private readonly RaylibAudio? _audio;
    private readonly Action _pumpAudio;
    private readonly WindowPlacement _placement;
    private bool _wasFocused = true;
    private bool _focusLost;
    private bool _vsync = true;
    private bool _idleWait;
    private bool _disposed;

    public WindowApp(GameSession session)
    {
        _session = session;
        var options = session.Options;
        RaylibLog.Attach(session.Logger);
        // No multisampling: the 3D scene is drawn into its own texture, so the window's samples would
        // only smooth the copy of it and the UI, whose shapes and text are smoothed on their own.
        _placement = WindowPlacement.Open(options, session.DataFolder, session.Logger);
        WindowIcon.Set();
        Raylib.SetExitKey(KeyboardKey.Null);
        // The frames are paced here (FramePacer), not by raylib's wait, which ends in a busy loop.
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(CommandLine.MinimumSize, CommandLine.MinimumSize);
        session.Logger.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} open ({Rlgl.GetVersion()})");

        _audio = RaylibAudio.Open(session);
        _pumpAudio = () => _audio?.Pump();
        // With a window there is a desktop to open web pages on (a headless run only records them,
        // and so does a replay: a recording never opens an address on the machine that plays it).
        if (!session.Replaying) session.Runtime.Service<PlatformServices>().Browser = new SystemBrowserOpener();
        _renderer = new FrameRenderer();
        _phases.Attach(session.Runtime);
        session.Logger.Info($"UI font: {_renderer.Ui.Text.FontName}");
    }

    public int Run()
    {
        Start();
        while (Frame()) { }
        _placement.SaveAtQuit();
        _session.Quit();
        return ProgramMain.ExitOk;
    }

    /// <summary>Builds the first scene.</summary>
    internal void Start()
    {
        UpdateScreen(_session.Runtime);
        _session.Start();
    }

    /// <summary>Frames drawn so far.</summary>
    internal int FramesDrawn { get; private set; }

    /// <summary>Runs after each frame is drawn (a test holds the window to a slow pace with it, as a loaded machine would).</summary>
    internal Action? AfterDraw { get; set; }

    /// <summary>Frames so far that drew the 3D scene (a paused one shows the last again).</summary>
    internal int ScenesDrawn => _renderer.ScenesDrawn;

    /// <summary>Whether the window has the focus (a test may stand in for the window system).</summary>
    internal Func<bool> FocusProbe { get; set; } = () => Raylib.IsWindowFocused();

    /// <summary>
    /// The window draws about a frame a second: the game is paused, or the window lost the focus. A
    /// replay never idles: its steps are the recording's, so its pauses only take their steps' time.
    /// </summary>
    internal bool Idle => !_session.Replaying && (_session.Runtime.Screen.Idle || _focusLost && _session.Options.Frames is null);

    /// <summary>
    /// One frame: the steps real time has brought, each with the input read anew, the frame drawn,
    /// then the wait for the next. False once the run ends (this last frame is drawn, showing the
    /// last step, for --screenshot).
    /// </summary>
    internal bool Frame()
    {
        var runtime = _session.Runtime;
        bool closing = Raylib.WindowShouldClose();
        _phases.BeginFrame();
        _phases.Sync = _stats.Visible;
        double now = Raylib.GetTime();
        int steps = _idleWait ? _steps.StepsAfterIdle(now) : _steps.StepsAt(now);
        UpdateScreen(runtime);
        WatchFocus(runtime);

        for (int i = 0; i < steps && !_session.ShouldQuit; i++)
        {
            // Between the steps the events are looked at too: a quick click lands in none of them.
            if (i > 0) _input.Poll();
            if (!_session.Replaying) _input.Update(runtime.Input, Raylib.GetScreenHeight());
            _session.Step();
            _audio?.AfterFrame(runtime);
            if (!_session.Replaying) HandleWindowKeys(runtime.Input);
        }
        _phases.Stepped();
        _input.Poll();

        bool quit = closing || _session.ShouldQuit;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool idle = Idle;
        Raylib.BeginDrawing();
        // Paused, nothing in the 3D scene moves: the last one drawn is shown again under the menu
        // (but the last frame of a run shows its last step, for its screenshot).
        _renderer.Render(runtime, w, h, _phases, reuseScene: idle && runtime.Clock.TimeScale == 0f && !quit);
        _input.Poll();
        // The overlay shows the last whole frame, its end (swap and pacing) included.
        _stats.Draw(_renderer, _renderer.Ui.Text, _phases.Last, w);
        DrawSaveProblem(w, h);
        _phases.CopyAndUi();
        _phases.RasterUi();

        if (quit && _session.Options.Screenshot is string path) Screenshot.Write(path, _session.Logger);
        Raylib.EndDrawing();
        FramesDrawn++;
        AfterDraw?.Invoke();
        if (quit)
        {
            _phases.EndFrame();
            if (closing) _session.Logger.Info("Window closed");
            return false;
        }
        bool wasIdleWait = _idleWait;
        _idleWait = _pacer.Wait(Idle, runtime.Screen.EffectiveFrameCap, _input, _audio is null ? null : _pumpAudio);
        // An idle game runs a step a frame, so its unscaled time (and the store's save every 2 s of it)
        // all but stops: what is unsaved is saved as it goes idle.
        if (_idleWait && !wasIdleWait) _session.Preferences.Save();
        _phases.EndFrame();
        return true;
    }

    /// <summary>F11 or Alt+Enter: full screen; F3: the frame statistics.</summary>
    private void HandleWindowKeys(InputState input)
    {
        bool alt = input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt);
        if (input.GetKeyDown(KeyCode.F11) || alt && input.GetKeyDown(KeyCode.Return)) _placement.ToggleFullscreen();
        if (input.GetKeyDown(KeyCode.F3)) _stats.Visible = !_stats.Visible;
    }

    /// <summary>While the saved game cannot be written, a red strip at the top says so: progress made now would be lost.</summary>
    private void DrawSaveProblem(int width, int height)
    {
        if (_session.Preferences.SaveProblem is null) return;
        float scale = height / 720f;
        float size = 24 * scale;
        string message = SaveProblemText(_session.LogSink.WritesFile);
        var text = _renderer.Ui.Text;
        float textWidth = text.Measure(message, size).X;
        if (textWidth > width - 20)
        {
            // A narrow window: the line shrinks to fit rather than run off the edges.
            size *= (width - 20) / textWidth;
            textWidth = text.Measure(message, size).X;
        }
        Raylib.DrawRectangle(0, 0, width, (int)(size * 1.8f), new Raylib_cs.Color(190, 40, 40, 230));
        text.Draw(message, new System.Numerics.Vector2((width - textWidth) / 2, size * 0.4f), size, Raylib_cs.Color.White);
    }

    /// <summary>What the red strip says: where to read why, which is standard error when log.txt cannot be written either.</summary>
    internal static string SaveProblemText(bool logWritten) => logWritten
        ? "Progress cannot be saved: see log.txt in the data folder"
        : "Progress cannot be saved, nor log.txt written: the log goes to standard error";

    /// <summary>
    /// Tells the game whether the window has the focus (the game pauses when it is left), and idles
    /// while it has not. Automated runs (--frames) are never left; a replay's focus is the recording's.
    /// </summary>
    private void WatchFocus(Runtime runtime)
    {
        if (_session.Replaying) return;
        bool focused = FocusProbe() || _session.Options.Frames is not null;
        runtime.Screen.Focused = focused;
        if (_wasFocused && !focused) _focusLost = true;
        else if (focused) _focusLost = false;
        _wasFocused = focused;
    }

    private void UpdateScreen(Runtime runtime)
    {
        var screen = runtime.Screen;
        if (_session.Replaying)
        {
            FollowRecordedScreen(screen);
            return;
        }
        screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        if (screen.FullScreenToggleRequested)
        {
            screen.FullScreenToggleRequested = false;
            _placement.ToggleFullscreen();
        }
        screen.IsFullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        FollowVSync(screen);
    }

    /// <summary>A replay's window takes the size the recorded game had, so it draws the picture the recorded one drew.</summary>
    private void FollowRecordedScreen(ScreenState screen)
    {
        screen.FullScreenToggleRequested = false;
        if (Raylib.GetScreenWidth() != screen.Width || Raylib.GetScreenHeight() != screen.Height)
        {
            if ((screen.Width, screen.Height) != _replaySize) Raylib.SetWindowSize(screen.Width, screen.Height);
            _replaySize = (screen.Width, screen.Height);
        }
        FollowVSync(screen);
    }

    private (int Width, int Height) _replaySize;

    private void FollowVSync(ScreenState screen)
    {
        if (screen.VSync != _vsync)
        {
            if (screen.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = screen.VSync;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _renderer.Dispose();
        _input.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>F3: the whole frame's time and its phases, draw calls and instance counts, top right.</summary>
internal sealed class StatsOverlay
{
    private FrameTimes _smoothed;
    private readonly char[] _buffer = new char[256];

    public bool Visible { get; set; }

    private static double Ease(double was, double now) => was <= 0 ? now : was * 0.92 + now * 0.08;

    public void Draw(FrameRenderer renderer, UiText text, in FrameTimes frame, int width)
    {
        _smoothed.Whole = Ease(_smoothed.Whole, frame.Whole);
        _smoothed.Step = Ease(_smoothed.Step, frame.Step);
        _smoothed.Walk = Ease(_smoothed.Walk, frame.Walk);
        _smoothed.Submit = Ease(_smoothed.Submit, frame.Submit);
        _smoothed.Raster = Ease(_smoothed.Raster, frame.Raster);
        _smoothed.CopyAndUi = Ease(_smoothed.CopyAndUi, frame.CopyAndUi);
        _smoothed.RasterUi = Ease(_smoothed.RasterUi, frame.RasterUi);
        _smoothed.EndOfFrame = Ease(_smoothed.EndOfFrame, frame.EndOfFrame);
        if (!Visible) return;
        var s = renderer.Drawer.Stats;
        var (sw, sh) = renderer.SceneSize;
        var t = _smoothed;
        var lines = (ReadOnlySpan<string>)
        [
            "frame", "  step", "  walk", "  submit", "  raster 3D", "  copy + ui", "  raster ui", "  end of frame",
            "fps", "draw calls", "triangles", "instances", "visible", "meshes", "ui", "scene",
        ];
        float size = 18;
        float x = width - 270, y = 10;
        Raylib.DrawRectangleRounded(new Raylib_cs.Rectangle(x - 12, y - 6, 272, lines.Length * (size + 4) + 12), 0.08f, 8, new RlColor(20, 24, 40, 190));
        var inv = CultureInfo.InvariantCulture;
        var b = _buffer.AsSpan();
        for (int i = 0; i < lines.Length; i++)
        {
            int n;
            _ = i switch
            {
                0 => b.TryWrite(inv, $"{lines[i]}: {t.Whole:0.00} ms", out n),
                1 => b.TryWrite(inv, $"{lines[i]}: {t.Step:0.00} ms", out n),
                2 => b.TryWrite(inv, $"{lines[i]}: {t.Walk:0.00} ms", out n),
                3 => b.TryWrite(inv, $"{lines[i]}: {t.Submit:0.00} ms", out n),
                4 => b.TryWrite(inv, $"{lines[i]}: {t.Raster:0.00} ms", out n),
                5 => b.TryWrite(inv, $"{lines[i]}: {t.CopyAndUi:0.00} ms", out n),
                6 => b.TryWrite(inv, $"{lines[i]}: {t.RasterUi:0.00} ms", out n),
                7 => b.TryWrite(inv, $"{lines[i]}: {t.EndOfFrame:0.00} ms", out n),
                8 => b.TryWrite(inv, $"{lines[i]}: {Raylib.GetFPS()}", out n),
                9 => b.TryWrite(inv, $"{lines[i]}: {s.DrawCalls} ({s.Batches} batches)", out n),
                10 => b.TryWrite(inv, $"{lines[i]}: {s.Triangles}", out n),
                11 => b.TryWrite(inv, $"{lines[i]}: {s.Instances}", out n),
                12 => b.TryWrite(inv, $"{lines[i]}: {s.Visible} / {s.Considered}", out n),
                13 => b.TryWrite(inv, $"{lines[i]}: {s.Meshes}", out n),
                14 => b.TryWrite(inv, $"{lines[i]}: {renderer.Ui.Graphics}", out n),
                _ => b.TryWrite(inv, $"{lines[i]}: {sw}x{sh}", out n),
            };
            text.Draw(b[..n], new Vector2(x, y + i * (size + 4)), size, RlColor.White);
        }
    }
}
