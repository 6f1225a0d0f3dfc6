using System.Globalization;
using Trimlands.Engine;

namespace Trimlands.Desktop.Recording;

/// <summary>
/// Writes a session's recording (<see cref="RecordingFormat"/>) as the game plays: the start when
/// the first scene is built, then each step's changes (<see cref="StepTape"/>) into a reused chunk
/// that goes to the file every half second of play, and the end mark when the session quits. A
/// file that cannot be written is one line in the log: the recording stops there and play goes
/// on. Recording a step allocates nothing.
/// </summary>
internal sealed class SessionRecorder : IDisposable
{
    private readonly FileStream _file;
    private readonly Logger _log;
    private readonly TapeWriter _chunk = new(8192);
    private readonly TapeWriter _step = new(256);
    private uint _idle;
    private int _stepsInChunk;
    private bool _failed;
    private bool _closed;

    private SessionRecorder(string path, FileStream file, Logger log)
    {
        Path = path;
        _file = file;
        _log = log;
    }

    public string Path { get; }
    /// <summary>Steps recorded so far.</summary>
    public int Steps { get; private set; }
    /// <summary>Bytes handed to the file so far.</summary>
    public long Bytes { get; private set; }

    /// <summary>Why a recording cannot be made at <paramref name="path"/> (checked at start, before anything is touched), or null.</summary>
    public static string? Problem(string path) =>
        File.Exists(path) || Directory.Exists(path) ? AlreadyThere(path) : null;

    private static string AlreadyThere(string path) =>
        $"--record {path}: the file is already there; a recording never writes over one, so name a new file";

    /// <summary>Creates the file (never over one that exists); throws <see cref="LaunchException"/> when it cannot be.</summary>
    public static SessionRecorder Create(string path, Logger log)
    {
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
            if (System.IO.Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            var file = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 1);
            return new SessionRecorder(full, file, log);
        }
        catch (IOException) when (File.Exists(path) || Directory.Exists(path))
        {
            throw new LaunchException(AlreadyThere(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LaunchException($"--record {path}: the file cannot be written ({e.Message})");
        }
    }

    /// <summary>Writes the start (once the first scene is about to be built).</summary>
    public void Begin(RecordingHeader header)
    {
        Guard(() =>
        {
            using var head = new MemoryStream();
            head.Write(RecordingFormat.Magic);
            head.WriteByte(RecordingFormat.Version);
            long blocks = head.Position;
            foreach (var block in new[] { header.StartJson(), header.SavedGame, System.Text.Encoding.UTF8.GetBytes(header.Services) })
            {
                RecordingFormat.WriteUInt(head, (uint)block.Length);
                head.Write(block);
            }
            var bytes = head.GetBuffer().AsSpan(0, (int)head.Length);
            RecordingFormat.WriteUInt(head, RecordingFormat.Crc32(bytes[(int)blocks..]));
            _file.Write(head.GetBuffer().AsSpan(0, (int)head.Length));
            _file.Flush();
            Bytes += head.Length;
        });
    }

    /// <summary>Takes the step about to run: what reached the game from outside since the last one.</summary>
    public void Capture(StepTape tape, ReadOnlySpan<ProbeAnswer> answers)
    {
        tape.Capture(_step, answers);
        if (_step.Length == 0) _idle++;
        else
        {
            WriteIdle();
            _chunk.Byte(RecordingFormat.Step);
            _chunk.Bytes(_step.Written);
        }
        Steps++;
        _stepsInChunk++;
    }

    /// <summary>The step has run: the tape takes its state, and every half second the chunk goes to the file.</summary>
    public void Stepped(StepTape tape)
    {
        tape.Stepped();
        if (_stepsInChunk >= RecordingFormat.ChunkSteps || _chunk.Length >= RecordingFormat.MostChunkBytes / 2) WriteChunk();
    }

    /// <summary>The session quits: the last steps and the end mark go to the file, which is closed.</summary>
    public void Finish()
    {
        if (_closed) return;
        WriteIdle();
        _chunk.Byte(RecordingFormat.End);
        _chunk.Count((uint)Steps);
        WriteChunk();
        Dispose();
        if (!_failed)
            _log.Info(string.Create(CultureInfo.InvariantCulture, $"Recording of {Steps} steps written to {Path} ({Bytes} bytes)"));
    }

    private void WriteIdle()
    {
        if (_idle == 0) return;
        _chunk.Byte(RecordingFormat.Idle);
        _chunk.Count(_idle);
        _idle = 0;
    }

    private void WriteChunk()
    {
        WriteIdle();
        _stepsInChunk = 0;
        if (_chunk.Length == 0) return;
        if (!_failed && !_closed)
        {
            try
            {
                Span<byte> head = stackalloc byte[8];
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(head, (uint)_chunk.Length);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(head[4..], RecordingFormat.Crc32(_chunk.Written));
                _file.Write(head);
                _file.Write(_chunk.Written);
                _file.Flush();
                Bytes += head.Length + _chunk.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Failed(e);
            }
        }
        _chunk.Clear();
    }

    private void Guard(Action write)
    {
        if (_failed || _closed) return;
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Failed(e);
        }
    }

    private void Failed(Exception e)
    {
        _failed = true;
        _log.Error(string.Create(CultureInfo.InvariantCulture,
            $"The recording {Path} cannot be written ({e.Message}): it stops at step {Steps}, and the game plays on"));
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            _file.Dispose();
        }
        catch (IOException)
        {
            // The steps written so far are in the file; a failing close loses only what it could not write.
        }
    }
}
