/*
 * Pins down how a lock takes payment, opens, saves its progress and hands the camera on to the
 * next lock. Most tests seed a preference store, build locks through EconomyFixture, run a frame
 * so start-up settles, then call OnLockUpdate as if the player had stepped in. Payment and
 * unlocking are spread over frames, so the expected values depend on how many frames or seconds
 * the test has advanced. The closing tests cover the camera tour, the clearing of saved payments
 * on the next-level step, and doors that rebuild the navigation.
 */
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Tests.Economy;

public sealed class LockTests
{
    /// <summary>
    /// Each payment pause vibrates once, so the vibration count stands for the number of pauses.
    /// </summary>
    private static int Pauses(EconomyFixture f) => f.Haptics.Count(HapticKind.Vibrate);

    [Fact]
    public void Sixty_coins_due_are_taken_three_then_two_at_a_time_and_the_lock_opens_over_four_frames()
    {
        var prefs = new MemoryPreferences();
        // 40 of the 100 are already paid, which leaves the 60 shown on the price text.
        prefs.SetInt("East", 40);
        prefs.SetInt("CoinsValue", 1000);
        prefs.SetInt("Levels", 2);
        using var f = new EconomyFixture(prefs);
        var opened = 0;
        var l = f.AddLock("East", 100, x =>
        {
            x.ShouldGiveCoinOnUnlock = true;
            x.BuildingCoins = 15;
            x.Event.AddListener(() => opened++);
        });
        f.Rt.Frame();
        Assert.Equal("60", l.LockText!.Content);
        Assert.True(l.LockCollider!.ActiveSelf);

        // The first instalment is taken inside the call itself, before any frame runs: 40 + 3 = 43
        // and 1000 - 3 = 997.
        l.OnLockUpdate(false);
        Assert.Equal(43, l.LockAmount);
        Assert.Equal(997, f.Gm.Coins);
        var paid = new List<int>();
        // The cap of 100 frames stops a stalled payment from looping forever; 29 pauses of two
        // frames each fit well within it.
        for (int frame = 0; frame < 100 && l.LockAmount < 100; frame++)
        {
            f.Rt.Frame();
            paid.Add(l.LockAmount);
        }
        // Each pause is two frame ends; then the next two coins go.
        Assert.Equal(Enumerable.Range(0, 29).Select(k => 43 + 2 * k).Append(100), paid.Distinct());
        // A pause follows each amount from 43 to 99, which is 29 of them. The takings are 3, then
        // 28 times 2, then a last 1, making 60 in total.
        Assert.Equal(29, Pauses(f));
        Assert.Equal(940, f.Gm.Coins);

        // The unlock sequence: price hidden, then the event and the flag, the sound, the land and bonus, the report.
        Assert.False(l.IsUnlocked);
        // From here one frame is one step of the sequence, so an extra frame anywhere would shift
        // the assertions below.
        f.Rt.Frame();
        Assert.False(l.LockText.gameObject.ActiveSelf);
        Assert.False(l.CameraTarget!.gameObject.ActiveSelf);
        Assert.True(l.IsUnlocked);
        Assert.Equal(1, opened);
        f.Rt.Frame();
        Assert.True(f.Playing("UnlockSound"));
        f.Rt.Frame();
        Assert.True(l.GroungObject!.gameObject.ActiveSelf);
        Assert.False(l.LockCollider.ActiveSelf);
        // The event is raised a second time when the land appears, so listeners must cope with two
        // calls for one unlock.
        Assert.Equal(2, opened);
        // The bonus of 15 arrives together with the land: 940 + 15 = 955.
        Assert.Equal(955, f.Gm.Coins);
        Assert.DoesNotContain(f.Analytics.Lines, line => line.Contains("progression", StringComparison.Ordinal));
        f.Rt.Frame();
        // The report names the saved level number and the lock, here 2 and East.
        Assert.Contains(f.Analytics.Lines, line => line.Contains("\"2 East\"", StringComparison.Ordinal));
        Assert.Contains(f.Analytics.Lines, line => line.Contains("game_finished", StringComparison.Ordinal));
        Assert.Contains("Intersticial Ads called", f.Rt.Log.Lines);
        Assert.Equal(100, prefs.GetInt("East"));
    }

    [Fact]
    public void The_land_pops_up_from_nothing_to_its_own_size_while_the_walkable_ground_is_whole_at_once()
    {
        using var f = new EconomyFixture();
        var l = f.AddLock("Pop", 5);
        f.Gm.AddingCoin(5);
        f.Rt.Frame();
        l.OnLockUpdate(false);
        var land = l.GroungObject!;
        var look = Lock.PoppingPart(land);
        // Stops on the very frame the land turns active, the one moment when the popping part can
        // still be seen at zero scale.
        f.Rt.RunUntil(() => land.gameObject.ActiveSelf, 1f);
        Assert.Equal(Vector3.Zero, look.LocalScale);
        // The ground child is not scaled with the rest, so the player has full footing while the
        // scenery is still growing.
        Assert.Equal(Vector3.One, land.GetChild(0).LocalScale);
        f.Rt.Advance(0.3f);
        Assert.Equal(new Vector3(2f), look.LocalScale);
    }

    [Fact]
    public void A_short_purse_pays_what_it_holds_saves_it_and_a_second_attempt_waits_two_seconds()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("East", 40);
        prefs.SetInt("CoinsValue", 25);
        using var f = new EconomyFixture(prefs);
        var l = f.AddLock("East", 100);
        f.Rt.Frame();
        l.OnLockUpdate(false);
        // All 25 coins go in: 40 + 25 = 65 paid and 35 still due. The partial sum is stored, so
        // leaving the level midway loses nothing.
        f.Rt.Advance(0.5f);
        Assert.Equal(65, l.LockAmount);
        Assert.Equal("35", l.LockText!.Content);
        Assert.Equal(65, prefs.GetInt("East"));
        Assert.Equal(0, f.Gm.Coins);

        f.Gm.AddingCoin(10);
        // Only half a second has passed since the first attempt, so this one is ignored and the
        // new 10 coins stay in the purse.
        l.OnLockUpdate(false);
        f.Rt.Advance(0.5f);
        Assert.Equal(65, l.LockAmount);
        // 0.5 + 0.5 + 1.1 = 2.1 seconds since the first attempt. The ignored attempt came 1.6
        // seconds ago, so it did not restart the wait.
        f.Rt.Advance(1.1f);
        l.OnLockUpdate(false);
        f.Rt.Advance(0.5f);
        Assert.Equal(75, l.LockAmount);
    }

    [Fact]
    public void Below_thirty_units_the_payment_pauses_once_after_the_first_unit_and_takes_the_rest_at_once()
    {
        using var f = new EconomyFixture();
        var l = f.AddLock("Small", 20);
        f.Gm.AddingCoin(100);
        f.Rt.Frame();
        l.OnLockUpdate(false);
        // One unit goes at once; the two frames of the pause follow, then the other 19 go
        // together.
        Assert.Equal(1, l.LockAmount);
        f.Rt.Frame();
        Assert.Equal(1, l.LockAmount);
        f.Rt.Frame();
        Assert.Equal(20, l.LockAmount);
        Assert.Equal(1, Pauses(f));
    }

    [Fact]
    public void A_lock_found_paid_at_start_opens_silently()
    {
        var prefs = new MemoryPreferences();
        // The stored amount equals the price, so the lock opens during start-up without any call
        // to OnLockUpdate.
        prefs.SetInt("Paid", 30);
        using var f = new EconomyFixture(prefs);
        int raised = 0;
        var l = f.AddLock("Paid", 30, x =>
        {
            x.ShouldGiveCoinOnUnlock = true;
            x.BuildingCoins = 50;
            x.Event.AddListener(() => raised++);
        });
        f.Rt.Frames(10);
        Assert.True(l.IsUnlocked);
        Assert.True(l.GroungObject!.gameObject.ActiveSelf);
        Assert.Equal(new Vector3(2f), Lock.PoppingPart(l.GroungObject).LocalScale);
        Assert.False(l.LockText!.gameObject.ActiveSelf);
        Assert.False(l.LockCollider!.ActiveSelf);
        // Listeners still hear both calls of the event, since they have to restore what the unlock
        // set up. The sound, the bonus of 50, the report and the advertisement belong to a fresh
        // purchase and are left out.
        Assert.Equal(2, raised);
        Assert.False(f.Playing("UnlockSound"));
        Assert.Equal(0, f.Gm.Coins);
        Assert.DoesNotContain(f.Analytics.Lines, line => line.Contains("progression", StringComparison.Ordinal));
        Assert.DoesNotContain("Intersticial Ads called", f.Rt.Log.Lines);
    }

    /// <summary>
    /// Three keys against a price of three open the lock, and two do not, which fixes the
    /// comparison at the exact boundary.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void A_key_lock_opens_on_the_first_frame_with_enough_keys_and_keeps_them(int keys, bool opens)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("KeyValue", keys);
        // The lock is built before the game state here: its first-frame check still sees the loaded keys.
        Lock? l = null;
        using var f = new EconomyFixture(prefs, beforeStart: fx => l = fx.AddLock("Gate", 3, x => { x.ShouldUseCoin = false; x.ShouldUseKey = true; }));
        f.Rt.Frame();
        Assert.Equal(opens, l!.GroungObject!.gameObject.ActiveSelf);
        Assert.Equal(opens, !l.LockText!.gameObject.ActiveSelf);
        Assert.False(f.Playing("UnlockSound"));
        Assert.Equal(keys, f.Gm.Keys);
        Assert.Equal(opens, l.IsUnlocked);
        // The automatic first-frame check fails silently; the alert is kept for an attempt by the
        // player.
        Assert.Empty(f.Alerts());

        if (opens) return;
        // The failed first check also has to re-arm, so an attempt sooner than 2 seconds would
        // raise no alert.
        f.Rt.Advance(2.1f);
        l.OnLockUpdate(false);
        Assert.Equal(new[] { "You need more keys" }, f.Alerts());
    }

    [Fact]
    public void A_lock_flagged_for_coins_and_keys_is_paid_with_coins()
    {
        using var f = new EconomyFixture();
        // With both flags set, coins take precedence: the 4 coins are spent and Currency reports
        // Coins.
        var l = f.AddLock("Both", 10, x => { x.ShouldUseCoin = true; x.ShouldUseKey = true; });
        f.Gm.AddingCoin(4);
        f.Rt.Frame();
        l.OnLockUpdate(false);
        f.Rt.Advance(0.2f);
        Assert.Equal(4, l.LockAmount);
        Assert.Equal(0, f.Gm.Coins);
        Assert.Equal(LockCurrency.Coins, l.Currency);
    }

    [Fact]
    public void A_load_payment_counts_only_the_load_really_held_though_its_deductions_land_at_the_frame_end()
    {
        using var f = new EconomyFixture();
        // With the coin flag off and no key flag set, the lock falls back to being paid with the
        // carried load.
        var l = f.AddLock("Field", 600, x => x.ShouldUseCoin = false);
        f.Gm.AddingIce(10);
        f.Rt.Frame();
        Assert.Equal(LockCurrency.Load, l.Currency);
        l.OnLockUpdate(false);
        f.Rt.Advance(0.5f);
        // The held amount drops only at the frame end, so a payment that kept reading it within a
        // frame could count the same load twice. The paid sum must match the 10 units really held.
        Assert.Equal(10, l.LockAmount);
        Assert.Equal(0, f.Gm.Ice);
        Assert.Equal(10, Prefs.GetInt("Field"));
        Assert.Equal(0f, f.Player.CurrentCylinderAmount);
    }

    [Fact]
    public void A_second_attempt_while_a_slow_payment_still_runs_takes_nothing_beyond_the_price()
    {
        using var f = new EconomyFixture();
        var l = f.AddLock("Big", 1000);
        f.Gm.AddingCoin(5000);
        f.Rt.Frame();
        l.OnLockUpdate(false);
        // At 20 frames a second the 33 pauses outlast the 2-second re-arm.
        for (int i = 0; i < 42; i++) f.Rt.Frame(0.05f);
        Assert.True(l.IsPaying);
        Assert.False(l.PlayerEnterInTriggerArea);
        // The lock is armed again, so this call gets through while the first payment runs;
        // together they must still stop at the price.
        l.OnLockUpdate(false);
        for (int i = 0; i < 80; i++) f.Rt.Frame(0.05f);
        Assert.Equal(1000, l.LockAmount);
        // 5000 - 1000 = 4000 shows that no coin was taken twice.
        Assert.Equal(4000, f.Gm.Coins);
        Assert.True(l.IsUnlocked);
    }

    [Fact]
    public void Without_an_advertisement_the_camera_moves_to_the_next_lock_whatever_the_transition_flag_says()
    {
        using var f = new EconomyFixture();
        f.Gm.ShouldCameraShow = true;
        f.Gm.IsCreativeVideo = true; // no tour at start
        // Both switches are off, so the camera move seen below cannot come from the transition
        // flag.
        var first = f.AddLock("First", 5, x => { x.ShouldShowAds = false; x.ShowCameraTrantision = false; });
        var second = f.AddLock("Second", 50);
        f.Gm.AddingCoin(5);
        f.Rt.Frame();
        first.OnLockUpdate(false);
        // Eight frames cover the single payment pause and the frame-by-frame unlock sequence.
        f.Rt.Frames(8);
        Assert.True(first.IsUnlocked);
        Assert.True(f.Gm.IsInTransition);
        Assert.True(second.Arrow!.gameObject.ActiveSelf);
        Assert.Same(second.CameraTarget, f.TourCam.LookAt);
        Assert.DoesNotContain("Intersticial Ads called", f.Rt.Log.Lines);
    }

    [Fact]
    public void The_radial_slider_opens_over_a_paid_instalment_and_closing_it_brings_the_price_back()
    {
        using var f = new EconomyFixture();
        var canvas = new GameObject("Slider");
        // The canvas starts at zero scale, so the 0.01 read later proves that the opening
        // animation ran.
        canvas.transform.LocalScale = Vector3.Zero;
        var fill = RectTransform.Create("Fill", canvas.transform).gameObject.AddComponent<Image>();
        var l = f.AddLock("Round", 100, x =>
        {
            x.ShouldUseRoundLock = true;
            x.LockCanvas = canvas;
            x.RoundProgression = fill;
            x.LockTextUI = RectTransform.Create("Due", canvas.transform).gameObject.AddComponent<Text>();
        });
        f.Gm.AddingCoin(40);
        f.Rt.Frame();
        l.OnLockUpdate(false);
        f.Rt.Advance(2f);
        Assert.Equal(new Vector3(0.01f), canvas.transform.LocalScale);
        // 40 of 100 paid gives a fill of 0.4 and leaves 60 due on the slider's own text. The price
        // in the world is hidden meanwhile, so the sum is not shown twice.
        Assert.Equal(0.4f, fill.FillAmount, 3);
        Assert.Equal("60", l.LockTextUI!.Content);
        Assert.False(l.LockText!.gameObject.ActiveSelf);
        Assert.False(l.CoinorGrass!.ActiveSelf);

        l.CloseSlider();
        // Closing is animated too; the canvas is switched off and the price restored by the end of
        // this wait.
        f.Rt.Advance(0.6f);
        Assert.False(canvas.ActiveSelf);
        Assert.True(l.LockText.gameObject.ActiveSelf);
        Assert.True(l.CoinorGrass.ActiveSelf);
    }

    [Fact]
    public void The_tour_swings_to_the_first_locked_lock_three_and_a_half_seconds_in_and_hands_back_two_seconds_later()
    {
        // The flag has to be set before start-up, because the opening tour is launched from there.
        using var f = new EconomyFixture(beforeStart: fx => fx.Gm.ShouldCameraShow = true);
        // A price of 0 counts as paid from the start, so the tour has to skip this lock and pick
        // the next one.
        var open = f.AddLock("Open", 0);
        var next = f.AddLock("Next", 10);
        f.Rt.Advance(1.05f);
        Assert.True(f.Gm.IsInTransition);
        Assert.True(next.Arrow!.gameObject.ActiveSelf);
        // 1.05 + 2.4 = 3.45 seconds, just short of the swing; the next 0.1 crosses 3.5. The camera
        // with priority 11 is the one in charge, and the player loses control only while the tour
        // camera has it.
        f.Rt.Advance(2.4f);
        Assert.Equal(10, f.TourCam.Priority);
        Assert.True(PlayerController.ShouldControlWork);
        f.Rt.Advance(0.1f);
        Assert.Equal(11, f.TourCam.Priority);
        Assert.Equal(10, f.MainCam.Priority);
        Assert.False(PlayerController.ShouldControlWork);
        // At 5.45 seconds the tour still holds the view; at 5.55 both priorities have swapped
        // back.
        f.Rt.Advance(1.9f);
        Assert.False(PlayerController.ShouldControlWork);
        f.Rt.Advance(0.1f);
        Assert.True(PlayerController.ShouldControlWork);
        Assert.Equal(11, f.MainCam.Priority);
        Assert.Equal(10, f.TourCam.Priority);
        Assert.False(f.Gm.IsInTransition);

        // With every lock open the tour shows nothing, and stays off.
        next.IsUnlocked = true;
        // Finding no locked lock leaves IsInTransition on. That is why the later call moves no
        // camera, even though a lock is locked again by then.
        f.Gm.showTarget1Cam();
        Assert.True(f.Gm.IsInTransition);
        next.IsUnlocked = false;
        f.Gm.showTarget1Cam();
        f.Rt.Advance(3f);
        Assert.Equal(10, f.TourCam.Priority);
    }

    [Fact]
    public void The_next_level_step_forgets_the_payments_of_the_listed_locks_only()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Listed", 12);
        prefs.SetInt("Kept", 7);
        using var f = new EconomyFixture(prefs);
        var listed = f.AddLock("Listed", 50);
        f.AddLock("Kept", 50);
        // Membership of this list decides which saved payments are cleared; the other lock keeps
        // its 7.
        f.Gm.LockListToDeleteKey.Add(listed);
        f.Rt.Frame();
        f.Gm.OnNextClick();
        Assert.False(prefs.HasKey("Listed"));
        Assert.Equal(7, prefs.GetInt("Kept"));
    }

    [Fact]
    public void A_door_swings_both_gates_and_rebuilds_every_surface_once_the_first_gate_is_open()
    {
        using var f = new EconomyFixture();
        var surface = new GameObject("Nav").AddComponent<NavMeshSurface>();
        var ground = new GameObject("Ground").AddComponent<BoxCollider>();
        ground.Size = new Vector3(10, 0.2f, 10);
        f.Gm.NavmeshSurface.Add(surface);
        var door = new GameObject("Door").AddComponent<Door>();
        door.Gate1 = new GameObject("Gate1").transform;
        door.Gate2 = new GameObject("Gate2").transform;
        door.Rot1 = new Vector3(0, 100, 0);
        door.Rot2 = new Vector3(0, -100, 0);
        f.Rt.Frames(8);
        // Dropping the data built so far means that any data found later must come from the door's
        // own rebuild.
        surface.RemoveData();
        door.OnDoorOpen();
        // The gates are still swinging at 0.4 seconds. Rebuilding has to wait for the end of the
        // swing, or the navigation would be made around a half-open gate.
        f.Rt.Advance(0.4f);
        Assert.False(surface.HasData);
        f.Rt.Advance(0.15f);
        Assert.Equal(100f, Mathx.ToEuler(door.Gate1.Rotation).Y, 2);
        // Angles read back between 0 and 360, so the -100 given to the second gate appears as 260.
        Assert.Equal(260f, Mathx.ToEuler(door.Gate2.Rotation).Y, 2);
        Assert.True(surface.HasData);
    }
}
