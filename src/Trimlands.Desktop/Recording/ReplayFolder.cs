using Trimlands.Engine;

namespace Trimlands.Desktop.Recording;

/// <summary>
/// The data folder a replay plays in: its own, never the player's. Without --data-dir it is the
/// recording's name with ".replay" after it. A folder is taken only when it is new or empty or an
/// earlier replay made it (it holds <see cref="MarkerName"/>); the player's data folder, or one
/// inside it, or one holding anything else (a saved game, perhaps) is refused before anything is
/// written there. The replay then starts it from the recorded saved game.
/// </summary>
internal static class ReplayFolder
{
    public const string MarkerName = "replay.txt";

    /// <summary>The folder a replay of <paramref name="recordingPath"/> plays in unless --data-dir names one.</summary>
    public static string DefaultFor(string recordingPath) => Path.GetFullPath(recordingPath) + ".replay";

    /// <summary>Throws <see cref="LaunchException"/> unless <paramref name="folder"/> may take a replay; touches nothing.</summary>
    public static void Check(string folder, string? playersFolder)
    {
        var full = Trimmed(Path.GetFullPath(folder));
        if (playersFolder is not null)
        {
            var players = Trimmed(Path.GetFullPath(playersFolder));
            if (full == players || full.StartsWith(players + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new LaunchException($"a replay never plays in the player's data folder ({players}); name another folder with --data-dir");
        }
        if (File.Exists(full)) throw new LaunchException($"the replay's data folder {full} is a file");
        if (Directory.Exists(full) && !File.Exists(Path.Combine(full, MarkerName)) && Directory.EnumerateFileSystemEntries(full).Any())
            throw new LaunchException($"the folder {full} holds files no replay made (a saved game, perhaps); a replay plays in a new or empty folder, or one an earlier replay made: name one with --data-dir");
    }

    /// <summary>Makes the folder a replay plays in when --data-dir named none; throws <see cref="LaunchException"/> when it cannot be made.</summary>
    public static string Create(string folder)
    {
        try
        {
            return Directory.CreateDirectory(folder).FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LaunchException($"the replay's data folder {folder} cannot be made ({e.Message}); name one with --data-dir");
        }
    }

    /// <summary>The player's data folder, or null where it cannot be told (no home folder).</summary>
    public static string? PlayersFolder()
    {
        try
        {
            return DataFolder.DefaultPath();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Starts the folder (held by this run already) from the recording: the marker, and the saved
    /// game as the recorded session started from it, with an earlier replay's backup taken away.
    /// </summary>
    public static void Prepare(string folder, SessionRecording recording)
    {
        try
        {
            File.WriteAllText(Path.Combine(folder, MarkerName),
                $"A replay of {recording.Path} (recorded by Trimlands {recording.Header.GameVersion}) plays in this folder.\n");
            var prefs = Path.Combine(folder, FilePreferences.FileName);
            File.Delete(prefs + ".bak");
            File.WriteAllBytes(prefs, recording.Header.SavedGame);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"the replay's data folder {folder} cannot be written ({e.Message}); name another with --data-dir");
        }
    }

    private static string Trimmed(string path) => path.Length > 1 ? path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) : path;
}
