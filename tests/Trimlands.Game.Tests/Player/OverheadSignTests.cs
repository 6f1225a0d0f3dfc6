/*
 * Plays the meadow level to check what is drawn over the character and over a lock while a price
 * is paid, and how the speed countdown appears and goes. Each test loads the level in a fresh
 * TestGame runtime and lets two frames pass before touching anything. Walk then puts the player at
 * a point and runs one frame, and the tests read the lock, the HUD and the signs after each
 * further frame. The player and the UI are partly reached through static instances, so the level
 * must be loaded first.
 */
using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Player;

public sealed class OverheadSignTests
{
    /// <summary>
    /// A full cart walks into a lock with less than its price: every frame the lock's price plate,
    /// its pay ring and the HUD's counter tell the same story (what the HUD took is what the lock
    /// shows paid), and while the ring is open over the lock nothing is drawn over the character.
    /// Once the load is paid in, the emptied cart no longer reads "FULL".
    /// </summary>
    [Theory]
    [InlineData(LockCurrency.Coins, 7)]
    [InlineData(LockCurrency.Load, 25)]
    public void Paying_a_lock_shows_the_same_amounts_on_the_lock_and_the_hud_each_frame_with_one_sign_over_the_lock(LockCurrency currency, int held)
    {
        using var rt = TestGame.Start();
        MeadowLevel.Built? built = null;
        rt.LoadScene(MeadowLevel.BuildIndex, MeadowLevel.Name, _ => built = MeadowLevel.BuildParts());
        rt.Frames(2);
        var m = built!;
        var gm = m.Core.Game;
        var player = m.Player.Controller;
        var signs = player.GetComponent<OverheadSigns>()!;
        // Takes the first lock of this currency that stands at the top of the scene, not one
        // placed under another object.
        var l = m.Locks.First(k => k.Currency == currency && k.transform.Parent is null);
        // The amount held must be below the price, so that the payment runs dry and leaves the
        // lock unopened.
        Assert.True(held < l.UnLockAt);
        if (currency == LockCurrency.Coins) gm.AddingCoin(held);
        else gm.AddingIce(held);
        var hud = currency == LockCurrency.Coins ? gm.CoinText! : gm.IceText!;
        // Reads the live amount at each call, for comparison with what the HUD text says.
        int Held() => currency == LockCurrency.Coins ? gm.Coins : gm.Ice;

        // A full cart: the "full" sign is up and drawn.
        player.isCylinderFull = true;
        // The flag and the sign are set by hand in place of mowing a full load. They are checked 4
        // units away from the lock, before its ring can hide the sign.
        player.CapacityFullObject!.SetActive(true);
        Walk(rt, l.transform.Position + new Vector3(0, 0, -4f));
        Assert.True(signs.FullSign!.IsActiveAndEnabled);

        int start = Held();
        Walk(rt, l.transform.Position);
        int ringFrames = 0;
        for (int f = 0; f < 240; f++)
        {
            // Walk has already run a frame at the lock, so the first pass checks that frame before
            // running another.
            if (f > 0) rt.Frame();
            int shownHeld = int.Parse(hud.Content, CultureInfo.InvariantCulture);
            int shownDue = int.Parse(l.LockText!.Content, CultureInfo.InvariantCulture);
            Assert.Equal(Held(), shownHeld);
            // What the HUD lost must equal what the plate shows as paid. If 25 was held and the
            // HUD reads 20, the plate must read 5 less than the price.
            Assert.Equal(start - shownHeld, l.UnLockAt - shownDue);
            // The ring shows once it is open and has grown from nothing.
            if (!l.LockCanvas!.ActiveInHierarchy || l.LockCanvas.transform.LocalScale.X <= 0f) continue;
            ringFrames++;
            Assert.Equal(l.LockText.Content, l.LockTextUI!.Content);
            Assert.False(signs.Bubble!.Enabled || signs.FullSign.Enabled, "a sign is drawn over the character beside the lock's pay ring");
        }
        // Frames without an open ring skip the sign checks, so this makes sure those checks really
        // ran.
        Assert.True(ringFrames > 10);
        Assert.Equal(0, Held());
        Assert.Equal(l.UnLockAt - start, l.RequiredAmount);

        Walk(rt, l.transform.Position + new Vector3(0, 0, -4f));
        rt.Advance(1f);
        if (currency == LockCurrency.Load) Assert.False(player.isCylinderFull);
        // A paid-in load clears the full state and takes the sign with it. When coins were paid
        // the sign simply has to follow the flag.
        Assert.Equal(player.isCylinderFull, signs.FullSign.IsActiveAndEnabled);
    }

    [Fact]
    public void Walking_out_of_a_lock_mid_payment_closes_its_ring_for_good_and_the_bubble_shows_again()
    {
        using var rt = TestGame.Start();
        MeadowLevel.Built? built = null;
        rt.LoadScene(MeadowLevel.BuildIndex, MeadowLevel.Name, _ => built = MeadowLevel.BuildParts());
        rt.Frames(2);
        var m = built!;
        var player = m.Player.Controller;
        var signs = player.GetComponent<OverheadSigns>()!;
        var l = m.Locks.First(k => k.Currency == LockCurrency.Load && k.transform.Parent is null);
        // Fifteen short of the price, so the lock cannot be bought even if every instalment goes
        // through.
        m.Core.Game.AddingIce(l.UnLockAt - 15);

        Walk(rt, l.transform.Position + new Vector3(0, 0, -4f));
        Walk(rt, l.transform.Position);
        rt.Frames(2);
        Assert.True(l.IsPaying);
        // Out again at once, into the grass, while the instalments go on.
        var away = l.transform.Position + new Vector3(-6f, 0, -4f);
        Walk(rt, away);
        for (int i = 0; i < 150; i++)
        {
            // Moves the player 0.05 per frame, 7.45 in all, so cutting goes on and the indicator
            // that carries the bubble has reason to stay open.
            player.transform.Position = away + new Vector3(-0.05f * i, 0, 0);
            rt.Frame();
        }
        Assert.False(l.IsPaying);
        Assert.False(l.LockCanvas!.ActiveSelf, "the pay ring stays open over a lock the player has left");
        Assert.True(l.LockText!.gameObject.ActiveSelf);
        // The lock is still owed something, so its ring closed because the player left and not
        // because it was bought.
        Assert.True(l.RequiredAmount > 0);
        Assert.True(player.GrassIndicatorCanvas!.gameObject.ActiveInHierarchy);
        Assert.True(signs.Bubble!.IsActiveAndEnabled);
    }

    [Fact]
    public void The_speed_countdown_shows_a_shoe_and_its_seconds_and_fades_out_whole_after_every_boost()
    {
        using var rt = TestGame.Start();
        rt.LoadScene(MeadowLevel.BuildIndex, MeadowLevel.Name, _ => MeadowLevel.BuildParts());
        rt.Frames(2);
        var player = PlayerController.Instance!;
        var panel = UIManager.Instance!.timingPanel!;
        // The second round repeats the whole boost, so a panel left faded by the first would be
        // caught.
        for (int round = 0; round < 2; round++)
        {
            // The shoe is created on the player's own position so that it is picked up without
            // walking. The copy is switched on explicitly.
            var shoe = EngineObject.Instantiate(player.Shoes!, player.transform.Position, Quaternion.Identity);
            shoe.SetActive(true);
            rt.Advance(1f);
            Assert.True(player.IsPlayerinPower);
            // The graphics are collected while the panel shows and reused after the boost, so
            // parts that have since been switched off are still checked.
            var graphics = panel.GetComponentsInChildren<Graphic>();
            Assert.All(graphics, g => Assert.True(g.Alpha > 0.5f, $"boost {round + 1}: {g.gameObject.Name} does not show"));
            Assert.Contains("icon/shoe", panel.GetComponentsInChildren<Image>().Select(i => i.Sprite?.Name));
            var texts = panel.GetComponentsInChildren<Text>().Select(t => t.Content).ToList();
            Assert.Equal(2, texts.Count);
            Assert.InRange(int.Parse(texts[0], CultureInfo.InvariantCulture), 8, 10);
            Assert.Equal("s", texts[1]);

            // Eleven seconds after the pick-up, the countdown that read 8 to 10 after the first
            // second has run out.
            rt.Advance(10f);
            Assert.False(player.IsPlayerinPower);
            // Nothing of it is left over the character: no last "1".
            Assert.All(graphics, g => Assert.True(!g.gameObject.ActiveInHierarchy || g.Alpha < 0.01f, $"{g.gameObject.Name} stays after the boost"));
        }
    }

    /// <summary>
    /// Places the player at once, with no path in between. An enabled navigation agent is warped to
    /// the same point so that it agrees with the transform, and one frame then lets the level
    /// react.
    /// </summary>
    private static void Walk(TestRuntime rt, Vector3 to)
    {
        var player = PlayerController.Instance!;
        player.transform.Position = to;
        if (player.Agent is { Enabled: true } agent) agent.Warp(to);
        rt.Frame();
    }
}
