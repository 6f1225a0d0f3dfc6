using System.Buffers.Binary;
using System.Globalization;
using Trimlands.Engine;

namespace Trimlands.Desktop.Recording;

/// <summary>
/// A recorded session read back for a replay. The whole file is read and checked before the game
/// starts: a file that is not a recording, one made by another version of the game, or one whose
/// bytes are damaged is refused with one line (a <see cref="LaunchException"/>) and plays nothing.
/// A recording cut short (the recorded game crashed or was killed) is not damaged: it plays up to
/// its last whole chunk. <see cref="Next"/> then hands the steps' records to the game one by one,
/// allocating nothing.
/// </summary>
internal sealed class SessionRecording
{
    private readonly byte[] _steps;
    private readonly int _length;
    private int _at;
    private uint _idleLeft;

    private SessionRecording(string path, RecordingHeader header, byte[] steps, int length, int stepCount, bool ended)
    {
        Path = path;
        Header = header;
        _steps = steps;
        _length = length;
        Steps = stepCount;
        EndedNormally = ended;
    }

    public string Path { get; }
    public RecordingHeader Header { get; }
    /// <summary>The whole steps the recording holds.</summary>
    public int Steps { get; }
    /// <summary>The recorded session quit normally (false: it was cut off, and holds the steps up to its last chunk).</summary>
    public bool EndedNormally { get; }
    /// <summary>Steps handed to the game so far.</summary>
    public int Played { get; private set; }
    public bool Finished => Played >= Steps;

    /// <summary>Reads and checks <paramref name="path"/>; throws <see cref="LaunchException"/> with one line saying what is wrong.</summary>
    public static SessionRecording Load(string path)
    {
        byte[] file;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new LaunchException($"--replay {path}: there is no such file");
            if (info.Length > RecordingFormat.MostFileBytes) throw new LaunchException($"--replay {path}: the file is far too large to be a recording");
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LaunchException($"--replay {path}: the file cannot be read ({e.Message})");
        }
        return Read(path, file);
    }

    /// <summary>Reads a recording's bytes (<see cref="Load"/> without the file).</summary>
    public static SessionRecording Read(string path, byte[] file)
    {
        LaunchException Refuse(string why) => new($"--replay {path}: {why}");
        var magic = RecordingFormat.Magic;
        if (file.Length < magic.Length + 1 || !file.AsSpan(0, magic.Length).SequenceEqual(magic))
            throw Refuse("this is not a Trimlands recording");
        int format = file[magic.Length];
        if (format != RecordingFormat.Version)
            throw Refuse($"it is a recording of format {format}, made by another version of Trimlands; this one ({RecordingFormat.GameVersion}) replays format {RecordingFormat.Version}");

        int at = magic.Length + 1;
        int headerStart = at;
        if (!Block(file, ref at, RecordingFormat.MostJsonBytes, out var startJson)
            || !Block(file, ref at, RecordingFormat.MostSavedGameBytes, out var savedGame)
            || !Block(file, ref at, RecordingFormat.MostServicesBytes, out var services)
            || at + 4 > file.Length)
            throw Refuse("the recording is damaged (its header is cut short)");
        // The version is read before the checksum is trusted: another version may lay its header out otherwise.
        var header = RecordingHeader.Read(startJson, savedGame.ToArray(), services, RecordingFormat.GameVersion, out string problem, out bool otherVersion);
        if (otherVersion) throw Refuse(problem);
        if (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at)) != RecordingFormat.Crc32(file.AsSpan(headerStart, at - headerStart)))
            throw Refuse("the recording is damaged (its header's checksum does not match)");
        if (header is null) throw Refuse($"the recording is damaged ({problem})");
        at += 4;

        // The chunks: their records are copied end to end, each checked as it is read.
        var steps = new byte[Math.Max(16, file.Length - at)];
        int length = 0, count = 0;
        bool ended = false;
        while (at < file.Length)
        {
            if (at + 8 > file.Length) break;   // cut off in a chunk's head
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
            if (size == 0 || size > RecordingFormat.MostChunkBytes) throw Refuse(Damaged(count, "a chunk has an impossible length"));
            if (at + 8 + size > file.Length) break;   // cut off in a chunk's records
            var chunk = file.AsSpan(at + 8, (int)size);
            bool last = at + 8 + size == file.Length;
            if (RecordingFormat.Crc32(chunk) != crc)
            {
                if (last) break;   // the last write was torn by the crash
                throw Refuse(Damaged(count, "a chunk's checksum does not match"));
            }
            if (ended) throw Refuse(Damaged(count, "records follow its end"));
            if (!CheckChunk(chunk, ref count, ref ended, out string why)) throw Refuse(Damaged(count, why));
            chunk.CopyTo(steps.AsSpan(length));
            length += chunk.Length;
            at += 8 + (int)size;
        }
        return new SessionRecording(path, header, steps, length, count, ended);
    }

    private static string Damaged(int step, string why) =>
        string.Create(CultureInfo.InvariantCulture, $"the recording is damaged after step {step} ({why})");

    private static bool Block(byte[] file, ref int at, int most, out ReadOnlySpan<byte> block)
    {
        block = default;
        if (at + 4 > file.Length) return false;
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
        if (size > most || at + 4 + size > file.Length) return false;
        block = file.AsSpan(at + 4, (int)size);
        at += 4 + (int)size;
        return true;
    }

    /// <summary>Checks one chunk's records and counts its steps.</summary>
    private static bool CheckChunk(ReadOnlySpan<byte> chunk, ref int steps, ref bool ended, out string why)
    {
        var reader = new TapeReader(chunk);
        while (!reader.AtEnd)
        {
            why = "a step's record is not well formed";
            if (ended) return Fail("records follow its end", out why);
            if (!reader.Byte(out byte op)) return false;
            switch (op)
            {
                case RecordingFormat.Idle:
                    if (!reader.Count(out uint n) || n == 0 || steps + n > int.MaxValue) return false;
                    steps += (int)n;
                    break;
                case RecordingFormat.Step:
                    if (!StepTape.Check(ref reader) || steps == int.MaxValue) return false;
                    steps++;
                    break;
                case RecordingFormat.End:
                    if (!reader.Count(out uint total) || total != steps) return Fail("its end does not count its steps", out why);
                    ended = true;
                    break;
                default:
                    return Fail("a record of an unknown kind", out why);
            }
        }
        why = "";
        return true;
    }

    private static bool Fail(string text, out string why)
    {
        why = text;
        return false;
    }

    /// <summary>Puts the next step's record in place for the step about to run (nothing for a step in which nothing came).</summary>
    public void Next(StepTape tape)
    {
        if (Finished) return;
        Played++;
        if (_idleLeft > 0)
        {
            _idleLeft--;
            return;
        }
        var reader = new TapeReader(_steps.AsSpan(_at, _length - _at));
        reader.Byte(out byte op);
        if (op == RecordingFormat.Idle)
        {
            reader.Count(out uint n);
            _idleLeft = n - 1;
        }
        else if (op == RecordingFormat.Step) tape.Apply(ref reader);
        _at += reader.Position;
    }
}
