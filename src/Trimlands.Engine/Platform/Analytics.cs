using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Trimlands.Engine;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>One named value of an analytics event, passed by value so that reporting an event in play makes no garbage.</summary>
public readonly struct AnalyticsField
{
    private enum Kind : byte { Null, Text, Flag, Whole, Single, Double }

    private readonly Kind _kind;
    private readonly string? _text;
    private readonly double _number;

    private AnalyticsField(string key, Kind kind, string? text, double number)
    {
        Key = key;
        _kind = kind;
        _text = text;
        _number = number;
    }

    public string Key { get; }

    public static AnalyticsField Of(string key, string? value) => new(key, value is null ? Kind.Null : Kind.Text, value, 0);
    public static AnalyticsField Of(string key, bool value) => new(key, Kind.Flag, null, value ? 1 : 0);
    public static AnalyticsField Of(string key, long value) => new(key, Kind.Whole, null, value);
    public static AnalyticsField Of(string key, float value) => new(key, Kind.Single, null, value);
    public static AnalyticsField Of(string key, double value) => new(key, Kind.Double, null, value);

    /// <summary>The value as the dictionary form of an event holds it.</summary>
    public object? Boxed => _kind switch
    {
        Kind.Text => _text,
        Kind.Flag => _number != 0,
        Kind.Whole => (long)_number,
        Kind.Single => (float)_number,
        Kind.Double => _number,
        _ => null,
    };

    internal void WriteTo(Utf8JsonWriter w)
    {
        switch (_kind)
        {
            case Kind.Text: w.WriteString(Key, _text); break;
            case Kind.Flag: w.WriteBoolean(Key, _number != 0); break;
            case Kind.Whole: w.WriteNumber(Key, (long)_number); break;
            case Kind.Single when float.IsFinite((float)_number): w.WriteNumber(Key, (float)_number); break;
            case Kind.Double when double.IsFinite(_number): w.WriteNumber(Key, _number); break;
            case Kind.Single:
            case Kind.Double: w.WriteString(Key, _number.ToString(CultureInfo.InvariantCulture)); break;
            default: w.WriteNull(Key); break;
        }
    }
}

/// <summary>The analytics service: initialised at level start; progression events and named events with fields.</summary>
public interface IAnalytics
{
    void Initialize();
    void Progression(ProgressionStatus status, string name);
    void Event(string name, IReadOnlyDictionary<string, object?>? fields = null);

    /// <summary>A named event with its fields given by value (what the game reports in play).</summary>
    void Event(string name, ReadOnlySpan<AnalyticsField> fields)
    {
        var dictionary = new Dictionary<string, object?>(fields.Length);
        foreach (var f in fields) dictionary[f.Key] = f.Boxed;
        Event(name, dictionary);
    }
}

/// <summary>
/// Analytics kept on this machine: every call becomes one JSON line such as
/// <c>{"time":"2025-01-31T12:00:00.000Z","event":"progression","status":"Complete","name":"2 Lock3"}</c>,
/// appended to the file at <see cref="Path"/> when one is set (the program puts it in the data
/// folder) and kept in memory (the latest <see cref="KeptLines"/>) either way. A file that cannot be
/// written is reported once in the log; the lines then stay in memory only.
/// <para>
/// An event reported in play makes no garbage: each line is written into one reused buffer, kept as
/// bytes in a ring of <see cref="KeptBytes"/> made with the first line (the oldest lines make way
/// when it is full), and appended to the file kept open after the first line. <see cref="Lines"/>
/// makes its strings when asked.
/// </para>
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const int KeptLines = 1000;
    /// <summary>The bytes of lines kept in memory (a thousand lines of the usual length).</summary>
    public const int KeptBytes = 128 * 1024;

    private static readonly JsonEncodedText TimeKey = JsonEncodedText.Encode("time");
    private static readonly JsonEncodedText EventKey = JsonEncodedText.Encode("event");
    private static readonly JsonEncodedText StatusKey = JsonEncodedText.Encode("status");
    private static readonly JsonEncodedText NameKey = JsonEncodedText.Encode("name");
    private static readonly JsonEncodedText FieldsKey = JsonEncodedText.Encode("fields");

    private readonly object _gate = new();
    private readonly ArrayBufferWriter<byte> _line = new(1024);
    private readonly Utf8JsonWriter _writer;
    // The kept lines: their bytes in a ring, each line's start and length in a ring of their own.
    private byte[] _bytes = Array.Empty<byte>();
    private readonly int[] _starts = new int[KeptLines];
    private readonly int[] _lengths = new int[KeptLines];
    private int _first, _count, _end;
    private FileStream? _file;
    private bool _fileFailed;

    public JsonLinesAnalytics(string? path = null)
    {
        Path = string.IsNullOrWhiteSpace(path) ? null : path;
        _writer = new Utf8JsonWriter(_line);
    }

    public string? Path { get; }
    public bool Initialized { get; private set; }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                var lines = new string[_count];
                for (int k = 0; k < _count; k++)
                {
                    int slot = (_first + k) % KeptLines;
                    lines[k] = Encoding.UTF8.GetString(_bytes, _starts[slot], _lengths[slot]);
                }
                return lines;
            }
        }
    }

    /// <summary>
    /// Records the service's start once: every level start asks for it, but the service starts once a
    /// run, so the later calls record nothing.
    /// </summary>
    public void Initialize()
    {
        lock (_gate)
        {
            if (Initialized) return;
            Initialized = true;
            Begin("initialize");
            End();
        }
    }

    public void Progression(ProgressionStatus status, string name)
    {
        lock (_gate)
        {
            Begin("progression");
            _writer.WriteString(StatusKey, status switch
            {
                ProgressionStatus.Start => "Start",
                ProgressionStatus.Complete => "Complete",
                _ => "Fail",
            });
            _writer.WriteString(NameKey, name ?? "");
            End();
        }
    }

    public void Event(string name, IReadOnlyDictionary<string, object?>? fields = null)
    {
        lock (_gate)
        {
            Begin(string.IsNullOrEmpty(name) ? "event" : name);
            if (fields is { Count: > 0 })
            {
                _writer.WriteStartObject(FieldsKey);
                foreach (var (key, value) in fields) WriteValue(_writer, key, value);
                _writer.WriteEndObject();
            }
            End();
        }
    }

    public void Event(string name, ReadOnlySpan<AnalyticsField> fields)
    {
        lock (_gate)
        {
            Begin(string.IsNullOrEmpty(name) ? "event" : name);
            if (fields.Length > 0)
            {
                _writer.WriteStartObject(FieldsKey);
                foreach (var f in fields) f.WriteTo(_writer);
                _writer.WriteEndObject();
            }
            End();
        }
    }

    private void Begin(string eventName)
    {
        _line.Clear();
        _writer.Reset(_line);
        _writer.WriteStartObject();
        Span<char> time = stackalloc char[32];
#pragma warning disable RS0030 // an analytics event is stamped with when it really happened, not with game time
        DateTimeOffset.UtcNow.TryFormat(time, out int written, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        _writer.WriteString(TimeKey, time[..written]);
        _writer.WriteString(EventKey, eventName);
    }

    private void End()
    {
        _writer.WriteEndObject();
        _writer.Flush();
        _line.Write("\n"u8);
        var line = _line.WrittenSpan;
        Keep(line[..^1]);
        if (Path is null || _fileFailed) return;
        try
        {
            if (_file is null)
            {
                var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                _file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            }
            // Another writer of the same file (an earlier run's analytics) may have added lines since.
            _file.Seek(0, SeekOrigin.End);
            _file.Write(line);
            _file.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _fileFailed = true;
            _file?.Dispose();
            _file = null;
            Log.Warning($"Analytics: cannot write {Path} ({ex.Message}); events stay in memory");
        }
    }

    /// <summary>Keeps a line in the ring, dropping the oldest where the line count or the room runs out.</summary>
    private void Keep(ReadOnlySpan<byte> line)
    {
        if (line.Length > KeptBytes) line = line[..KeptBytes];
        if (_count == KeptLines) Drop();
        while (true)
        {
            int at = Room(line.Length);
            if (at >= 0)
            {
                line.CopyTo(_bytes.AsSpan(at));
                int slot = (_first + _count) % KeptLines;
                _starts[slot] = at;
                _lengths[slot] = line.Length;
                _count++;
                _end = at + line.Length;
                return;
            }
            // The ring is made whole with the first line (as a level starts), so play never grows it.
            if (_bytes.Length == 0) _bytes = new byte[KeptBytes];
            else Drop();
        }
    }

    /// <summary>Where a line of <paramref name="length"/> bytes fits after the newest, or -1.</summary>
    private int Room(int length)
    {
        if (_count == 0) return length <= _bytes.Length ? 0 : -1;
        int oldest = _starts[_first];
        if (_end > oldest)
        {
            // The lines lie in one run: room after it, else from the front up to the oldest.
            if (_bytes.Length - _end >= length) return _end;
            return oldest >= length ? 0 : -1;
        }
        return oldest - _end >= length ? _end : -1;
    }

    private void Drop()
    {
        _first = (_first + 1) % KeptLines;
        _count--;
        if (_count == 0) _first = _end = 0;
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case string s: w.WriteString(key, s); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            case decimal m: w.WriteNumber(key, m); break;
            case IFormattable x: w.WriteString(key, x.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteString(key, value.ToString()); break;
        }
    }
}
