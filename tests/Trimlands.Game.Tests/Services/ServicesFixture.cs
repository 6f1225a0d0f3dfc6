/*
 * Sets up the runtime, platform services and services hub that the service tests share. The
 * constructor starts the runtime, installs the network, analytics, browser and probe, prepares the
 * config, builds the hub from it, and runs one frame. That order matters, because the services
 * must be in place before the hub is built. Tests then act through Ads and Hub and read the
 * recorders; disposing the fixture ends the runtime.
 */
using System.Diagnostics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Services;

/// <summary>A test runtime with a services hub over a scripted ad network (or the local one), in-memory analytics and a recording browser.</summary>
internal sealed class ServicesFixture : IDisposable
{
    public const string Interstitial = ServicesConfig.DefaultInterstitialUnit;
    public const string Rewarded = ServicesConfig.DefaultRewardedUnit;
    public const string Banner = ServicesConfig.DefaultBannerUnit;

    public ServicesFixture(Action<ServicesConfig>? configure = null, IAdNetwork? network = null, bool fillOnLoad = true,
        ConsentDialogState consent = ConsentDialogState.DoesNotApply, Func<ServicesConfig>? config = null)
    {
        Rt = TestGame.Start();
        // With no network given, a scripted one is created. With one of another kind Scripted
        // stays null, and fillOnLoad and consent have no effect; fillOnLoad is also ignored when
        // the caller brings a scripted network.
        Scripted = network as ScriptedAdNetwork ?? (network is null ? new ScriptedAdNetwork { FillOnLoad = fillOnLoad } : null);
        if (Scripted is not null) Scripted.ConfigurationOnInitialize = new AdNetworkConfiguration(consent, "FR");
        var platform = PlatformServices.Current;
        platform.Ads = network ?? Scripted!;
        platform.Analytics = Analytics;
        platform.Browser = Browser;
        platform.WebProbe = Probe;
        // The config function runs after the runtime has started, so what it logs can be checked;
        // configure then adjusts its result.
        Config = config?.Invoke() ?? new ServicesConfig();
        configure?.Invoke(Config);
        Hub = ServicesHub.Build(Config);
        Ads = Hub.Ads!;
        Rt.Frame();
    }

    public TestRuntime Rt { get; }
    public ScriptedAdNetwork? Scripted { get; }
    public ScriptedAdNetwork Net => Scripted ?? throw new InvalidOperationException("not a scripted network");
    public JsonLinesAnalytics Analytics { get; } = new();
    public RecordingBrowserOpener Browser { get; } = new();
    public ScriptedWebProbe Probe { get; } = new();
    public ServicesConfig Config { get; }
    public ServicesHub Hub { get; }
    public AdsManager Ads { get; }

    /// <summary>
    /// The space before the unit stops a name from matching as the tail of a longer one.
    /// </summary>
    public int Loads(string unit) => Net.Calls.Count(c => c.StartsWith("Load ", StringComparison.Ordinal) && c.EndsWith(" " + unit, StringComparison.Ordinal));

    public void Dispose() => Rt.Dispose();

    /// <summary>Runs frames until the condition holds, bounded by real time (for work that finishes on other threads).</summary>
    public static void RunUntilReal(TestRuntime rt, Func<bool> condition, double seconds = 10)
    {
        // The condition is tested before each frame, so one that already holds runs none. The
        // short sleep gives other threads time to finish their work.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Condition not met within {seconds} s of real time");
            rt.Frame();
            Thread.Sleep(1);
        }
    }
}
