using System.Globalization;
using System.Text;
using Trimlands.Engine;

namespace Trimlands.Desktop;

/// <summary>
/// Writes developer log lines to <c>log.txt</c> in the data folder, one line each with a UTC
/// timestamp and the level; each line is flushed so a crash keeps what led to it. A log that grew
/// past <see cref="RollOverBytes"/> is moved to <c>log.old.txt</c> when the program starts.
/// Warnings and errors are echoed to standard error for whoever started the program.
/// Callers never pass secrets; texts registered with <see cref="Redact"/> are masked all the same.
/// A line repeated at once ("Capacity is Full" every frame) is written once; when another line comes,
/// or the log closes, one line says how many more times it came, so the rest of the log stays readable.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "log.txt";
    public const string OldFileName = "log.old.txt";
    public const long RollOverBytes = 1 << 20;

    private readonly object _gate = new();
    private readonly StreamWriter? _writer;
    private readonly List<string> _secrets = new();
    private bool _failed;
    private bool _disposed;
    private string? _lastMessage;
    private LogLevel _lastLevel;
    private int _repeats;

    public FileLogSink(string dataFolder)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > RollOverBytes)
                File.Move(FilePath, Path.Combine(dataFolder, OldFileName), overwrite: true);
            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            Console.Error.WriteLine($"Trimlands: cannot write the log file {FilePath} ({e.Message}); logging to standard error only");
        }
    }

    public string FilePath { get; }

    /// <summary>Masks every later occurrence of <paramref name="secret"/> (a key read from a configuration file).</summary>
    public void Redact(string secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < 4) return;
        lock (_gate) _secrets.Add(secret);
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            foreach (var s in _secrets)
                if (message.Contains(s, StringComparison.Ordinal)) message = message.Replace(s, "***", StringComparison.Ordinal);

            if (level == _lastLevel && string.Equals(message, _lastMessage, StringComparison.Ordinal))
            {
                _repeats++;
                return;
            }
            FlushRepeats();
            _lastLevel = level;
            _lastMessage = message;
            WriteLine(level, message);
        }
    }

    /// <summary>Says how many more times the last line came, if it did.</summary>
    private void FlushRepeats()
    {
        if (_repeats == 0) return;
        var note = _repeats == 1 ? "(the line above came once more)" : string.Create(CultureInfo.InvariantCulture, $"(the line above came {_repeats} more times)");
        _repeats = 0;
        WriteLine(_lastLevel, note);
    }

    private void WriteLine(LogLevel level, string message)
    {
        if (_writer is not null && !_failed && !_disposed)
        {
            try
            {
                _writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                _writer.Write(level switch { LogLevel.Info => " [Info] ", LogLevel.Warning => " [Warning] ", _ => " [Error] " });
                _writer.WriteLine(message);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                _failed = true;
                Console.Error.WriteLine($"Trimlands: writing the log file failed ({e.Message}); logging to standard error only");
            }
        }
        bool echo = level != LogLevel.Info || _failed && !_disposed;
        if (echo) Console.Error.WriteLine($"[{level}] {message}");
    }

    public void Dispose()
    {
        lock (_gate)
        {
            FlushRepeats();
            _disposed = true;
            _writer?.Dispose();
        }
    }
}
