using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Trimlands.Engine;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>The analytics service: initialised at level start; progression events and named events with fields.</summary>
public interface IAnalytics
{
    void Initialize();
    void Progression(ProgressionStatus status, string name);
    void Event(string name, IReadOnlyDictionary<string, object?>? fields = null);
}

/// <summary>
/// Analytics kept on this machine: every call becomes one JSON line such as
/// <c>{"time":"2025-01-31T12:00:00.000Z","event":"progression","status":"Complete","name":"2 Lock3"}</c>,
/// appended to the file at <see cref="Path"/> when one is set (the program puts it in the data
/// folder) and kept in memory (the latest <see cref="KeptLines"/>) either way. A file that cannot be
/// written is reported once in the log; the lines then stay in memory only.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const int KeptLines = 1000;

    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    private bool _fileFailed;

    public JsonLinesAnalytics(string? path = null) => Path = string.IsNullOrWhiteSpace(path) ? null : path;

    public string? Path { get; }
    public bool Initialized { get; private set; }

    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public void Initialize()
    {
        Initialized = true;
        Write("initialize", static (_, _) => { }, 0);
    }

    public void Progression(ProgressionStatus status, string name) =>
        Write("progression", static (w, s) =>
        {
            var (st, n) = ((ProgressionStatus, string))s!;
            w.WriteString("status", st.ToString());
            w.WriteString("name", n);
        }, (status, name ?? ""));

    public void Event(string name, IReadOnlyDictionary<string, object?>? fields = null) =>
        Write(string.IsNullOrEmpty(name) ? "event" : name, static (w, s) =>
        {
            if (s is not IReadOnlyDictionary<string, object?> f || f.Count == 0) return;
            w.WriteStartObject("fields");
            foreach (var (key, value) in f) WriteValue(w, key, value);
            w.WriteEndObject();
        }, fields);

    private void Write(string eventName, Action<Utf8JsonWriter, object?> body, object? state)
    {
        string line;
        using (var buffer = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
#pragma warning disable RS0030 // an analytics event is stamped with when it really happened, not with game time
                w.WriteString("time", DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
#pragma warning restore RS0030
                w.WriteString("event", eventName);
                body(w, state);
                w.WriteEndObject();
            }
            line = Encoding.UTF8.GetString(buffer.ToArray());
        }
        lock (_gate)
        {
            if (_lines.Count == KeptLines) _lines.RemoveAt(0);
            _lines.Add(line);
            if (Path is null || _fileFailed) return;
            try
            {
                var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.AppendAllText(Path, line + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                _fileFailed = true;
                Log.Warning($"Analytics: cannot write {Path} ({ex.Message}); events stay in memory");
            }
        }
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
