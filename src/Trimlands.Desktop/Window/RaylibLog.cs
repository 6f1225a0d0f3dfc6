using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trimlands.Engine;

namespace Trimlands.Desktop.Window;

/// <summary>
/// Raylib's own messages (warnings and errors: a missing sound device, a shader that did not
/// compile) go into the game's log instead of standard output.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Logger? _logger;

    /// <summary>While set, raylib's messages are dropped (the caller reports the outcome in its own words).</summary>
    public static bool Quiet { get; set; }

    public static void Attach(Logger logger)
    {
        _logger = logger;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var logger = _logger;
            if (logger is null || Quiet) return;
            string message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error) logger.Error(message);
            else if (level >= (int)TraceLogLevel.Warning) logger.Warning(message);
            else logger.Info(message);
        }
        catch (Exception)
        {
            // Never let a log line take the native side down.
        }
    }
}
