namespace Trimlands.Engine;

/// <summary>
/// How much a line matters. <see cref="Debug"/> lines trace the code's steps for a developer; a logger
/// passes them on only while <see cref="Logger.DebugLines"/> is on (the program's --verbose).
/// </summary>
public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>Receives developer log lines (a file, the console, a test's capture).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// One logger for developer log lines. Each runtime has its own; the static <see cref="Log"/>
/// facade writes to the logger of the runtime running on this thread.
/// Never pass a secret (SDK key, device key) to it.
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();

    public Logger(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) { lock (_sinks) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_sinks) _sinks.Remove(sink); }

    /// <summary>
    /// Whether <see cref="LogLevel.Debug"/> lines reach the sinks. On by default, so a test's captured
    /// log sees every line; the program turns it off unless it was started with --verbose.
    /// </summary>
    public bool DebugLines { get; set; } = true;

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !DebugLines) return;
        lock (_sinks)
        {
            foreach (var sink in _sinks) sink.Write(level, message);
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    /// <summary>A line that only traces the code's steps (dropped at once while debug lines are off).</summary>
    public void Debug(string message) => Write(LogLevel.Debug, message);
}

/// <summary>Keeps every line in memory; used by tests to assert on log lines.</summary>
public sealed class CapturedLog : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.Select(l => l.Message).ToList(); } }
    public IReadOnlyList<(LogLevel Level, string Message)> Entries { get { lock (_lines) return _lines.ToList(); } }
    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    public int Count(string exact) => Lines.Count(l => l == exact);
    public void Clear() { lock (_lines) _lines.Clear(); }
}

/// <summary>Writes lines to standard error; the default sink when no runtime is set up.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) =>
#pragma warning disable RS0030 // this sink is where the logger's lines reach standard error
        Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
#pragma warning restore RS0030
}

/// <summary>Static entry point for developer log lines.</summary>
public static class Log
{
    [ThreadStatic] private static Logger? _threadLogger;
    private static Logger _global = new(new ConsoleLogSink());

    /// <summary>The logger used on this thread: the running runtime's, else the global one.</summary>
    public static Logger Current => _threadLogger ?? _global;

    /// <summary>Binds a logger to the calling thread (runtimes do this when they become current).</summary>
    public static void BindThread(Logger? logger) => _threadLogger = logger;

    public static void SetGlobal(Logger logger) => _global = logger;

    public static void Info(string message) => Current.Info(message);
    public static void Warning(string message) => Current.Warning(message);
    public static void Error(string message) => Current.Error(message);
    public static void Debug(string message) => Current.Debug(message);
}
