/*
 * Plays the cow farm on a simulated clock and checks its chain: grass goes from farmer to cow,
 * bottles to the crate, then to the farmer's back, then to the collector, which pays in coins.
 * Each test builds its own CowFarmFixture, places the farmer with StandAt or StandAside, and moves
 * time on with Frames, Advance or RunUntil. Nothing happens between those calls, so a state set by
 * hand takes effect over the frames that follow. Many checks sit just before and just after a
 * delay to pin down its length.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Levels;

namespace Trimlands.Game.Tests.Economy;

public sealed class CowFarmTests
{
    [Theory]
    [InlineData(1, 100, 9)]   // one unit a step: it piles up while the trough regrows between meals
    [InlineData(3, 100, 9)]   // 3, 6, 9: a fourth portion would make 12, at or over the cap of 10
    [InlineData(4, 100, 9)]   // 4, 8, then 9 once it has eaten some
    public void A_cow_with_a_cap_of_ten_never_holds_ten(int portion, int grass, int most)
    {
        using var f = new CowFarmFixture();
        var cow = f.Cows[0];
        cow.DeductOnSingleTime = portion;
        f.Farmer.GrassValue = grass;
        f.StandAt(cow);
        int seen = 0;
        for (int i = 0; i < 180; i++)
        {
            f.Rt.Frame();
            // The cow eats its pile down again, so the highest value has to be sampled frame by
            // frame; the value at the end would miss the peak.
            seen = Math.Max(seen, cow.CowGrassValue);
        }
        Assert.Equal(10, cow.MaxCowGrass);
        Assert.Equal(most, seen);
        Assert.True(f.Farmer.GrassValue < grass, "the farmer handed grass over");
    }

    [Fact]
    public void Twelve_units_make_two_bottles_and_the_count_carries_over_so_three_more_make_the_third()
    {
        using var f = new CowFarmFixture();
        var cow = f.Cows[1];
        f.Farmer.GrassValue = 12;
        f.StandAt(cow);
        // Both sides must reach zero: the farmer may be empty while the cow still has grass to
        // eat. The extra 1.5 seconds leave time for the bottles to reach the crate before they are
        // counted.
        f.Rt.RunUntil(() => f.Farmer.GrassValue == 0 && cow.CowGrassValue == 0, 5f);
        f.Rt.Advance(1.5f);
        // The count is not reset by a bottle. Twelve units give two bottles and fifteen give
        // three, which fits one bottle per five units: 12 leaves 2 over, and 2 + 3 completes the
        // next.
        Assert.Equal(12, cow.Temp2);
        Assert.Equal(2, f.Crate.CurrentBottleIndex);
        Assert.Equal(2, f.ShownInCrate);
        Assert.Equal("0", cow.CowGrassText!.Content);
        Assert.Equal("0", f.Farmer.GrassText!.Content);

        // Leaving the area first makes the second StandAt a new entry with the new load of grass.
        f.StandAside();
        f.Rt.Advance(0.5f);
        f.Farmer.GrassValue = 3;
        f.StandAt(cow);
        f.Rt.RunUntil(() => f.Farmer.GrassValue == 0 && cow.CowGrassValue == 0, 5f);
        f.Rt.Advance(1.5f);
        Assert.Equal(3, f.Crate.CurrentBottleIndex);
    }

    [Fact]
    public void A_cow_lowers_its_head_while_it_eats_and_its_pile_grows_back_to_eaten()
    {
        using var f = new CowFarmFixture();
        var cow = f.Cows[0];
        f.Farmer.GrassValue = 6;
        f.StandAt(cow);
        f.Rt.Advance(0.7f);
        var poser = cow.transform.Parent!.GetComponent<Trimlands.Game.Content.CowPoser>()!;
        Assert.True(poser.EatBlend > 0.5f, "the head is down");
        // The eating loop outlasts the grass handed over, so the resting pose and the pile's final
        // shape are checked only once the loop has ended.
        f.Rt.RunUntil(() => !cow.IsInLoop, 10f);
        Assert.False(cow.CowAnim!.GetBool("ShouldEat"));
        Assert.Equal(100f, cow.GrassOfBakalu!.GetBlendShapeWeight(0));
    }

    [Fact]
    public void A_portion_is_never_more_than_the_farmer_holds()
    {
        using var f = new CowFarmFixture();
        var cow = f.Cows[0];
        cow.DeductOnSingleTime = 3;
        f.Farmer.GrassValue = 2;
        f.StandAt(cow);
        f.Rt.Advance(2f);
        // The portion asked for is 3 but only 2 are held, so 2 change hands: the farmer stops at 0
        // rather than -1, and the cow counts 2 rather than 3.
        Assert.Equal(0, f.Farmer.GrassValue);
        Assert.Equal(2, cow.Temp2);
    }

    [Fact]
    public void A_full_crate_and_a_crate_being_emptied_drop_what_arrives_and_never_add_it_later()
    {
        using var f = new CowFarmFixture();
        var crate = f.Crate;
        GameObject Flying() { var b = new GameObject("Flying"); b.transform.Position = new Vector3(4, 1, -11); return b; }

        crate.BottleStackLimit = 2;
        // No frame runs between the three calls, so the limit has to be applied as each bottle is
        // added, not when it becomes visible. The third finds the count at 2 and is dropped; the
        // slots are checked half a second later.
        for (int i = 0; i < 3; i++) crate.AddBottleStack(Flying());
        Assert.Equal(2, crate.CurrentBottleIndex);
        Assert.True(crate.IsLimitFull);
        f.Rt.Advance(0.5f);
        Assert.Equal(2, f.ShownInCrate);

        // The farmer takes bottles: arrivals meanwhile are refused, and stay refused after it leaves.
        crate.BottleStackLimit = 16;
        f.StandAt(crate);
        f.Rt.Advance(0.3f);
        Assert.Equal(0, crate.CurrentBottleIndex);
        Assert.Equal(2, f.Farmer.CurrentStackIndex);
        // The farmer is still standing at the crate, so this arrival is refused although the crate
        // is empty and has room for 16.
        crate.AddBottleStack(Flying());
        Assert.Equal(0, crate.CurrentBottleIndex);
        f.StandAside();
        f.Rt.Advance(0.5f);
        // The crate accepts bottles again, yet its count stays 0, which shows that the refused
        // bottle was not queued for later.
        Assert.True(crate.ShouldAcceptExtraMilk);
        Assert.Equal(0, crate.CurrentBottleIndex);
        Assert.Equal(0, f.ShownInCrate);
        Assert.Equal(2, f.ShownOnBack);
    }

    [Fact]
    public void The_crate_moves_a_bottle_at_most_every_twentieth_of_a_second_and_a_full_back_takes_nothing()
    {
        using var f = new CowFarmFixture();
        var crate = f.Crate;
        // The count and the visible slots are separate state, so a crate stocked by hand needs
        // both set to agree.
        crate.CurrentBottleIndex = 10;
        foreach (var slot in crate.BottleStack.Take(10)) slot.SetActive(true);
        f.StandAt(crate);
        f.Rt.Frames(1);
        int first = f.Farmer.CurrentStackIndex;
        f.Rt.Advance(0.2f);
        // At one bottle per 0.05 seconds, 0.2 seconds allow about four moves; the range leaves
        // room for where the frames fall. The baseline is taken after the first frame so that a
        // move made on entry is not counted.
        Assert.InRange(f.Farmer.CurrentStackIndex - first, 2, 5);
        f.Rt.Advance(1f);
        // A back of eight: the two left stay in the crate, their slots showing.
        Assert.Equal(8, f.Farmer.CurrentStackIndex);
        Assert.Equal(2, crate.CurrentBottleIndex);
        Assert.Equal(2, f.ShownInCrate);
        Assert.Equal(8, f.ShownOnBack);
        // A bottle without a parent lives for five seconds and only about 1.2 have passed, so one
        // left loose by the transfer would still be found here.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<MilkStack>(), m => m.transform.Parent is null);
    }

    [Fact]
    public void Delivering_four_bottles_flies_every_one_and_makes_eight_coin_pickups_two_seconds_later()
    {
        using var f = new CowFarmFixture();
        var farmer = f.Farmer;
        farmer.CurrentStackIndex = 4;
        foreach (var model in farmer.StackModels.Take(4)) model.SetActive(true);
        int coins = f.Gm.Coins;
        f.StandAt(f.Collector);
        // The back empties as the bottles fly off, but the pickups appear only at two seconds:
        // none at 1.9, all at 2.05. Four bottles make eight, two for each.
        f.Rt.Advance(1.9f);
        Assert.Equal(0, farmer.CurrentStackIndex);
        Assert.Equal(0, f.ShownOnBack);
        Assert.Equal(0, f.Pickups);
        f.Rt.Advance(0.15f);
        Assert.Equal(8, f.Pickups);
        // The farmer does not have to gather the coins; this wait is long enough for their own
        // timers to pay them out.
        f.Rt.Advance(2.5f);
        Assert.Equal(coins + 8 * CowFarmLevel.Table.CoinValue, f.Gm.Coins);

        // The next delivery pays for what is carried then, not for bottles already delivered.
        f.StandAside();
        f.Rt.Advance(1f);
        farmer.CurrentStackIndex = 1;
        f.StandAt(f.Collector);
        f.Rt.Advance(2.2f);
        // One bottle makes two pickups. Had the four earlier bottles been counted again there
        // would be ten.
        Assert.Equal(2, f.Pickups);
    }

    [Fact]
    public void Entering_the_collector_with_no_bottles_flies_nothing_and_pays_nothing()
    {
        using var f = new CowFarmFixture();
        f.StandAt(f.Collector);
        f.Rt.Frames(3);
        Assert.False(f.Farmer.IsDelivering);
        // Three seconds is past the two-second payout delay, so a payment started by the empty
        // visit would have shown up.
        f.Rt.Advance(3f);
        Assert.Equal(0, f.Pickups);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<GameObject>(), g => g.Name.StartsWith("FlyingBottle", StringComparison.Ordinal) && g.ActiveSelf);
    }

    [Fact]
    public void Coins_earned_before_the_farm_are_still_there_and_the_farms_coins_add_to_them()
    {
        var prefs = new MemoryPreferences();
        // The balance has to be saved before the fixture loads the level, since the game takes its
        // starting coins from these preferences.
        prefs.SetInt("CoinsValue", 5000);
        using var f = new CowFarmFixture(prefs);
        f.Rt.Frames(600);
        Assert.Equal(5000, f.Gm.Coins);
        Assert.Equal(5000, prefs.GetInt("CoinsValue"));
        Assert.Equal("5000", f.Gm.CoinText!.Content);
        f.Farmer.CurrentStackIndex = 1;
        f.StandAt(f.Collector);
        f.Rt.Advance(5f);
        // One bottle makes two coins worth 1 each, so 5000 becomes 5002. Five seconds cover both
        // the payout delay and the coins' timers.
        Assert.Equal(5002, prefs.GetInt("CoinsValue"));
    }

    [Fact]
    public void A_coin_pays_once_whether_touched_first_or_left_to_its_timer()
    {
        using var f = new CowFarmFixture();
        var template = f.Collector.Coin!;
        var touched = EngineObject.Instantiate(template);
        touched.transform.Position = new Vector3(-5, 0, 0);
        touched.SetActive(true);
        var left = EngineObject.Instantiate(template);
        // Eight units from the other coin, out of the farmer's reach, so only its timer can pay
        // it.
        left.transform.Position = new Vector3(-5, 0, 8);
        left.SetActive(true);
        int coins = f.Gm.Coins;
        f.Rt.Frames(2);
        f.Farmer.transform.Position = new Vector3(-5, 0, 0);
        f.Rt.Frames(3);
        Assert.Equal(coins + 1, f.Gm.Coins);
        Assert.True(touched.GetComponent<Coins>()!.IsCollected);
        Assert.False(left.GetComponent<Coins>()!.IsCollected);
        f.Rt.Advance(1.5f);
        Assert.True(EngineObject.IsAlive(left));
        f.Rt.Advance(1.2f);
        // The total rises by two, not three: the touched coin already paid, and its timer must not
        // pay it again.
        Assert.Equal(coins + 2, f.Gm.Coins);
        Assert.False(EngineObject.IsAlive(touched));
        Assert.False(EngineObject.IsAlive(left));
    }

    [Fact]
    public void A_bottle_left_without_a_parent_is_gone_five_seconds_later()
    {
        using var f = new CowFarmFixture();
        var stray = EngineObject.Instantiate(f.Crate.BottleStack[0]);
        stray.SetActive(true);
        // The same model under the crate's transform is the control: only the missing parent
        // differs, so it must outlive the stray.
        var kept = EngineObject.Instantiate(f.Crate.BottleStack[0], f.Crate.transform);
        kept.SetActive(true);
        f.Rt.Advance(4.9f);
        Assert.True(EngineObject.IsAlive(stray));
        f.Rt.Advance(0.2f);
        Assert.False(EngineObject.IsAlive(stray));
        Assert.True(EngineObject.IsAlive(kept));
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 0f)]    // stick up: toward the top of the screen, world +X
    [InlineData(1f, 0f, 0f, -1f)]   // stick right: world −Z
    [InlineData(-1f, 0f, 0f, 1f)]
    public void The_farmer_walks_in_the_farms_frame_and_faces_where_it_walks(float sx, float sy, float dx, float dz)
    {
        using var f = new CowFarmFixture();
        var farmer = f.Farmer;
        var from = farmer.transform.Position;
        f.Rt.Stick(new Vector2(sx, sy));
        f.Rt.Advance(0.5f);
        f.Rt.Stick(Vector2.Zero);
        f.Rt.Frames(2);
        var moved = farmer.transform.Position - from;
        // The dot product with the expected direction gives the distance walked that way. For
        // stick up, (dx, dz) is (1, 0), so this is moved.X, between 2 and 3.5 units in half a
        // second.
        Assert.InRange(moved.X * dx + moved.Z * dz, 2f, 3.5f);
        // The cross product gives the sideways drift, which for stick up is the size of moved.Z
        // and must stay near zero.
        Assert.InRange(MathF.Abs(moved.X * dz - moved.Z * dx), 0f, 0.05f);
        Assert.InRange(Vector3.Dot(farmer.transform.Forward, new Vector3(dx, 0, dz)), 0.99f, 1.01f);
    }

    [Fact]
    public void Mowing_counts_each_blade_on_the_hud_whatever_the_load()
    {
        using var f = new CowFarmFixture();
        // Stick down is world -X in the farm's frame, which takes the farmer through grass.
        f.Rt.Stick(new Vector2(0f, -1f));
        f.Rt.Advance(1f);
        f.Rt.Stick(Vector2.Zero);
        f.Rt.Frames(2);
        // The exact number depends on the blades along the path, so only a range is fixed; the HUD
        // text must match it exactly, and none of it may be booked as ice.
        Assert.InRange(f.Farmer.GrassValue, 5, 60);
        Assert.Equal(f.Farmer.GrassValue.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Farmer.GrassText!.Content);
        Assert.Equal(0, f.Gm.Ice);
    }
}
