/*
 * Gives the desktop tests their common tools: a fact that needs a display, a throwaway folder, a
 * runner for the built game and a small PNG reader. A typical test takes paths from a TempFolder,
 * passes them as arguments to ProgramRunner.Run, checks the exit code and output in the Result,
 * and reads any screenshot with PngImage. A run that takes too long throws instead of returning a
 * Result, and a PNG of a kind the reader does not handle raises InvalidDataException.
 */
using System.Diagnostics;
using System.IO.Compression;

namespace Trimlands.Desktop.Tests;

/// <summary>A fact that needs a display: skipped, with the reason, where there is none (no DISPLAY on Linux).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a fact whose Skip is set and shows the text as the reason; left null, the test
    /// runs.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!HasDisplay) Skip = "skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")";
    }

    /// <summary>
    /// Systems other than Linux and FreeBSD count as having a display. On those two, either
    /// variable is enough, and an empty one counts as unset.
    /// </summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>A temporary folder removed at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The new GUID keeps tests running side by side out of each other's folders. System.IO is
        // spelled out because this class's own Path and File members hide those types.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "trimlands-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Only builds the path and creates nothing; the name may include a subfolder, as in
    /// "headless/prefs.json".
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Cleaning up is best effort: a file still held open leaves the folder behind rather than
        // failing a test that has passed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Runs the built program (Trimlands.dll beside the test assembly) and collects what it printed.</summary>
public static class ProgramRunner
{
    /// <summary>Sends a POSIX signal ("TERM", "INT", "STOP", "CONT") to a running game; nothing where there are no signals.</summary>
    public static void Signal(System.Diagnostics.Process game, string signal)
    {
        if (OperatingSystem.IsWindows()) return;
        using var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        // Waits for the kill command, not for the game: on return the game may not have reacted
        // yet.
        kill.WaitForExit();
    }

    public sealed record Result(int ExitCode, string StandardOutput, string StandardError)
    {
        /// <summary>
        /// Trimming removes the '\r' of Windows line ends, and blank lines are dropped, so the last
        /// element is the last line with text. Empty output gives an empty array.
        /// </summary>
        public string[] OutputLines => StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        public string[] ErrorLines => StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public static string ProgramPath
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "Trimlands.dll");
            if (File.Exists(beside)) return beside;
            throw new FileNotFoundException("Trimlands.dll is not next to the test assembly", beside);
        }
    }

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, new Dictionary<string, string?>(), args);

    /// <summary>Runs the program with <paramref name="environment"/> changed (a null value removes the variable).</summary>
    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        using var process = Process.Start(StartInfo(environment, args))!;
        // Both streams are read from the start, before waiting. A child that fills a pipe nobody
        // reads would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Trimlands {string.Join(' ', args)} did not end within {timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        // Result waits until each reader has reached the end of its stream, so the last lines are
        // not lost.
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>How the program is started, its output collected by the caller.</summary>
    public static ProcessStartInfo StartInfo(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        // Redirecting output and changing the environment both require UseShellExecute to be
        // false.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The program's path must come first: dotnet takes it as what to run and passes the rest
        // on. ArgumentList keeps an argument with spaces in one piece.
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Environment starts out with this process's variables, so only the changes are applied.
        // Removing a variable is not the same as setting it to an empty text.
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return start;
    }
}

/// <summary>Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows from the top, four bytes a pixel.</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Needs 0 &lt;= x &lt; Width and 0 &lt;= y &lt; Height. In a picture 800 wide, (2, 1) starts
    /// at byte (800 + 2) * 4 = 3208.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colorType = 0;
        // A PNG may spread its image data over several IDAT chunks that form one compressed
        // stream, so they are joined before inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= bytes.Length)
        {
            int length = BigEndian(bytes, pos);
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                width = BigEndian(bytes, data);
                height = BigEndian(bytes, data + 4);
                if (bytes[data + 8] != 8) throw new InvalidDataException("only 8-bit PNGs are read here");
                colorType = bytes[data + 9];
                if (bytes[data + 12] != 0) throw new InvalidDataException("interlaced PNGs are not read here");
            }
            else if (type == "IDAT") idat.Write(bytes, data, length);
            else if (type == "IEND") break;
            // Skips the data and the four checksum bytes after it. The 13-byte IHDR chunk at 8 has
            // its data at 16, so the next chunk starts at 16 + 13 + 4 = 33.
            pos = data + length + 4;
        }
        // RGB has three channels and RGBA four. A file without an IHDR chunk also ends here, as
        // its colour type is still 0.
        int channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is not read here") };

        idat.Position = 0;
        using var inflater = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row has one filter byte before its pixels: an RGB picture 800 wide takes 2401 bytes
        // a row.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // One Read may return less than was asked for, so it repeats until the buffer is full.
        while (read < raw.Length)
        {
            int n = inflater.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("the PNG's image data ends early");
            read += n;
        }

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the format puts above the first row. The two buffers swap
        // after each row, so the row just restored becomes the one above.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, current, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // a is the same channel of the pixel to the left, b the one above and c the one
                // above left. The row is restored in place from left to right, so a is already a
                // final value; left of the first pixel, a and c are 0.
                int a = i >= channels ? current[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 gives 4.
                current[i] = (byte)(current[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG row filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[x * channels + 1];
                rgba[o + 2] = current[x * channels + 2];
                rgba[o + 3] = channels == 4 ? current[x * channels + 3] : (byte)255;
            }
            (previous, current) = (current, previous);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Chooses the neighbour closest to a + b - c. For a = 10, b = 20, c = 12, p is 18 and the
    /// distances are 8, 2 and 6, so b is taken. Ties go to a, then b; another order would decode
    /// some rows wrongly.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The highest byte comes first: 0, 0, 3, 32 gives 3 * 256 + 32 = 800.
    /// </summary>
    private static int BigEndian(byte[] b, int i) => b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3];
}
