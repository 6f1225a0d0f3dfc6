/*
 * Exercises the HUD's alerts and flying coins, the coin tally, player movement, the saved
 * position, the trigger relay and the camera-facing sign. Each test builds its own LevelFixture,
 * runs a first frame in nearly every case, then acts and advances game time to fixed moments.
 * Finished alerts and coin icons are switched off and used again, so several tests check that
 * nothing from an earlier use shows. The movement flags are static and shared, while saved values
 * go through Prefs.
 */
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Tests.Core;

public sealed class HudAndMovementTests
{
    [Fact]
    public void Overlapping_alerts_each_hide_and_go_on_their_own_schedule()
    {
        using var level = new LevelFixture();
        level.Rt.Frame();
        level.Ui.ShowAlertText("first", 1f);
        // AlertTextAnim points at the latest alert, so it has to be picked up before the next call
        // replaces it.
        var first = level.Ui.AlertTextAnim!;
        level.Rt.Advance(0.5f);
        level.Ui.ShowAlertText("second", 1f);
        var second = level.Ui.AlertTextAnim!;
        // The first alert is still showing, so it may not be taken over for the second.
        Assert.NotSame(first, second);
        Assert.Equal("second", second.gameObject.GetComponentInChildren<Text>()!.Content);
        Assert.Equal("ShowAlertText", first.CurrentState);

        level.Rt.Advance(0.55f);   // 1.05 s: the first hides, the second still shows
        Assert.Equal("HideAlertText", first.CurrentState);
        Assert.Equal("ShowAlertText", second.CurrentState);
        level.Rt.Advance(1f);      // 2.05 s: the first is gone, the second hid at 1.5 s
        Assert.False(first.gameObject.ActiveSelf);   // gone: switched off, kept for a later alert
        Assert.True(second.gameObject.ActiveSelf);
        Assert.Equal("HideAlertText", second.CurrentState);
        // Now at 2.55 s, about a second after the second alert began to hide.
        level.Rt.Advance(0.5f);
        Assert.False(second.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_later_alert_is_a_kept_one_shown_like_new_with_or_without_its_icon()
    {
        using var level = new LevelFixture();
        level.Rt.Frame();
        var template = level.Ui.AlertText!;
        // The template's own text position is the reference for the check below that a reused
        // alert is laid out without room for an icon.
        var templateText = template.GetComponentInChildren<Text>(includeInactive: true)!.RectTransform.AnchoredPosition;
        level.Ui.ShowAlertNumber("+", 25, 0.5f, Sprite.Get("icon/coin"));
        var alert = level.Ui.AlertTextAnim!;
        Assert.Equal("+25", alert.gameObject.GetComponentInChildren<Text>()!.Content);
        // Long enough for the half second of showing and the hiding after it, so the alert is free
        // for reuse.
        level.Rt.Advance(2f);
        Assert.False(alert.gameObject.ActiveInHierarchy);

        level.Ui.ShowAlertText("Speed Up", 0.5f);
        var again = level.Ui.AlertTextAnim!;
        // The same object must come back, or the checks that follow would say nothing about
        // leftovers.
        Assert.Same(alert, again);
        Assert.Equal("ShowAlertText", again.CurrentState);
        var text = again.gameObject.GetComponentInChildren<Text>()!;
        Assert.Equal("Speed Up", text.Content);
        Assert.Equal(templateText, text.RectTransform.AnchoredPosition);   // not shifted for an icon it has not
        Assert.False(again.gameObject.transform.Find("Icon")!.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_coin_icon_flies_from_the_reward_and_the_zero_variant_starts_where_the_last_one_did()
    {
        using var level = new LevelFixture();
        level.Rt.Frame();
        level.Ui.Animate_Coin(new Vector3(3, 0, 2), "+5");
        // Animate_Coin moves the template to the reward's place, and the copies start from there.
        var afterCoin = level.Ui.CoinImage!.transform.Position;
        level.Ui.Animate_CoinWithZero(new Vector3(-50, 0, 90), "+7");
        level.Ui.Animate_CoinWithZero(new Vector3(10, 0, -40), "+9");
        // The two far-off positions must have no effect: the zero variant leaves the template
        // where the last Animate_Coin put it.
        Assert.Equal(afterCoin, level.Ui.CoinImage.transform.Position);
        var flying = level.Ui.CoinIndicaterImage!.transform.Parent!;
        string copy = level.Ui.CoinImage.Name + "(Clone)";
        // Looks the children up again on every call and counts active ones only, because a landed
        // copy stays under the same parent, switched off.
        Transform[] Flying() => Enumerable.Range(0, flying.ChildCount).Select(flying.GetChild)
            .Where(t => t.Name == copy && t.gameObject.ActiveSelf).ToArray();
        Assert.Equal(3, Flying().Length);
        level.Rt.Advance(2.1f);
        Assert.Empty(Flying());

        // A landed copy flies again as a new one: whole, from the template, with the new amount.
        level.Ui.Animate_CoinWithZero(Vector3.Zero, 12);
        var again = Assert.Single(Flying());
        Assert.Equal(afterCoin, again.Position);
        Assert.Equal(level.Ui.CoinImage.gameObject.GetComponent<Image>()!.Alpha, again.gameObject.GetComponent<Image>()!.Alpha);
        var label = again.GetChild(0).gameObject.GetComponent<Text>()!;
        Assert.Equal("+12", label.Content);
        // The label fades along with the icon during the flight, so both alphas have to be set
        // back to the template's.
        Assert.Equal(level.Ui.CoinImage.transform.GetChild(0).gameObject.GetComponent<Text>()!.Alpha, label.Alpha);
    }

    [Fact]
    public void An_icon_that_has_flown_flies_again_from_the_template_unfaded_with_the_new_amount()
    {
        using var level = new LevelFixture();
        level.Rt.Frame();
        var ui = level.Ui;
        var flying = ui.CoinIndicaterImage!.transform.Parent!;
        string copy = ui.CoinImage!.Name + "(Clone)";
        ui.Animate_Coin(new Vector3(3, 0, 2), "+5");
        level.Rt.Advance(2.1f);    // landed, faded out and put away

        ui.Animate_Coin(new Vector3(-4, 0, 6), "+7");
        // Single also proves the reuse: inactive children are included, so a second copy beside
        // the first would make it throw.
        var icon = Enumerable.Range(0, flying.ChildCount).Select(flying.GetChild).Single(t => t.Name == copy);
        Assert.True(Vector3.Distance(ui.CoinImage.transform.Position, icon.Position) < 1e-3f, "the icon does not start where the template stands");
        Assert.Equal(ui.CoinImage.gameObject.GetComponent<Image>()!.Alpha, icon.gameObject.GetComponent<Image>()!.Alpha);
        var label = icon.GetChild(0).GetComponent<Text>()!;
        Assert.Equal("+7", label.Content);
        Assert.Equal(ui.CoinImage.transform.GetChild(0).GetComponent<Text>()!.Alpha, label.Alpha);

        // A burst of rewards, more than wait put away: the new copies are of the template alone.
        for (int i = 0; i < 12; i++) ui.Animate_Coin(new Vector3(i, 0, 2), "+1");
        var copies = Enumerable.Range(0, flying.ChildCount).Select(flying.GetChild).Where(t => t.Name == copy).ToList();
        // Twelve new icons plus the one still in flight from the +7 call. Nothing was waiting to
        // be reused, so all twelve are fresh copies.
        Assert.Equal(13, copies.Count);
        // Were flying copies kept under the template, each new clone would carry them along and
        // have more children than it.
        Assert.All(copies, c => Assert.Equal(ui.CoinImage.transform.ChildCount, c.ChildCount));
    }

    [Fact]
    public void The_scene_tally_counts_one_coin_a_call_and_a_multiply_is_not_paid_again_at_quit()
    {
        using var level = new LevelFixture();
        // Saved before the first frame, so the HUD starts counting from 100.
        Prefs.SetInt("Coins", 100);
        level.Rt.Frame();
        level.Ui.AddCoins(50);
        level.Ui.AddCoins(50);
        // 100 plus one for each call; the amount of 50 does not enter this count.
        Assert.Equal("102", level.Ui.CoinValue!.Content);
        level.Ui.CoinMutiply(3);
        // 100 plus the scene's tally of 2 taken three times. Quitting must leave it at that, where
        // paying the tally once more would give 108.
        Assert.Equal(106, Prefs.GetInt("Coins"));
        level.Rt.Runtime.Quit();
        Assert.Equal(106, Prefs.GetInt("Coins"));
    }

    [Fact]
    public void Holding_the_stick_right_for_a_second_walks_five_units_east_facing_ninety_degrees()
    {
        using var level = new LevelFixture();
        level.Rt.Frame();
        level.Player.Speed = 5f;
        level.Rt.Stick(new Vector2(1, 0));
        // One frame to start walking before the start position is taken, so that the measured
        // second is all movement.
        level.Rt.Frame();
        Assert.True(level.PlayerAnim.GetBool("IsWalking"));
        Assert.Equal(0.08f, level.Walk.Volume, 3);
        var start = level.Player.transform.Position;
        level.Rt.Advance(1f);
        var moved = level.Player.transform.Position - start;
        // 5 units a second for one second, with 0.2 either way for whole frames.
        Assert.InRange(moved.X, 4.8f, 5.2f);
        Assert.Equal(0f, moved.Z, 3);
        // A yaw of 90 degrees turns the forward direction from +Z to +X, the way the stick points.
        Assert.Equal(90f, level.Player.transform.EulerAngles.Y, 1);

        level.Rt.Stick(Vector2.Zero);
        level.Rt.Frame();
        Assert.False(level.PlayerAnim.GetBool("IsWalking"));
        Assert.Equal(0.03f, level.Walk.Volume, 3);
    }

    [Fact]
    public void A_frozen_player_neither_moves_nor_stops_walking_and_the_tree_area_keeps_it_still()
    {
        using var level = new LevelFixture();
        level.Rt.Frame();
        level.Rt.Stick(new Vector2(0, 1));
        // The walk must already be running when control is taken away, or the later check of the
        // animation flag would prove nothing.
        level.Rt.Frame();
        PlayerController.ShouldControlWork = false;
        var start = level.Player.transform.Position;
        level.Rt.Advance(0.5f);
        Assert.Equal(start, level.Player.transform.Position);
        level.Rt.Stick(Vector2.Zero);
        level.Rt.Frame();
        // While frozen the player does not react to the stick at all, so letting go of it does not
        // clear the flag either.
        Assert.True(level.PlayerAnim.GetBool("IsWalking"));

        PlayerController.ShouldControlWork = true;
        // Control is given back first, so only the tree area can be what holds the player still
        // now.
        GameManager.isInTreeArea = true;
        level.Rt.Stick(new Vector2(1, 1));
        level.Rt.Advance(0.5f);
        Assert.Equal(start, level.Player.transform.Position);
    }

    [Fact]
    public void The_saved_position_round_trips_and_reads_the_origin_on_a_fresh_install()
    {
        using var level = new LevelFixture();
        level.Rt.Frame();
        // With nothing saved each coordinate reads as 0, which puts the player at the origin.
        level.Player.LoadLastPos();
        Assert.Equal(Vector3.Zero, level.Player.transform.Position);
        Assert.Contains("LastPosLoaded", level.Rt.Log.Lines);
        level.Player.transform.Position = new Vector3(1.5f, 0, -2.25f);
        level.Rt.Runtime.Quit();
        // Quitting is what writes the position. -2.25 is exact in binary, so the comparison needs
        // no tolerance.
        Assert.Equal(-2.25f, Prefs.GetFloat("PlayerLastPosZ"));
        Assert.Contains("save Currentpos", level.Rt.Log.Lines);
    }

    [Fact]
    public void The_trigger_relay_fires_per_tagged_collider_and_never_when_used_for_wood()
    {
        using var level = new LevelFixture();
        // The handlers are called directly and not through physics, so the colliders need no
        // overlap and no frame has to pass.
        var relay = new GameObject("Relay").AddComponent<TriggerInvoke>();
        int enters = 0, exits = 0;
        relay.ActionEnter.AddListener(() => enters++);
        relay.ActionExit.AddListener(() => exits++);
        var a = new GameObject("a") { Tag = Tags.Player }.AddComponent<SphereCollider>();
        var b = new GameObject("b") { Tag = Tags.Player }.AddComponent<SphereCollider>();
        var other = new GameObject("c") { Tag = "Shop" }.AddComponent<SphereCollider>();
        relay.OnTriggerEnter(a);
        relay.OnTriggerEnter(b);
        relay.OnTriggerEnter(other);
        relay.OnTriggerExit(a);
        // Two tagged colliders give two enters, since the relay does not merge them into one
        // visit; the one tagged Shop counts for nothing.
        Assert.Equal((2, 1), (enters, exits));
        relay.IsUsedForWood = true;
        relay.OnTriggerEnter(a);
        relay.OnTriggerExit(a);
        Assert.Equal((2, 1), (enters, exits));
    }

    [Fact]
    public void A_billboard_turns_its_back_straight_away_from_the_camera_after_the_frame_s_updates()
    {
        using var level = new LevelFixture();
        var sign = new GameObject("Sign").AddComponent<LookAtCamera>();
        sign.transform.Position = new Vector3(4, 2, 6);
        level.Rt.Frame();
        // Read after the frame, because the sign turns once the updates are done and must match
        // where the camera ended up.
        var camera = Camera.Main!.transform.Position;
        var away = Vector3.Normalize(sign.transform.Position - camera);
        // Forward runs along the line from the camera to the sign, with less than one degree of
        // play.
        Assert.True(Vector3.Dot(sign.transform.Forward, away) > 0.9999f, $"the sign faces {sign.transform.Forward}, not away from the camera ({away})");
    }
}
