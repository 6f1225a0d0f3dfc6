/*
 * Drives a TestRuntime frame by frame to pin down when behaviour callbacks run, when destruction
 * takes effect and which objects a search can see. Recorder turns each callback into a
 * "label.callback" line in a shared list, and the tests compare that list with the expected
 * sequence after each step. A test creates its TestRuntime before its first object and disposes it
 * when the method ends. Journal and Label are set only after AddComponent returns, so callbacks
 * made inside that call leave no line.
 */
using System.Collections;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>Writes every lifecycle call it gets into a shared journal.</summary>
    private sealed class Recorder : MonoBehaviour
    {
        public List<string>? Journal;
        public string Label = "";
        /// <summary>
        /// A null Journal drops the line, which lets callbacks run before a test has attached its
        /// list.
        /// </summary>
        private void Note(string what) => Journal?.Add($"{Label}.{what}");
        public override void Awake() => Note("Awake");
        public override void OnEnable() => Note("OnEnable");
        public override void Start() => Note("Start");
        public override void FixedUpdate() => Note("FixedUpdate");
        public override void Update() => Note("Update");
        public override void LateUpdate() => Note("LateUpdate");
        public override void OnDisable() => Note("OnDisable");
        public override void OnDestroy() => Note("OnDestroy");
    }

    [Fact]
    public void A_behaviour_gets_its_calls_in_the_frame_order()
    {
        using var rt = new TestRuntime();
        var journal = new List<string>();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable ran inside AddComponent, before the journal was attached.
        r.Journal = journal;
        r.Label = "a";

        // 0.02 seconds is long enough for exactly one fixed step, so FixedUpdate appears once,
        // between Start and Update.
        rt.Frame(0.02f);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, journal);

        journal.Clear();
        go.SetActive(false);
        go.SetActive(true);
        EngineObject.Destroy(go);
        // SetActive makes its calls before it returns, while Destroy has added nothing yet: its
        // OnDisable and OnDestroy wait for the end of the next frame.
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable" }, journal);
        // One millisecond is too short to complete another fixed step, so the expected list has no
        // FixedUpdate.
        rt.Frame(0.001f);
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, journal);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void An_inactive_object_wakes_when_first_activated_and_disabled_behaviours_get_no_updates()
    {
        using var rt = new TestRuntime();
        var journal = new List<string>();
        var parent = new GameObject("parent");
        // The parent must be inactive before the component is added: the child is then inactive in
        // the hierarchy, Awake is held back, and the journal attached later can still catch it.
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        r.Journal = journal;
        r.Label = "c";
        rt.Frame();
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, journal);

        // Start has not run yet, because no frame has passed since activation. The frame below
        // must bring neither Start nor an update, and Start comes only once the behaviour is
        // enabled again.
        r.Enabled = false;
        rt.Frame();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.OnDisable" }, journal);
        r.Enabled = true;
        rt.Frame();
        Assert.Contains("c.Start", journal);
        Assert.Equal("c.LateUpdate", journal[^1]);
    }

    [Fact]
    public void Fixed_steps_follow_game_time_and_stop_at_time_scale_zero()
    {
        using var rt = new TestRuntime();
        var journal = new List<string>();
        var r = new GameObject("a").AddComponent<Recorder>();
        r.Journal = journal;
        rt.Advance(1f);
        // Label is left empty, so lines begin with the dot. One second holds about 50 steps of
        // 0.02 seconds, and the range allows one step more or less at the edges.
        Assert.InRange(journal.Count(j => j == ".FixedUpdate"), 49, 51);

        journal.Clear();
        // With no game time passing no fixed step falls due, yet frames go on and Update is still
        // called.
        Time.TimeScale = 0;
        rt.Advance(1f);
        Assert.DoesNotContain(".FixedUpdate", journal);
        Assert.Contains(".Update", journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_or_after_its_delay()
    {
        using var rt = new TestRuntime();
        var go = new GameObject("a");
        EngineObject.Destroy(go);
        // Destroy only schedules the removal, so until the frame ends the object can still be
        // found by name.
        Assert.False(go.IsDestroyed);
        Assert.NotNull(GameObject.Find("a"));
        rt.Frame();
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("a"));

        var later = new GameObject("later");
        var child = new GameObject("child");
        child.transform.SetParent(later.transform);
        EngineObject.Destroy(later, 0.5f);
        // 0.4 seconds falls short of the 0.5 delay, and the further 0.2 brings the total to 0.6.
        // The child was never passed to Destroy: it goes with its parent.
        rt.Advance(0.4f);
        Assert.False(later.IsDestroyed);
        rt.Advance(0.2f);
        Assert.True(later.IsDestroyed);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Finding_honours_active_flags_tags_and_inactive_searches()
    {
        using var rt = new TestRuntime();
        var root = new GameObject("root") { Tag = "Player" };
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform);
        var rec = hidden.AddComponent<Recorder>();
        hidden.SetActive(false);

        Assert.Same(root, GameObject.FindWithTag("Player"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        Assert.Same(rec, EngineObject.FindObjectOfType<Recorder>(includeInactive: true));
        // The search begins at the object itself, so it returns the object's own transform and not
        // the root's.
        Assert.Same(hidden.transform, hidden.GetComponentInParent<Transform>(includeInactive: true));
    }
}
