/*
 * Runs the services from start-up to quit and checks that neither the SDK key nor the device key
 * shows up in any text they produce. The single test writes a settings file with a known device
 * key, installs its platform services, and lets ServicesHub.Ensure load the file from the data
 * folder. It then shows ads, opens the debugger, answers the privacy dialog and quits, so that
 * many parts of the code get a chance to log. At the end it searches the log, the analytics file
 * and the debugger text.
 */
using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;
using Trimlands.Game.Levels;

namespace Trimlands.Game.Tests.Services;

public sealed class StartupSecretsTests : IDisposable
{
    private const string DeviceKey = "dk-7f3a9c1e5b2d4f60a8c7e9b1d3f5a7c9";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "trimlands-secrets-" + Guid.NewGuid().ToString("N"));

    public StartupSecretsTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_sdk_key_and_the_device_key_never_reach_the_log()
    {
        // The word "slow" is a deliberate bad value: it makes the loader complain about the very
        // file that holds the device key. The failing first load and failing probe add further
        // messages.
        File.WriteAllText(Path.Combine(_folder, ServicesConfig.FileName),
            $"{{ \"deviceKey\": \"{DeviceKey}\", \"probeAddress\": \"http://127.0.0.1:9/\", \"failFirstLoads\": 1, \"interstitialInterval\": 0, \"adLoadSeconds\": \"slow\" }}");
        using var rt = TestGame.Start();
        // The data folder must be set before Ensure, which reads the settings from it.
        rt.Runtime.SetService(new GameOptions { DataFolder = _folder });
        var network = new LocalAdNetwork();
        var analyticsPath = Path.Combine(_folder, "analytics.jsonl");
        var platform = PlatformServices.Current;
        platform.Ads = network;
        platform.Analytics = new JsonLinesAnalytics(analyticsPath);
        platform.Browser = new RecordingBrowserOpener();
        platform.WebProbe = new ScriptedWebProbe { Result = false };

        // The whole start-up and a tour of everything the services do.
        var hub = ServicesHub.Ensure();
        Assert.Equal(DeviceKey, hub.DeviceKey);
        var panel = SettingsPanel.Build();
        // Long enough for the failed first load, the wait and the successful retry.
        rt.Advance(6f);
        var ads = hub.Ads!;
        ads.ShowInterstitial(null, -1f, false);
        Assert.True(ads.ShowInterstitial(null, 0.5f, false));
        // Outlasts the three-second countdown, since Close has no effect before it ends and the
        // rewarded ad is to follow.
        rt.Advance(4f);
        network.Overlay.Close();
        Assert.True(ads.ShowRewarded(_ => { }));
        rt.Advance(5.5f);
        network.Overlay.Close();
        SettingsPanel.Open();
        rt.Frame();
        panel.bVersion!.Click();
        // Two taps without a pause open the debugger, whose text is searched at the end.
        panel.bVersion.Click();
        rt.Frame();
        panel.bDataPrivacy!.Click();
        hub.UiRoot!.GetComponentsInChildren<Button>().Single(b => b.Name == "Accept").Click();
        rt.Advance(1f);
        // Quit comes before the log and the analytics file are read, so whatever is written at
        // shutdown is searched too.
        rt.Runtime.Quit();

        var log = rt.Log.Lines;
        // These lines prove that the tour really ran and logged; a silent run would pass the
        // search for secrets without showing anything.
        Assert.Contains(log, l => l.StartsWith("Services hub ready", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("'adLoadSeconds'"));
        Assert.Contains("Internet is not available", log);
        Assert.True(hub.InterstitialCount == 1 && hub.RewardedCount == 1);

        var secrets = new[] { AdsManager.SDK_KEY, DeviceKey };
        // An empty secret would be found in any text and a very short one could match by chance,
        // so the length is checked first.
        Assert.All(secrets, s => Assert.True(s.Length > 20));
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(log, l => l.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(secret, File.ReadAllText(analyticsPath), StringComparison.Ordinal);
            Assert.DoesNotContain(secret, network.Overlay.DebuggerText!.Content, StringComparison.Ordinal);
        }
    }
}
