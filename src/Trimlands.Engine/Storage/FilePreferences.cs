using System.Buffers;
using System.Globalization;

namespace Trimlands.Engine;

/// <summary>
/// The desktop preference store: <c>prefs.json</c> in the game's data folder.
/// <para>
/// Changes stay in memory and mark the store dirty. A dirty store is written by <see cref="Save"/>,
/// by <see cref="Dispose"/> when the game quits, and by <see cref="Tick"/> at most once every
/// <see cref="AutoSaveInterval"/> seconds of unscaled time.
/// </para>
/// <para>
/// A save writes <c>prefs.json.tmp</c>, flushes it to the disk, renames it over <c>prefs.json</c>
/// (keeping the file it replaces as <c>prefs.json.bak</c>) and, on POSIX systems, flushes the folder so
/// the rename itself survives a power cut; at every moment one of the two is a complete file, so a
/// crash or a kill never costs a key that was saved. The file carries a checksum of its entries.
/// A save that fails (disk full, read-only folder) is logged once and retried, with the changes kept
/// in memory; <see cref="SaveProblem"/> says why until a save works again.
/// </para>
/// <para>
/// Opening never throws for what is on disk: a missing file gives the backup or an empty store;
/// a damaged file (bad JSON, a wrong checksum, a value of the wrong kind for the game's
/// <see cref="PreferenceRules"/>, a folder in its place) is moved aside as
/// <c>prefs.json.corrupt-&lt;UTC time&gt;</c> (the newest <see cref="KeptCorruptFiles"/> are kept) with
/// one warning, and the backup (or an empty store, if the backup is damaged too) is loaded instead.
/// Values outside their range are then clamped or dropped, with one more line.
/// </para>
/// Used from the game thread; the calls are also safe from a quit handler on another thread.
/// </summary>
public sealed class FilePreferences : IAutoSavingPreferences
{
    public const string FileName = "prefs.json";

    /// <summary>The shortest time, in unscaled seconds, between two saves made by <see cref="Tick"/>.</summary>
    public const double AutoSaveInterval = 2.0;

    /// <summary>How many damaged files set aside are kept for each of prefs.json and its backup.</summary>
    public const int KeptCorruptFiles = 5;

    private readonly object _gate = new();
    private readonly PreferenceTable _table = new();
    private readonly Logger _log;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly ArrayBufferWriter<byte> _canonical = new(4096);
    private readonly PreferenceRules? _rules;
    private readonly List<KeyValuePair<string, PreferenceValue>> _sortScratch = new();

    private bool _dirty;
    private double _sinceSave;
    // True while prefs.json on disk is a file we read or wrote ourselves; only such a file may
    // become the backup. After a failed read it is not, and a save then leaves the backup alone.
    private bool _fileIsGood;
    private int _failedSaves;

    /// <summary>Opens the store in <paramref name="dataFolder"/> (created if missing) and loads it.</summary>
    public FilePreferences(string dataFolder, Logger? logger = null, PreferenceRules? rules = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _log = logger ?? Log.Current;
        _rules = rules;
        Folder = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(Folder, FileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";

        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Loading finds nothing and saving reports the failure; the game runs on defaults.
            _log.Error($"Preferences: could not create the data folder {Folder} ({e.Message}); starting from defaults.");
        }
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    internal string TempPath { get; }

    /// <summary>True when there are changes not yet written to disk.</summary>
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    /// <summary>
    /// Why progress cannot be saved this run (said once in the log at start), or null while saving works.
    /// The game shows it to the player.
    /// </summary>
    public string? SaveProblem { get { lock (_gate) return _saveProblem; } }
    private string? _saveProblem;

    /// <summary>The number of keys held.</summary>
    public int Count { get { lock (_gate) return _table.Count; } }

    public int GetInt(string key, int defaultValue = 0) { lock (_gate) return _table.GetInt(key, defaultValue); }
    public float GetFloat(string key, float defaultValue = 0f) { lock (_gate) return _table.GetFloat(key, defaultValue); }
    public string GetString(string key, string defaultValue = "") { lock (_gate) return _table.GetString(key, defaultValue); }
    public bool HasKey(string key) { lock (_gate) return _table.HasKey(key); }

    public void SetInt(string key, int value) { lock (_gate) _dirty |= _table.Set(key, PreferenceValue.OfInt(value)); }
    public void SetFloat(string key, float value) { lock (_gate) _dirty |= _table.Set(key, PreferenceValue.OfFloat(value)); }
    public void SetString(string key, string value) { lock (_gate) _dirty |= _table.SetString(key, value); }
    public void DeleteKey(string key) { lock (_gate) _dirty |= _table.Delete(key); }
    public void DeleteAll() { lock (_gate) _dirty |= _table.Clear(); }

    /// <summary>Writes the store now if it has unsaved changes. Never throws; a failure is logged and retried later.</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (_dirty) WriteFile();
        }
    }

    public void Tick(double unscaledSeconds)
    {
        if (!(unscaledSeconds > 0)) return; // also ignores NaN
        lock (_gate)
        {
            _sinceSave += unscaledSeconds;
            if (_dirty && _sinceSave >= AutoSaveInterval) WriteFile();
        }
    }

    /// <summary>The saved game as it stands in memory, in the file's layout: what a save would write now.</summary>
    public byte[] Contents()
    {
        lock (_gate)
        {
            var output = new ArrayBufferWriter<byte>(4096);
            PreferencesFileFormat.Write(_table, output, new List<KeyValuePair<string, PreferenceValue>>(), new ArrayBufferWriter<byte>(4096));
            return output.WrittenSpan.ToArray();
        }
    }

    /// <summary>Saves what is unsaved (the game is quitting).</summary>
    public void Dispose() => Save();

    private void WriteFile()
    {
        // Counted from the attempt, so a failing disk is retried at the auto-save pace, not every frame.
        _sinceSave = 0;
        try
        {
            _buffer.ResetWrittenCount();
            PreferencesFileFormat.Write(_table, _buffer, _sortScratch, _canonical);

            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(_buffer.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }

            if (_fileIsGood && File.Exists(FilePath))
                File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(TempPath, FilePath, overwrite: true);
            FolderSync.Flush(Folder);

            _fileIsGood = true;
            _dirty = false;
            _saveProblem = null;
            if (_failedSaves > 0)
            {
                _log.Info($"Preferences: saved {FilePath} again after {Plural(_failedSaves, "failed attempt")}.");
                _failedSaves = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(TempPath);
            _saveProblem ??= $"{FilePath} cannot be written ({e.Message})";
            if (_failedSaves++ == 0)
                _log.Error($"Preferences: could not save {FilePath} ({e.Message}); the changes are kept in memory and saving is retried every {AutoSaveInterval.ToString(CultureInfo.InvariantCulture)} s.");
        }
    }

    private enum ReadOutcome { Loaded, Missing, Damaged, Unreadable }

    private void Load()
    {
        TryDelete(TempPath); // left by a save that was cut short; the files it was to replace are intact

        LoadFiles();
        var fixedValues = _rules?.FixRanges(_table);
        if (fixedValues is not null)
        {
            _dirty = true;
            _log.Warning($"Preferences: values outside their range were set right: {fixedValues}.");
        }
    }

    private void LoadFiles()
    {
        var main = Read(FilePath, _rules, out var mainTable, out var mainProblem);
        if (main == ReadOutcome.Loaded)
        {
            _table.ReplaceWith(mainTable!);
            _fileIsGood = true;
            return;
        }

        var backup = Read(BackupPath, _rules, out var backupTable, out var backupProblem);
        if (main == ReadOutcome.Missing && backup == ReadOutcome.Missing) return; // first run

        string what = main switch
        {
            ReadOutcome.Missing => $"{FileName} is missing",
            ReadOutcome.Damaged => $"{FileName} is damaged ({mainProblem}); {MoveAside(FilePath)}",
            _ => $"{FileName} could not be read ({mainProblem})",
        };
        string instead = backup switch
        {
            ReadOutcome.Loaded => $"loaded the backup {FileName}.bak ({Plural(backupTable!.Count, "key")}) instead",
            ReadOutcome.Missing => "there is no backup, so the game starts from defaults",
            ReadOutcome.Damaged => $"the backup {FileName}.bak is damaged too ({backupProblem}); {MoveAside(BackupPath)}; the game starts from defaults",
            _ => $"the backup {FileName}.bak could not be read either ({backupProblem}); the game starts from defaults",
        };
        if (backup == ReadOutcome.Loaded) _table.ReplaceWith(backupTable!);
        if (Directory.Exists(FilePath))
        {
            // Still in the way: every save would fail. Say so now, once, and not again at each save.
            _saveProblem = $"{FileName} in {Folder} is a folder that could not be moved aside";
            _failedSaves = 1;
            instead += "; progress cannot be saved this run";
        }
        _log.Warning($"Preferences in {Folder}: {what}; {instead}.");
    }

    private static ReadOutcome Read(string path, PreferenceRules? rules, out PreferenceTable? table, out string problem)
    {
        table = null;
        problem = "";
        byte[] bytes;
        try
        {
            if (Directory.Exists(path))
            {
                problem = "it is a folder, not a file";
                return ReadOutcome.Damaged;
            }
            if (!File.Exists(path)) return ReadOutcome.Missing;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadOutcome.Unreadable;
        }

        var parsed = new PreferenceTable();
        if (!PreferencesFileFormat.TryRead(bytes, parsed, out problem)) return ReadOutcome.Damaged;
        if (rules?.WrongKind(parsed) is { } wrong)
        {
            problem = wrong;
            return ReadOutcome.Damaged;
        }
        table = parsed;
        return ReadOutcome.Loaded;
    }

    /// <summary>Renames a damaged file out of the way, keeping it for a developer to look at.</summary>
    private static string MoveAside(string path)
    {
#pragma warning disable RS0030 // a damaged file set aside is named by the real date, for the developer who finds it
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 2; Path.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            PruneCorrupt(path);
            return $"moved it to {Path.GetFileName(target)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not move it aside ({e.Message})";
        }
    }

    /// <summary>Keeps the newest few damaged files set aside from <paramref name="path"/> (their names sort by time).</summary>
    private static void PruneCorrupt(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            var prefix = Path.GetFileName(path) + ".corrupt-";
            var kept = Directory.GetFiles(folder, prefix + "*")
                .Where(f => Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal))
                .OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal)
                .Skip(KeptCorruptFiles);
            foreach (var old in kept) TryDelete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Old damaged files are only kept for a developer; failing to tidy them costs nothing.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: the next save truncates it.
        }
    }

    private static string Plural(int n, string noun) =>
        n == 1 ? $"1 {noun}" : $"{n.ToString(CultureInfo.InvariantCulture)} {noun}s";
}
