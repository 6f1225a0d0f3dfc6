using System.Diagnostics;
using Xunit.Abstractions;

namespace Trimlands.Engine.Tests.Storage;

/// <summary>
/// Kills a process that saves the store over and over, at random moments, and checks after each
/// kill that the folder opens cleanly and still holds every save that had finished.
/// The writer is tests/Trimlands.PrefsWriter; each of its saves holds one consistent snapshot for
/// a step N and it prints "saved N" once Save has returned.
/// </summary>
public sealed class FilePreferencesKillTests : IDisposable
{
    private const int Kills = 20;
    private const int SlotCount = 120; // Snapshot.Slots in the writer

    private readonly TempFolder _folder = new();
    private readonly ITestOutputHelper _output;

    public FilePreferencesKillTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_writer_killed_at_random_moments_never_loses_a_finished_save()
    {
        var writer = WriterProgram.Path;
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var durable = 0; // the highest step known to be on disk
        var unreported = 0; // kills that came after a save was on disk but before its line was printed

        for (var kill = 0; kill < Kills; kill++)
        {
            var run = WriterRun.Start(writer, _folder.Path);
            var started = run.WaitForReady(TimeSpan.FromSeconds(15));
            Assert.True(started, $"kill {kill}: the writer did not start. {run.Stderr}");
            Assert.Equal(durable, run.ReadyValue);

            // Kill in the middle of the saves: after the first one of this run, at a random moment
            // (a busy machine may take a while to get the writer going).
            Assert.True(run.WaitForFirstSave(TimeSpan.FromSeconds(15)), $"kill {kill}: the writer saved nothing. {run.Stderr}");
            Thread.Sleep(random.Next(0, 60));
            var exitedOnItsOwn = run.Kill();
            Assert.False(exitedOnItsOwn, $"kill {kill}: the writer stopped by itself. {run.Stderr}");

            var log = new CapturedLog();
            var prefs = new FilePreferences(_folder.Path, new Logger(log));
            var reached = prefs.GetInt("counter");
            var context = $"seed {seed}, kill {kill}: last printed save {run.LastSaved}, loaded {reached}";

            Assert.True(log.Lines.Count == 0, $"{context}; log: {string.Join(" | ", log.Lines)}");
            Assert.True(reached >= Math.Max(durable, run.LastSaved), context);
            // At most the save that was in flight may have landed without its line being printed.
            Assert.True(reached <= Math.Max(durable, run.LastSaved) + 1, context);
            AssertWholeSnapshot(prefs, reached, context);

            if (reached > Math.Max(durable, run.LastSaved)) unreported++;
            durable = reached;
        }

        _output.WriteLine($"seed {seed}: {durable} saves over {Kills} kills, {unreported} of them landing between a save and its report");
        Assert.True(durable > Kills, $"the writer saved only {durable} times; the kills did not land among saves");
    }

    private static void AssertWholeSnapshot(FilePreferences prefs, int n, string context)
    {
        if (n == 0)
        {
            Assert.True(prefs.Count == 0, context);
            return;
        }
        Assert.True(prefs.GetFloat("half", -1f) == n * 0.5f, context);
        Assert.True(prefs.GetString("label \"quoted\" ünï") == $"value {n}", context);
        Assert.True(prefs.HasKey("even") == (n % 2 == 0), context);
        if (n % 2 == 0) Assert.True(prefs.GetInt("even") == n, context);
        for (var i = 0; i < SlotCount; i++)
            Assert.True(prefs.GetString($"slot.{i}") == $"{n}:{i}:the quick brown fox jumps over the lazy dog", $"{context}, slot {i}");
    }

    /// <summary>One run of the writer process, with its output collected line by line.</summary>
    private sealed class WriterRun
    {
        private readonly Process _process;
        private readonly ManualResetEventSlim _ready = new();
        private readonly ManualResetEventSlim _firstSave = new();
        private readonly System.Text.StringBuilder _stderr = new();

        private WriterRun(Process process) => _process = process;

        public int ReadyValue { get; private set; } = -1;
        public int LastSaved { get; private set; }
        public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

        public static WriterRun Start(string writerDll, string folder)
        {
            var info = new ProcessStartInfo(WriterProgram.DotnetHost)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(writerDll);
            info.ArgumentList.Add(folder);

            var process = new Process { StartInfo = info };
            var run = new WriterRun(process);
            process.OutputDataReceived += (_, e) => run.OnLine(e.Data);
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run._stderr) run._stderr.AppendLine(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return run;
        }

        private void OnLine(string? line)
        {
            if (line == null) return;
            if (line.StartsWith("ready ", StringComparison.Ordinal))
            {
                ReadyValue = int.Parse(line.AsSpan(6), System.Globalization.CultureInfo.InvariantCulture);
                _ready.Set();
            }
            else if (line.StartsWith("saved ", StringComparison.Ordinal))
            {
                LastSaved = int.Parse(line.AsSpan(6), System.Globalization.CultureInfo.InvariantCulture);
                _firstSave.Set();
            }
        }

        public bool WaitForReady(TimeSpan timeout) => WaitFor(_ready, timeout);

        public bool WaitForFirstSave(TimeSpan timeout) => WaitFor(_firstSave, timeout);

        /// <summary>Waits for the line to come; false if the process ended first or the time ran out.</summary>
        private bool WaitFor(ManualResetEventSlim line, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < deadline)
            {
                if (line.Wait(20)) return true;
                if (_process.HasExited) return false;
            }
            return false;
        }

        /// <summary>Kills the process at once; true if it had already ended by itself.</summary>
        public bool Kill()
        {
            var exited = _process.HasExited;
            if (!exited)
            {
                try { _process.Kill(); }
                catch (InvalidOperationException) { exited = true; } // ended in between
            }
            _process.WaitForExit(); // also waits for the last output lines
            _process.Dispose();
            return exited;
        }
    }
}

/// <summary>Finds the writer program, building it once per test run.</summary>
internal static class WriterProgram
{
    private static readonly Lazy<string> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Path => Built.Value;

    /// <summary>The dotnet host that runs these tests, to start the writer with the same runtime.</summary>
    public static string DotnetHost
    {
        get
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            var self = Environment.ProcessPath;
            if (self != null && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return "dotnet";
        }
    }

    private static string Build()
    {
        // Tests run from tests/Trimlands.Engine.Tests/bin/<configuration>/<framework>/.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var root = output;
        while (root != null && !File.Exists(System.IO.Path.Combine(root.FullName, "Trimlands.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException($"no Trimlands.slnx above {AppContext.BaseDirectory}");

        var project = System.IO.Path.Combine(root.FullName, "tests", "Trimlands.PrefsWriter", "Trimlands.PrefsWriter.csproj");
        var info = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The engine was built with this test project; build only the writer, and leave no build
        // servers behind holding this process's pipes.
        foreach (var arg in new[] { "build", project, "-c", configuration, "--no-dependencies", "--disable-build-servers", "-nologo", "-v:q" })
            info.ArgumentList.Add(arg);
        using var build = Process.Start(info)!;
        var stdout = build.StandardOutput.ReadToEndAsync();
        var stderr = build.StandardError.ReadToEndAsync();
        if (!build.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            build.Kill(entireProcessTree: true);
            throw new InvalidOperationException("building the writer program took over two minutes");
        }
        if (build.ExitCode != 0)
            throw new InvalidOperationException($"building the writer program failed:\n{stdout.Result}\n{stderr.Result}");

        var dll = System.IO.Path.Combine(root.FullName, "tests", "Trimlands.PrefsWriter", "bin", configuration, framework, "Trimlands.PrefsWriter.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException($"the writer program was built but {dll} is missing");
        return dll;
    }
}
