/*
 * Runs a level fixture through frames and simulated time to check currencies, the end of a level
 * and the sound switch. Each test renders a frame before it calls the managers, because saved
 * values are loaded then. Currency changes are checked at up to three places, the counter in
 * memory, the stored preference and the label, since these do not all change at the same moment.
 * The win and lose flags are static and so outlive a single fixture.
 */
using Trimlands.Engine;

namespace Trimlands.Game.Tests.Core;

public sealed class GameStateTests
{
    [Fact]
    public void The_first_frame_loads_the_currencies_records_the_screen_once_and_renders_at_eighty_percent()
    {
        var prefs = new MemoryPreferences();
        // Stored before the fixture exists, so that the first frame finds the values to load.
        prefs.SetInt("CoinsValue", 120);
        prefs.SetInt("IceValue", 7);
        using (var level = new LevelFixture(prefs: prefs))
        {
            level.Rt.Runtime.Screen.Width = 1600;
            level.Rt.Runtime.Screen.Height = 900;
            level.Rt.Frame();
            Assert.Equal(120, level.Gm.Coins);
            Assert.Equal("120", level.Gm.CoinText!.Content);
            Assert.Equal("7", level.Gm.IceText!.Content);
            Assert.Equal(900, prefs.GetInt("HeightPix"));
            // 80 percent of 1600 x 900 is 1280 x 720.
            Assert.Equal(1280, level.Rt.Runtime.Screen.RenderWidth);
            Assert.Equal(720, level.Rt.Runtime.Screen.RenderHeight);
            Assert.Equal(60, level.Rt.Runtime.Screen.TargetFrameRate);
            Assert.True(level.Audio.sounds.Single(s => s.Name == "bg").Source!.IsPlaying);
        }

        // A second run on a screen of another size keeps the first run's record.
        using var again = new LevelFixture(prefs: prefs);
        again.Rt.Runtime.Screen.Width = 800;
        again.Rt.Runtime.Screen.Height = 600;
        again.Rt.Frame();
        // 80 percent of this 800 pixel screen would be 640; 1280 shows that the height stored by
        // the first run still decides the render size.
        Assert.Equal(1280, again.Rt.Runtime.Screen.RenderWidth);
    }

    [Fact]
    public void Coins_drop_at_the_call_and_are_saved_a_moment_later_and_never_go_below_zero()
    {
        using var level = new LevelFixture();
        level.Rt.Frame();
        level.Gm.AddingCoin(30);
        // A deduction larger than the balance is refused whole: 50 from 30 leaves 30, not 0.
        level.Gm.DeductCoins(50);
        Assert.Equal(30, level.Gm.Coins);
        level.Gm.DeductCoins(20);
        Assert.Equal(10, level.Gm.Coins);
        // The preference lags behind the counter: it still holds 30 while Coins is already 10, and
        // catches up within the 0.05 s below.
        Assert.Equal(30, Prefs.GetInt("CoinsValue"));
        level.Rt.Advance(0.05f);
        Assert.Equal(10, Prefs.GetInt("CoinsValue"));
        Assert.Equal("10", level.Gm.CoinText!.Content);
    }

    [Fact]
    public void Thirty_ice_deductions_in_one_frame_apply_at_its_end_one_after_another()
    {
        using var level = new LevelFixture();
        level.Rt.Frame();
        level.Gm.AddingIce(20);
        // No call changes the balance before the frame ends. Each deduction then has to meet the
        // balance left by the one before it: the first 20 bring 20 down to 0 and the other 10 must
        // do nothing, otherwise the result would be -10.
        for (int i = 0; i < 30; i++) level.Gm.DeductIce(1);
        Assert.Equal(20, level.Gm.Ice);
        level.Rt.Frame();
        Assert.Equal(0, level.Gm.Ice);
        Assert.Equal(0, Prefs.GetInt("IceValue"));
        Assert.Equal("0", level.Gm.IceText!.Content);
    }

    [Fact]
    public void A_flower_pays_its_kinds_value_whatever_the_amount_and_wood_is_taken_at_once()
    {
        using var level = new LevelFixture();
        level.Rt.Frame();
        level.Gm.AddingFlower2(1);
        Assert.Equal(1, level.Gm.Flower2);
        // The coins come from the kind of flower: one flower of this kind pays 5, not 1.
        Assert.Equal(5, level.Gm.Coins);
        Assert.Equal(1, Prefs.GetInt("Flower2Value"));
        level.Gm.AddingWood(3);
        // Refused, as only 3 are held; the later deduction of 2 fits and reaches the preference
        // without a frame in between.
        level.Gm.DeductWood(5);
        Assert.Equal(3, level.Gm.Wood);
        level.Gm.DeductWood(2);
        Assert.Equal(1, Prefs.GetInt("WoodValue"));
    }

    [Fact]
    public void Winning_and_losing_exclude_each_other_and_a_win_opens_the_next_level_once()
    {
        using var level = new LevelFixture();
        int builds = 0;
        // The builder counts its runs, so a second load caused by the repeated win would show as
        // 2.
        level.Rt.Runtime.Scenes.Register(2, "Glacier", _ => builds++);
        level.Rt.Frame();
        level.Gm.OnGameWin();
        level.Gm.OnGameWin();
        level.Gm.OnGameOver();
        Assert.True(GameManager.IsGameWin);
        Assert.False(GameManager.IsGameOver);
        level.Rt.Advance(1.6f);
        Assert.Equal(1, builds);
        Assert.Equal("Glacier", SceneManager.GetActiveScene().Name);

        using var lost = new LevelFixture();
        lost.Gm.GameOverPanel = new GameObject("Lost");
        lost.Gm.GameOverPanel.SetActive(false);
        lost.Rt.Frame();
        lost.Gm.OnGameOver();
        lost.Gm.OnGameWin();
        Assert.True(lost.Gm.GameOverPanel.ActiveSelf);
        // The first half left this static flag true, so false here shows both that the new level
        // cleared it and that a win after a loss is ignored.
        Assert.False(GameManager.IsGameWin);
    }

    [Fact]
    public void With_the_sound_switched_off_nothing_plays_but_pausing_still_works()
    {
        using var level = new LevelFixture();
        level.Rt.Frame();
        var bg = level.Audio.sounds.Single(s => s.Name == "bg").Source!;
        Assert.True(bg.IsPlaying);
        Prefs.SetInt("VolumePressed", 0);
        // Pausing must work with the sound off, or music already playing could not be silenced.
        level.Audio.Pause("bg");
        Assert.False(bg.IsPlaying);
        level.Audio.Play("bg");
        level.Audio.Play("AxeAttack");
        Assert.False(bg.IsPlaying);
        Assert.False(level.Audio.sounds.Single(s => s.Name == "AxeAttack").Source!.IsPlaying);

        Prefs.SetInt("VolumePressed", 1);
        level.Audio.Play("NoSuchSound");
        level.Audio.Play("NoSuchSound");
        // Two plays of an unknown name leave one log line, so a sound missing from the list does
        // not flood the log.
        Assert.Equal(1, level.Rt.Log.Lines.Count(l => l.Contains("NoSuchSound")));
    }
}
