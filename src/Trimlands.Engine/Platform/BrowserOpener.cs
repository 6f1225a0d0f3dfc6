using System.ComponentModel;
using System.Diagnostics;

namespace Trimlands.Engine;

/// <summary>Opens a web address in the system browser; false when the address was refused or nothing could be started.</summary>
public interface IBrowserOpener
{
    bool Open(string url);
}

/// <summary>
/// Which addresses may be opened: absolute http or https addresses with a host, no user name or
/// password, and no spaces or control characters anywhere in the text.
/// </summary>
public static class BrowserAddress
{
    public static bool TryParse(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url) || url.Length > 2048) return false;
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host) || !string.IsNullOrEmpty(parsed.UserInfo)) return false;
        uri = parsed;
        return true;
    }

    public static bool IsAllowed(string? url) => TryParse(url, out _);
}

/// <summary>
/// Opens addresses with the desktop's own opener (xdg-open on Linux and the BSDs, open on macOS,
/// explorer on Windows), started directly — never through a shell — with the address as its one
/// argument. Refused addresses start nothing. The starter can be replaced (tests record instead).
/// </summary>
public sealed class SystemBrowserOpener : IBrowserOpener
{
    private readonly Func<ProcessStartInfo, bool> _start;

    public SystemBrowserOpener() : this(StartProcess) { }

    /// <summary>An opener that hands the prepared start information to <paramref name="start"/> instead of starting it.</summary>
    public SystemBrowserOpener(Func<ProcessStartInfo, bool> start) => _start = start ?? throw new ArgumentNullException(nameof(start));

    public bool Open(string url)
    {
        if (!BrowserAddress.TryParse(url, out var uri))
        {
            Log.Warning($"Refused to open a web address that is not an absolute http or https address: '{Shorten(url)}'");
            return false;
        }
        try
        {
            return _start(BuildStartInfo(uri));
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException or FileNotFoundException)
        {
            Log.Warning($"Could not open {uri.Host} in the browser: {ex.Message}");
            return false;
        }
    }

    /// <summary>How the opener is started for an address already accepted by <see cref="BrowserAddress"/>.</summary>
    public static ProcessStartInfo BuildStartInfo(Uri uri)
    {
        var info = new ProcessStartInfo(OpenerProgram())
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    public static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer.exe"
        : OperatingSystem.IsMacOS() ? "open"
        : "xdg-open";

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }

    private static string Shorten(string? url) =>
        url is null ? "" : url.Length <= 80 ? url : url[..80] + "…";
}

/// <summary>Records the addresses it is asked to open (the same ones the real opener accepts) and opens nothing.</summary>
public sealed class RecordingBrowserOpener : IBrowserOpener
{
    private readonly List<string> _opened = new();
    private readonly List<string> _refused = new();

    public IReadOnlyList<string> Opened => _opened;
    public IReadOnlyList<string> Refused => _refused;

    public bool Open(string url)
    {
        if (!BrowserAddress.TryParse(url, out var uri))
        {
            _refused.Add(url ?? "");
            return false;
        }
        _opened.Add(uri.AbsoluteUri);
        return true;
    }
}
