/*
 * Covers the progress display and the boat that ends a level. AddProgress fits the fixture's UI
 * with a slider and a pop-up panel and has to run before start-up, so it is passed as the
 * beforeStart step. Reaching a stage plays a timed sequence: the slider drops, fills and saves its
 * flag, the panel opens, the slider returns and the panel closes. The tests advance the clock to
 * just past each step, so their waits are cumulative and changing one shifts the rest. The last
 * test boards a hand-made boat and waits for the win.
 */
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Tests.Economy;

public sealed class ProgressAndBoatTests
{
    /// <summary>The progress slider resting at (0, −90) and the pop-up panel with its fill and caption.</summary>
    private static void AddProgress(EconomyFixture f, bool show = true)
    {
        var ui = f.Ui;
        var slider = RectTransform.Create("ProgressSlider");
        slider.AnchoredPosition = new Vector2(0, -90);
        ui.Slider = slider;
        ui.SliderFiller = RectTransform.Create("Fill", slider.transform).gameObject.AddComponent<Image>();
        ui.SliderFiller.FillAmount = 0f;
        ui.SliderScale = new Vector3(1.5f);
        // Xpos and Ypos are where the slider travels to when shown, here from -90 down to -300.
        ui.Xpos = 0;
        ui.Ypos = -300;
        ui.Stage1FillingValue = 0.25f;
        ui.Stage2FillingValue = 0.5f;
        ui.Stage3FillingValue = 0.75f;
        // Switches the whole display; with it off, the final unlock leaves both the panel and the
        // player's control alone.
        ui.ShouldshowProgression = show;
        var panel = new GameObject("ProgressPanel");
        panel.AddComponent<Animator>();
        panel.SetActive(false);
        ui.LevelProgrationPanel = panel;
        ui.ProgressionFillerImage = RectTransform.Create("Bar", panel.transform).gameObject.AddComponent<Image>();
        ui.ProgressionText = RectTransform.Create("Caption", panel.transform).gameObject.AddComponent<Text>();
    }

    [Fact]
    public void A_stage_reached_ten_seconds_in_shows_the_slider_then_the_panel_and_is_logged_once_per_install()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Levels", 3);
        using var f = new EconomyFixture(prefs, fx => AddProgress(fx));
        var ui = f.Ui;
        f.Rt.Frame();
        // The sequence waits for an open rules card, so the card is closed first.
        f.Gm.RulesBox?.GetComponent<CloseButton>()?.OnCloseButton();
        // The panel belongs to stages reached later in the level, so the wait comes before the
        // stage is set. The level's own first show of the slider is also over by then.
        f.Rt.Advance(10f);
        Assert.Equal(new Vector2(0, -90), ui.Slider!.AnchoredPosition);
        Assert.False(ui.LevelProgrationPanel!.ActiveSelf);

        ui.SetStage2();
        f.Rt.Frames(2);
        // About 0.32 seconds in, the slider has reached its shown place and size, while the fill
        // is still to come.
        f.Rt.Advance(0.32f);
        Assert.Equal(-300f, ui.Slider.AnchoredPosition.Y, 2);
        Assert.Equal(1.5f, ui.Slider.transform.LocalScale.X, 3);
        f.Rt.Advance(0.22f);
        Assert.Equal(0.5f, ui.SliderFiller!.FillAmount, 3);
        // The key joins Stage_, the level number and 0.2 for the second stage, so level 3 gives
        // Stage_30.2.
        Assert.Equal(1f, prefs.GetFloat("Stage_30.2"));
        Assert.Equal(1, f.Rt.Log.Count("Complete Level 3_2"));
        f.Rt.Advance(0.3f);
        Assert.True(ui.LevelProgrationPanel.ActiveSelf);
        // Roughly 1.4 seconds in, the slider is back at rest and the panel has its caption; the
        // panel's own bar fills during the next wait.
        f.Rt.Advance(0.55f);
        Assert.Equal(-90f, ui.Slider.AnchoredPosition.Y, 2);
        Assert.Equal("50 % Complete", ui.ProgressionText!.Content);
        Assert.Equal(1, f.Rt.Log.Count("From False"));
        f.Rt.Advance(0.45f);
        Assert.Equal(0.5f, ui.ProgressionFillerImage!.FillAmount, 3);
        f.Rt.Advance(1.1f);
        Assert.False(ui.LevelProgrationPanel.ActiveSelf);

        // Setting the stage again replays the display but not the completion log, because the
        // saved flag is already there.
        ui.SetStage2();
        f.Rt.Advance(3.5f);
        Assert.Equal(1, f.Rt.Log.Count("Complete Level 3_2"));
        Assert.Equal(2, f.Rt.Log.Count("From False"));
    }

    [Fact]
    public void The_slider_and_the_percentage_card_wait_for_the_rules_card_to_close_instead_of_showing_over_it()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Levels", 3);
        using var f = new EconomyFixture(prefs, fx => AddProgress(fx));
        // The level's rules card is up from its first frame.
        var card = f.Gm.RulesBox!.GetComponent<CloseButton>()!;
        f.Rt.Advance(10f);
        Assert.True(card.IsOpen);

        f.Ui.SetStage2();
        // Four seconds is longer than the whole sequence of about 3, so the unchanged slider shows
        // that it is waiting, not just slow.
        f.Rt.Advance(4f);
        Assert.False(f.Ui.LevelProgrationPanel!.ActiveSelf);
        Assert.Equal(f.Ui.StartSliderScale, f.Ui.Slider!.transform.LocalScale);
        card.OnCloseButton();
        f.Rt.Advance(0.3f);
        Assert.NotEqual(f.Ui.StartSliderScale, f.Ui.Slider.transform.LocalScale);
        // 1.1 seconds after the card closes the panel is up, so the delayed sequence runs from its
        // beginning.
        f.Rt.Advance(0.8f);
        Assert.True(f.Ui.LevelProgrationPanel.ActiveSelf);
    }

    [Fact]
    public void Early_stages_only_move_the_slider_and_the_fill_ends_at_the_final_stage_once_it_is_set()
    {
        using var f = new EconomyFixture(beforeStart: fx => AddProgress(fx));
        var ui = f.Ui;
        // The rules card closed, the level's own first show of the slider runs its 0.8 s.
        f.Rt.Frame();
        f.Gm.RulesBox?.GetComponent<CloseButton>()?.OnCloseButton();
        f.Rt.Advance(1f);
        // The final stage alone moves nothing: a second later the fill is still 0. It is taken
        // into account when another stage is set.
        ui.SetFinal();
        f.Rt.Advance(1f);
        Assert.Equal(0f, ui.SliderFiller!.FillAmount);

        ui.SetStage1();
        ui.SetStage3();
        f.Rt.Advance(2.5f);
        Assert.False(ui.LevelProgrationPanel!.ActiveSelf);
        Assert.DoesNotContain(f.Rt.Log.Lines, l => l.StartsWith("From ", StringComparison.Ordinal));
        // Stage 3 on its own would give 0.75; with the final stage already set the fill runs to 1.
        Assert.Equal(1f, ui.SliderFiller.FillAmount, 3);
        // No level is saved here and the key uses level 1, giving Stage_10.1 for the first stage.
        Assert.Equal(1f, Prefs.GetFloat("Stage_10.1"));
        Assert.Equal(1f, Prefs.GetFloat("Stage_10.3"));
    }

    [Fact]
    public void The_final_unlock_holds_the_player_four_and_a_half_seconds_and_lets_go_with_its_sound()
    {
        using var f = new EconomyFixture(beforeStart: fx => AddProgress(fx));
        var ui = f.Ui;
        // The rules card closed and the slider's first show over, no other HUD panel is up.
        f.Rt.Frame();
        f.Gm.RulesBox?.GetComponent<CloseButton>()?.OnCloseButton();
        f.Rt.Advance(1f);
        ui.ShowFinalUnlock();
        Assert.False(PlayerController.ShouldControlWork);
        Assert.True(ui.LevelProgrationPanel!.ActiveSelf);
        f.Rt.Advance(0.55f);
        // The animator is off by now, so it no longer drives the panel while the caption is shown.
        Assert.False(ui.LevelProgrationPanel.GetComponent<Animator>()!.Enabled);
        Assert.Equal("New Item Unlocked", ui.ProgressionText!.Content);
        // 0.55 + 3.9 = 4.45 seconds, just before the release; the next 0.1 crosses 4.5, where
        // control, sound and the closing of the panel come together.
        f.Rt.Advance(3.9f);
        Assert.False(PlayerController.ShouldControlWork);
        Assert.False(f.Playing("ItemUnlock"));
        f.Rt.Advance(0.1f);
        Assert.True(PlayerController.ShouldControlWork);
        Assert.True(f.Playing("ItemUnlock"));
        Assert.False(ui.LevelProgrationPanel.ActiveSelf);
        Assert.Equal(1f, ui.ProgressionFillerImage!.FillAmount, 3);
    }

    [Fact]
    public void Without_the_progress_panel_the_final_unlock_does_nothing()
    {
        using var f = new EconomyFixture(beforeStart: fx => AddProgress(fx, show: false));
        f.Rt.Frame();
        f.Ui.ShowFinalUnlock();
        f.Rt.Advance(1f);
        Assert.True(PlayerController.ShouldControlWork);
        Assert.False(f.Ui.LevelProgrationPanel!.ActiveSelf);
    }

    [Fact]
    public void Boarding_the_sailing_boat_wins_the_level_three_seconds_later_and_only_once()
    {
        using var f = new EconomyFixture();
        var boatGo = new GameObject("Boat");
        boatGo.transform.Position = new Vector3(0, 0, 20);
        var jump = new GameObject("JumpPoint");
        // The jump point is a child of the boat and so moves with it as it sails.
        jump.transform.SetParent(boatGo.transform, false);
        jump.transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var sail = new GameObject("SailTo");
        sail.transform.Position = new Vector3(0, 0, 60);
        var boat = boatGo.AddComponent<Boat>();
        boat.PLayerJumpPoint = jump.transform;
        boat.BoatDirectionPoint = sail.transform;
        f.Rt.Frame();
        // The boat finds the player by itself during start-up, so nothing assigns it here.
        Assert.Same(f.Player.transform, boat.Player);

        boat.OnTriggerEnter(f.PlayerCollider);
        // A second entry during boarding must be ignored, or the jump and the win would be started
        // twice.
        boat.OnTriggerEnter(f.PlayerCollider);
        Assert.Equal(1, f.Rt.Log.Count("Jump On Boat Called"));
        // The player becomes a child of the boat and is carried along, with control taken away for
        // the ride.
        Assert.Same(boatGo.transform, f.Player.transform.Parent);
        Assert.False(PlayerController.ShouldControlWork);
        f.Rt.Advance(2.9f);
        Assert.False(GameManager.IsGameWin);
        Assert.True(boatGo.transform.Position.Z > 20f);
        f.Rt.Advance(0.2f);
        Assert.True(GameManager.IsGameWin);
        // The boat is still on its way from 20 to 60 when the win comes, so the win depends on the
        // 3 seconds and not on arrival.
        Assert.True(boatGo.transform.Position.Z < 60f);
    }
}
