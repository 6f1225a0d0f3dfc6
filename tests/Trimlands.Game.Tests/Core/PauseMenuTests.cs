using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Game.Tests.Core;

public sealed class PauseMenuTests
{
    [Fact]
    public void The_pause_menu_stays_shut_while_a_full_screen_advertisement_holds_the_game()
    {
        using var rt = new TestRuntime();
        var network = new LocalAdNetwork();
        PlatformServices.Current.Ads = network;
        var ads = ServicesHub.Ensure().Ads!;
        var menu = PauseMenu.Ensure();
        rt.Advance(3f);
        Assert.True(PauseMenu.MayOpen());
        ads.ShowInterstitial(null, -1f, false);
        Assert.True(ads.ShowInterstitial(null, 0f, true));
        rt.Advance(0.5f);
        Assert.True(ads.IsInterstitialOrRewardedVisible());
        Assert.False(PauseMenu.MayOpen());

        // Neither the call the window makes when it loses the focus, nor Start, opens it.
        menu.Open();
        rt.Press(GamepadButton.Start);
        Assert.False(menu.IsOpen);
        rt.Advance(4f);
        network.Overlay.Close();
        rt.Frame();
        Assert.True(PauseMenu.MayOpen());
        Assert.Equal(1f, Time.TimeScale);

        // Once the ad is gone it pauses, and gives back the time scale it found.
        menu.Open();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(rt.Runtime.Screen.Idle);
        menu.Close();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(rt.Runtime.Screen.Idle);
    }
}
