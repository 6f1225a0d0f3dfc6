/*
 * Checks the saved game from writing to loading, on real files in a temporary folder and, for the
 * game's own handling, in memory. Headless autoplay runs produce real saves, which are compared
 * byte for byte or damaged one byte at a time and loaded again. The range tests write bad values
 * through a store made without rules and read them back through one made with SavedKeys.Rules(),
 * so the correction happens at load. In each case the log is checked along with the values,
 * because a repair must be reported and an intact file must stay silent.
 */
using System.Text.Json;
using Trimlands.Engine;
using Trimlands.Game.Testing;
using Xunit.Abstractions;

namespace Trimlands.Game.Tests.Core;

/// <summary>
/// The saved game as a player's run leaves it: reproducible from the seed, range-checked when it is
/// loaded, and never read as something it is not, whatever byte of it was damaged.
/// </summary>
public sealed class SavedGameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has a root folder
    /// of its own and fixed names such as "ints" do not collide. Dispose removes it with everything
    /// inside.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("trimlands-saves-").FullName;
    private readonly ITestOutputHelper _output;

    public SavedGameTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    /// <summary>A headless autoplay run of the Meadow on a file store, as the program makes one.</summary>
    private static void PlayHeadless(string folder, int seed, int frames)
    {
        var log = new CapturedLog();
        var logger = new Logger(log);
        using var host = GameHost.Create(new GameHostOptions
        {
            Logger = logger,
            Preferences = new FilePreferences(folder, logger, SavedKeys.Rules()),
            Game = new GameOptions { Autoplay = true, Seed = seed, Headless = true, StartScene = 1, DataFolder = folder, Mute = true },
        });
        host.Start();
        // The step is a fixed 1/60 s and not measured time, so 1200 frames are 20 s of play on any
        // machine. That, together with the seed, is what makes two runs comparable.
        for (int i = 0; i < frames; i++) host.Step(1f / 60f);
        // The callers read the save file as soon as this method returns, so the run has to be
        // ended here and its save be on disk by then.
        host.Runtime.Quit();
    }

    [Fact]
    public void Two_headless_runs_with_the_same_seed_and_frame_count_save_byte_identical_files()
    {
        var a = Folder("a");
        var b = Folder("b");
        PlayHeadless(a, seed: 7, frames: 1200);
        PlayHeadless(b, seed: 7, frames: 1200);

        var first = File.ReadAllBytes(Path.Combine(a, FilePreferences.FileName));
        var second = File.ReadAllBytes(Path.Combine(b, FilePreferences.FileName));
        // Comparing raw bytes also catches a change in the order or format of the entries, which
        // comparing values would miss.
        Assert.True(first.AsSpan().SequenceEqual(second), "the same seed and frame count gave different saves");
        // The run really played: the autoplayer earned something that was saved.
        Assert.Contains("\"IceValue\"", System.Text.Encoding.UTF8.GetString(first), StringComparison.Ordinal);
    }

    // ---- every byte of a real save damaged ----

    private sealed record Snapshot(Dictionary<string, string> Values)
    {
        /// <summary>
        /// The counts must match too, or a snapshot holding only part of the other would pass. The
        /// record's own equality would not do, since it compares the dictionaries by reference.
        /// </summary>
        public bool SameAs(Snapshot other) =>
            Values.Count == other.Values.Count && Values.All(kv => other.Values.TryGetValue(kv.Key, out var v) && v == kv.Value);
    }

    /// <summary>Every key of a file as "int:5" / "float:0.5" text, read by a plain JSON reader.</summary>
    private static Snapshot Parse(byte[] file)
    {
        using var doc = JsonDocument.Parse(file);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in doc.RootElement.GetProperty("entries").EnumerateObject())
        {
            // Single throws when an entry has no typed value or more than one, so a malformed save
            // stops the test here.
            var only = entry.Value.EnumerateObject().Single();
            // The raw text keeps JSON's quotes, giving int:5 but float:"0.5"; Read has to write
            // its floats with the same quotes.
            values[entry.Name] = only.Name + ":" + only.Value.GetRawText();
        }
        return new Snapshot(values);
    }

    /// <summary>What a store holds for the given keys, in the same text form as <see cref="Parse"/>.</summary>
    private static Snapshot Read(FilePreferences prefs, IEnumerable<string> keys)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            if (!prefs.HasKey(key)) continue;
            // GetInt falls back to this unlikely number when the key holds no whole number, which
            // is how a float is told from an int. A saved int of exactly this value would be taken
            // for a float.
            const int missing = int.MinValue + 7;
            int i = prefs.GetInt(key, missing);
            values[key] = i != missing
                ? "int:" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : "float:\"" + prefs.GetFloat(key).ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "\"";
        }
        // A damaged key name that was accepted shows up here: "IceValue" with its first byte
        // flipped by 0x01 becomes "HceValue", which is not among the keys asked for but still
        // counts in the store.
        Assert.Equal(values.Count, prefs.Count); // nothing but the keys of the two files
        return new Snapshot(values);
    }

    [Fact]
    public void Every_flipped_byte_and_every_truncation_of_a_real_save_loads_the_good_file_the_backup_or_the_defaults()
    {
        var played = Folder("played");
        PlayHeadless(played, seed: 3, frames: 900);
        var good = File.ReadAllBytes(Path.Combine(played, FilePreferences.FileName));
        var backup = File.ReadAllBytes(Path.Combine(played, FilePreferences.FileName + ".bak"));
        var goodValues = Parse(good);
        var backupValues = Parse(backup);
        // If both files held the same values, a load from the backup could not be told from a load
        // of the main file.
        Assert.False(goodValues.SameAs(backupValues), "the backup should be an older save than the main file");
        var keys = goodValues.Values.Keys.Union(backupValues.Values.Keys).ToList();

        var cases = new List<(string Name, byte[] Main, bool WithBackup)>();
        for (int i = 0; i < good.Length; i++)
        {
            // 0x01 can turn one digit into another, '0' into '1', and leave the JSON valid; 0x20
            // switches the case of an ASCII letter; 0xFF inverts the whole byte, so ASCII text
            // stops being ASCII.
            foreach (byte mask in new byte[] { 0x01, 0x20, 0xFF })
            {
                var flipped = (byte[])good.Clone();
                flipped[i] ^= mask;
                // The 0x20 cases run without a backup, so they are the ones that must end with the
                // defaults when the damage is noticed.
                cases.Add(($"byte {i} ^ 0x{mask:X2}", flipped, WithBackup: mask != 0x20));
            }
        }
        // Lengths run from 0, an empty file, to one byte short of the whole; the full length is
        // left out because it would be undamaged. For a save of N bytes this makes 4N cases, 3N of
        // them with a backup.
        for (int length = 0; length < good.Length; length++) cases.Add(($"truncated to {length}", good[..length], WithBackup: true));

        var work = Folder("work");
        int asGood = 0, asBackup = 0, asDefaults = 0;
        foreach (var (name, main, withBackup) in cases)
        {
            // Everything is cleared, not just the save, because the backup or a set-aside copy
            // from the case before would otherwise still be there.
            foreach (var file in Directory.GetFiles(work)) File.Delete(file);
            File.WriteAllBytes(Path.Combine(work, FilePreferences.FileName), main);
            if (withBackup) File.WriteAllBytes(Path.Combine(work, FilePreferences.FileName + ".bak"), backup);

            var log = new CapturedLog();
            var prefs = new FilePreferences(work, new Logger(log), SavedKeys.Rules());
            var loaded = Read(prefs, keys);

            // The three accepted results are tried in turn. The good values must come without a
            // log line, since only a harmless change can lead to them; the backup and the defaults
            // must come with exactly one. Any other mix of values fails and is printed.
            if (loaded.SameAs(goodValues))
            {
                asGood++;
                Assert.True(log.Lines.Count == 0, $"{name}: loaded the good values but logged {string.Join(" | ", log.Lines)}");
            }
            else if (withBackup && loaded.SameAs(backupValues))
            {
                asBackup++;
                Assert.True(log.Lines.Count == 1, $"{name}: {string.Join(" | ", log.Lines)}");
                Assert.Contains("prefs.json is damaged", log.Lines[0], StringComparison.Ordinal);
            }
            else if (!withBackup && loaded.Values.Count == 0)
            {
                asDefaults++;
                Assert.True(log.Lines.Count == 1, $"{name}: {string.Join(" | ", log.Lines)}");
            }
            else
            {
                Assert.Fail($"{name}: loaded values that are neither the good file's nor the backup's: " +
                    string.Join(", ", loaded.Values.Select(kv => kv.Key + "=" + kv.Value)));
            }
        }

        // Spacing and letter case outside the values may change without harm; everything else is damage.
        Assert.True(asBackup > good.Length, $"only {asBackup} cases fell back to the backup");
        Assert.True(asDefaults > 0, $"good {asGood}, defaults {asDefaults}");
        _output.WriteLine($"{cases.Count} damaged files of a {good.Length}-byte save: {asGood} loaded as the good file, {asBackup} as the backup, {asDefaults} as the defaults");
    }

    // ---- range checks ----

    public static TheoryData<string, int, int?> IntsOutOfRange => new()
    {
        // key, saved value, value after loading (null: dropped, so the reader's default applies)
        { "CoinsValue", -500, 0 },
        { "IceValue", -3, 0 },
        { "WoodValue", -9, 0 },
        { "Flower2Value", int.MinValue, 0 },
        { "Levels", -1, 0 },
        { "FirstTime3", 5, 1 },
        { "LastCompleteLevel", 0, null },
        { "LastCompleteLevel", 7, null },
        { "LastCompleteLevel", -1, null },
        { "ShopIndex", -2, 0 },
        { "HeightPix", 99999, null },
        { "FlowerCutLevel", 0, null },
        { "VolumePressed", 3, 1 },
        { "KeyMoveUp", 9999, null },   // no key: the default applies
        { "PadPause", -3, null },
        { "FrameCap", -5, null },
        { "VSync", 3, 1 },
        { "Meadow gate", -40, 0 }, // a lock's payment: any key the table does not name is a count from 0
    };

    [Theory]
    [MemberData(nameof(IntsOutOfRange))]
    public void A_whole_number_out_of_range_is_set_right_at_load_with_one_line(string key, int saved, int? expected)
    {
        var folder = Folder("ints");
        // This store gets no rules, so the bad value reaches the file as it is. It is disposed
        // before the second store opens the same folder.
        using (var writer = new FilePreferences(folder, new Logger(new CapturedLog())))
        {
            writer.SetInt(key, saved);
            writer.SetInt("CoinsValue2", 12); // a neighbour in range is left alone
            writer.Save();
        }

        var log = new CapturedLog();
        var prefs = new FilePreferences(folder, new Logger(log), SavedKeys.Rules());

        // A null expectation means the key must be gone, as with HeightPix at 99999; otherwise the
        // value is moved to the nearest bound, as CoinsValue goes from -500 to 0 and FirstTime3
        // from 5 to 1.
        Assert.Equal(expected is not null, prefs.HasKey(key));
        if (expected is int value) Assert.Equal(value, prefs.GetInt(key));
        Assert.Equal(12, prefs.GetInt("CoinsValue2"));
        var line = Assert.Single(log.Lines);
        Assert.Contains(key, line, StringComparison.Ordinal);
        // Loading corrects the value in memory only, and the dirty flag is what gets it written
        // later.
        Assert.True(prefs.IsDirty, "the value set right is saved with the next save");
    }

    /// <summary>
    /// These values would not survive a detour through float: 16,777,217 would become 16,777,216,
    /// and the other three would round up to 2,147,483,648, one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 1)]
    [InlineData(2_147_483_584)]
    [InlineData(16_777_217)]
    public void A_balance_near_the_largest_loads_exactly_and_unremarked(int saved)
    {
        var folder = Folder("near-max");
        using (var writer = new FilePreferences(folder, new Logger(new CapturedLog())))
        {
            writer.SetInt("CoinsValue", saved);
            // The same value goes under a key the rules do not name, since a lock's payment must
            // load as exactly as the coin balance.
            writer.SetInt("Meadow gate", saved);
            writer.Save();
        }

        var log = new CapturedLog();
        var prefs = new FilePreferences(folder, new Logger(log), SavedKeys.Rules());

        Assert.Equal(saved, prefs.GetInt("CoinsValue"));
        Assert.Equal(saved, prefs.GetInt("Meadow gate"));
        Assert.Empty(log.Lines);
        Assert.False(prefs.IsDirty, "a value in range was set right");
    }

    [Theory]
    [InlineData("MasterVolume", 2.5f, 1f)]
    [InlineData("MusicVolume", -1f, 0f)]
    [InlineData("Stage_10.2", 7f, 1f)]
    [InlineData("PlayerLastPosX", float.NaN, null)]
    [InlineData("PlayerLastPosZ", float.PositiveInfinity, null)]
    public void A_number_out_of_range_is_set_right_at_load_with_one_line(string key, float saved, float? expected)
    {
        var folder = Folder("floats");
        using (var writer = new FilePreferences(folder, new Logger(new CapturedLog())))
        {
            writer.SetFloat(key, saved);
            writer.Save();
        }

        var log = new CapturedLog();
        var prefs = new FilePreferences(folder, new Logger(log), SavedKeys.Rules());

        // NaN and infinity are dropped, so the reader's default applies, while finite values are
        // moved to the nearest bound: 2.5 becomes 1 and -1 becomes 0.
        Assert.Equal(expected is not null, prefs.HasKey(key));
        if (expected is float value) Assert.Equal(value, prefs.GetFloat(key));
        Assert.Contains(key, Assert.Single(log.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_of_the_wrong_kind_is_damage_the_backup_loads_and_stays_good()
    {
        var folder = Folder("kind");
        var main = Path.Combine(folder, FilePreferences.FileName);
        using (var writer = new FilePreferences(folder, new Logger(new CapturedLog())))
        {
            // Two saves are needed to get a backup: the second writes 400 to the main file and
            // leaves the 300 of the first as the backup, which is the value expected after the
            // damage.
            writer.SetInt("CoinsValue", 300);
            writer.Save();
            writer.SetInt("CoinsValue", 400);
            writer.Save();
        }
        // An old-layout file (no checksum) with text where the balance belongs.
        File.WriteAllText(main, """{"version": 1, "entries": {"CoinsValue": {"string": "1234"}}}""");

        var log = new CapturedLog();
        using (var prefs = new FilePreferences(folder, new Logger(log), SavedKeys.Rules()))
        {
            Assert.Equal(300, prefs.GetInt("CoinsValue"));
            var line = Assert.Single(log.Lines);
            Assert.Contains("\"CoinsValue\" holds a text where a whole number belongs", line, StringComparison.Ordinal);
            Assert.Contains("loaded the backup", line, StringComparison.Ordinal);
            // The damaged file is kept under a new name, and exactly one such copy may exist.
            Assert.Single(Directory.GetFiles(folder, "prefs.json.corrupt-*"));

            // Play goes on and saves; the good backup is never overwritten by what followed the damage.
            prefs.SetInt("CoinsValue", 310);
            prefs.Save();
            prefs.SetInt("CoinsValue", 320);
            prefs.Save();
        }
        // A new store on the same folder must read the last value saved, which shows that saving
        // works normally again after the recovery.
        Assert.Equal(320, new FilePreferences(folder, new Logger(new CapturedLog()), SavedKeys.Rules()).GetInt("CoinsValue"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_last_level_that_is_no_level_still_opens_a_level_and_says_so_once(int saved)
    {
        var prefs = new MemoryPreferences();
        // Levels 1 to 4 are marked in the store, so the number in LastCompleteLevel is the only
        // odd thing the start scene finds.
        for (int level = 1; level <= 4; level++) prefs.SetInt(GameManager.FirstTimeKey(level), 1);
        prefs.SetInt("LastCompleteLevel", saved);

        // This store is made without the range rules, so the bad number reaches the game, which
        // has to cope with it alone. From scene 0 it must arrive at level 2 within 2.5 s,
        // whichever of the three numbers was saved.
        using var rt = TestGame.Load(0, preferences: prefs);
        rt.Advance(2.5f);

        Assert.Equal(2, SceneManager.GetActiveScene().BuildIndex);
        Assert.Single(rt.Log.Lines, l => l.Contains("\"LastCompleteLevel\" holds", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2_147_483_000, 1000, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(-500, 100, 0)] // a balance that came in negative is lifted by play, never kept below 0
    [InlineData(5, 7, 12)]
    public void Additions_to_a_balance_stop_at_the_limit_instead_of_wrapping(int balance, int value, int expected)
    {
        // 2,147,483,000 + 1000 is 353 more than an int can hold and must stop at int.MaxValue
        // instead of turning negative. At the other end -500 + 100 gives -400, which is raised to
        // 0, while 5 + 7 is within range and stays 12.
        Assert.Equal(expected, GameManager.Add(balance, value));
    }
}
