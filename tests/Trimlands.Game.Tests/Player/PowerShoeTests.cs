/*
 * Drives a PowerShoe directly through OnTriggerEnter and follows the boost it gives until it ends.
 * The shoe needs a frame after it is set up, because it reads the player's speed when it appears
 * and returns to that value at the end. Effects are read from the player, its animator, the timing
 * panel, the log and the sounds.
 */
using Trimlands.Engine;

namespace Trimlands.Game.Tests.Player;

public sealed class PowerShoeTests
{
    /// <summary>
    /// The normal speed is 5, so the grass factor of 2 gives 10. The 1.5 is set as well, so that
    /// using the wrong factor would show as 7.5.
    /// </summary>
    [Fact]
    public void A_shoe_boosts_the_player_once_counts_down_ten_to_one_and_ends_at_the_speed_read_when_it_appeared()
    {
        using var f = new LoadFixture();
        var p = f.Player;
        var body = p.gameObject.AddComponent<CapsuleCollider>();
        var panel = new GameObject("TimingPanel");
        var panelAnim = panel.AddComponent<Animator>();
        var seconds = RectTransform.Create("Seconds", panel.transform).gameObject.AddComponent<Text>();
        panel.SetActive(false);
        f.Level.Ui.timingPanel = panel;

        var shoe = new GameObject("Shoe").AddComponent<PowerShoe>();
        shoe.PowerTime = 10f;
        shoe.GrassSpeedMultiplyer = 2f;
        shoe.SpeedMultiplyer = 1.5f;
        f.Rt.Frame();
        // The shoe grows from nothing, so it is still small after one frame and reaches full size
        // within 0.6 s.
        Assert.InRange(shoe.transform.LocalScale.X, 0f, 0.5f);
        f.Rt.Advance(0.6f);
        Assert.Equal(1f, shoe.transform.LocalScale.X, 3);

        shoe.OnTriggerEnter(body);
        Assert.True(shoe.isUsed);
        Assert.Equal(10f, p.Speed);
        Assert.True(p.IsPlayerinPower);
        Assert.Equal(2f, f.Level.PlayerAnim.Speed);
        Assert.True(f.Level.Rt.Log.Contains("Power up with 2"));
        Assert.True(panel.ActiveSelf);
        Assert.Equal("TimerStart", panelAnim.CurrentState);
        Assert.Equal("10", seconds.Content);
        Assert.Equal(1, f.Sounds.Count("PowerUp"));
        Assert.Contains(f.Level.Ui.GetComponentsInChildren<Text>(), t => t.Content == "Speed Up");

        // A second contact does nothing; the normal speed changing meanwhile does not matter.
        p.Speed = 7f;
        shoe.OnTriggerEnter(body);
        Assert.Equal(7f, p.Speed);
        p.NormalSpeed = 8f;

        // Records only changes of the text, so a skipped, repeated or out-of-order second shows up
        // in the list.
        var shown = new List<string> { seconds.Content };
        while (p.IsPlayerinPower)
        {
            f.Rt.Frame();
            if (seconds.Content != shown[^1]) shown.Add(seconds.Content);
        }
        Assert.Equal(new[] { "10", "9", "8", "7", "6", "5", "4", "3", "2", "1" }, shown);
        Assert.Equal(5f, p.Speed);
        Assert.Equal(1f, f.Level.PlayerAnim.Speed);
        Assert.Equal("TimerOut", panelAnim.CurrentState);
        Assert.Equal(0f, shoe.transform.LocalScale.X, 3);
    }

    [Fact]
    public void Off_grass_levels_the_boost_uses_the_other_factor_and_other_tags_pass()
    {
        using var f = new LoadFixture();
        f.Player.IsGrassLevel = false;
        // The stranger touches first: had it used up the shoe, the player's contact afterwards
        // would give no boost. Off grass the speed is 5 × 1.5 = 7.5.
        var stranger = new GameObject("Ball").AddComponent<SphereCollider>();
        var shoe = new GameObject("Shoe").AddComponent<PowerShoe>();
        shoe.SpeedMultiplyer = 1.5f;
        f.Rt.Frame();
        shoe.OnTriggerEnter(stranger);
        Assert.False(shoe.isUsed);
        shoe.OnTriggerEnter(f.Player.gameObject.AddComponent<CapsuleCollider>());
        Assert.Equal(7.5f, f.Player.Speed);
        Assert.True(f.Level.Rt.Log.Contains("Power up with 1"));
    }
}
