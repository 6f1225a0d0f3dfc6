using System.Buffers.Binary;
using System.Reflection;

namespace Trimlands.Desktop.Recording;

/// <summary>
/// The layout of a session recording (format 1; the README's "Recording a session" says the same
/// for a reader of the file):
/// <code>
/// "TRIMREC" and the format version (1): 8 bytes
/// header:  three blocks, each a 4-byte length and its bytes: the start as JSON (the game's
///          version, the seed, the options that change play, the window's size), the saved game
///          the session started from (prefs.json) and the services configuration (services.json,
///          its device key left out); then the CRC-32 of the three blocks
/// chunks:  each a 4-byte length, the CRC-32 of its bytes and its bytes: the steps' records
/// </code>
/// The steps' records are Idle (1, then a count: that many steps in which nothing came from
/// outside), Step (2, then one step's changes as <see cref="Engine.StepTape"/> writes them) and End
/// (3, then the number of steps: the session quit normally). Numbers are little-endian; counts take
/// 7 bits a byte. A chunk is written (and handed to the system) every <see cref="ChunkSteps"/>
/// steps, so a session that crashes or is killed keeps all but its last half second.
/// </summary>
internal static class RecordingFormat
{
    public const int Version = 1;
    public const int StepsPerSecond = 60;
    /// <summary>Steps between two chunks: half a second of play.</summary>
    public const int ChunkSteps = 30;

    public const byte Idle = 1, Step = 2, End = 3;

    public const int MostJsonBytes = 64 * 1024;
    public const int MostSavedGameBytes = 16 * 1024 * 1024;
    public const int MostServicesBytes = 64 * 1024;
    public const int MostChunkBytes = 1024 * 1024;
    public const long MostFileBytes = 1L << 30;

    /// <summary>The file's first bytes: the name and the format version.</summary>
    public static ReadOnlySpan<byte> Magic => "TRIMREC"u8;

    /// <summary>What the device key reads in a recording: the key is a secret, and play does not depend on its value.</summary>
    public const string DeviceKeyStandIn = "00000000000000000000000000000000";

    /// <summary>
    /// The version of the game that made a recording: its version with the source revision it was
    /// built from ("1.0.0+c819794…"), since another build can play the same input another way.
    /// </summary>
    public static string GameVersion { get; } =
        typeof(RecordingFormat).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? Engine.Application.Version;

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>The CRC-32 (IEEE, as zip and PNG use it) of <paramref name="bytes"/>, carried on from <paramref name="crc"/>.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes, uint crc = 0)
    {
        crc = ~crc;
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ crc >> 8;
        return ~crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ c >> 1 : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static void WriteUInt(Stream stream, uint value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        stream.Write(bytes);
    }
}
