using Raylib_cs;
using Trimlands.Engine;

namespace Trimlands.Desktop.Window;

/// <summary>
/// Opens the window where it was when the game last quit (<see cref="WindowState"/>, fitted to the
/// monitors there are now), follows it into and out of full screen, and keeps its size and place at
/// quit. --size and --fullscreen win over what was kept; a first start opens at the default size.
/// </summary>
internal sealed class WindowPlacement
{
    private readonly string _folder;
    private readonly Logger _log;
    // The size and place as a window, kept while full screen covers them.
    private WindowState _windowed = new();

    private WindowPlacement(string folder, Logger log)
    {
        _folder = folder;
        _log = log;
    }

    public static WindowPlacement Open(LaunchOptions options, string folder, Logger log)
    {
        var saved = WindowState.Load(folder, log);
        var wanted = saved ?? new WindowState();
        if (options.SizeGiven || saved is null) wanted = wanted with { Width = options.Width, Height = options.Height };
        bool fullscreen = options.Fullscreen || !options.SizeGiven && saved is { Fullscreen: true };

        // Flags must be set before the window exists. A window going back to its place opens hidden, so it never shows where it is not meant to be.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (saved is not null) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(wanted.Width, wanted.Height, "Trimlands");
        if (!Raylib.IsWindowReady()) throw new NoDisplayException($"the window could not be opened on this display; {DisplayCheck.Hint}");

        var placement = new WindowPlacement(folder, log);
        if (saved is not null)
        {
            var fitted = wanted.FitTo(Monitors());
            if ((fitted.Width, fitted.Height) != (wanted.Width, wanted.Height)) Raylib.SetWindowSize(fitted.Width, fitted.Height);
            Raylib.SetWindowPosition(fitted.X, fitted.Y);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            log.Info($"Window placed as at the last quit: {fitted.Width}x{fitted.Height} at {fitted.X},{fitted.Y} on monitor {fitted.Monitor} ({fitted.MonitorName}){(fullscreen ? ", full screen" : "")}");
            placement._windowed = fitted with { Fullscreen = false };
        }
        else
        {
            placement._windowed = Current();
        }
        if (fullscreen) placement.ToggleFullscreen();
        return placement;
    }

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Into or out of full screen (borderless, over the monitor the window is on).</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) _windowed = Current();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Keeps the window's size, place, monitor and full screen for the next start.</summary>
    public void SaveAtQuit()
    {
        var state = IsFullscreen ? _windowed with { Fullscreen = true } : Current();
        int monitor = Raylib.GetCurrentMonitor();
        state = state with { Monitor = monitor, MonitorName = MonitorName(monitor) };
        state.Save(_folder, _log);
    }

    private static WindowState Current()
    {
        var at = Raylib.GetWindowPosition();
        int monitor = Raylib.GetCurrentMonitor();
        return new WindowState
        {
            Width = Math.Clamp(Raylib.GetScreenWidth(), CommandLine.MinimumSize, CommandLine.MaximumSize),
            Height = Math.Clamp(Raylib.GetScreenHeight(), CommandLine.MinimumSize, CommandLine.MaximumSize),
            X = (int)at.X,
            Y = (int)at.Y,
            Monitor = monitor,
            MonitorName = MonitorName(monitor),
        };
    }

    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea(MonitorName(i), (int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    private static string MonitorName(int monitor) => Raylib.GetMonitorName_(monitor) ?? "";
}
