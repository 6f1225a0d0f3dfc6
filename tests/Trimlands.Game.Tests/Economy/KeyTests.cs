/*
 * Checks how keys are taken, counted and remembered, and how a lock that asks for keys uses them.
 * Progress lives in a MemoryPreferences store, so a test replays a later load by starting a second
 * fixture, or loading the level again, over the same store. The first class drives hand-made keys
 * and locks by calling their trigger methods directly. The second runs the real Glacier level
 * through one turn of the level loop.
 */
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Economy;

public sealed class KeyTests
{
    /// <summary>
    /// Adds the component while the object is inactive, so that activation happens with the name
    /// already set; the saved flag is looked up by that name.
    /// </summary>
    private static Key AddKey(string name)
    {
        var go = new GameObject("Key " + name);
        go.SetActive(false);
        var key = go.AddComponent<Key>();
        key.KeyName = name;
        go.SetActive(true);
        return key;
    }

    [Fact]
    public void A_taken_key_adds_one_saves_its_flag_and_keys_of_its_name_are_gone_on_the_next_load()
    {
        var prefs = new MemoryPreferences();
        using (var f = new EconomyFixture(prefs))
        {
            var key = AddKey("Ridge");
            f.Rt.Frame();
            int saves = prefs.SaveCount;
            key.OnTriggerEnter(f.PlayerCollider);
            // The store is saved at once: a key taken is never lost to a crash.
            Assert.Equal(saves + 1, prefs.SaveCount);
            // Touching the key again must not count twice: the total stays at 1.
            key.OnTriggerEnter(f.PlayerCollider);
            Assert.Equal(1, f.Gm.Keys);
            Assert.Equal(1, prefs.GetInt("KeyRidge"));
            Assert.Equal(1, prefs.GetInt("KeyValue"));
            Assert.False(key.gameObject.ActiveSelf);
            Assert.Equal(1, f.Haptics.Count(HapticKind.Vibrate));
        }
        // A new fixture over the same store acts as the next load. The saved KeyRidge flag removes
        // the twin, while Cave has no flag and stays.
        using (var f = new EconomyFixture(prefs))
        {
            var twin = AddKey("Ridge");
            var other = AddKey("Cave");
            f.Rt.Frame();
            f.Rt.Frame();
            Assert.True(twin.IsDestroyed);
            Assert.False(other.IsDestroyed);
        }
    }

    [Fact]
    public void A_key_lock_once_opened_is_open_for_good_and_the_tour_moves_past_it()
    {
        using var f = new EconomyFixture();
        int opened = 0;
        // The event raises a counter rather than a flag, because one unlock raises it twice.
        var gate = f.AddLock("Gate", 2, x => { x.ShouldUseCoin = false; x.ShouldUseKey = true; x.Event.AddListener(() => opened++); });
        var after = f.AddLock("After", 10);
        f.Rt.Frame();
        f.Gm.AddKey();
        f.Gm.AddKey();
        // The first frame's check found too few keys and re-arms after 2 seconds.
        f.Rt.Advance(2.1f);
        gate.OnLockUpdate(false);
        Assert.True(gate.IsUnlocked);
        Assert.Equal(2, opened);
        Assert.Same(after, f.Gm.NextLockedLock());
        // The stored amount equals the price of 2, so a later load finds the lock paid, yet the
        // purse keeps both keys.
        Assert.Equal(2, f.Rt.Preferences.GetInt("Gate"));

        // Later entries replay nothing: no event, no land pop, the price stays hidden.
        f.Rt.Advance(2.1f);
        gate.CloseSlider();
        gate.OnLockUpdate(false);
        Assert.Equal(2, opened);
        Assert.False(gate.LockText!.gameObject.ActiveSelf);
        Assert.Equal(2, f.Gm.Keys);
    }
}

public sealed class GlacierLoopTests
{
    [Fact]
    public void The_second_pass_through_the_loop_finds_the_Glaciers_keys_again_and_its_key_lock_opens()
    {
        var prefs = new MemoryPreferences();
        using var rt = TestGame.Start(preferences: prefs);
        rt.Runtime.Scenes.LoadNow(GlacierLevel.BuildIndex);
        rt.Frames(5);
        // Keys are taken directly, without walking the player to them.
        foreach (var key in EngineObject.FindObjectsOfType<Key>(includeInactive: true)) key.TakeKey();
        Assert.Equal(3, GameManager.Instance!.Keys);
        var gate = GameManager.Instance.Locks.Single(l => l.ShouldUseKey);
        // Waits out the 2-second re-arm before trying the lock.
        rt.Advance(2.1f);
        gate.OnLockUpdate(false);
        Assert.True(gate.IsUnlocked);

        // On to the next level, and the next time round the loop back here.
        GameManager.Instance.OnNextClick();
        rt.Frames(3);
        Assert.Equal(3, SceneManager.GetActiveScene().BuildIndex);
        rt.Runtime.Scenes.LoadNow(GlacierLevel.BuildIndex);
        rt.Frames(5);
        var keys = EngineObject.FindObjectsOfType<Key>(includeInactive: true);
        Assert.Equal(3, keys.Count);
        // The new pass starts with no keys held and all three back in place, so leaving the level
        // must have cleared both the total and the flags.
        Assert.Equal(0, GameManager.Instance!.Keys);
        // The reload built a new set of locks, so the gate has to be looked up again.
        gate = GameManager.Instance.Locks.Single(l => l.ShouldUseKey);
        Assert.False(gate.IsUnlocked);
        foreach (var key in keys) key.TakeKey();
        rt.Advance(2.1f);
        gate.OnLockUpdate(false);
        Assert.True(gate.IsUnlocked);
    }
}
