using System.Runtime.InteropServices;

namespace Trimlands.Engine;

/// <summary>
/// Flushes a folder's own entry list to the disk on POSIX systems, so a file just renamed into it
/// is still there after a power cut (flushing the file alone does not make the rename durable).
/// Windows makes renames durable itself; there this does nothing.
/// </summary>
internal static class FolderSync
{
    private const int ReadOnly = 0; // O_RDONLY, the same on Linux and macOS

    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var path = System.Text.Encoding.UTF8.GetBytes(folder + "\0");
            int fd = Open(path, ReadOnly);
            if (fd < 0) return; // the file itself is flushed; the folder flush is a best effort
            _ = FileSync(fd);
            _ = Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A system without the C library's calls: nothing more can be done.
        }
    }

    // Plain blittable signatures (the path as NUL-terminated UTF-8 bytes): no unsafe code needed.
#pragma warning disable SYSLIB1054 // the source-generated form needs unsafe code in the engine
    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int FileSync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
#pragma warning restore SYSLIB1054
}
