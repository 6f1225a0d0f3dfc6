using Raylib_cs;

namespace Trimlands.Desktop.Window;

/// <summary>
/// Gives the window the game's icon (title bar, task bar, window switcher) in a few sizes, from
/// the PNGs built into the program. On macOS the app bundle's icon is the one shown instead.
/// </summary>
internal static unsafe class WindowIcon
{
    private static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    public static void Set()
    {
        if (OperatingSystem.IsMacOS()) return;
        var images = new Image[Sizes.Length];
        int count = 0;
        foreach (int size in Sizes)
        {
            using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream($"Icon/trimlands-{size}.png");
            if (stream is null) continue;
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            var image = Raylib.LoadImageFromMemory(".png", bytes);
            if (image.Data != null) images[count++] = image;
        }
        if (count == 0) return;
        fixed (Image* first = images) Raylib.SetWindowIcons(first, count); // the window keeps its own copy
        for (int i = 0; i < count; i++) Raylib.UnloadImage(images[i]);
    }
}
