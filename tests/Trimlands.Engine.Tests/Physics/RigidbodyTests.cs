/*
 * Runs rigid bodies against static colliders and checks where they end up, that they fall asleep
 * with exactly zero velocity, and which contacts they report. Each test creates a TestRuntime
 * before its objects, builds a small scene, and moves time on by frames, by seconds or until a
 * condition holds. Small behaviours on the objects take part in the run: some record contact
 * callbacks for the asserts, and one drives a body's velocity from FixedUpdate. Positions are
 * compared within a tolerance where a body settles by contact, and exactly where it must not move.
 */
using System.Collections;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Queries = Trimlands.Engine.Physics;

namespace Trimlands.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    private sealed class CollisionCounter : MonoBehaviour
    {
        /// <summary>
        /// Counts enter callbacks, so a contact that breaks and forms again counts twice, while
        /// Last keeps only the newest collider.
        /// </summary>
        public int Count;
        public Collider? Last;
        public override void OnCollisionEnter(Collider other) { Count++; Last = other; }
    }

    /// <summary>A 20 × 20 ground whose top is at y = 0: a flat box, or a quad mesh.</summary>
    private static Collider Ground(bool mesh)
    {
        var go = new GameObject("ground");
        if (!mesh)
        {
            // The box is 1 high, so its centre at -0.5 puts the top at 0.
            go.transform.Position = new Vector3(0, -0.5f, 0);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(20, 1, 20);
            return box;
        }
        // The quad spans -0.5 to 0.5, so a scale of 20 makes it reach from -10 to 10. Its vertices
        // lie at y = 0, which the scale leaves alone, and their order makes the face point up
        // towards the falling body.
        go.transform.LocalScale = new Vector3(20, 1, 20);
        var collider = go.AddComponent<MeshCollider>();
        collider.Mesh = new Mesh("quad")
        {
            Vertices = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        return collider;
    }

    /// <summary>
    /// The size is centred on the position, so a face lies half the size away from it. Without a
    /// Rigidbody the wall stays static.
    /// </summary>
    private static BoxCollider Wall(Vector3 position, Vector3 size)
    {
        var go = new GameObject("wall");
        go.transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    [Theory]
    [InlineData("box", false)]
    [InlineData("box", true)]
    [InlineData("sphere", false)]
    [InlineData("sphere", true)]
    public void A_dropped_body_lands_and_comes_to_rest_asleep_with_zero_velocity(string shape, bool meshGround)
    {
        using var rt = new TestRuntime();
        var ground = Ground(meshGround);
        var go = new GameObject("dropped");
        go.transform.Position = new Vector3(0, 3, 0);
        if (shape == "box")
        {
            go.AddComponent<BoxCollider>();
            go.transform.Rotation = Mathx.Euler(20, 30, 10); // lands on an edge and tips over
        }
        else
        {
            go.AddComponent<SphereCollider>();
        }
        var counter = go.AddComponent<CollisionCounter>();
        var rb = go.AddComponent<Rigidbody>();
        if (shape == "box") rb.Velocity = new Vector3(1, 0, 0.5f); // thrown a little sideways: friction stops it

        rt.Advance(1f);
        Assert.True(go.transform.Position.Y < 1f, "it falls");
        // Leaves time for the tilted box to tip over and slide to a stop before the checks for
        // rest.
        rt.Advance(5f);

        Assert.True(rb.IsSleeping());
        // Compared without a tolerance: a sleeping body must have its velocities cleared, not just
        // small.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        // Half the height of a collider of default size, whichever shape was dropped.
        Assert.Equal(0.5f, go.transform.Position.Y, 0.03f);
        if (shape == "box")
        {
            // Resting on a face: one of its axes points straight up.
            var r = go.transform.Rotation;
            // Turns each local axis into world space and takes the largest absolute share along
            // world up, so any of the six faces may be the lower one. Lying flat gives 1,
            // balancing on an edge at 45 degrees about 0.71, and the limit of 0.995 allows a tilt
            // of under 6 degrees.
            float up = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ }.Max(a => MathF.Abs(Vector3.Dot(Vector3.Transform(a, r), Vector3.UnitY)));
            Assert.True(up > 0.995f, $"rests flat (best axis {up})");
        }
        // A tumbling box may leave the ground for a moment and touch it again.
        if (shape == "sphere") Assert.Equal(1, counter.Count);
        else Assert.InRange(counter.Count, 1, 3);
        Assert.Same(ground, counter.Last);

        // Still asleep later; a push wakes it.
        var rest = go.transform.Position;
        rt.Advance(1f);
        Assert.Equal(rest, go.transform.Position);
        rb.AddForce(new Vector3(0, 300, 0));
        // Checked before any frame runs, so the force itself has to wake the body, not the next
        // physics step.
        Assert.False(rb.IsSleeping());
        rt.Frames(3);
        Assert.True(go.transform.Position.Y > rest.Y);
    }

    /// <summary>Rolls the ball along one axis up to the obstacle its ray found, as the ball game does.</summary>
    private sealed class Roller : MonoBehaviour
    {
        /// <summary>
        /// Must be assigned before Roll is called; until then FixedUpdate leaves it alone because
        /// Travelling is false.
        /// </summary>
        public Rigidbody Body = null!;
        public Vector3 Direction;
        public Vector3? Arrival;
        public bool Travelling;

        public void Roll(Vector3 direction)
        {
            Direction = direction;
            // The ray starts at the ball's centre, inside its own collider, which it therefore
            // does not hit. If nothing is hit, Arrival stays null and the ball would travel on
            // without end.
            if (Queries.Raycast(transform.Position, direction, out var hit, 100f)) Arrival = hit.Point;
            Travelling = true;
        }

        public override void FixedUpdate()
        {
            // Replaces the whole velocity on each fixed step, so friction cannot slow the ball
            // while it travels.
            if (Travelling) Body.Velocity = Direction * 15f;
            // Tested after the velocity is set, so the ball still has its speed when Travelling
            // ends. It is then less than 1 from the hit point, and its centre can come no nearer
            // than its radius of 0.5, so the wall has to stop it.
            if (Arrival is Vector3 a && Vector3.Distance(transform.Position, a) < 1f) { Travelling = false; Arrival = null; }
        }
    }

    [Fact]
    public void A_ball_rolled_into_a_wall_stops_in_front_of_it()
    {
        using var rt = new TestRuntime();
        Ground(mesh: false);
        Wall(new Vector3(5, 0.5f, 0), new Vector3(1, 1, 10));   // its face at x = 4.5
        Wall(new Vector3(-5, 0.5f, 0), new Vector3(1, 1, 10));
        var go = new GameObject("ball");
        go.transform.Position = new Vector3(0, 0.5f, 0);
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        var roller = go.AddComponent<Roller>();
        roller.Body = rb;
        rt.Frames(5);

        roller.Roll(Vector3.UnitX);
        Assert.Equal(new Vector3(4.5f, 0.5f, 0), roller.Arrival!.Value);
        // Waits for the arrival first: a ball that is asleep when Roll is called would satisfy the
        // wait for sleep at once, before it had moved. The roll back below starts in just that
        // state.
        rt.RunUntil(() => !roller.Travelling, 3f);
        rt.RunUntil(rb.IsSleeping, 10f);
        // The wall's face at 4.5 less the ball's radius of 0.5.
        Assert.Equal(4f, go.transform.Position.X, 0.05f);
        Assert.Equal(0.5f, go.transform.Position.Y, 0.03f);
        Assert.Equal(0f, go.transform.Position.Z, 0.01f);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        // And back the other way, to the other wall.
        roller.Roll(-Vector3.UnitX);
        rt.RunUntil(() => !roller.Travelling, 3f);
        rt.RunUntil(rb.IsSleeping, 10f);
        Assert.Equal(-4f, go.transform.Position.X, 0.05f);
    }

    /// <summary>Remembers the segments that the fixed arrow touched, as the lucky spin does.</summary>
    private sealed class Arrow : MonoBehaviour
    {
        /// <summary>
        /// Names in the order of entry, with repeats, so the last entry is the latest contact.
        /// </summary>
        public readonly List<string> Touched = new();
        public override void OnTriggerEnter(Collider other) => Touched.Add(other.Name);
    }

    /// <summary>
    /// Adds a torque about the wheel's own Z axis at the end of each frame. The amount varies from
    /// 250 to 749 but is the same on every run: i = 0 gives 250, and i = 14 gives 250 + 518 % 500 =
    /// 268.
    /// </summary>
    private IEnumerator SpinFor(Rigidbody wheel, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            yield return new WaitForEndOfFrame();
            wheel.AddRelativeTorque(new Vector3(0, 0, 250 + (i * 37) % 500));
        }
    }

    /// <summary>
    /// Has no behaviour of its own; it is there because a coroutine needs a MonoBehaviour to run
    /// on.
    /// </summary>
    private sealed class Host : MonoBehaviour { }

    [Fact]
    public void A_wheel_spun_by_torque_about_one_axis_slows_down_to_exactly_zero()
    {
        using var rt = new TestRuntime();
        var wheelGo = new GameObject("wheel");
        wheelGo.transform.Position = new Vector3(0, 3, 0);
        var disc = wheelGo.AddComponent<BoxCollider>();
        disc.Size = new Vector3(4, 4, 0.2f);
        var wheel = wheelGo.AddComponent<Rigidbody>();
        wheel.Mass = 20f;
        wheel.UseGravity = false;
        wheel.AngularDrag = 0.8f;
        // Leaves only the turn about Z free, so the wheel stays at its place under the arrow and
        // in its plane.
        wheel.Constraints = RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        for (int i = 0; i < 8; i++)
        {
            var segment = new GameObject($"segment {i}");
            segment.transform.SetParent(wheelGo.transform, false);
            // The segments sit 45 degrees apart on a circle of radius 2. Segment 2 starts at the
            // top, at world y = 5, where it reaches up to 5.15 and overlaps the arrow, whose lower
            // end is at 5.
            float a = i * MathF.PI / 4f;
            segment.transform.LocalPosition = new Vector3(MathF.Cos(a) * 2f, MathF.Sin(a) * 2f, 0);
            var box = segment.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.3f, 0.3f, 0.3f);
            box.IsTrigger = true;
        }
        var arrowGo = new GameObject("arrow");
        arrowGo.transform.Position = new Vector3(0, 5.2f, 0);
        var arrowBox = arrowGo.AddComponent<BoxCollider>();
        arrowBox.Size = new Vector3(0.1f, 0.4f, 1f);
        arrowBox.IsTrigger = true;
        var arrow = arrowGo.AddComponent<Arrow>();

        var host = new GameObject("host").AddComponent<Host>();
        host.StartCoroutine(SpinFor(wheel, 200));
        // Five frames more than the coroutine has torques to give, so the speed is read after the
        // last push.
        rt.Frames(205);
        float spinning = wheel.AngularVelocity.Z;
        Assert.True(spinning > 5f, $"spinning at {spinning} rad/s");

        // Drag proportional to speed would only approach zero, so waiting for exactly 0 also tests
        // that the slow wheel is put to sleep.
        rt.RunUntil(() => wheel.AngularVelocity.Z == 0f, 60f);
        Assert.True(wheel.IsSleeping());
        Assert.Equal(Vector3.Zero, wheel.AngularVelocity);
        Assert.Equal(new Vector3(0, 3, 0), wheelGo.transform.Position);
        Assert.Equal(1f, Vector3.Dot(wheelGo.transform.Forward, Vector3.UnitZ), 5); // turned about Z only
        Assert.True(arrow.Touched.Count > 8, $"the arrow met the segments {arrow.Touched.Count} times");

        // The last segment the arrow met is the one under it now.
        var under = Queries.OverlapBox(arrowGo.transform.Position, new Vector3(0.05f, 0.2f, 0.5f))
            .FirstOrDefault(c => c.Name.StartsWith("segment", StringComparison.Ordinal));
        if (under is not null) Assert.Equal(under.Name, arrow.Touched[^1]);
    }

    [Fact]
    public void A_body_added_at_run_time_drops_its_object_which_then_rests_and_a_removed_body_leaves_it_static()
    {
        using var rt = new TestRuntime();
        Ground(mesh: false);
        var player = new GameObject("player");
        player.transform.Position = new Vector3(2, 2, 0);
        var cutter = new GameObject("cutter");
        cutter.transform.SetParent(player.transform, false);
        cutter.transform.LocalPosition = new Vector3(0, 0, 1);
        var box = cutter.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.5f, 0.5f);
        // Without a body the box must stay where its parent holds it, at (2, 2, 0) + (0, 0, 1).
        rt.Frames(10);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(new Vector3(2, 2, 1), cutter.transform.Position);

        var rb = cutter.AddComponent<Rigidbody>();
        // Unparenting has to keep the world position: the check for x = 2 below would fail if the
        // local (0, 0, 1) became the world position.
        cutter.transform.SetParent(null);
        Assert.Same(rb, box.AttachedRigidbody);
        rt.RunUntil(rb.IsSleeping, 5f);
        Assert.Equal(0.25f, cutter.transform.Position.Y, 0.03f);
        Assert.Equal(2f, cutter.transform.Position.X, 0.02f);

        EngineObject.Destroy(rb);
        // The removal is checked only after a frame has run.
        rt.Frame();
        Assert.Null(box.AttachedRigidbody);
        // The collider must outlive its body and still be found at its resting place. The radius
        // of 0.1 around a centre at about 0.25 keeps the ground out of the result.
        Assert.Equal(new Collider[] { box }, Queries.OverlapSphere(cutter.transform.Position, 0.1f));
    }
}
