namespace Trimlands.Engine;

/// <summary>
/// The folder where the game keeps its preferences, log and analytics when the command line names
/// none: <c>$XDG_DATA_HOME/Trimlands</c> on Linux (else <c>~/.local/share/Trimlands</c>),
/// <c>%APPDATA%\Trimlands</c> on Windows, <c>~/Library/Application Support/Trimlands</c> on macOS.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "Trimlands";

    internal enum Platform { Linux, Windows, MacOS }

    /// <summary>
    /// The default data folder for this user, created if it is missing.
    /// Throws if the folder can neither be found nor created; the program reports that and stops.
    /// </summary>
    public static string GetDefault()
    {
        var path = DefaultPath();
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Where the default data folder is, without making it. Throws if the user's home folder is unknown.</summary>
    public static string DefaultPath()
    {
        var platform = OperatingSystem.IsWindows() ? Platform.Windows
            : OperatingSystem.IsMacOS() ? Platform.MacOS
            : Platform.Linux; // and the other Unix systems, which follow the same convention
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Resolve(platform, Environment.GetEnvironmentVariable, home);
    }

    /// <summary>The data folder for <paramref name="platform"/>, given its environment and the user's home folder.</summary>
    internal static string Resolve(Platform platform, Func<string, string?> environment, string home)
    {
        string? Absolute(string variable)
        {
            var value = environment(variable);
            // Relative values are invalid for these variables and are ignored, as the desktop conventions say.
            return string.IsNullOrEmpty(value) || !Path.IsPathFullyQualified(value) ? null : value;
        }

        string Home() => string.IsNullOrEmpty(home)
            ? Absolute("HOME") ?? throw new InvalidOperationException("The user's home folder is unknown; name a data folder on the command line.")
            : home;

        var root = platform switch
        {
            Platform.Windows => Absolute("APPDATA") ?? Path.Combine(Home(), "AppData", "Roaming"),
            Platform.MacOS => Path.Combine(Home(), "Library", "Application Support"),
            _ => Absolute("XDG_DATA_HOME") ?? Path.Combine(Home(), ".local", "share"),
        };
        return Path.Combine(root, AppFolderName);
    }
}
