/*
 * Checks locks that open after a countdown, first on a hand-built lock and then in the Glacier
 * level. The hand-built tests record the lock's start and complete events in a list, so their
 * order can be compared. The Glacier tests reload scenes while a countdown runs: the running lock
 * and the time lock manager outlive the scene, and the manager remembers where the player stood
 * and in which level. References to the player or the land must therefore be looked up again after
 * a reload, while the running lock stays the same object.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Economy;

public sealed class TimedLockTests
{
    private static LockWithTime AddTimedLock(EconomyFixture f, int minutes, List<string> events)
    {
        // The static instance can still point to a manager destroyed with an earlier runtime, so
        // being set is not enough and it must also be alive.
        if (TimeLockManager.instance is null || !EngineObject.IsAlive(TimeLockManager.instance))
            new GameObject("TimeLockManager").AddComponent<TimeLockManager>();
        var go = new GameObject("Timed");
        // The object is inactive while its fields and listeners are attached, so the lock wakes up
        // complete.
        go.SetActive(false);
        var l = go.AddComponent<LockWithTime>();
        l.TimeinMinute = minutes;
        l.LockNumber = 1;
        l.ObjectTriggerCollider = go.AddComponent<BoxCollider>();
        l.MinuteText = RectTransform.Create("Minutes", go.transform).gameObject.AddComponent<Text>();
        l.SecondText = RectTransform.Create("Seconds", go.transform).gameObject.AddComponent<Text>();
        l.WhenLockStart.AddListener(() => events.Add("start"));
        l.WhenLockComplete.AddListener(() => events.Add("complete"));
        go.SetActive(true);
        return l;
    }

    [Fact]
    public void A_zero_minute_lock_starts_and_completes_in_one_call_with_its_trigger_on()
    {
        using var f = new EconomyFixture();
        var events = new List<string>();
        var l = AddTimedLock(f, 0, events);
        f.Rt.Frame();
        l.OnLockStart();
        // With no time to wait, both events come within the call, start before complete, and no
        // frame is needed.
        Assert.Equal(new[] { "start", "complete" }, events);
        Assert.True(l.ObjectTriggerCollider!.Enabled);
        Assert.True(l.IsDone);
    }

    [Fact]
    public void A_two_minute_lock_counts_the_minutes_and_seconds_down_and_opens_after_120_seconds()
    {
        using var f = new EconomyFixture();
        var events = new List<string>();
        var l = AddTimedLock(f, 2, events);
        f.Rt.Frame();
        Assert.Contains("DontDestroyCalled", f.Rt.Log.Lines);
        l.OnLockStart();
        Assert.Equal(new[] { "start" }, events);
        Assert.False(l.ObjectTriggerCollider!.Enabled);
        // The minute label shows the whole minutes left below the one now running, so a two-minute
        // lock begins at "1". The seconds stay blank until the first second has passed.
        Assert.Equal("1", l.MinuteText!.Content);
        Assert.Equal("", l.SecondText!.Content);
        f.Rt.Advance(1.01f);
        Assert.Equal("59", l.SecondText.Content);
        f.Rt.Advance(59f);
        Assert.Equal("0", l.MinuteText.Content);
        // 60.01 s have gone by here; the seconds are written with two digits, so zero reads "00".
        Assert.Equal("00", l.SecondText.Content);
        // This brings the total to 119.51 s, where the lock must still be counting. The 0.6 s
        // after it pass the 120 s mark.
        f.Rt.Advance(59.5f);
        Assert.Equal(new[] { "start" }, events);
        Assert.True(l.IsCounting);
        f.Rt.Advance(0.6f);
        Assert.Equal(new[] { "start", "complete" }, events);
        Assert.True(l.ObjectTriggerCollider.Enabled);
    }

    [Fact]
    public void With_no_position_saved_the_level_starts_the_player_where_the_scene_puts_it()
    {
        using var f = new EconomyFixture();
        new GameObject("TimeLockManager").AddComponent<TimeLockManager>();
        // The place is away from the origin on purpose: loading an unset position, which is zero,
        // would visibly move the player.
        f.Player.transform.Position = new Vector3(3, 0, 4);
        f.Rt.Advance(0.5f);
        Assert.Equal(new Vector3(3, 0, 4), f.Player.transform.Position);
        Assert.DoesNotContain("Load Position", f.Rt.Log.Lines);
    }

    private static TestRuntime Glacier(MemoryPreferences prefs)
    {
        // Three keys held: the key gate opens at the start and the timed wall wakes with its land.
        prefs.SetInt("KeyValue", 3);
        var rt = TestGame.Start(preferences: prefs);
        rt.Runtime.Scenes.LoadNow(GlacierLevel.BuildIndex);
        rt.Frames(5);
        return rt;
    }

    /// <summary>
    /// Single also acts as a check, since it throws when there is no lock or more than one.
    /// </summary>
    private static LockWithTime TimedLock() => EngineObject.FindObjectsOfType<LockWithTime>().Single();

    /// <summary>
    /// Inactive objects are searched too, because the summit stays hidden until the lock opens it.
    /// The parent test keeps to the object at the root of the scene.
    /// </summary>
    private static GameObject Summit() => EngineObject.FindObjectsOfType<Transform>(includeInactive: true)
        .Select(t => t.gameObject).Single(g => g.Name == "Summit" && g.transform.Parent is null);

    [Fact]
    public void A_reload_during_the_countdown_keeps_it_running_and_it_opens_the_fresh_scenes_summit()
    {
        var prefs = new MemoryPreferences();
        using var rt = Glacier(prefs);
        var running = TimedLock();
        var player = PlayerController.Instance!;
        // Standing on the lock starts the countdown, and the player's position is saved at that
        // moment.
        player.transform.Position = running.transform.Position;
        rt.Advance(0.3f);
        Assert.True(running.IsCounting);
        Assert.Contains("Save Position", rt.Log.Lines);
        rt.Advance(30f);

        rt.Runtime.Scenes.LoadNow(GlacierLevel.BuildIndex);
        rt.Frames(5);
        // One lock: the running one; the fresh scene's copy has gone.
        Assert.Same(running, TimedLock());
        Assert.True(running.IsCounting);
        // The summit is looked up after the reload, so it belongs to the fresh scene. The lock
        // started in the old scene has to find and open this one.
        var summit = Summit();
        Assert.False(summit.ActiveSelf);
        // The player is back where the countdown was started.
        Assert.Contains("Load Position", rt.Log.Lines);
        Assert.True(Vector3.Distance(PlayerController.Instance!.transform.Position, running.transform.Position) < 0.5f);

        rt.Advance(TimeSpanLeft(running));
        Assert.True(summit.ActiveSelf);
        Assert.True(running.ObjectTriggerCollider!.Enabled);
        Assert.Equal("0", running.MinuteText!.Content);
    }

    /// <summary>
    /// Reads the time left at the moment of the call and adds 1.5 s, so that advancing by the
    /// result passes the end of the countdown.
    /// </summary>
    private static float TimeSpanLeft(LockWithTime l) => l.SecondsLeft + 1.5f;

    [Fact]
    public void A_saved_position_is_used_only_in_its_own_level_and_forgotten_at_the_next_level()
    {
        var prefs = new MemoryPreferences();
        using var rt = Glacier(prefs);
        var pad = TimedLock().transform.Position;
        PlayerController.Instance!.transform.Position = pad;
        rt.Advance(0.3f);
        // The level is stored beside the position, so a position saved here is not applied in
        // level 3 below.
        Assert.Equal(GlacierLevel.BuildIndex, TimeLockManager.instance!.PositionLevel);

        // Another level keeps its own start.
        rt.Runtime.Scenes.LoadNow(3);
        rt.Frames(5);
        var start3 = PlayerController.Instance!.transform.Position;
        Assert.True(Vector3.Distance(start3, pad) > 5f);
        Assert.DoesNotContain("Load Position", rt.Log.Lines);

        // Back in the Glacier the player is put back; after winning it, the next time round it is not.
        rt.Runtime.Scenes.LoadNow(GlacierLevel.BuildIndex);
        rt.Frames(5);
        Assert.True(Vector3.Distance(PlayerController.Instance!.transform.Position, pad) < 0.5f);
        GameManager.Instance!.OnNextClick();
        rt.Frames(3);
        // A zero position means that none is saved. Moving on to the next level clears it and also
        // leaves no countdown running, not even on an inactive lock.
        Assert.Equal(Vector3.Zero, TimeLockManager.instance.PlayerPosition);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<LockWithTime>(includeInactive: true), l => l.IsCounting);
    }
}
