using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Queries = Trimlands.Engine.Physics;

namespace Trimlands.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>Writes the trigger calls it gets (stays only counted) into a shared journal.</summary>
    private sealed class TriggerLog : MonoBehaviour
    {
        public List<string> Journal = new();
        public int Stays;
        public override void OnTriggerEnter(Collider other) => Journal.Add($"{Name} enter {other.Name}");
        public override void OnTriggerStay(Collider other) => Stays++;
        public override void OnTriggerExit(Collider other) => Journal.Add($"{Name} exit {other.Name}");
    }

    private static BoxCollider Box(string name, Vector3 position, bool trigger, List<string>? journal = null, float size = 1f)
    {
        var go = new GameObject(name);
        go.transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = trigger;
        if (journal is not null) go.AddComponent<TriggerLog>().Journal = journal;
        return box;
    }

    /// <summary>Steps the physics once (a frame of exactly one fixed step).</summary>
    private static void Step(TestRuntime rt, int steps = 1)
    {
        for (int i = 0; i < steps; i++) rt.Frame(0.02f);
    }

    [Theory]
    [InlineData(true)]   // the mover carries a kinematic body
    [InlineData(false)]  // the mover is only moved by its transform
    public void A_collider_passing_through_a_trigger_enters_stays_every_step_and_exits_once(bool kinematicBody)
    {
        using var rt = new TestRuntime();
        var journal = new List<string>();
        var zone = Box("zone", Vector3.Zero, trigger: true, journal);
        var mover = Box("mover", new Vector3(-3, 0, 0), trigger: false, journal, size: 0.5f);
        if (kinematicBody) mover.gameObject.AddComponent<Rigidbody>().IsKinematic = true;

        Step(rt, 3);
        Assert.Empty(journal);

        // Into the zone, then standing still in it: the stays go on although nothing moves.
        mover.transform.Position = new Vector3(0.2f, 0, 0);
        Step(rt);
        Assert.Equal(new[] { "zone enter mover", "mover enter zone" }, journal);
        Step(rt, 5);
        var zoneLog = zone.GetComponent<TriggerLog>()!;
        Assert.Equal(5, zoneLog.Stays);
        Assert.Equal(5, mover.GetComponent<TriggerLog>()!.Stays);

        mover.transform.Position = new Vector3(3, 0, 0);
        Step(rt, 3);
        Assert.Equal(new[] { "zone enter mover", "mover enter zone", "zone exit mover", "mover exit zone" }, journal);
        Assert.Equal(5, zoneLog.Stays);
        Assert.Equal(0, rt.Runtime.Service<PhysicsWorld>().TriggerPairCount);
    }

    [Fact]
    public void A_new_collider_meets_what_it_overlaps_and_a_still_one_is_met_when_another_moves_onto_it()
    {
        using var rt = new TestRuntime();
        var journal = new List<string>();
        Box("a", Vector3.Zero, trigger: true, journal);
        Box("b", new Vector3(0.5f, 0, 0), trigger: false, journal); // placed overlapping: counts as moved once
        Step(rt);
        Assert.Equal(new[] { "a enter b", "b enter a" }, journal);

        journal.Clear();
        var c = Box("c", new Vector3(5, 0, 0), trigger: true, journal);
        Step(rt, 3);
        Assert.Empty(journal);
        c.transform.Position = new Vector3(-0.5f, 0, 0); // onto a (b is not a trigger, but a is)
        Step(rt);
        Assert.Equal(new[] { "a enter c", "b enter c", "c enter a", "c enter b" }, journal.OrderBy(x => x));
    }

    public enum Leaving { DisableCollider, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Leaving.DisableCollider, false)]
    [InlineData(Leaving.DeactivateObject, false)]
    [InlineData(Leaving.DestroyObject, false)]
    [InlineData(Leaving.DisableCollider, true)]
    [InlineData(Leaving.DeactivateObject, true)]
    [InlineData(Leaving.DestroyObject, true)]
    public void A_collider_that_leaves_mid_contact_sends_exit_to_the_side_that_remains(Leaving how, bool moverLeaves)
    {
        using var rt = new TestRuntime();
        var journal = new List<string>();
        var zone = Box("zone", Vector3.Zero, trigger: true, journal);
        var mover = Box("mover", new Vector3(0.3f, 0, 0), trigger: false, journal, size: 0.5f);
        mover.gameObject.AddComponent<Rigidbody>().IsKinematic = true;
        Step(rt, 2);
        Assert.Equal(new[] { "zone enter mover", "mover enter zone" }, journal);
        journal.Clear();

        var leaving = moverLeaves ? mover : zone;
        var staying = moverLeaves ? zone : mover;
        switch (how)
        {
            case Leaving.DisableCollider: leaving.Enabled = false; break;
            case Leaving.DeactivateObject: leaving.gameObject.SetActive(false); break;
            case Leaving.DestroyObject: EngineObject.Destroy(leaving.gameObject); break;
        }
        var world = rt.Runtime.Service<PhysicsWorld>();
        if (how != Leaving.DestroyObject) Assert.Equal(0, world.TriggerPairCount); // out of the world at once
        Step(rt, 3);

        // The leaving side's object is switched off or gone, except when only its collider was
        // switched off: then its behaviours hear the exit as well.
        var expected = new List<string> { $"{staying.Name} exit {leaving.Name}" };
        if (how == Leaving.DisableCollider) expected.Insert(0, $"{leaving.Name} exit {staying.Name}");
        if (expected.Count == 2 && leaving == mover) expected.Reverse();
        Assert.Equal(expected, journal);
        Assert.Equal(0, world.TriggerPairCount);

        if (how == Leaving.DestroyObject) return;
        // Coming back is a new overlap.
        journal.Clear();
        if (how == Leaving.DisableCollider) leaving.Enabled = true;
        else leaving.gameObject.SetActive(true);
        Step(rt);
        Assert.Contains($"{staying.Name} enter {leaving.Name}", journal);
    }

    [Fact]
    public void Calls_come_in_registration_order_and_reach_disabled_behaviours_and_the_body_of_a_child_collider()
    {
        using var rt = new TestRuntime();
        var journal = new List<string>();
        // Registered in the order c1, c2, c3 but placed so that the grid meets them in another order.
        Box("c1", new Vector3(1.6f, 0, 1.6f), trigger: true);
        Box("c2", new Vector3(-1.6f, 0, -1.6f), trigger: true);
        Box("c3", new Vector3(0.1f, 0, 0.1f), trigger: true);

        // The mover's sphere is a child of the object with the body; the body's object hears the calls too.
        var player = new GameObject("player");
        player.transform.Position = new Vector3(20, 0, 0);
        player.AddComponent<Rigidbody>().IsKinematic = true;
        var log = player.AddComponent<TriggerLog>();
        log.Journal = journal;
        log.Enabled = false; // trigger calls reach disabled behaviours
        var cutter = new GameObject("cutter");
        cutter.transform.SetParent(player.transform, false);
        var sphere = cutter.AddComponent<SphereCollider>();
        sphere.Radius = 2.5f;
        sphere.IsTrigger = true;
        Assert.Same(player.GetComponent<Rigidbody>(), sphere.AttachedRigidbody);

        Step(rt);
        player.transform.Position = Vector3.Zero;
        Step(rt);
        Assert.Equal(new[] { "player enter c1", "player enter c2", "player enter c3" }, journal);
    }

    [Fact]
    public void A_collider_switched_off_or_moved_is_seen_so_by_queries_in_the_same_frame()
    {
        using var rt = new TestRuntime();
        var box = Box("box", Vector3.Zero, trigger: true);
        Assert.Equal(new Collider[] { box }, Queries.OverlapSphere(Vector3.Zero, 0.2f));

        box.Enabled = false;
        Assert.Empty(Queries.OverlapSphere(Vector3.Zero, 0.2f));
        Assert.False(Queries.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        box.Enabled = true;
        Assert.Single(Queries.OverlapSphere(Vector3.Zero, 0.2f));

        box.gameObject.SetActive(false);
        Assert.Empty(Queries.OverlapSphere(Vector3.Zero, 0.2f));
        box.gameObject.SetActive(true);

        box.transform.Position = new Vector3(10, 0, 0);
        Assert.Empty(Queries.OverlapSphere(Vector3.Zero, 0.2f));
        Assert.Single(Queries.OverlapSphere(new Vector3(10, 0, 0), 0.2f));
    }

    [Fact]
    public void A_copy_of_a_trigger_takes_part_on_its_own()
    {
        using var rt = new TestRuntime();
        var journal = new List<string>();
        var zone = Box("zone", Vector3.Zero, trigger: true, journal);
        var copy = EngineObject.Instantiate(zone.gameObject, new Vector3(10, 0, 0), Quaternion.Identity);
        var copyBox = copy.GetComponent<BoxCollider>()!;
        Assert.True(copyBox.IsTrigger);
        Assert.NotEqual(zone._slot, copyBox._slot);
        Assert.Equal(new Collider[] { copyBox }, Queries.OverlapSphere(new Vector3(10, 0, 0), 0.1f));
        Assert.Equal(new Collider[] { zone }, Queries.OverlapSphere(Vector3.Zero, 0.1f));
    }

    [Fact]
    public void A_collider_changed_while_another_runtime_is_current_changes_in_its_own_world()
    {
        using var first = new TestRuntime();
        var journal = new List<string>();
        var zone = Box("zone", Vector3.Zero, trigger: true, journal);
        var mover = Box("mover", new Vector3(5, 0, 0), trigger: false);
        var firstWorld = first.Runtime.Service<PhysicsWorld>();
        Step(first);

        using var second = new TestRuntime(); // current from here on
        var stranger = Box("stranger", Vector3.Zero, trigger: false); // the same slot in the second world
        var secondWorld = second.Runtime.Service<PhysicsWorld>();
        mover.transform.Position = new Vector3(0.5f, 0, 0);
        zone.Size = new Vector3(3f);
        Step(second);
        Assert.Empty(journal);

        Step(first);
        Assert.Equal(new[] { "zone enter mover" }, journal);
        Assert.Equal(new Collider[] { zone }, Queries.OverlapSphere(new Vector3(-1.4f, 0, 0), 0.05f));

        second.Runtime.MakeCurrent();
        mover.Enabled = false;
        Assert.Equal(1, firstWorld.ColliderCount);
        Assert.Equal(1, secondWorld.ColliderCount);
        Assert.Equal(new Collider[] { stranger }, Queries.OverlapSphere(Vector3.Zero, 0.1f));
        Step(first);
        Assert.Equal(new[] { "zone enter mover", "zone exit mover" }, journal);
    }
}
