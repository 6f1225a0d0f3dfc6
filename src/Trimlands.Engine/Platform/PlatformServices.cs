namespace Trimlands.Engine;

/// <summary>
/// The platform services the game reaches (through <see cref="Current"/>): haptics, analytics, the
/// browser opener, the connectivity probe and the ad network. A runtime starts with harmless local
/// stand-ins — haptics recorded, analytics kept in memory, addresses recorded but not opened, a probe
/// that answers "online", an ad network with no ads — and the program puts the real ones in place.
/// </summary>
public sealed class PlatformServices
{
    /// <summary>The running runtime's platform services (made with the stand-ins on first use).</summary>
    public static PlatformServices Current => Runtime.Require().Service<PlatformServices>();

    private IHaptics _haptics = new RecordingHaptics();
    private IAnalytics _analytics = new JsonLinesAnalytics();
    private IBrowserOpener _browser = new RecordingBrowserOpener();
    private IWebProbe _webProbe = new ScriptedWebProbe();
    private IAdNetwork _ads = new ScriptedAdNetwork();

    public IHaptics Haptics { get => _haptics; set => _haptics = value ?? throw new ArgumentNullException(nameof(value)); }
    public IAnalytics Analytics { get => _analytics; set => _analytics = value ?? throw new ArgumentNullException(nameof(value)); }
    public IBrowserOpener Browser { get => _browser; set => _browser = value ?? throw new ArgumentNullException(nameof(value)); }
    public IWebProbe WebProbe { get => _webProbe; set => _webProbe = value ?? throw new ArgumentNullException(nameof(value)); }
    public IAdNetwork Ads { get => _ads; set => _ads = value ?? throw new ArgumentNullException(nameof(value)); }
}
