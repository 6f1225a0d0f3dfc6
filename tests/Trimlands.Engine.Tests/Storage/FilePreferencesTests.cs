/*
 * Checks the preferences store against real files in a temporary folder: exact round trips, when
 * saves happen, recovery from damaged files and a disk that fails. A test usually changes one
 * store and then opens a second on the same folder, so that what it reads back must have come from
 * the disk. All stores of a test write to one captured log, so the counts of log lines also cover
 * the stores opened only to check a result. The damage tests first write a good main file and
 * backup with different values, which shows which of the two was loaded.
 */
namespace Trimlands.Engine.Tests.Storage;

public sealed class FilePreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CapturedLog _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Tests call this while an earlier store on the folder is still open, so a store must not lock
    /// its files against another reader.
    /// </summary>
    private FilePreferences Open() => new(_folder.Path, new Logger(_log));

    private string Main => _folder.File(FilePreferences.FileName);
    private string Backup => Main + ".bak";

    /// <summary>
    /// Everything above Info counts, errors as well as warnings, so Assert.Single here also proves
    /// that no error was logged.
    /// </summary>
    private IReadOnlyList<string> Warnings =>
        _log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();

    // ---- values on disk ----

    private static readonly string[] OddKeys =
    [
        "", "Stage_10.2", "with space", "quote\"d", "back\\slash", "ünïcødé 雪 😀", "new\nline\ttab", "{\"json\":1}", "\u0001", "PlayerLastPosX",
    ];

    /// <summary>
    /// Held as bits because comparing floats would hide a loss: -0 equals 0, and float.Equals takes
    /// any NaN for any other.
    /// </summary>
    private static readonly uint[] FloatBits =
    [
        0xFFC00000, // float.NaN
        0x7FC00000, // the other quiet NaN
        0x7F800001, // a NaN with a payload, which has no text form
        0x80000000, // -0
        0x00000001, // 1e-45, the smallest subnormal
        0x7F7FFFFF, // float.MaxValue
        0xFF7FFFFF, // float.MinValue
        0x7F800000, // +infinity
        0xFF800000, // -infinity
        0x3DCCCCCD, // 0.1f
    ];

    [Fact]
    public void Every_type_round_trips_exactly_through_the_file_under_odd_keys()
    {
        // The lists are shorter than or as long as OddKeys and are reused in turn: key 5 gets
        // ints[1], FloatBits[5] and strings[0]. A list that grows longer than OddKeys would have
        // values at its end that are never tried.
        var ints = new[] { int.MinValue, int.MaxValue, 0, -1 };
        var strings = new[] { "", "quote\" and \\ and \n", "ünïcødé 雪 😀", new string('x', 10_000), "<tag>&amp;" };

        using (var prefs = Open())
        {
            for (var k = 0; k < OddKeys.Length; k++)
            {
                // The prefixes give each odd key three separate entries, one for each type. They
                // also mean that the empty key becomes "i", "f" and "s" here, which is why it is
                // set by itself after the loop.
                prefs.SetInt("i" + OddKeys[k], ints[k % ints.Length]);
                prefs.SetFloat("f" + OddKeys[k], BitConverter.UInt32BitsToSingle(FloatBits[k % FloatBits.Length]));
                prefs.SetString("s" + OddKeys[k], strings[k % strings.Length]);
            }
            prefs.SetString(OddKeys[0], "the empty key");
            prefs.Save();
        }

        var back = Open();
        // Ten keys with three entries each and the empty key make 31; fewer would mean that two
        // odd keys ended up as one.
        Assert.Equal(OddKeys.Length * 3 + 1, back.Count);
        for (var k = 0; k < OddKeys.Length; k++)
        {
            // The fallbacks 42, 42f and "?" are not among the stored values, so a lost entry
            // cannot pass as a correct one.
            Assert.Equal(ints[k % ints.Length], back.GetInt("i" + OddKeys[k], 42));
            Assert.Equal(FloatBits[k % FloatBits.Length], BitConverter.SingleToUInt32Bits(back.GetFloat("f" + OddKeys[k], 42f)));
            Assert.Equal(strings[k % strings.Length], back.GetString("s" + OddKeys[k], "?"));
        }
        Assert.Equal("the empty key", back.GetString(""));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Float_text_reads_back_to_the_same_bits()
    {
        foreach (var bits in FloatBits.Concat([0x00000000u, 0x3F800000u, 0x00800000u, 0x80000001u]))
        {
            // Goes through the text form alone, without a file, so a failure here points to the
            // format and not to the storage.
            var text = PreferencesFileFormat.FormatFloat(BitConverter.UInt32BitsToSingle(bits));
            Assert.True(PreferencesFileFormat.TryParseFloat(text, out var back), text);
            Assert.Equal(bits, BitConverter.SingleToUInt32Bits(back));
        }
        Assert.Equal("0.1", PreferencesFileFormat.FormatFloat(0.1f)); // ordinary values stay readable in the file
    }

    [Fact]
    public void Deletes_reach_the_file()
    {
        using (var prefs = Open())
        {
            prefs.SetInt("keep", 1);
            prefs.SetInt("drop", 2);
            prefs.Save();
            // The key is already on disk from the save before, so the second save has to take it
            // out of the file, not just leave it unwritten.
            prefs.DeleteKey("drop");
            prefs.Save();
        }
        using (var prefs = Open())
        {
            Assert.Equal(1, prefs.GetInt("keep"));
            Assert.False(prefs.HasKey("drop"));
            prefs.DeleteAll();
            Assert.True(prefs.IsDirty);
            prefs.Save();
        }
        Assert.Equal(0, Open().Count);
    }

    // ---- when saves happen ----

    [Fact]
    public void Tick_saves_a_dirty_store_at_most_every_auto_save_interval()
    {
        var prefs = Open();
        prefs.Tick(10); // nothing to save yet
        Assert.False(File.Exists(Main));

        prefs.SetInt("Coins", 1);
        Assert.True(prefs.IsDirty);
        prefs.Tick(0.5); // 10.5 s since the store was opened: due at once
        Assert.Equal(1, Open().GetInt("Coins"));
        Assert.False(prefs.IsDirty);

        // Together with the next tick this pins the interval: nothing is saved at 1.5 s and the
        // save has happened at 2 s. An AutoSaveInterval outside that range breaks these asserts.
        prefs.SetInt("Coins", 2);
        for (var i = 0; i < 3; i++) prefs.Tick(0.5); // 1.5 s since the last save
        Assert.Equal(1, Open().GetInt("Coins"));
        prefs.Tick(0.5);
        Assert.Equal(2, Open().GetInt("Coins"));

        // A store with nothing new does not touch the disk, whatever calls it.
        File.Delete(Main);
        // With both files gone, a write by any of the calls below would show up as a name in the
        // folder.
        File.Delete(Backup);
        prefs.SetInt("Coins", 2); // the same value is no change
        prefs.Tick(FilePreferences.AutoSaveInterval * 3);
        prefs.Save();
        prefs.Dispose();
        Assert.Empty(_folder.Names());
    }

    [Fact]
    public void Save_and_dispose_write_at_once()
    {
        var prefs = Open();
        prefs.SetInt("Keys", 3);
        prefs.Save();
        Assert.Equal(3, Open().GetInt("Keys"));

        // No Save follows this change, so only Dispose can have written it.
        prefs.SetString("Name", "quit");
        prefs.Dispose();
        Assert.Equal("quit", Open().GetString("Name"));
    }

    [Fact]
    public void Each_save_keeps_the_file_it_replaces_as_the_backup()
    {
        var prefs = Open();
        prefs.SetInt("v", 1);
        prefs.Save();
        Assert.False(File.Exists(Backup)); // nothing to back up on the first save
        prefs.SetInt("v", 2);
        prefs.Save();
        prefs.SetInt("v", 3);
        prefs.Save();

        Assert.Equal(["prefs.json", "prefs.json.bak"], _folder.Names());
        // The main file held 3 and the backup is one save behind, so reading 2 below shows that
        // the backup was used.
        File.Delete(Main);
        var fromBackup = Open();
        Assert.Equal(2, fromBackup.GetInt("v"));
        var warning = Assert.Single(Warnings);
        Assert.Contains("prefs.json is missing; loaded the backup prefs.json.bak (1 key) instead", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_temporary_file_left_by_an_interrupted_save_is_ignored_and_removed()
    {
        using (var prefs = Open())
        {
            prefs.SetInt("v", 1);
        }
        // The text stops in the middle of an entry, as a write cut short would leave it.
        File.WriteAllText(Main + ".tmp", "{\"version\":1,\"entries\":{\"v\":{\"in");

        Assert.Equal(1, Open().GetInt("v"));
        // The store was saved just once, by its Dispose, so there is no backup to list either.
        Assert.Equal(["prefs.json"], _folder.Names());
        Assert.Empty(_log.Lines);
    }

    // ---- damaged files ----

    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "truncated", "" }, // filled in from a real file by the test
        { "empty", "" },
        { "garbage", "\u0000\u0001PK\u0003\u0004 not json at all" },
        { "an array", "[1, 2, 3]" },
        { "no entries", "{\"version\": 1}" },
        { "an unknown format version", "{\"version\": 7, \"entries\": {}}" },
        { "a value of the wrong type", "{\"version\": 1, \"entries\": {\"Coins\": {\"int\": \"many\"}}}" },
        { "an int out of range", "{\"version\": 1, \"entries\": {\"Coins\": {\"int\": 4294967296}}}" },
        { "an entry with two values", "{\"version\": 1, \"entries\": {\"Coins\": {\"int\": 1, \"float\": \"1\"}}}" },
        { "a float that is not a number", "{\"version\": 1, \"entries\": {\"Pos\": {\"float\": \"fast\"}}}" },
        { "a checked file without its checksum", "{\"version\": 2, \"entries\": {\"v\": {\"int\": 2}}}" },
        { "a value edited by hand", "{\"version\": 2, \"entries\": {\"v\": {\"int\": 9}}, \"checksum\": \"sha256:0000000000000000000000000000000000000000000000000000000000000000\"}" },
        { "an old file given a checksum", "{\"version\": 1, \"entries\": {}, \"checksum\": \"sha256:00\"}" },
    };

    /// <summary>
    /// Leaves mainValue in the main file and backupValue in the backup, as the second save turns
    /// the first file into the backup. The name is never changed, so both files hold two keys, the
    /// count that the warning reports.
    /// </summary>
    private void WriteGoodPair(int mainValue, int backupValue)
    {
        using var prefs = Open();
        prefs.SetInt("v", backupValue);
        prefs.SetString("name", "backup");
        prefs.Save();
        prefs.SetInt("v", mainValue);
        prefs.Save();
    }

    /// <summary>
    /// For "truncated" the content is ignored and the file at the path is cut to half its bytes, so
    /// a real file must be there first. Every other kind replaces the whole file with the content.
    /// </summary>
    private static string Damage(string kind, string path, string content)
    {
        if (kind == "truncated")
        {
            var bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            return "";
        }
        File.WriteAllText(path, content);
        return content;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_backup_loaded_with_one_warning(string kind, string content)
    {
        WriteGoodPair(mainValue: 2, backupValue: 1);
        Damage(kind, Main, content);
        // Read before the store opens, to prove later that the file was moved aside byte for byte.
        var damagedBytes = File.ReadAllBytes(Main);

        var prefs = Open();

        Assert.Equal(1, prefs.GetInt("v"));
        Assert.Equal("backup", prefs.GetString("name"));
        // Counts every line and not just the warnings, so an extra Info message would fail this
        // too.
        var warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, _log.Entries[0].Level);
        Assert.Contains("prefs.json is damaged", warning, StringComparison.Ordinal);
        Assert.Contains("loaded the backup prefs.json.bak (2 keys) instead", warning, StringComparison.Ordinal);

        var aside = Assert.Single(_folder.Names(), n => n.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal));
        Assert.Contains(aside, warning, StringComparison.Ordinal);
        Assert.Equal(damagedBytes, File.ReadAllBytes(_folder.File(aside)));
        Assert.False(File.Exists(Main));

        // The next save makes a new file and leaves the backup as it was.
        prefs.SetInt("v", 3);
        prefs.Save();
        Assert.Equal(3, Open().GetInt("v"));
        // Taking the new file away makes the store fall back to the backup. It still holds 1,
        // because the damaged file was already moved away and the save had nothing to replace.
        File.Delete(Main);
        Assert.Equal(1, Open().GetInt("v"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    public void With_the_backup_damaged_too_the_game_starts_from_defaults(string kind)
    {
        WriteGoodPair(mainValue: 2, backupValue: 1);
        // The content is used only for "garbage"; "truncated" cuts each of the two files in half.
        Damage(kind, Main, "garbage");
        Damage(kind, Backup, "garbage");

        var prefs = Open();

        Assert.Equal(0, prefs.Count);
        var warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, _log.Entries[0].Level);
        Assert.Contains("prefs.json is damaged", warning, StringComparison.Ordinal);
        Assert.Contains("the backup prefs.json.bak is damaged too", warning, StringComparison.Ordinal);
        Assert.EndsWith("the game starts from defaults.", warning, StringComparison.Ordinal);
        // Main file and backup are each set aside under a name of their own, so neither overwrites
        // the other.
        Assert.Equal(2, _folder.Names().Count(n => n.Contains(".corrupt-", StringComparison.Ordinal)));
        Assert.DoesNotContain("prefs.json", _folder.Names());
        Assert.DoesNotContain("prefs.json.bak", _folder.Names());
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_set_aside_once_and_saving_works()
    {
        WriteGoodPair(mainValue: 2, backupValue: 1);
        File.Delete(Main);
        // The inner folder makes the one at the main path non-empty, so removing it with a plain,
        // non-recursive delete would fail.
        Directory.CreateDirectory(Path.Combine(Main, "something a tool left"));

        var prefs = Open();

        Assert.Equal(1, prefs.GetInt("v"));
        var warning = Assert.Single(_log.Lines);
        Assert.Contains("prefs.json is damaged (it is a folder, not a file); moved it to prefs.json.corrupt-", warning, StringComparison.Ordinal);
        // Moving the folder away has freed the path, so the store has no problem to report even
        // before its first save.
        Assert.Null(prefs.SaveProblem);
        prefs.SetInt("v", 3);
        prefs.Save();
        Assert.False(prefs.IsDirty);
        Assert.Equal(3, Open().GetInt("v"));
        Assert.Single(_log.Lines); // the save said nothing
        Assert.Single(Directory.GetDirectories(_folder.Path, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void Only_the_newest_damaged_files_are_kept()
    {
        // The two-digit counter makes the order of names the order of age. With the file damaged
        // below there are KeptCorruptFiles + 4 in all, so four have to go.
        for (int i = 0; i < FilePreferences.KeptCorruptFiles + 3; i++)
            File.WriteAllText(_folder.File($"prefs.json.corrupt-20260101T0000{i:00}Z"), "old damage");
        File.WriteAllText(Main, "garbage");

        Open();

        var kept = _folder.Names().Where(n => n.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(FilePreferences.KeptCorruptFiles, kept.Count);
        Assert.DoesNotContain("prefs.json.corrupt-20260101T000000Z", kept); // the oldest went first
        Assert.Contains(kept, n => !n.Contains("20260101T", StringComparison.Ordinal)); // the file just set aside
    }

    [Fact]
    public void A_damaged_file_without_a_backup_gives_defaults()
    {
        File.WriteAllText(Main, "{\"version\": 1, \"entries\": {");
        Assert.Equal(0, Open().Count);
        var warning = Assert.Single(Warnings);
        Assert.Contains("there is no backup, so the game starts from defaults", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_first_run_loads_nothing_and_says_nothing()
    {
        // Neither level exists yet, so the store has to create both. Silence is right only because
        // the backup is missing too; a missing main file with a backup gives a warning.
        var nested = Path.Combine(_folder.Path, "new", "data");
        var prefs = new FilePreferences(nested, new Logger(_log));
        Assert.Equal(0, prefs.Count);
        Assert.True(Directory.Exists(nested));
        Assert.Empty(_log.Lines);
    }

    // ---- failing disk ----

    [Fact]
    public void A_failing_save_is_logged_once_keeps_the_changes_and_succeeds_later()
    {
        var prefs = Open();
        prefs.SetInt("Coins", 5);
        // A folder at that path blocks the save without any change of access rights, and deleting
        // it later lets saving work again.
        Directory.CreateDirectory(prefs.FilePath + ".tmp"); // the temporary file cannot be created

        // Three attempts by three routes, all failing: they must give a single error, and they are
        // the 3 that the later message counts.
        prefs.Save();
        prefs.Tick(FilePreferences.AutoSaveInterval);
        prefs.Dispose();

        Assert.True(prefs.IsDirty);
        Assert.Equal(5, prefs.GetInt("Coins"));
        Assert.False(File.Exists(Main));
        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("Preferences: could not save", error.Message, StringComparison.Ordinal);
        Assert.NotNull(prefs.SaveProblem); // the player is told

        Directory.Delete(prefs.FilePath + ".tmp");
        // The store was disposed above with its change unsaved, yet a tick must still be able to
        // write it.
        prefs.Tick(FilePreferences.AutoSaveInterval);

        Assert.False(prefs.IsDirty);
        Assert.Equal(5, Open().GetInt("Coins"));
        // The second entry is the message that saving works again; the failed attempts in between
        // added none.
        Assert.Equal(2, _log.Entries.Count);
        Assert.Null(prefs.SaveProblem);
        Assert.Contains("again after 3 failed attempts", _log.Lines[1], StringComparison.Ordinal);
    }
}
