using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Trimlands.Desktop.Window;

/// <summary>
/// The Linux sound library prints every device it fails to open straight to standard error (some
/// thirty lines on a machine without a sound card). Its messages are turned off before the sound
/// device is opened; the game's log says in one line whether there is sound.
/// </summary>
internal static unsafe class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return; // no ALSA: nothing will print
        // Kept loaded: the sound device opens the same library, and the handler must outlive it.
        if (NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler is variadic (file, line, function, error, format, ...); the arguments after the
    // format are never read, so a fixed signature takes the call safely.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
