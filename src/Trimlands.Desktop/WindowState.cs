using System.Globalization;
using System.Text.Json;
using Trimlands.Engine;

namespace Trimlands.Desktop;

/// <summary>A monitor of the desktop: its name, its place in the desktop's coordinates and its size in pixels.</summary>
public readonly record struct MonitorArea(string Name, int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was when the game last quit: its size and place as a window (kept while it is
/// full screen, for when it leaves full screen), the monitor it was on and whether it was full
/// screen. Kept in <c>window.json</c> in the data folder, a file of its own beside the saved game: a
/// damaged one costs no more than the window's place, and the saved game never waits on it.
/// </summary>
public sealed record WindowState
{
    public const string FileName = "window.json";

    public int Width { get; init; } = LaunchOptions.DefaultWidth;
    public int Height { get; init; } = LaunchOptions.DefaultHeight;
    /// <summary>The top left of the window's inside, in the desktop's coordinates.</summary>
    public int X { get; init; }
    public int Y { get; init; }
    public int Monitor { get; init; }
    public string MonitorName { get; init; } = "";
    public bool Fullscreen { get; init; }

    // Further than any desktop reaches: a value past it was not written by the game.
    private const int FarthestPosition = 1 << 20;

    /// <summary>
    /// The window as it was at the last quit, or null on a first start. A file that cannot be read or
    /// holds what no window could be is named in one log line and left as it is (the next quit writes
    /// it anew); the window then opens as on a first start.
    /// </summary>
    public static WindowState? Load(string folder, Logger log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var state = new WindowState
            {
                Width = Whole(root, "width", CommandLine.MinimumSize, CommandLine.MaximumSize),
                Height = Whole(root, "height", CommandLine.MinimumSize, CommandLine.MaximumSize),
                X = Whole(root, "x", -FarthestPosition, FarthestPosition),
                Y = Whole(root, "y", -FarthestPosition, FarthestPosition),
                Monitor = Whole(root, "monitor", 0, 255),
                MonitorName = root.TryGetProperty("monitorName", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString()! : "",
                Fullscreen = root.TryGetProperty("fullscreen", out var full) && full.ValueKind == JsonValueKind.True,
            };
            return state;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or KeyNotFoundException)
        {
            log.Warning($"{FileName} is damaged ({e.Message}); the window opens at its first-start size and place");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName} cannot be read ({e.Message}); the window opens at its first-start size and place");
        }
        return null;
    }

    private static int Whole(JsonElement root, string name, int min, int max)
    {
        if (!root.TryGetProperty(name, out var value) || !value.TryGetInt32(out int n))
            throw new InvalidDataException($"'{name}' is missing or not a whole number");
        if (n < min || n > max)
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"'{name}' is {n}, outside {min} to {max}"));
        return n;
    }

    /// <summary>Writes the file whole (a temporary file renamed into place); a failure is one log line, never an error.</summary>
    public void Save(string folder, Logger log)
    {
        var path = Path.Combine(folder, FileName);
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("width", Width);
                w.WriteNumber("height", Height);
                w.WriteNumber("x", X);
                w.WriteNumber("y", Y);
                w.WriteNumber("monitor", Monitor);
                w.WriteString("monitorName", MonitorName);
                w.WriteBoolean("fullscreen", Fullscreen);
                w.WriteEndObject();
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The window's size and place could not be kept in {FileName} ({e.Message})");
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// This state on the monitors there are now. The window goes back to its monitor (found by its
    /// number and name, else by its name alone) and is kept inside it, shrunk if the monitor became
    /// smaller; when that monitor is gone it goes to the middle of the first one.
    /// </summary>
    public WindowState FitTo(IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return this;
        int index = Monitor < monitors.Count && monitors[Monitor].Name == MonitorName ? Monitor : -1;
        if (index < 0 && MonitorName.Length > 0)
        {
            for (int i = 0; i < monitors.Count && index < 0; i++)
                if (monitors[i].Name == MonitorName) index = i;
        }
        bool found = index >= 0;
        var m = monitors[found ? index : 0];
        int width = Math.Clamp(Width, CommandLine.MinimumSize, Math.Max(CommandLine.MinimumSize, m.Width));
        int height = Math.Clamp(Height, CommandLine.MinimumSize, Math.Max(CommandLine.MinimumSize, m.Height));
        int x = found ? Math.Clamp(X, m.X, Math.Max(m.X, m.X + m.Width - width)) : m.X + (m.Width - width) / 2;
        int y = found ? Math.Clamp(Y, m.Y, Math.Max(m.Y, m.Y + m.Height - height)) : m.Y + (m.Height - height) / 2;
        return this with { Width = width, Height = height, X = x, Y = y, Monitor = found ? index : 0, MonitorName = m.Name };
    }
}
