/*
 * Tests when ads may be shown, what happens to game time and to the caller's continuation, and how
 * failures, the banner, consent and analytics are handled. A ServicesFixture is built with changed
 * settings; the tests call its ads manager and play the ad network's part through Net by closing,
 * failing, clicking or paying. The first interstitial request only arms the pacing, so tests that
 * want an ad make one throwaway request first. A refused request runs its continuation at once,
 * while a shown ad holds it until the ad closes.
 */
using Trimlands.Engine;
using static Trimlands.Game.Tests.Services.ServicesFixture;

namespace Trimlands.Game.Tests.Services;

public class AdsManagerTests
{
    [Fact]
    public void The_first_request_only_arms_then_the_interval_gates_every_show()
    {
        using var f = new ServicesFixture(c => c.InterstitialInterval = 30f);
        int ran = 0;

        // The first request of the run only arms the pacing: no ad, continuation at once.
        Assert.False(f.Ads.ShowInterstitial(() => ran++, -1f, false));
        // The count rises although the request was refused: callers can put their next step in the
        // continuation without checking the result.
        Assert.Equal(1, ran);
        Assert.Null(f.Net.ShowingUnit);

        // Armed, but the interval runs from the unit's initialisation.
        Assert.False(f.Ads.ShowInterstitial(() => ran++, -1f, false));
        Assert.Equal(2, ran);

        f.Rt.Advance(30.1f);
        Assert.True(f.Ads.ShowInterstitial(() => ran++, -1f, false));
        Assert.Equal(Interstitial, f.Net.ShowingUnit);
        Assert.True(f.Ads.interstitialVisible);
        Assert.Equal(2, ran); // runs when the ad closes
        f.Net.Close();
        Assert.Equal(3, ran);
        Assert.False(f.Ads.interstitialVisible);

        // 5 s after the close: refused (the continuation still runs at once); after the interval: shown.
        f.Rt.Advance(5f);
        Assert.False(f.Ads.ShowInterstitial(() => ran++, -1f, false));
        Assert.Equal(4, ran);
        // 5 s plus 25.2 s is 30.2 s since the last ad. The refusal in between must not restart the
        // interval, or this request would come too early.
        f.Rt.Advance(25.2f);
        Assert.True(f.Ads.ShowInterstitial(() => ran++, -1f, false));
        f.Net.Close();
        Assert.Equal(5, ran);
        // Only the two shown ads are counted, not the three refused requests.
        Assert.Equal(2, f.Hub.InterstitialCount);
    }

    [Fact]
    public void The_interval_counts_game_time_and_stands_still_while_the_game_is_stopped()
    {
        using var f = new ServicesFixture(c => c.InterstitialInterval = 30f);
        Assert.False(f.Ads.ShowInterstitial(null, -1f, false));

        // A stopped game (a full-screen ad of another kind, a panel) runs no interval.
        Time.TimeScale = 0f;
        // These 40 s would clear the 30 s interval if stopped time counted; the next request must
        // still be refused.
        f.Rt.Advance(40f);
        Time.TimeScale = 1f;
        Assert.False(f.Ads.ShowInterstitial(null, -1f, false));

        f.Rt.Advance(30.1f);
        Assert.True(f.Ads.ShowInterstitial(null, -1f, false));
    }

    /// <summary>
    /// The theory compares these texts to choose its set-up, so a text must be changed in both
    /// places; one that matches nothing silently tests the plain armed case.
    /// </summary>
    public static TheoryData<string, bool> ForceCases => new()
    {
        { "armed, inside the interval", true },
        { "not armed", false },
        { "ads disabled", false },
        { "no interstitial unit", false },
        { "no ad ready", false },
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void Force_skips_only_the_interval(string situation, bool shows)
    {
        using var f = new ServicesFixture(c =>
        {
            c.InterstitialInterval = 30f;
            if (situation == "ads disabled") c.AdsEnabled = false;
            if (situation == "no interstitial unit") c.InterstitialAdUnitId = "";
        }, fillOnLoad: situation != "no ad ready");
        // One request arms the pacing and leaves the interval running, so in the first case only
        // force can get an ad through.
        if (situation != "not armed") f.Ads.ShowInterstitial(null, -1f, false);

        Assert.Equal(shows, f.Ads.IsInterstitial(force: true));
        // Without force the answer is no in all five situations: the first is still inside its
        // interval and the others are blocked anyway.
        Assert.False(f.Ads.IsInterstitial(force: false));
        int ran = 0;
        Assert.Equal(shows, f.Ads.ShowInterstitial(() => ran++, -1f, true));
        // A shown ad is still open here and holds its continuation, giving 0; a refusal has
        // already run it, giving 1.
        Assert.Equal(shows ? 0 : 1, ran);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0f, true)]
    public void A_full_screen_ad_stops_game_time_and_gives_back_the_scale_it_found(float scale, bool rewarded)
    {
        using var f = new ServicesFixture(c => c.InterstitialInterval = 0f);
        f.Ads.ShowInterstitial(null, -1f, false); // arm
        // Set after arming and before the ad, so this is the scale the ad finds. A scale of 0
        // shows that a game already stopped stays stopped after the close, instead of being set to
        // 1.
        Time.TimeScale = scale;

        bool? earned = null;
        Assert.True(rewarded ? f.Ads.ShowRewarded(e => earned = e) : f.Ads.ShowInterstitial(null, -1f, false));
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Ads.IsInterstitialOrRewardedVisible());
        double before = f.Rt.Clock.Time;
        // With the scale at 0, advancing two seconds must leave the game clock where it was.
        f.Rt.Advance(2f);
        Assert.Equal(before, f.Rt.Clock.Time);

        f.Net.Close(rewarded: rewarded);
        Assert.Equal(scale, Time.TimeScale);
        Assert.False(f.Ads.IsInterstitialOrRewardedVisible());
        // The variable starts as null, and null fails this check too, so the callback must have
        // run and given true.
        if (rewarded) Assert.True(earned);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_gives_false_and_the_next_one_loads()
    {
        using var f = new ServicesFixture();
        Assert.True(f.Ads.IsRewardBasedVideo());
        var results = new List<bool>();

        Assert.True(f.Ads.ShowRewarded(results.Add));
        Assert.Equal(1, f.Hub.RewardedCount);
        f.Net.Close(rewarded: false);
        Assert.Equal(new[] { false }, results);
        // One load when the services start and one after the close, so a new ad is ready even
        // though no reward was earned.
        Assert.Equal(2, f.Loads(Rewarded));

        Assert.True(f.Ads.ShowRewarded(results.Add));
        f.Net.Close(rewarded: true);
        Assert.Equal(new[] { false, true }, results);

        // A second close of the same ad (a late callback) grants nothing more.
        f.Net.Close(rewarded: true);
        Assert.Equal(2, results.Count);
    }

    [Fact]
    public void A_rewarded_ad_with_nothing_ready_reports_false_at_once()
    {
        using var f = new ServicesFixture(fillOnLoad: false);
        bool? earned = null;
        Assert.False(f.Ads.IsRewardBasedVideo());
        Assert.False(f.Ads.ShowRewarded(e => earned = e));
        // A null would fail here, so the refusal must reach the callback as well as the return
        // value.
        Assert.False(earned);
    }

    [Fact]
    public void A_failed_display_still_runs_the_continuation_once_and_reloads()
    {
        using var f = new ServicesFixture(c => c.InterstitialInterval = 0f);
        f.Ads.ShowInterstitial(null, -1f, false);
        f.Net.ShowFails = true;
        int ran = 0;
        bool? earned = null;

        // True means that an ad was ready and its display was tried. The failure comes back
        // through the continuation, which must run once, not through the result.
        Assert.True(f.Ads.ShowInterstitial(() => ran++, 0f, false));
        Assert.Equal(1, ran);
        Assert.False(f.Ads.iInterstitial!.gameObject.ActiveSelf);
        Assert.Equal(2, f.Loads(Interstitial));
        // A failed display must not leave the game stopped.
        Assert.Equal(1f, Time.TimeScale);

        Assert.True(f.Ads.ShowRewarded(e => earned = e));
        Assert.False(earned);
        Assert.Equal(2, f.Loads(Rewarded));
    }

    [Fact]
    public void A_delayed_interstitial_shows_the_wait_overlay_then_the_ad_after_the_delay()
    {
        using var f = new ServicesFixture(c => c.InterstitialInterval = 0f);
        f.Ads.ShowInterstitial(null, -1f, false);
        int ran = 0;

        Assert.True(f.Ads.ShowInterstitial(() => ran++, 1f, false));
        Assert.True(f.Ads.iInterstitial!.gameObject.ActiveSelf);
        // 0.9 s is short of the 1 s delay, so only the overlay is up; 0.2 s more makes 1.1 s and
        // the ad opens.
        f.Rt.Advance(0.9f);
        Assert.Null(f.Net.ShowingUnit);
        f.Rt.Advance(0.2f);
        Assert.Equal(Interstitial, f.Net.ShowingUnit);
        f.Net.Close();
        Assert.Equal(1, ran);
        Assert.False(f.Ads.iInterstitial.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_load_failure_retries_two_seconds_later()
    {
        using var f = new ServicesFixture(fillOnLoad: false);
        Assert.Equal(1, f.Loads(Interstitial));
        f.Net.FailLoad(Interstitial);
        f.Net.FailLoad(Rewarded);
        // Both failed loads wait two seconds: at 1.9 s there is still one load, at 2.1 s the
        // second has been made.
        f.Rt.Advance(1.9f);
        Assert.Equal(1, f.Loads(Interstitial));
        f.Rt.Advance(0.2f);
        Assert.Equal(2, f.Loads(Interstitial));
        Assert.Equal(2, f.Loads(Rewarded));
    }

    [Fact]
    public void Without_identifiers_nothing_initialises_and_every_banner_call_warns()
    {
        using var f = new ServicesFixture(c =>
        {
            c.InterstitialAdUnitId = "";
            c.RewardedAdUnitId = "";
            c.BannerAdUnitId = "";
        });
        Assert.Equal(1, f.Rt.Log.Count("[Ads] not init"));
        Assert.DoesNotContain("Initialize", f.Net.Calls);

        f.Ads.HideBanner(false);
        f.Ads.HideBanner(true);
        // One warning from the start plus one for each of the two banner calls.
        Assert.Equal(3, f.Rt.Log.Count("[Ads] not init"));

        int ran = 0;
        // Even forced requests are refused here, yet all three continuations run, so the caller is
        // not left waiting.
        Assert.False(f.Ads.ShowInterstitial(() => ran++, -1f, true));
        Assert.False(f.Ads.ShowInterstitial(() => ran++, -1f, true));
        Assert.False(f.Ads.ShowRewarded(_ => ran++));
        Assert.Equal(3, ran);
    }

    [Fact]
    public void With_the_banner_setting_off_no_banner_unit_or_object_is_made_and_the_other_ads_keep_their_pacing()
    {
        // Showing on start is asked for while the banner itself stays disabled, so BannerEnabled
        // alone must keep it away.
        using var f = new ServicesFixture(c => c.BannerOnStart = true);
        Assert.False(f.Config.BannerEnabled);
        Assert.DoesNotContain(f.Net.Calls, c => c.Contains(Banner, StringComparison.Ordinal));
        Assert.Null(f.Ads.iBanner);
        // Inactive objects are searched too, so a banner made but hidden would also fail.
        Assert.DoesNotContain(f.Hub.UiRoot!.GetComponentsInChildren<RectTransform>(includeInactive: true), r => r.Name.Contains("Banner", StringComparison.Ordinal));
        f.Ads.HideBanner(false);
        Assert.False(f.Net.IsBannerShown(Banner));
        Assert.Equal(0f, f.Rt.Runtime.Service<UiSystem>().BottomReserve);
        Assert.Equal(1, f.Loads(Interstitial));
        Assert.Equal(1, f.Loads(Rewarded));
    }

    [Fact]
    public void The_banner_shows_on_start_with_its_placeholder_and_hides_when_ads_are_off()
    {
        using var f = new ServicesFixture(c => { c.BannerEnabled = true; c.BannerOnStart = true; });
        Assert.True(f.Net.IsBannerShown(Banner));
        Assert.True(f.Ads.iBanner!.gameObject.ActiveSelf);
        var ui = f.Rt.Runtime.Service<UiSystem>();
        // A shown banner reserves room at the bottom of the UI, and hiding it must give that room
        // back.
        Assert.Equal(AdsManager.BannerReserve, ui.BottomReserve);

        f.Ads.HideBanner(true);
        Assert.False(f.Net.IsBannerShown(Banner));
        Assert.False(f.Ads.iBanner.gameObject.ActiveSelf);
        Assert.Equal(0f, ui.BottomReserve);

        // The setting is changed while the services are running, and HideBanner(false), which asks
        // for the banner, must respect it at that moment.
        f.Config.AdsEnabled = false;
        f.Ads.HideBanner(false);
        Assert.False(f.Net.IsBannerShown(Banner));
        Assert.False(f.Ads.iBanner.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_consent_dialog_hides_the_banner_while_open_writes_the_choice_and_runs_consent_again()
    {
        using var f = new ServicesFixture(c => { c.BannerEnabled = true; c.BannerOnStart = true; }, consent: ConsentDialogState.Applies);
        // Until the player chooses, the network is told that there is no consent.
        Assert.Contains("SetHasUserConsent False", f.Net.Calls);

        f.Ads.DisplayGDPR();
        Assert.True(f.Hub.IsConsentDialogOpen);
        Assert.False(f.Net.IsBannerShown(Banner));
        Assert.Empty(f.Browser.Opened);

        var accept = f.Hub.UiRoot!.GetComponentsInChildren<Button>().Single(b => b.Name == "Accept");
        accept.Click();
        // The click is followed by a frame before the results are read: dialog closed, choice
        // stored, consent sent again and banner back.
        f.Rt.Frame();
        Assert.False(f.Hub.IsConsentDialogOpen);
        Assert.True(f.Config.AdConsent);
        Assert.Contains("SetHasUserConsent True", f.Net.Calls);
        Assert.True(f.Net.IsBannerShown(Banner));
    }

    [Fact]
    public void Without_the_consent_dialog_the_privacy_address_opens_in_the_browser()
    {
        using var f = new ServicesFixture(c => c.PrivacyAddress = "https://example.org/privacy");
        f.Ads.DisplayGDPR();
        Assert.False(f.Hub.IsConsentDialogOpen);
        Assert.Equal(new[] { "https://example.org/privacy" }, f.Browser.Opened);
    }

    [Fact]
    public void Shows_clicks_and_revenue_go_to_analytics()
    {
        using var f = new ServicesFixture(c => { c.InterstitialInterval = 0f; c.BannerEnabled = true; });
        // The first request arms the pacing; the second shows the ad that is then clicked and paid
        // for.
        f.Ads.ShowInterstitial(null, -1f, false);
        f.Ads.ShowInterstitial(null, -1f, false);
        f.Net.Click(Interstitial);
        f.Net.PayRevenue(Interstitial, 0.0123, "House");
        f.Net.Close();
        f.Net.PayRevenue(Banner, 0.5);

        // Each format has its own list: the banner's payment must not appear among the
        // interstitial records, nor the other way round.
        var record = Assert.Single(f.Hub.InterstitialRevenue);
        Assert.Equal(0.0123f, record.revenue);
        Assert.Equal("FR", record.country_code);
        Assert.Equal("House", record.network_name);
        Assert.Equal(Interstitial, record.ad_unit_id);
        Assert.Single(f.Hub.BannerRevenue);

        var lines = f.Analytics.Lines;
        // Matches fragments of each line, so the order of the fields and any added ones do not
        // matter, but the quoting and spacing do.
        Assert.Contains(lines, l => l.Contains("\"event\":\"ad_show\"") && l.Contains("\"format\":\"interstitial\""));
        Assert.Contains(lines, l => l.Contains("\"event\":\"ad_click\"") && l.Contains("\"format\":\"interstitial\""));
        Assert.Contains(lines, l => l.Contains("\"event\":\"ad_revenue\"") && l.Contains("\"ad_unit_id\":\"house-interstitial\""));
    }
}
