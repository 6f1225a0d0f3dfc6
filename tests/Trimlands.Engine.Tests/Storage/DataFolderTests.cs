/*
 * Runs DataFolder.Resolve with a named platform, a fake environment and a fixed home folder, so
 * that every desktop's rule is checked on whichever system runs the tests.
 */
using Platform = Trimlands.Engine.DataFolder.Platform;

namespace Trimlands.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    private const string Home = "/home/ann";

    public static TheoryData<string, string?, string?, string> Cases => new()
    {
        // platform, XDG_DATA_HOME, APPDATA, expected
        { "Linux", "/data/xdg", null, "/data/xdg/Trimlands" },
        { "Linux", null, null, "/home/ann/.local/share/Trimlands" },
        { "Linux", "", null, "/home/ann/.local/share/Trimlands" },
        { "Linux", "relative/xdg", null, "/home/ann/.local/share/Trimlands" }, // relative values are ignored
        { "Windows", null, "/roaming", "/roaming/Trimlands" },
        { "Windows", null, null, "/home/ann/AppData/Roaming/Trimlands" },
        { "MacOS", "/data/xdg", null, "/home/ann/Library/Application Support/Trimlands" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_default_folder_follows_each_desktops_convention(string platform, string? xdg, string? appData, string expected)
    {
        // Stands in for the real environment; a null column or another name reads as a variable
        // that is not set.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "APPDATA" => appData, _ => null };
        // Joined paths may hold backslashes on Windows, while the expected ones are written with
        // forward slashes.
        var path = DataFolder.Resolve(Enum.Parse<Platform>(platform), Env, Home).Replace('\\', '/');
        Assert.Equal(expected, path);
    }
}
