/*
 * Runs a local ad network behind the ad manager and checks what a player would see and what gets
 * reported. Each test builds a fixture through Local, moves real time forward with Rt.Advance
 * until the units have loaded, shows an ad through f.Ads, and then works the network's overlay by
 * clicking its buttons. Results are read from three sides: the unit states of the network, the
 * overlay objects, and the revenue or analytics records. Loading takes a while after the start, so
 * a test must advance the clock before it asks for an ad.
 */
using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Levels;
using static Trimlands.Game.Tests.Services.ServicesFixture;

namespace Trimlands.Game.Tests.Services;

public class LocalAdNetworkTests
{
    /// <summary>
    /// The two settings are applied before the caller's configure, so a test can override them. The
    /// zero interval lets a test show interstitials back to back, and without the consent dialog no
    /// answer is needed before ads run.
    /// </summary>
    private static ServicesFixture Local(LocalAdNetwork network, Action<ServicesConfig>? configure = null) =>
        new(c =>
        {
            c.InterstitialInterval = 0f;
            c.ConsentDialogApplies = false;
            configure?.Invoke(c);
        }, network: network);

    [Fact]
    public void Units_load_on_real_time_even_while_game_time_is_stopped()
    {
        var network = new LocalAdNetwork();
        using var f = Local(network);
        Time.TimeScale = 0f;
        // Game time is stopped, so loading can progress on real time alone. At 1.5 s the unit is
        // still loading; 0.3 s later, at 1.8 s, it must be ready.
        f.Rt.Advance(0.1f + 1.4f);
        Assert.False(network.IsReady(Interstitial));
        f.Rt.Advance(0.3f);
        Assert.True(network.IsReady(Interstitial));
        Assert.True(network.IsReady(Rewarded));
        Assert.True(f.Ads.IsRewardBasedVideo());
    }

    [Fact]
    public void An_interstitial_counts_down_on_real_time_then_offers_the_close_button()
    {
        var network = new LocalAdNetwork();
        using var f = Local(network);
        f.Rt.Advance(2f);
        f.Ads.ShowInterstitial(null, -1f, false); // arm
        int ran = 0;
        Assert.True(f.Ads.ShowInterstitial(() => ran++, -1f, false));

        var overlay = network.Overlay;
        Assert.True(overlay.IsFullScreenShown);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("Close in 3", overlay.CountdownText!.Content);
        Assert.False(overlay.CloseButton!.gameObject.ActiveSelf);
        // Calling Close directly, past the hidden button, must also have no effect, so the
        // countdown is enforced by the overlay itself and not just by hiding the button.
        overlay.Close();
        Assert.True(overlay.IsFullScreenShown); // not yet

        // Just past the three seconds of the countdown. The time scale is 0 here, so a countdown
        // on game time would stay at 3 and CanClose would remain false.
        f.Rt.Advance(3.05f);
        Assert.True(overlay.CanClose);
        overlay.CloseButton.Click();
        Assert.False(overlay.IsFullScreenShown);
        Assert.Equal(1, ran);
        Assert.Equal(1f, Time.TimeScale);
        // Closing sends the unit straight back to loading, so the next interstitial needs another
        // load time before it can be shown.
        Assert.Equal(LocalAdNetwork.UnitState.Loading, network.StateOf(Interstitial));
        Assert.Single(f.Hub.InterstitialRevenue);
    }

    [Fact]
    public void Each_interstitial_shows_only_its_own_picture_and_reports_its_own_creative()
    {
        var network = new LocalAdNetwork();
        using var f = Local(network);
        f.Rt.Advance(2f);
        f.Ads.ShowInterstitial(null, -1f, false); // arm
        var art = network.Overlay.Art!.transform;
        var pictures = new List<Transform>();
        for (int i = 0; i < 2; i++)
        {
            Assert.True(f.Ads.ShowInterstitial(null, -1f, false));
            // Assert.Single fails unless exactly one child of the art object is active, and it
            // returns that child. The list therefore ends up with the picture of each round, which
            // can be compared by reference.
            pictures.Add(Assert.Single(Enumerable.Range(0, art.ChildCount).Select(art.GetChild), c => c.gameObject.ActiveSelf));
            f.Rt.Advance(3.05f);
            network.Overlay.CloseButton!.Click();
            f.Rt.Advance(2f); // the unit loads again
        }

        Assert.NotSame(pictures[0], pictures[1]);
        Assert.Equal(2, f.Hub.InterstitialRevenue.Count);
        Assert.NotEqual(f.Hub.InterstitialRevenue[0].creative_id, f.Hub.InterstitialRevenue[1].creative_id);
        Assert.All(f.Hub.InterstitialRevenue, r => Assert.Equal(network.InterstitialRevenue, r.revenue, 5));
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(5.2f, true)]
    public void A_rewarded_ad_grants_only_when_watched_through(float watched, bool earned)
    {
        var network = new LocalAdNetwork();
        using var f = Local(network);
        f.Rt.Advance(2f);
        bool? result = null;
        Assert.True(f.Ads.ShowRewarded(r => result = r));

        var overlay = network.Overlay;
        Assert.True(overlay.CanClose); // a rewarded ad may be closed at any time
        f.Rt.Advance(watched);
        // Even after 5.2 s the callback has not run: the outcome is delivered when the ad is
        // closed, not when enough has been watched.
        Assert.Null(result);
        overlay.CloseButton!.Click();
        Assert.Equal(earned, result);
    }

    [Fact]
    public void Failing_loads_run_the_retry_path_until_an_ad_is_ready()
    {
        var network = new LocalAdNetwork();
        using var f = Local(network, c => c.FailFirstLoads = 1);
        // After 1.7 s the first load has ended in failure. The next 3.6 s cover the wait before
        // the retry and the second load, which succeeds.
        f.Rt.Advance(0.1f + 1.6f);
        Assert.Equal(LocalAdNetwork.UnitState.LoadFailed, network.StateOf(Interstitial));
        f.Rt.Advance(2f + 1.6f);
        Assert.True(network.IsReady(Interstitial));
        Assert.True(network.IsReady(Rewarded));
    }

    [Fact]
    public void The_banner_is_a_strip_at_the_bottom_whose_clicks_are_reported()
    {
        var network = new LocalAdNetwork();
        using var f = Local(network, c => { c.BannerEnabled = true; c.BannerOnStart = true; });
        var overlay = network.Overlay;
        // No banner object exists until its unit has loaded, even though the banner is set to show
        // on start.
        Assert.Null(overlay.Banner);
        f.Rt.Advance(2f);
        Assert.True(overlay.IsBannerShown);
        Assert.True(f.Ads.iBanner!.gameObject.ActiveSelf);
        overlay.BannerButton!.Click();
        Assert.Contains(f.Analytics.Lines, l => l.Contains("\"event\":\"ad_click\"") && l.Contains("\"format\":\"banner\""));

        f.Ads.HideBanner(true);
        Assert.False(overlay.IsBannerShown);
    }

    [Fact]
    public void The_mediation_debugger_lists_every_unit_and_survives_a_scene_load()
    {
        var network = new LocalAdNetwork();
        // The forced failure leaves the interstitial in the failed state at 2 s, which gives the
        // debugger a state other than ready to list.
        using var f = Local(network, c => c.FailFirstLoads = 1);
        f.Rt.Advance(2f);
        var panel = SettingsPanel.Open();
        f.Rt.Frame();
        // Two clicks 0.1 s apart count as a double tap on the version line, which opens the
        // debugger.
        panel.bVersion!.Click();
        f.Rt.Advance(0.1f);
        panel.bVersion.Click();
        f.Rt.Frame();

        var overlay = network.Overlay;
        Assert.True(overlay.IsDebuggerShown);
        var text = overlay.DebuggerText!.Content;
        Assert.Contains("initialised", text);
        Assert.Contains($"{Interstitial}: load failed", text);
        Assert.Contains(Rewarded, text);
        Assert.DoesNotContain(Banner, text); // the banner setting is off by default: no banner unit

        // The overlay must outlive the scene it was opened in, and its close button must still
        // work afterwards.
        f.Rt.LoadScene(5, "Other", _ => { });
        Assert.True(EngineObject.IsAlive(overlay));
        Assert.True(overlay.IsDebuggerShown);
        overlay.DebuggerClose!.Click();
        Assert.False(overlay.IsDebuggerShown);
    }
}
