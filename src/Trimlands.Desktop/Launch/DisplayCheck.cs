using System.Runtime.InteropServices;

namespace Trimlands.Desktop;

/// <summary>
/// Whether there is a display to open the window on, asked before the window library starts: that
/// library crashes the process when it finds none (over SSH, in a service), so the program asks
/// first and says so in one line instead. Its windows are X11 windows on Linux and the BSDs (a
/// Wayland desktop serves them through XWayland); Windows and macOS always have a desktop.
/// </summary>
internal static class DisplayCheck
{
    public const string Hint = "--headless runs without one";

    /// <summary>Null when a window can open here; otherwise why not, as the program prints it.</summary>
    public static string? Problem() =>
        Problem(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), Environment.GetEnvironmentVariable, XDisplay.Answers);

    /// <summary>The check on an X11 system (<paramref name="x11"/>) with its environment and a way to knock on the X server.</summary>
    internal static string? Problem(bool x11, Func<string, string?> environment, Func<bool> serverAnswers)
    {
        if (!x11) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? $"there is no display to open the window on (DISPLAY is not set); {Hint}"
                : $"there is no X display to open the window on (DISPLAY is not set, and the window needs X or XWayland); {Hint}";
        }
        return serverAnswers() ? null : $"there is no display to open the window on (the X display '{display}' does not answer); {Hint}";
    }

    /// <summary>
    /// Opens a connection to the X server named by DISPLAY, through the same library the window uses, and
    /// keeps it open while the game runs. A bare X server (Xvfb, as on a build machine) resets when its
    /// last client leaves and drops the connections that arrive during the reset; closing this probe
    /// just before the window library connects would now and then leave the window without a display,
    /// and that library crashes instead of saying so. One idle connection keeps the server from resetting.
    /// </summary>
    private static unsafe class XDisplay
    {
        private static nint _held;

        public static bool Answers()
        {
            if (_held != 0) return true;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var library)) return false;
            if (NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open))
                _held = ((delegate* unmanaged<nint, nint>)open)(0);
            if (_held == 0) NativeLibrary.Free(library);
            return _held != 0;
        }
    }
}

/// <summary>The window could not be opened: said in one line, exit code 1.</summary>
public sealed class NoDisplayException(string message) : Exception(message);
