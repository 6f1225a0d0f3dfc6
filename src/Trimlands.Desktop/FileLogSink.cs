using System.Globalization;
using System.Text;
using Trimlands.Engine;

namespace Trimlands.Desktop;

/// <summary>
/// Writes developer log lines to <c>log.txt</c> in the data folder, one line each with a UTC
/// timestamp and the level; each line goes to the disk whole as it is written, so a crash keeps what
/// led to it. A log that grew past <see cref="RollOverBytes"/> is moved to <c>log.old.txt</c> when the
/// program starts. Warnings and errors are echoed to standard error for whoever started the program.
/// Callers never pass secrets; texts registered with <see cref="Redact"/> are masked all the same.
/// A line repeated at once ("Capacity is Full" every frame) is written once; when another line comes,
/// or the log closes, one line says how many more times it came, so the rest of the log stays readable.
/// <para>
/// A write or a close never throws. A line the disk cannot take (full, gone read-only) is cut back
/// off the file, so the file only ever holds whole lines, and goes to standard error instead; each
/// later line tries the file again, and the first that gets there is preceded by one line saying how
/// many did not.
/// </para>
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "log.txt";
    public const string OldFileName = "log.old.txt";
    public const long RollOverBytes = 1 << 20;

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private readonly object _gate = new();
    private readonly Stream? _stream;
    private readonly TextWriter _errors;
    private readonly List<string> _secrets = new();
    // The bytes of whole lines in the file: where the next line goes, and where a line cut short is cut back to.
    private long _length;
    private bool _cutPending;
    private char[] _chars = new char[256];
    private byte[] _bytes = new byte[512];
    // Why the file is not being written, while it is not; and how many lines missed it since.
    private string? _failure;
    private int _missed;
    private bool _disposed;
    private string? _lastMessage;
    private LogLevel _lastLevel;
    private int _repeats;

    public FileLogSink(string dataFolder)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        _errors = Console.Error;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > RollOverBytes)
                File.Move(FilePath, Path.Combine(dataFolder, OldFileName), overwrite: true);
            _stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            Begin();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stream?.Dispose();
            _stream = null;
            _failure = e.Message;
            Say($"Trimlands: cannot write the log file {FilePath} ({e.Message}); logging to standard error only");
        }
    }

    /// <summary>A log on a stream of the caller's (a test's disk that fills up), echoing to <paramref name="errors"/>.</summary>
    internal FileLogSink(Stream stream, string filePath, TextWriter errors)
    {
        FilePath = filePath;
        _errors = errors;
        _stream = stream;
        Begin();
    }

    public string FilePath { get; }

    /// <summary>True while lines reach the log file; false when it cannot be opened or the last line could not be written.</summary>
    public bool WritesFile
    {
        get { lock (_gate) return _stream is not null && _failure is null && !_disposed; }
    }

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

    /// <summary>Appends after what is there; a line an earlier run left cut short is ended first, so ours start on their own line.</summary>
    private void Begin()
    {
        var stream = _stream!;
        _length = stream.Length;
        if (_length == 0 || !stream.CanRead) return;
        stream.Position = _length - 1;
        if (stream.ReadByte() != '\n') WriteBytes("\n"u8);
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
        bool written = false;
        if (_stream is not null && !_disposed)
        {
            if (_failure is not null && _missed > 0)
            {
                // The file takes lines again: first say what it missed.
                string missed = _missed == 1
                    ? $"(1 line did not reach this file while it could not be written: {_failure}; it went to standard error)"
                    : string.Create(CultureInfo.InvariantCulture, $"({_missed} lines did not reach this file while it could not be written: {_failure}; they went to standard error)");
                if (WriteBytes(Encode(LogLevel.Warning, missed))) _missed = 0;
            }
            written = (_failure is null || _missed == 0) && WriteBytes(Encode(level, message));
            if (written) _failure = null;
            else _missed++;
        }
        bool echo = level is LogLevel.Warning or LogLevel.Error || !written && !_disposed;
        if (echo) Say($"[{level}] {message}");
    }

    /// <summary>The line as it goes into the file, in the reused buffer.</summary>
    private ReadOnlySpan<byte> Encode(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Info => " [Info] ", LogLevel.Warning => " [Warning] ", LogLevel.Debug => " [Debug] ", _ => " [Error] " };
        int length = TimeFormat.Length + tag.Length + message.Length + 1;
        if (_chars.Length < length) _chars = new char[Math.Max(length, _chars.Length * 2)];
        var chars = _chars.AsSpan();
#pragma warning disable RS0030 // a log line is stamped with when it really happened
        DateTime.UtcNow.TryFormat(chars, out int n, TimeFormat, CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        tag.AsSpan().CopyTo(chars[n..]);
        n += tag.Length;
        message.AsSpan().CopyTo(chars[n..]);
        n += message.Length;
        chars[n++] = '\n';
        int bytes = Encoding.UTF8.GetMaxByteCount(n);
        if (_bytes.Length < bytes) _bytes = new byte[Math.Max(bytes, _bytes.Length * 2)];
        return _bytes.AsSpan(0, Encoding.UTF8.GetBytes(chars[..n], _bytes));
    }

    /// <summary>Writes the bytes whole, or cuts back what of them reached the file; true when they are all there.</summary>
    private bool WriteBytes(ReadOnlySpan<byte> bytes)
    {
        var stream = _stream!;
        try
        {
            if (_cutPending)
            {
                stream.SetLength(_length);
                _cutPending = false;
            }
            stream.Position = _length;
            stream.Write(bytes);
            stream.Flush();
            _length += bytes.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            if (_failure is null) Say($"Trimlands: writing the log file {FilePath} failed ({e.Message}); log lines go to standard error until it can be written again");
            _failure = e.Message;
            _cutPending = true;
            try
            {
                stream.SetLength(_length);
                _cutPending = false;
            }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                // Tried again before the next line.
            }
            return false;
        }
    }

    private void Say(string line)
    {
        try
        {
            _errors.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Nowhere left to say it.
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            FlushRepeats();
            _disposed = true;
            try
            {
                _stream?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // Every line was written whole or not at all; closing has nothing left to lose.
            }
        }
    }
}
