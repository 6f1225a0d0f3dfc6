/*
 * Checks how a CameraBrain chooses among virtual cameras and moves the real camera to match. Build
 * sets up one camera with its brain and two rigs, Main at priority 11 and Tour at 10, and records
 * every change of live rig. Tests change priorities, enabled flags or follow settings, then run
 * frames, since the camera is only checked after a frame has run. A first rig is cut to, while
 * later switches blend over game time unless DefaultBlend is 0.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Cameras;

public sealed class CameraBrainTests
{
    /// <summary>
    /// Carries the objects of one set-up to the test, with the log of rig changes.
    /// </summary>
    private sealed class Rig
    {
        public required TestRuntime Rt;
        public required CameraBrain Brain;
        public required Camera Camera;
        public required VirtualCamera Main;
        public required VirtualCamera Tour;
        public readonly List<(VirtualCamera? Next, VirtualCamera? Previous)> Changes = new();
    }

    /// <summary>
    /// Both rigs get the same 30° pitch, so a blend between them changes only position and field of
    /// view.
    /// </summary>
    private static VirtualCamera MakeRig(string name, Vector3 position, float fov, int priority)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, Mathx.Euler(30, 0, 0));
        var rig = go.AddComponent<VirtualCamera>();
        rig.FieldOfView = fov;
        rig.Priority = priority;
        return rig;
    }

    private static Rig Build(TestRuntime rt)
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = camGo.AddComponent<Camera>();
        var brain = camGo.AddComponent<CameraBrain>();
        var setup = new Rig
        {
            Rt = rt,
            Brain = brain,
            Camera = camera,
            Main = MakeRig("MainCam", new Vector3(0, 10, -10), 50, 11),
            Tour = MakeRig("Target1Cam", new Vector3(20, 5, 0), 30, 10),
        };
        // Subscribed before the first frame, so the opening cut is recorded too, with null as the
        // previous rig.
        brain.LiveRigChanged += (next, previous) => setup.Changes.Add((next, previous));
        return setup;
    }

    [Fact]
    public void The_highest_priority_rig_is_cut_to_first_and_priority_swaps_blend_between_rigs()
    {
        using var rt = new TestRuntime();
        var s = Build(rt);

        rt.Frame();
        Assert.Same(s.Main, s.Brain.ActiveRig);
        // There is no earlier view to blend from, so the first rig takes over within one frame.
        Assert.False(s.Brain.IsBlending);
        Assert.Equal(new Vector3(0, 10, -10), s.Camera.transform.Position);
        Assert.Equal(50f, s.Camera.FieldOfView);

        // The tour: shown rig 11, hidden 10.
        s.Main.Priority = 10;
        s.Tour.Priority = 11;
        rt.Frame();
        Assert.Same(s.Tour, s.Brain.ActiveRig);
        Assert.True(s.Brain.IsBlending);
        Assert.Equal((s.Tour, s.Main), s.Changes[^1]);

        // The frame above has already used one frame of the blend, so this brings the time since
        // the switch to 0.4 s.
        rt.Advance(0.4f - TestRuntime.FrameTime);
        var mid = s.Camera.transform.Position;
        // The bounds are wide, 2 to 18 on a path from 0 to 20, so the test accepts an eased blend
        // as well as a linear one.
        Assert.True(mid.X > 2f && mid.X < 18f, $"half way through the blend the camera is at {mid}");
        Assert.InRange(s.Camera.FieldOfView, 31f, 49f);

        // 0.4 + 0.45 = 0.85 s, a little more than the blend needs.
        rt.Advance(0.45f);
        Assert.False(s.Brain.IsBlending);
        Assert.True(Vector3.Distance(new Vector3(20, 5, 0), s.Camera.transform.Position) < 1e-4f);
        Assert.Equal(30f, s.Camera.FieldOfView, 3);

        // And back.
        s.Main.Priority = 11;
        s.Tour.Priority = 10;
        rt.Advance(0.85f);
        Assert.Same(s.Main, s.Brain.ActiveRig);
        Assert.True(Vector3.Distance(new Vector3(0, 10, -10), s.Camera.transform.Position) < 1e-4f);
        // Nothing to Main, Main to Tour, Tour to Main: a blend reports its change once and not
        // again on each frame.
        Assert.Equal(3, s.Changes.Count);
        Assert.Equal((s.Main, null), s.Changes[0]);
    }

    [Fact]
    public void Blends_run_in_game_time_and_stand_still_while_it_is_stopped()
    {
        using var rt = new TestRuntime();
        var s = Build(rt);
        rt.Frame();
        s.Main.Priority = 10;
        s.Tour.Priority = 11;
        // Starts the blend while time still runs, so there is one under way to freeze.
        rt.Frame();
        var before = s.Camera.transform.Position;

        rt.Clock.TimeScale = 0f;
        // Far longer than a blend, so it would have finished if it ran on unscaled time.
        rt.Advance(2f);
        Assert.True(s.Brain.IsBlending);
        Assert.Equal(before, s.Camera.transform.Position);

        rt.Clock.TimeScale = 1f;
        rt.Advance(0.85f);
        Assert.False(s.Brain.IsBlending);
    }

    [Fact]
    public void A_switch_in_the_middle_of_a_blend_starts_from_the_view_on_screen()
    {
        using var rt = new TestRuntime();
        var s = Build(rt);
        rt.Frame();
        s.Main.Priority = 10;
        s.Tour.Priority = 11;
        rt.Advance(0.4f);
        // A view between the two rigs, matching neither; the next blend has to start here.
        var onScreen = s.Camera.transform.Position;

        // 12 beats Tour's 11, so the live rig changes before the first blend is over.
        s.Main.Priority = 12;
        rt.Frame();
        Assert.Same(s.Main, s.Brain.ActiveRig);
        // The rigs are about 23 units apart. Half a unit leaves room for the new blend's first
        // frame but not for a cut to either rig.
        Assert.True(Vector3.Distance(onScreen, s.Camera.transform.Position) < 0.5f, "no jump at the switch");
        rt.Advance(0.85f);
        Assert.True(Vector3.Distance(new Vector3(0, 10, -10), s.Camera.transform.Position) < 1e-4f);
    }

    [Fact]
    public void On_equal_priority_the_rig_enabled_or_raised_last_wins_and_a_disabled_rig_is_left()
    {
        using var rt = new TestRuntime();
        var s = Build(rt);
        // Without blending, one frame is enough for each switch to complete.
        s.Brain.DefaultBlend = 0f;
        s.Tour.Priority = 11;             // equal to Main, and re-prioritised after it
        rt.Frame();
        Assert.Same(s.Tour, s.Brain.ActiveRig);

        s.Main.Enabled = false;
        s.Main.Enabled = true;            // enabled again: now the newest
        rt.Frame();
        Assert.Same(s.Main, s.Brain.ActiveRig);

        // Deactivating the game object takes the rig out just as disabling the component does,
        // leaving Tour as the only candidate.
        s.Main.gameObject.SetActive(false);
        rt.Frame();
        Assert.Same(s.Tour, s.Brain.ActiveRig);
        Assert.Equal(new Vector3(20, 5, 0), s.Camera.transform.Position); // a blend time of 0 cuts
    }

    [Fact]
    public void A_rig_follows_its_target_at_the_offset_and_looks_at_its_look_target()
    {
        using var rt = new TestRuntime();
        var s = Build(rt);
        var player = new GameObject("Player").transform;
        var lockPoint = new GameObject("Lock").transform;
        lockPoint.Position = new Vector3(5, 0, 5);
        s.Main.Follow = player;
        s.Main.FollowOffset = new Vector3(0, 8, -6);
        s.Main.LookAt = lockPoint;

        rt.Frame();
        // With no damping the camera arrives within one frame: (5, 0, 0) + (0, 8, −6) = (5, 8,
        // −6).
        player.Position = new Vector3(5, 0, 0);
        rt.Frame();

        var cam = s.Camera.transform;
        Assert.True(Vector3.Distance(new Vector3(5, 8, -6), cam.Position) < 1e-4f);
        // From the camera the lock point lies at (0, −8, 11), about 36° down, so LookAt must have
        // replaced the 30° pitch the rig was made with.
        var toLock = Vector3.Normalize(lockPoint.Position - cam.Position);
        Assert.True(Vector3.Distance(toLock, cam.Forward) < 1e-4f);

        // Aiming ahead of the look target: the camera stays put and turns to the offset point.
        s.Main.LookAtOffset = new Vector3(0, 0, 4);
        rt.Frame();
        Assert.True(Vector3.Distance(new Vector3(5, 8, -6), cam.Position) < 1e-4f);
        // The aim point is now (5, 0, 9), which is (0, −8, 15) from the camera: a shallower angle
        // from the same place.
        var ahead = Vector3.Normalize(lockPoint.Position + new Vector3(0, 0, 4) - cam.Position);
        Assert.True(Vector3.Distance(ahead, cam.Forward) < 1e-4f);
        s.Main.LookAtOffset = Vector3.Zero;

        // With damping the rig trails a moving target and then settles on it.
        s.Main.FollowDamping = 0.2f;
        player.Position = new Vector3(15, 0, 0);
        rt.Frame();
        // Strictly between the old X of 5 and the new 15, so the camera has moved but has not
        // arrived.
        Assert.InRange(cam.Position.X, 5.01f, 14.9f);
        // Three seconds is 15 times the damping value, enough to settle within the tolerance.
        rt.Advance(3f);
        Assert.True(Vector3.Distance(new Vector3(15, 8, -6), cam.Position) < 1e-3f);
    }
}
