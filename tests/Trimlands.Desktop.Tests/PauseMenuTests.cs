/*
 * Shows that PauseMenu.MayOpen turns false while an interstitial from a LocalAdNetwork is visible,
 * and true again one frame after its overlay closes.
 */
using Trimlands.Desktop.Window;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game;

namespace Trimlands.Desktop.Tests;

public sealed class PauseMenuTests
{
    [Fact]
    public void The_pause_menu_stays_shut_while_a_full_screen_advertisement_holds_the_game()
    {
        using var rt = new TestRuntime();
        var network = new LocalAdNetwork();
        PlatformServices.Current.Ads = network;
        var ads = ServicesHub.Ensure().Ads!;
        rt.Advance(3f);
        Assert.True(PauseMenu.MayOpen());
        ads.ShowInterstitial(null, -1f, false);
        Assert.True(ads.ShowInterstitial(null, 0f, true));
        rt.Advance(0.5f);
        Assert.True(ads.IsInterstitialOrRewardedVisible());
        Assert.False(PauseMenu.MayOpen());
        rt.Advance(4f);
        // Closing is followed by one frame before the checks, and the time scale must also be back
        // at 1, so play resumes at normal speed.
        network.Overlay.Close();
        rt.Frame();
        Assert.True(PauseMenu.MayOpen());
        Assert.Equal(1f, Time.TimeScale);
    }
}
