using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Trimlands.Engine;

/// <summary>
/// The layout of prefs.json:
/// <code>
/// {
///   "version": 1,
///   "entries": {
///     "Coins": { "int": 120 },
///     "PlayerLastPosX": { "float": "-3.25" },
///     "LockName": { "string": "Meadow gate" }
///   }
/// }
/// </code>
/// Floats are kept as invariant round-trip text ("1E-45", "-0", "NaN", "Infinity"); a float whose
/// text would not read back to the same bits (a NaN with another payload) is kept as its bit pattern,
/// "bits:7FC00001". Either way the value read back is bit for bit the one saved.
/// Text with an unpaired surrogate is not valid Unicode and is written with U+FFFD in its place.
/// </summary>
internal static class PreferencesFileFormat
{
    public const int Version = 1;
    private const string BitsPrefix = "bits:";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by us and by developers, never embedded in a web page: keep quotes,
        // accents and other letters readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void Write(PreferenceTable table, IBufferWriter<byte> output, List<KeyValuePair<string, PreferenceValue>> scratch)
    {
        scratch.Clear();
        scratch.AddRange(table.Entries);
        scratch.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key)); // a stable order keeps files easy to compare

        using var writer = new Utf8JsonWriter(output, WriterOptions);
        writer.WriteStartObject();
        writer.WriteNumber("version", Version);
        writer.WriteStartObject("entries");
        foreach (var (key, value) in scratch)
        {
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case PreferenceKind.Int: writer.WriteNumber("int", value.Int); break;
                case PreferenceKind.Float: writer.WriteString("float", FormatFloat(value.Float)); break;
                default: writer.WriteString("string", value.String); break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
        scratch.Clear();
    }

    /// <summary>Reads a whole file. On failure <paramref name="problem"/> says what is wrong with it.</summary>
    public static bool TryRead(ReadOnlyMemory<byte> bytes, PreferenceTable into, out string problem)
    {
        var span = bytes.Span;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..]; // saved by a text editor
        if (bytes.Span.Trim(" \t\r\n"u8).IsEmpty)
        {
            problem = "the file is empty";
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"expected a JSON object, found {Describe(root.ValueKind)}";
                return false;
            }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out var versionNumber))
            {
                problem = "it has no format version";
                return false;
            }
            if (versionNumber != Version)
            {
                problem = $"it has format version {versionNumber.ToString(CultureInfo.InvariantCulture)}, this game reads version {Version.ToString(CultureInfo.InvariantCulture)}";
                return false;
            }
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                problem = "it has no \"entries\" object";
                return false;
            }

            foreach (var entry in entries.EnumerateObject())
            {
                if (!TryReadValue(entry.Value, out var value))
                {
                    problem = $"the entry \"{entry.Name}\" is not an {{\"int\": n}}, {{\"float\": \"text\"}} or {{\"string\": \"text\"}} object";
                    return false;
                }
                into.Set(entry.Name, value); // a repeated key: the last one holds
            }
        }
        catch (JsonException e)
        {
            problem = $"it is not valid JSON ({e.Message})";
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Escaped text that is not valid UTF-16 surfaces here.
            problem = $"it holds invalid text ({e.Message})";
            return false;
        }

        problem = "";
        return true;
    }

    private static bool TryReadValue(JsonElement element, out PreferenceValue value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object) return false;
        using var properties = element.EnumerateObject();
        if (!properties.MoveNext()) return false;
        var only = properties.Current;
        if (properties.MoveNext()) return false;

        switch (only.Name)
        {
            case "int" when only.Value.ValueKind == JsonValueKind.Number && only.Value.TryGetInt32(out var i):
                value = PreferenceValue.OfInt(i);
                return true;
            case "float" when only.Value.ValueKind == JsonValueKind.String && TryParseFloat(only.Value.GetString()!, out var f):
                value = PreferenceValue.OfFloat(f);
                return true;
            case "string" when only.Value.ValueKind == JsonValueKind.String:
                value = PreferenceValue.OfString(only.Value.GetString()!);
                return true;
            default:
                return false;
        }
    }

    internal static string FormatFloat(float value)
    {
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        if (TryParseFloat(text, out var back) && BitConverter.SingleToUInt32Bits(back) == BitConverter.SingleToUInt32Bits(value))
            return text;
        return BitsPrefix + BitConverter.SingleToUInt32Bits(value).ToString("X8", CultureInfo.InvariantCulture);
    }

    internal static bool TryParseFloat(string text, out float value)
    {
        if (text.StartsWith(BitsPrefix, StringComparison.Ordinal))
        {
            var hex = text.AsSpan(BitsPrefix.Length);
            if (hex.Length == 8 && uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
            {
                value = BitConverter.UInt32BitsToSingle(bits);
                return true;
            }
            value = 0f;
            return false;
        }
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
