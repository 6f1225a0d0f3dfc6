using System.Text;
using System.Text.Json;

namespace Trimlands.Desktop.Recording;

/// <summary>How a recorded session started: what a replay needs to start the same game.</summary>
internal sealed record RecordingHeader
{
    /// <summary>The game that made it (<see cref="RecordingFormat.GameVersion"/>).</summary>
    public required string GameVersion { get; init; }
    public required int Seed { get; init; }
    /// <summary>The build index the session started at; null for the loading scene.</summary>
    public int? Scene { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>The window's size (or a headless run's screen) when the first scene was built.</summary>
    public required int Width { get; init; }
    public required int Height { get; init; }
    public bool FullScreen { get; init; }
    /// <summary>Recorded in a window (false: headless).</summary>
    public bool Window { get; init; }
    /// <summary>prefs.json as the session started from it.</summary>
    public required byte[] SavedGame { get; init; }
    /// <summary>services.json as the session read it, its device key left out.</summary>
    public required string Services { get; init; }

    /// <summary>The start as the first header block holds it.</summary>
    public byte[] StartJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", RecordingFormat.Version);
            json.WriteString("game", GameVersion);
            json.WriteNumber("stepsPerSecond", RecordingFormat.StepsPerSecond);
            json.WriteNumber("seed", Seed);
            if (Scene is int scene) json.WriteNumber("scene", scene);
            else json.WriteNull("scene");
            json.WriteBoolean("autoplay", Autoplay);
            json.WriteNumber("width", Width);
            json.WriteNumber("height", Height);
            json.WriteBoolean("fullScreen", FullScreen);
            json.WriteBoolean("window", Window);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads the start block; null, with <paramref name="problem"/> saying why, when it was made by
    /// another version of the game than <paramref name="thisVersion"/> (looked at first, since another
    /// version may lay its start out otherwise) or a field is missing or wrong.
    /// </summary>
    public static RecordingHeader? Read(ReadOnlySpan<byte> startJson, byte[] savedGame, ReadOnlySpan<byte> services, string thisVersion,
        out string problem, out bool otherVersion)
    {
        problem = "";
        otherVersion = false;
        try
        {
            var reader = new Utf8JsonReader(startJson);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("its start is not a JSON object", out problem);
            if (!root.TryGetProperty("game", out var game) || game.ValueKind != JsonValueKind.String || game.GetString() is not { Length: > 0 and <= 200 } version)
                return Fail("its start does not name the game's version", out problem);
            otherVersion = version != thisVersion;
            if (otherVersion)
                return Fail($"it was recorded by Trimlands {version}; this is Trimlands {thisVersion}, which cannot replay it: replay it with the version that made it", out problem);
            if (Int(root, "stepsPerSecond") != RecordingFormat.StepsPerSecond)
                return Fail($"it was not recorded at {RecordingFormat.StepsPerSecond} steps a second", out problem);
            int? seed = Int(root, "seed");
            int? width = Int(root, "width"), height = Int(root, "height");
            if (seed is null) return Fail("its start has no seed", out problem);
            if (width is not (>= 1 and <= 65535) || height is not (>= 1 and <= 65535)) return Fail("its start has no window size", out problem);
            int? scene = null;
            if (root.TryGetProperty("scene", out var s) && s.ValueKind != JsonValueKind.Null)
            {
                scene = Int(root, "scene");
                if (scene is not >= 0) return Fail("its start scene is not a build index", out problem);
            }
            if (Flag(root, "autoplay") is not bool autoplay || Flag(root, "fullScreen") is not bool fullScreen || Flag(root, "window") is not bool window)
                return Fail("its start lacks the autoplay, full screen or window flag", out problem);
            string servicesText;
            try
            {
                servicesText = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(services);
            }
            catch (DecoderFallbackException)
            {
                return Fail("its services configuration is not text", out problem);
            }
            return new RecordingHeader
            {
                GameVersion = version,
                Seed = seed.Value,
                Scene = scene,
                Autoplay = autoplay,
                Width = width.Value,
                Height = height.Value,
                FullScreen = fullScreen,
                Window = window,
                SavedGame = savedGame,
                Services = servicesText,
            };
        }
        catch (JsonException)
        {
            return Fail("its start is not valid JSON", out problem);
        }
    }

    private static RecordingHeader? Fail(string why, out string problem)
    {
        problem = why;
        return null;
    }

    private static int? Int(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) ? n : null;

    private static bool? Flag(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : null;
}
