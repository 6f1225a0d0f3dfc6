using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Trimlands.Engine;

/// <summary>
/// The layout of prefs.json:
/// <code>
/// {
///   "version": 2,
///   "entries": {
///     "Coins": { "int": 120 },
///     "PlayerLastPosX": { "float": "-3.25" },
///     "LockName": { "string": "Meadow gate" }
///   },
///   "checksum": "sha256:9f86d0…"
/// }
/// </code>
/// The checksum is the SHA-256 of the entries written compactly in key order, so any change to a key or a
/// value (a flipped byte, a hand edit) is told from a good file, while spacing is free. Files of
/// version 1, written before the checksum, are read without one.
/// Floats are kept as invariant round-trip text ("1E-45", "-0", "NaN", "Infinity"); a float whose
/// text would not read back to the same bits (a NaN with another payload) is kept as its bit pattern,
/// "bits:7FC00001". Either way the value read back is bit for bit the one saved.
/// Text with an unpaired surrogate is not valid Unicode and is written with U+FFFD in its place.
/// </summary>
internal static class PreferencesFileFormat
{
    public const int Version = 2;
    /// <summary>The layout before the checksum; still read, never written.</summary>
    public const int UncheckedVersion = 1;
    private const string BitsPrefix = "bits:";
    private const string ChecksumPrefix = "sha256:";
    private const int ChecksumTextLength = 7 + 64;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by us and by developers, never embedded in a web page: keep quotes,
        // accents and other letters readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonWriterOptions CanonicalOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Writes the whole file; <paramref name="canonical"/> is scratch space for the checksum.</summary>
    public static void Write(PreferenceTable table, IBufferWriter<byte> output, List<KeyValuePair<string, PreferenceValue>> scratch,
        ArrayBufferWriter<byte> canonical)
    {
        scratch.Clear();
        scratch.AddRange(table.Entries);
        scratch.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key)); // a stable order keeps files easy to compare

        Span<char> checksum = stackalloc char[ChecksumTextLength];
        Checksum(scratch, canonical, checksum);

        using var writer = new Utf8JsonWriter(output, WriterOptions);
        writer.WriteStartObject();
        writer.WriteNumber("version", Version);
        writer.WritePropertyName("entries");
        WriteEntries(writer, scratch);
        writer.WriteString("checksum", checksum);
        writer.WriteEndObject();
        writer.Flush();
        scratch.Clear();
    }

    private static void WriteEntries(Utf8JsonWriter writer, List<KeyValuePair<string, PreferenceValue>> sorted)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in sorted)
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
    }

    /// <summary>"sha256:" and the hash of the sorted entries written compactly, in lower-case hex.</summary>
    private static void Checksum(List<KeyValuePair<string, PreferenceValue>> sorted, ArrayBufferWriter<byte> canonical, Span<char> text)
    {
        canonical.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(canonical, CanonicalOptions)) WriteEntries(writer, sorted);
        Span<byte> hash = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(canonical.WrittenSpan, hash);
        ChecksumPrefix.AsSpan().CopyTo(text);
        Convert.TryToHexStringLower(hash, text[ChecksumPrefix.Length..], out _);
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
            if (versionNumber != Version && versionNumber != UncheckedVersion)
            {
                problem = $"it has format version {versionNumber.ToString(CultureInfo.InvariantCulture)}, this game reads versions {UncheckedVersion.ToString(CultureInfo.InvariantCulture)} and {Version.ToString(CultureInfo.InvariantCulture)}";
                return false;
            }
            bool hasChecksum = root.TryGetProperty("checksum", out var checksum);
            if (versionNumber == UncheckedVersion && hasChecksum)
            {
                problem = "it is a version 1 file with a checksum, which version 1 never had";
                return false;
            }
            if (versionNumber == Version && (!hasChecksum || checksum.ValueKind != JsonValueKind.String))
            {
                problem = "it has no checksum";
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

            if (versionNumber == Version)
            {
                var sorted = new List<KeyValuePair<string, PreferenceValue>>(into.Entries);
                sorted.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
                Span<char> expected = stackalloc char[ChecksumTextLength];
                Checksum(sorted, new ArrayBufferWriter<byte>(Math.Max(256, bytes.Length)), expected);
                if (!checksum.ValueEquals(expected))
                {
                    problem = "its checksum does not match its entries";
                    return false;
                }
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
