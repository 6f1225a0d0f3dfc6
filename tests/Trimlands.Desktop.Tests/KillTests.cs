using System.Diagnostics;
using System.Globalization;
using Trimlands.Engine;
using Trimlands.Game;
using Xunit.Abstractions;

namespace Trimlands.Desktop.Tests;

/// <summary>
/// The real program, playing by itself headless, killed outright (SIGKILL) at random moments over and
/// over on the same data folder: after every kill the saved game loads cleanly, and the progress it
/// held before never goes backwards. The moments come from a fixed seed, so a failure can be replayed
/// (set TRIMLANDS_KILL_SEED to try others).
/// </summary>
public class KillTests(ITestOutputHelper output)
{
    private const int Kills = 8;

    // Progress that play only ever adds to (within one level, for the level's own keys).
    private static readonly string[] Progress = ["Levels", "FirstTime1", "FirstTime2", "FirstTime3", "FirstTime4"];
    private static readonly string[] LevelProgress = ["ShopIndex", "WoodShopIndex", "IglooUnlock", "IglooIndex"];

    [Fact]
    public void An_autoplay_run_killed_at_random_moments_always_loads_and_never_loses_saved_progress()
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("TRIMLANDS_KILL_SEED"), CultureInfo.InvariantCulture, out var s) ? s : 19;
        var random = new Random(seed);
        using var data = new TempFolder();
        // A player some way into the game, so that progress lost to a kill would show: three levels
        // finished, the cutter upgraded twice, a lock half paid.
        using (var seeded = new FilePreferences(data.Path, new Logger(new CapturedLog()), SavedKeys.Rules()))
        {
            seeded.SetInt("Levels", 3);
            for (int level = 1; level <= 3; level++) seeded.SetInt(GameManager.FirstTimeKey(level), 1);
            seeded.SetInt("ShopIndex", 2);
            seeded.SetInt("CoinsValue", 40);
            seeded.SetInt("Far field lock", 25);
        }
        Dictionary<string, int>? before = null;
        int saves = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            var context = $"seed {seed}, kill {kill}";
            var log = data.File(FileLogSink.FileName);
            int loadsBefore = CountSceneLoads(log);
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { ProgramRunner.ProgramPath, "--headless", "--autoplay", "--mute", "--scene", "1", "--seed", (seed + kill).ToString(CultureInfo.InvariantCulture), "--frames", "100000000", "--data-dir", data.Path })
                start.ArgumentList.Add(a);
            using var process = new Process { StartInfo = start };
            var stderr = new System.Text.StringBuilder();
            process.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
            process.OutputDataReceived += (_, _) => { };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            var deadline = DateTime.UtcNow.AddMinutes(1);
            while (DateTime.UtcNow < deadline && CountSceneLoads(log) <= loadsBefore && !process.HasExited) Thread.Sleep(20);
            Assert.False(process.HasExited, $"{context}: the run ended by itself. {stderr}");
            Thread.Sleep(random.Next(1000, 4000));
            process.Kill();
            process.WaitForExit();

            var captured = new CapturedLog();
            var prefs = new FilePreferences(data.Path, new Logger(captured), SavedKeys.Rules());
            Assert.True(captured.Lines.Count == 0, $"{context}: the store did not load cleanly: {string.Join(" | ", captured.Lines)}");
            var now = Snapshot(data.File(FilePreferences.FileName), prefs);
            // The cutter level belongs to the Meadow: once the run has won it, the next-level step
            // deletes it with the level's other keys, so it is only checked while the Meadow is unwon.
            bool meadowUnwon = now.GetValueOrDefault("Levels") == 3;
            Assert.True(now.GetValueOrDefault("Levels") >= 3 && now.GetValueOrDefault("Far field lock") == 25 && (!meadowUnwon || now.GetValueOrDefault("ShopIndex") >= 2),
                $"{context}: the progress saved before the first run was lost");
            if (before is not null)
            {
                foreach (var key in Progress)
                    Assert.True(now.GetValueOrDefault(key) >= before.GetValueOrDefault(key), $"{context}: {key} went from {before.GetValueOrDefault(key)} to {now.GetValueOrDefault(key)}");
                if (now.GetValueOrDefault("Levels") == before.GetValueOrDefault("Levels"))
                {
                    foreach (var (key, value) in before)
                    {
                        bool levelProgress = LevelProgress.Contains(key) || IsLockOrTree(key);
                        if (levelProgress)
                            Assert.True(now.GetValueOrDefault(key) >= value, $"{context}: {key} went from {value} to {now.GetValueOrDefault(key)}");
                    }
                }
            }
            if (before is null || !now.SequenceEqual(before)) saves++;
            before = now;
        }

        output.WriteLine($"seed {seed}: {Kills} kills, the saved game changed between {saves} of them; last: " +
            string.Join(", ", before!.Select(kv => $"{kv.Key}={kv.Value}")));
        Assert.True(saves >= 2, "the runs saved too little progress for the kills to mean anything");
    }

    private static int CountSceneLoads(string log)
    {
        if (!File.Exists(log)) return 0;
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        int count = 0;
        while (reader.ReadLine() is { } line) if (line.Contains("Scene loaded: 1 ", StringComparison.Ordinal)) count++;
        return count;
    }

    /// <summary>The whole-number keys of the store (read from the file's key list, values from the store).</summary>
    private static Dictionary<string, int> Snapshot(string file, FilePreferences prefs)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!File.Exists(file)) return values;
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
        foreach (var entry in doc.RootElement.GetProperty("entries").EnumerateObject())
            if (entry.Value.TryGetProperty("int", out _)) values[entry.Name] = prefs.GetInt(entry.Name);
        return values;
    }

    // Keys the table of saved keys does not name are the locks' payments and the felled trees.
    private static readonly HashSet<string> Named = new(StringComparer.Ordinal)
    {
        "CoinsValue", "IceValue", "KeyValue", "WoodValue", "Flower1Value", "Flower2Value", "Flower3Value", "Coins",
        "HeightPix", "WidthPix", "Levels", "FirstTime1", "FirstTime2", "FirstTime3", "FirstTime4", "LastCompleteLevel",
        "ShopIndex", "WoodShopIndex", "IglooUnlock", "IglooIndex", "FlowerCutLevel", "VolumePressed",
    };

    private static bool IsLockOrTree(string key) => !Named.Contains(key) && !key.StartsWith("Key", StringComparison.Ordinal);
}
