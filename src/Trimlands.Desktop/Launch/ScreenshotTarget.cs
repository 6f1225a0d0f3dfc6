namespace Trimlands.Desktop;

/// <summary>
/// Checks at start that --screenshot names a file that can be written, so a run that could not
/// leave its picture says so at once rather than after playing to its end.
/// </summary>
internal static class ScreenshotTarget
{
    /// <summary>Null when a PNG can be written at <paramref name="path"/>; otherwise why not. A file already there is left as it is.</summary>
    public static string? Problem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"--screenshot {path}: that is a folder, not a file";
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            bool existed = File.Exists(full);
            using (new FileStream(full, existed ? FileMode.Open : FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--screenshot {path}: the file cannot be written ({e.Message})";
        }
    }
}
