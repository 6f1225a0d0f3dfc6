namespace Trimlands.Engine;

public enum LogLevel { Info, Warning, Error }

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

    public void Write(LogLevel level, string message)
    {
        lock (_sinks)
        {
            foreach (var sink in _sinks) sink.Write(level, message);
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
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
}
