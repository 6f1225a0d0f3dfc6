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
/// The game in a raylib window: input in, one simulation frame of the real frame time (clamped),
/// the frame drawn with the statistics overlay on top, then the wait for the next frame (about one
/// a second while the game is paused or the window has lost the focus). Quitting (closing the
/// window, Quit in the game's pause menu, the frame budget of the command line) runs the game's quit step.
/// </summary>
internal sealed class WindowApp : IDisposable
{
    /// <summary>The longest frame the simulation is given; a longer hitch (dragging the window) plays slower.</summary>
    public const float MaxFrameTime = 0.1f;

    private readonly GameSession _session;
    private readonly FrameRenderer _renderer;
    private readonly RaylibInput _input = new();
    private readonly FramePacer _pacer = new();
    private readonly StatsOverlay _stats = new();
    private readonly FramePhases _phases = new();
    private readonly RaylibAudio? _audio;
    private readonly Action _pumpAudio;
    private readonly WindowPlacement _placement;
    private bool _wasFocused = true;
    private bool _focusLost;
    private bool _vsync = true;
    private double _lastFrameTime;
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
        // With a window there is a desktop to open web pages on (a headless run only records them).
        session.Runtime.Service<PlatformServices>().Browser = new SystemBrowserOpener();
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
        _lastFrameTime = Raylib.GetTime();
    }

    /// <summary>Frames drawn so far.</summary>
    internal int FramesDrawn { get; private set; }

    /// <summary>Frames so far that drew the 3D scene (a paused one shows the last again).</summary>
    internal int ScenesDrawn => _renderer.ScenesDrawn;

    /// <summary>Whether the window has the focus (a test may stand in for the window system).</summary>
    internal Func<bool> FocusProbe { get; set; } = () => Raylib.IsWindowFocused();

    /// <summary>The window draws about a frame a second: the game is paused, or the window lost the focus.</summary>
    internal bool Idle => _session.Runtime.Screen.Idle || _focusLost && _session.Options.Frames is null;

    /// <summary>
    /// One frame: input in, one simulation step of the real time since the last frame (clamped), the
    /// frame drawn, then the wait for the next. False once the run ends (this last frame is drawn,
    /// for --screenshot).
    /// </summary>
    internal bool Frame()
    {
        var runtime = _session.Runtime;
        bool closing = Raylib.WindowShouldClose();
        _phases.BeginFrame();
        _phases.Sync = _stats.Visible;
        double now = Raylib.GetTime();
        float dt = (float)Math.Clamp(now - _lastFrameTime, 0.0, MaxFrameTime);
        _lastFrameTime = now;
        UpdateScreen(runtime);
        _input.Update(runtime.Input, Raylib.GetScreenHeight());
        HandleWindowKeys(runtime.Input);
        WatchFocus(runtime);

        _session.Step(dt);
        _audio?.AfterFrame(runtime);
        _phases.Stepped();
        // Between the parts of the frame the events are looked at too: a quick click lands in none of them.
        _input.Poll();

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool idle = Idle;
        Raylib.BeginDrawing();
        // Paused, nothing in the 3D scene moves: the last one drawn is shown again under the menu.
        _renderer.Render(runtime, w, h, _phases, reuseScene: idle && runtime.Clock.TimeScale == 0f);
        _input.Poll();
        // The overlay shows the last whole frame, its end (swap and pacing) included.
        _stats.Draw(_renderer, _renderer.Ui.Text, _phases.Last, w);
        DrawSaveProblem(w, h);
        _phases.CopyAndUi();
        _phases.RasterUi();

        bool quit = closing || _session.ShouldQuit;
        if (quit && _session.Options.Screenshot is string path) Screenshot.Write(path, _session.Logger);
        Raylib.EndDrawing();
        FramesDrawn++;
        if (quit)
        {
            _phases.EndFrame();
            if (closing) _session.Logger.Info("Window closed");
            return false;
        }
        _pacer.Wait(Idle, runtime.Screen.EffectiveFrameCap, _input, _audio is null ? null : _pumpAudio);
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

    private void WatchFocus(Runtime runtime)
    {
        // Only a change counts: a window that never had the focus (a test under a bare X server)
        // is not paused. Automated runs (--frames) never pause on focus.
        bool focused = FocusProbe();
        runtime.Screen.Focused = focused;
        if (_wasFocused && !focused && _session.Options.Frames is null)
        {
            _focusLost = true;
            _session.Logger.Info("Window lost the focus: paused");
            Trimlands.Game.PauseMenu.Find()?.Open();
        }
        else if (focused) _focusLost = false;
        _wasFocused = focused;
    }

    private void UpdateScreen(Runtime runtime)
    {
        var screen = runtime.Screen;
        screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        if (screen.FullScreenToggleRequested)
        {
            screen.FullScreenToggleRequested = false;
            _placement.ToggleFullscreen();
        }
        screen.IsFullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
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
