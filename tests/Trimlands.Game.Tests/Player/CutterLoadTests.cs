/*
 * Drives the cutter's load on the player: counting cuts, showing back-stack pieces, filling up,
 * emptying, the grass indicator, upgrades and the dropped speed shoe. A test sets the player's
 * limits and timings on a LoadFixture, runs a frame, then makes contacts and compares the counter,
 * the stored load (Ice) and the visible pieces. Contacts pass through a time gate, so frames or
 * clock advances between them decide how many count. The load turns full on a contact made after
 * the limit has been reached, not on the cut that reaches it.
 */
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Tests.Player;

public sealed class CutterLoadTests
{
    /// <summary>Dense grass: the cutter touches a blade every frame.</summary>
    private static void MowOneFrame(LoadFixture f)
    {
        // The contact comes before the frame, so the gate's waiting time moves on only after the
        // contact has been judged.
        f.Player.UpdateCylinder();
        f.Rt.Frame();
    }

    [Fact]
    public void Dense_grass_is_counted_five_times_a_second_with_a_piece_every_thirty_and_full_on_the_contact_after_the_limit()
    {
        using var f = new LoadFixture(new[] { 3 });
        var p = f.Player;
        // One unit per counted cut, five cuts a second: about 10 units after 2 s and 60 after
        // about 12 s, which is where the ranges below come from.
        p.CylinderAmount = 1;
        p.CylinderUpdateTime = 0.2f;
        p.CylinderLimit = 60;
        f.Rt.Frame();
        double start = f.Rt.Clock.Time;
        float amountAtTwoSeconds = -1;
        var shownAt = new Dictionary<float, int>();
        // The 20 s cap ends the loop when the cutter does not fill, and the assertions below then
        // fail instead of the test hanging.
        while (!p.isCylinderFull && f.Rt.Clock.Time - start < 20)
        {
            float before = p.CurrentCylinderAmount;
            MowOneFrame(f);
            // Records the visible pieces only when the amount changes, so an entry holds the count
            // right after that cut: 29 still shows none, 30 shows the first.
            if (p.CurrentCylinderAmount != before) shownAt[p.CurrentCylinderAmount] = f.Shown(0);
            // The value -1 means not sampled yet, so only the first frame at or past two seconds
            // is kept.
            if (amountAtTwoSeconds < 0 && f.Rt.Clock.Time - start >= 2.0) amountAtTwoSeconds = p.CurrentCylinderAmount;
            Assert.Equal(p.CurrentCylinderAmount, f.Level.Gm.Ice);
        }
        double fullAfter = f.Rt.Clock.Time - start;

        // Waits left over from earlier pauses never open the gate early: the pace holds all along.
        Assert.InRange(amountAtTwoSeconds, 9, 11);
        Assert.InRange(fullAfter, 11.5, 13.5);
        Assert.Equal(0, shownAt[29]);
        Assert.Equal(1, shownAt[30]);
        Assert.Equal(1, shownAt[59]);
        Assert.Equal(2, shownAt[60]);
        Assert.Equal(60, p.CurrentCylinderAmount);
        Assert.Equal(60, Prefs.GetInt("IceValue"));
        Assert.True(f.FullSign.ActiveSelf);

        // Full: contacts count nothing more.
        for (int i = 0; i < 30; i++) MowOneFrame(f);
        Assert.Equal(60, f.Level.Gm.Ice);
    }

    [Fact]
    public void An_amount_that_never_meets_a_multiple_of_thirty_below_the_limit_shows_no_piece()
    {
        using var f = new LoadFixture(new[] { 4 });
        f.Player.CylinderAmount = 7;
        f.Player.CylinderLimit = 100;
        f.Rt.Frame();
        while (!f.Player.isCylinderFull) MowOneFrame(f);
        // Steps of 7 pass 98, still below 100, and stop at 105: the amount is not cut back to the
        // limit. The first multiple of 30 among them would be 210, so no piece appears.
        Assert.Equal(105, f.Player.CurrentCylinderAmount);
        Assert.Equal(105, f.Level.Gm.Ice);
        Assert.Equal(0, f.Shown(0));
        Assert.Equal(0, f.Player.CurrentStackCapacity);
    }

    [Fact]
    public void A_full_stack_blinks_red_and_empties_from_the_top_with_a_pop_for_each_shown_piece_and_one_coin_flash()
    {
        using var f = new LoadFixture(new[] { 3 });
        var p = f.Player;
        // With 30 per cut, each counted cut lands on a multiple of 30 and shows a piece. Two cuts
        // reach the limit of 60 and leave the third piece hidden; the third contact turns the load
        // full.
        p.CylinderAmount = 30;
        p.CylinderLimit = 60;
        p.CylinderUpdateTime = 0.05f;
        f.Rt.Frame();
        // The blade kind indexes the stack materials: 1 picks Flower, which the shown pieces then
        // wear, while the hidden one keeps Grass.
        p.CurrentGrassIndex = 1;
        MowOneFrame(f);
        f.Rt.Advance(0.1f);
        MowOneFrame(f);
        f.Rt.Advance(0.1f);
        Assert.Equal(2, f.Shown(0));
        Assert.Same(f.Flower, f.PieceMaterial(0, 0));
        MowOneFrame(f);
        Assert.True(p.isCylinderFull);
        Assert.True(f.FullSign.ActiveSelf);

        // Own colours for 0.7 s, red for 0.7 s, and again while full (hidden pieces too).
        f.Rt.Advance(0.75f);
        Assert.Same(f.Red, f.PieceMaterial(0, 0));
        Assert.Same(f.Red, f.PieceMaterial(0, 2));
        // 0.75 s lies in the first red phase; 0.7 s more makes 1.45 s, just past the switch back
        // at 1.4 s.
        f.Rt.Advance(0.7f);
        Assert.Same(f.Flower, f.PieceMaterial(0, 1));
        Assert.Same(f.Grass, f.PieceMaterial(0, 2));
        Assert.True(f.Level.Rt.Log.Count("Capacity is Full") >= 2);

        // Emptying: the top child first (hidden: no pop), then the two shown pieces, 0.05 s apart.
        f.Rt.Advance(0.2f);
        p.MakeEmptyCylinder(null);
        // The checks at 0.07, 0.12 and 0.18 s fall just after the steps at about 0.05, 0.10 and
        // 0.15 s, so each sees one more child dealt with.
        f.Rt.Advance(0.07f);
        Assert.True(f.PieceShown(0, 1));
        Assert.True(p.isCylinderFull);
        f.Rt.Advance(0.05f);
        Assert.False(f.PieceShown(0, 1));
        Assert.True(f.PieceShown(0, 0));
        // The coin flash belongs to the end of the emptying, so it must not have sounded while a
        // piece is still shown.
        Assert.Equal(0, f.Sounds.Count("CoinAnim"));
        f.Rt.Advance(0.06f);
        Assert.Equal(0, f.Shown(0));
        Assert.False(p.isCylinderFull);
        Assert.Equal(0, p.CurrentCylinderAmount);
        Assert.Equal(0, p.CurrentStackCapacity);
        Assert.Equal(2, f.Sounds.Count("StackPop"));
        Assert.Equal(1, f.Sounds.Count("CoinAnim"));
        Assert.True(f.Level.Ui.CoinAnimationPanel!.ActiveSelf);

        // The sign stays until the next counted cut; the load (Ice) stays until it is sold.
        Assert.True(f.FullSign.ActiveSelf);
        f.Rt.Advance(1.5f);
        MowOneFrame(f);
        Assert.False(f.FullSign.ActiveSelf);
        // The 60 from before the emptying plus this cut's 30: emptying resets the cylinder's
        // amount but not Ice.
        Assert.Equal(90, f.Level.Gm.Ice);
    }

    [Fact]
    public void The_indicator_counts_a_burst_and_closes_half_a_second_after_the_last_counted_cut()
    {
        using var f = new LoadFixture();
        var p = f.Player;
        p.CylinderLimit = 1000;
        p.CylinderUpdateTime = 0.2f;
        f.Rt.Frame();
        // A speed other than 5 makes the reset visible when the indicator closes.
        p.Speed = 9f;

        var shown = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            MowOneFrame(f);
            // Keeps a text only when it differs from the last one kept, so the list holds the
            // order of counts, not one entry per frame. The first must be "1", which proves that
            // the first contact counts at once.
            if (shown.Count == 0 || shown[^1] != f.IndicatorText.Content) shown.Add(f.IndicatorText.Content);
        }
        Assert.Equal(new[] { "1", "2", "3", "4" }, shown);
        Assert.True(f.Indicator.gameObject.ActiveSelf);
        // The fixture leaves the canvas at zero scale, so this size can only come from the
        // indicator opening.
        Assert.Equal(0.028105f, f.Indicator.transform.LocalScale.X, 5);

        // Read after the last contact, which may come some frames after the last counted cut, so
        // the measured wait can fall slightly under half a second.
        double last = f.Rt.Clock.Time;
        f.Rt.RunUntil(() => !f.Indicator.gameObject.ActiveSelf, 3f);
        // No cut counted over a whole watcher cycle of 0.5 s: between half a second and a second after the last.
        Assert.InRange(f.Rt.Clock.Time - last, 0.45, 1.05);
        Assert.True(p.IsCanvasHide);
        Assert.Equal(5f, p.Speed);
        Assert.Equal(1.5f, f.Level.PlayerAnim.Speed);

        MowOneFrame(f);
        // The count starts again at 1 after the indicator has closed, instead of going on from 4.
        Assert.Equal("1", f.IndicatorText.Content);
        Assert.True(f.Indicator.gameObject.ActiveSelf);
    }

    [Fact]
    public void Custom_values_are_added_on_every_contact_even_while_the_gate_is_closed_but_never_when_full()
    {
        using var f = new LoadFixture();
        var p = f.Player;
        p.CustomGrassValue = true;
        p.GrassValue = new List<int> { 2, 5 };
        p.CylinderLimit = 2;
        p.CylinderUpdateTime = 0.2f;
        f.Rt.Frame();

        // Mimics one touch of a blade: the gated count first, then the value for that kind, then
        // the frame.
        void Contact(int kind) { p.UpdateCylinder(); p.AddCustomGrass(kind); f.Rt.Frame(); }
        Contact(1);
        // The open gate adds 1 and kind 1 adds its 5. The next two contacts meet a closed gate and
        // add only 5 and 2, giving 13 with the amount still at 1.
        Assert.Equal(1 + 5, f.Level.Gm.Ice);
        Contact(1);
        Contact(0);
        Assert.Equal(1, p.CurrentCylinderAmount);
        Assert.Equal(6 + 5 + 2, f.Level.Gm.Ice);
        // Kind 7 lies outside the two-entry list and must add nothing.
        p.AddCustomGrass(7);
        Assert.Equal(13, f.Level.Gm.Ice);

        // The condition itself makes a contact each time it is tested, so waiting here also fills
        // the cutter.
        f.Rt.RunUntil(() => { Contact(0); return p.isCylinderFull; }, 5f);
        int ice = f.Level.Gm.Ice;
        for (int i = 0; i < 10; i++) Contact(1);
        Assert.Equal(ice, f.Level.Gm.Ice);
    }

    [Fact]
    public void An_upgrade_wears_the_new_levels_model_with_as_many_pieces_as_before()
    {
        using var f = new LoadFixture(new[] { 3, 4 });
        var p = f.Player;
        p.CylinderAmount = 30;
        p.CylinderUpdateTime = 0.01f;
        p.CylinderLimit = 120;
        f.Rt.Frame();
        MowOneFrame(f);
        f.Rt.Advance(0.05f);
        MowOneFrame(f);
        Assert.Equal(2, f.Shown(0));

        Prefs.SetInt("ShopIndex", 1);
        // The level is read from the ShopIndex preference, so that must be written before this
        // call. The two pieces shown on model 0 must then appear on model 1.
        p.UpdateBackStack();
        Assert.Equal(1, p.CurrentPlayerIndex);
        Assert.False(f.Models[0].ActiveSelf);
        Assert.True(f.Models[1].ActiveSelf);
        Assert.Equal(2, f.Shown(1));
        Assert.Equal(1, f.Level.Rt.Log.Count("Back Stack change called"));

        // More upgrades than models: the last model is worn.
        Prefs.SetInt("ShopIndex", 5);
        p.UpdateBackStack();
        Assert.True(f.Models[1].ActiveSelf);
        f.Rt.Advance(0.05f);
        MowOneFrame(f);
        // The third cut brings the amount to 90 and shows a third piece, so the count carries on
        // across the change of model.
        Assert.Equal(3, f.Shown(1));
    }

    [Fact]
    public void A_shoe_is_dropped_beside_the_player_every_interval_one_at_a_time_and_not_during_a_boost_or_on_level_three()
    {
        static GameObject Template()
        {
            var shoe = new GameObject("Shoe");
            // The template stays inactive, so the search for shoes further down is expected to
            // find just the dropped one.
            shoe.SetActive(false);
            shoe.AddComponent<PowerShoe>();
            return shoe;
        }

        // The first level is disposed of before the next is built, because a player publishes
        // itself only when no live one exists.
        using (var f = new LoadFixture())
        {
            var p = f.Player;
            p.Shoes = Template();
            p.ShouldShoeSpawn = true;
            p.WaitingTime = 1f;
            p.Diameter = 2f;
            p.transform.Position = new Vector3(1, 0, 1);
            f.Rt.Frame();
            f.Rt.Advance(1.05f);
            var first = p.ExistingShoe!;
            // The shoe lands at the player's position plus the diameter on X and Z: (1, 0, 1) with
            // 2 gives (3, 0, 3), and later (-4, 0, 0) gives (-2, 0, 2).
            Assert.Equal(new Vector3(3, 0, 3), first.transform.Position);
            Assert.True(first.ActiveSelf);

            // Picked, then dropped again: the one shoe moves to the player's side, unused again.
            first.GetComponent<PowerShoe>()!.isUsed = true;
            p.transform.Position = new Vector3(-4, 0, 0);
            f.Rt.Advance(1f);
            Assert.Same(first, p.ExistingShoe);
            Assert.False(first.GetComponent<PowerShoe>()!.isUsed);
            Assert.Equal(new Vector3(-2, 0, 2), p.ExistingShoe!.transform.Position);
            Assert.Single(EngineObject.FindObjectsOfType<PowerShoe>());

            var second = p.ExistingShoe;
            p.IsPlayerinPower = true;
            f.Rt.Advance(2f);
            Assert.Same(second, p.ExistingShoe);
            p.IsPlayerinPower = false;
            p.ShoeBoolSetter(false);
            f.Rt.Advance(2f);
            Assert.Same(second, p.ExistingShoe);
        }

        using var third = new LoadFixture(levelNumber: 3);
        third.Player.Shoes = Template();
        third.Player.ShouldShoeSpawn = true;
        third.Player.WaitingTime = 0.5f;
        third.Rt.Frame();
        // Two seconds cover four intervals of 0.5 s, so a shoe would have been dropped by now if
        // level three allowed it.
        third.Rt.Advance(2f);
        Assert.Null(third.Player.ExistingShoe);
    }
}
