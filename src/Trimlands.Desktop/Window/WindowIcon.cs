namespace Trimlands.Desktop.Window;

internal static class WindowIcon
{
    public static void Set() { }
}
