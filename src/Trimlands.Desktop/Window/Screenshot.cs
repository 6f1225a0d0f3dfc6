/*
 * Reads the window's pixels back and exports them, creating the target folder first; the path and
 * file errors it catches are logged and returned as false, so they do not interrupt quitting.
 */
using Raylib_cs;
using Trimlands.Engine;

namespace Trimlands.Desktop.Window;

/// <summary>Writes what is on the window's back buffer as a PNG (call after drawing, before EndDrawing).</summary>
internal static class Screenshot
{
    public static bool Write(string path, Logger log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Draws what raylib still holds in its batch; otherwise the last shapes and text could
            // be missing from the picture.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) log.Info($"Screenshot written to {full} ({image.Width}x{image.Height})");
            else log.Error($"Screenshot: could not write {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot: could not write {path} ({e.Message})");
            return false;
        }
    }
}
