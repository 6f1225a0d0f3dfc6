using System.Runtime.InteropServices;

namespace Trimlands.Desktop;

/// <summary>
/// On Windows the game is a windowed program, so no console opens beside it. A run that prints
/// (--headless, --help, --version, a line saying why it cannot start) writes to the console it was
/// started from instead, when there is one; output sent to a file or a pipe goes there as before.
/// </summary>
internal static partial class ParentConsole
{
    private const int AttachParentProcess = -1;
    private static bool _attached;

    public static void Attach()
    {
        if (!OperatingSystem.IsWindows() || _attached) return;
        _attached = true;
        AttachConsole(AttachParentProcess); // fails quietly when started from the desktop: nothing to print to
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
