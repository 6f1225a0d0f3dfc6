/*
 * Builds small box landscapes, bakes walkable ground from them and checks sampling, paths, edge
 * raycasts, agents and carving obstacles against hand-worked coordinates. Each test opens a
 * TestRuntime before it creates any object, places its boxes, and calls BuildNavMesh on a surface.
 * It then either queries the static NavMesh directly or steps frames so that agents and obstacles
 * act. Queries go to NavMesh and not to a surface, so they see the combined ground of the surfaces
 * in the scene. Box, Surface and Agent set up the scene, while Walkable and HeightAt turn a
 * position sample into a yes or no and a height.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Navigation;

public sealed class NavigationTests
{
    /// <summary>A solid box whose top face is at <paramref name="top"/>, spanning x0..x1, z0..z1 and one unit deep.</summary>
    private static GameObject Box(string name, float x0, float x1, float z0, float z1, float top = 0f, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent);
        // The box is one unit high, so its centre lies half a unit under the top: top 0.2 gives a
        // centre at -0.3 and a solid from -0.8 to 0.2.
        go.transform.Position = new Vector3((x0 + x1) / 2, top - 0.5f, (z0 + z1) / 2);
        go.AddComponent<BoxCollider>().Size = new Vector3(x1 - x0, 1f, z1 - z0);
        return go;
    }

    /// <summary>
    /// Only configures the surface; no ground exists until the caller runs BuildNavMesh. The
    /// default radius of 0 keeps the ground right up to the box edges, so tests can use the box
    /// coordinates as the expected limits.
    /// </summary>
    private static NavMeshSurface Surface(float radius = 0f, string name = "Navigation", CollectObjects collect = CollectObjects.All)
    {
        var s = new GameObject(name).AddComponent<NavMeshSurface>();
        s.AgentRadius = radius;
        s.CollectObjects = collect;
        return s;
    }

    /// <summary>
    /// The object is positioned before the agent component is added, because the agent looks for
    /// ground as soon as it is added: a caller can read IsOnNavMesh without running a frame.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float speed = 4f)
    {
        var go = new GameObject("Walker");
        go.transform.Position = at;
        // The character's own collider must not become ground.
        go.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        // Zero does not hold the agent still: agents made here reach their goals with it. The test
        // that wants a gradual speed change sets its own value.
        agent.Acceleration = 0f;
        return agent;
    }

    /// <summary>
    /// The search distance of 0.01 makes this a test of the point itself, not of ground nearby. It
    /// counts in height too, so raised ground needs its own y.
    /// </summary>
    private static bool Walkable(float x, float z, float y = 0f) =>
        NavMesh.SamplePosition(new Vector3(x, y, z), out _, 0.01f);

    /// <summary>
    /// Searches up to 5 units but accepts the hit only when it lies straight above or below the
    /// point. At (11, 5), between boxes ending at 10 and starting at 12, the nearest ground is a
    /// unit to the side, so the result is null.
    /// </summary>
    private static float? HeightAt(float x, float z, float y = 0f) =>
        NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, 5f) && MathF.Abs(hit.Position.X - x) < 0.01f && MathF.Abs(hit.Position.Z - z) < 0.01f
            ? hit.Position.Y : null;

    [Fact]
    public void The_footprint_is_the_tops_of_the_solid_sources_it_covers()
    {
        using var rt = new TestRuntime();
        Box("West", 0, 10, 0, 10);
        Box("East", 12, 22, 0, 10, top: 0.2f);
        Box("Tower", 4, 6, 4, 6, top: 3f);
        Box("Trigger", 0, 22, 20, 30).GetComponent<BoxCollider>()!.IsTrigger = true;
        Box("Ignored", 0, 22, 30, 40).AddComponent<NavMeshModifier>().Mode = NavMeshModifierMode.Ignore;
        // Its top is at 0, level with the west box under it, so the (8, 8) case also settles a tie
        // in height: the not-walkable source wins.
        Box("Water", 7, 9, 7, 9).AddComponent<NavMeshModifier>().Mode = NavMeshModifierMode.NotWalkable;
        var hidden = Box("Hidden", 0, 22, 40, 50);
        hidden.SetActive(false);
        var surface = Surface();
        // Sources alone give no ground; the first build does.
        Assert.False(Walkable(5, 1));

        surface.BuildNavMesh();
        var cases = new (float X, float Z, float? Height, string Why)[]
        {
            (1, 1, 0f, "west box"),
            (9.9f, 5, 0f, "west edge"),
            (11, 5, null, "the gap"),
            (12.1f, 5, 0.2f, "east box, higher"),
            (5, 5, 3f, "the tower's top"),
            (8, 8, null, "a not-walkable source on top"),
            (5, 25, null, "a trigger"),
            (5, 35, null, "an ignored source"),
            (5, 45, null, "an inactive source"),
            (1, 10.5f, null, "past the edge"),
        };
        foreach (var c in cases)
        {
            // The search starts at the expected height, so the tower's top at 3 is the nearest
            // hit. Cases that expect nothing start at 0, where ground from a wrongly included box
            // would be found.
            var h = HeightAt(c.X, c.Z, c.Height ?? 0f);
            Assert.True(c.Height is null ? h is null : h is float v && MathF.Abs(v - c.Height.Value) < 1e-4f, $"{c.Why}: expected {c.Height}, got {h}");
        }

        // The walker stands in the west and its collider is no ground.
        Agent(new Vector3(2, 0, 2));
        // The walker's collider is two units high and centred at y = 0, so a build that counted it
        // would report 1 here.
        surface.BuildNavMesh();
        Assert.Equal(0f, HeightAt(2, 2));

        // The ground shrinks by the agent radius from its edges and from steps too high to climb.
        surface.AgentRadius = 0.5f;
        surface.BuildNavMesh();
        // West ends at x = 10, so with radius 0.5 its ground ends at 9.5, between the two samples.
        // The tower starts at x = 4 and is 3 high, which moves the limit on its west side to 3.5,
        // between 3.7 and 3.4.
        Assert.False(Walkable(9.7f, 5));
        Assert.True(Walkable(9.4f, 5));
        Assert.False(Walkable(3.7f, 5));
        Assert.True(Walkable(3.4f, 5));

        // Takes effect at once: the query after it runs without a frame or a rebuild.
        surface.RemoveData();
        Assert.False(Walkable(1, 1));
    }

    [Fact]
    public void Surfaces_combine_and_a_children_surface_covers_only_its_own_objects()
    {
        using var rt = new TestRuntime();
        var north = Surface(collect: CollectObjects.Children, name: "North");
        Box("North ground", 0, 10, 10, 20, parent: north.transform);
        var south = Surface(collect: CollectObjects.Children, name: "South");
        south.CellSize = 0.5f; // coarser: resampled into the finer combined grid
        Box("South ground", 0, 10, 0, 10, parent: south.transform);
        // Has no surface as its parent, so neither build may pick it up.
        Box("Loose", 20, 30, 0, 10);
        north.BuildNavMesh();
        south.BuildNavMesh();
        Assert.True(Walkable(5, 15) && Walkable(5, 5));
        Assert.False(Walkable(25, 5));

        // The two touch: one walk crosses from one surface to the other.
        var path = new NavMeshPath();
        // Both surfaces have radius 0 and reach the shared line z = 10, which leaves no strip
        // between them although their cell sizes differ.
        Assert.True(NavMesh.CalculatePath(new Vector3(5, 0, 2), new Vector3(5, 0, 18), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);

        // Switching a surface off withdraws its built ground, and switching it on brings the
        // ground back without another BuildNavMesh.
        north.Enabled = false;
        Assert.False(Walkable(5, 15));
        north.Enabled = true;
        Assert.True(Walkable(5, 15));
    }

    [Fact]
    public void An_agent_pushed_by_code_toward_an_edge_stays_on_the_ground_and_slides_along_it()
    {
        using var rt = new TestRuntime();
        Box("Ground", 0, 10, 0, 20, top: 1f);
        Box("Wall", 5, 6, 12, 20, top: 4f);
        Surface(radius: 0.5f).BuildNavMesh();
        var agent = Agent(new Vector3(8, 1, 2));
        agent.BaseOffset = 0.25f;
        var t = agent.transform;
        rt.Frame();
        // Ground at 1 plus the base offset of 0.25 gives 1.25.
        Assert.Equal(new Vector3(8, 1.25f, 2), t.Position);

        // Diagonally into the east edge: x stops short of it, z keeps all of its motion.
        for (int i = 0; i < 60; i++)
        {
            // Sixty steps of 0.1 would carry x from 8 to 14, far past the limit of 9.5 (edge 10
            // less the radius). The 60 steps of 0.05 take z from 2 to 5, which shows that the
            // blocked x motion costs no z motion.
            t.Position += new Vector3(0.1f, 0, 0.05f);
            rt.Frame();
            Assert.InRange(t.Position.X, 8f, 9.5f);
        }
        // The lower bound shows that the agent got near the edge and was not held back early.
        Assert.InRange(t.Position.X, 9.2f, 9.5f);
        Assert.Equal(5f, t.Position.Z, 2);
        Assert.Equal(1.25f, t.Position.Y, 4);

        // Up along the edge and then west into the tall wall: it stops at the wall's side (with the radius).
        t.Position = new Vector3(t.Position.X, t.Position.Y, 14f);
        rt.Frame();
        for (int i = 0; i < 60; i++)
        {
            t.Position += new Vector3(-0.1f, 0, 0.02f);
            rt.Frame();
        }
        // The wall's east side is at x = 6, plus the radius 0.5. Unblocked, the steps would have
        // ended near 3.5. Along the wall, z gains 60 times 0.02, from 14 to 15.2.
        Assert.InRange(t.Position.X, 6.5f, 6.6f);
        Assert.Equal(15.2f, t.Position.Z, 2);

        // A swimmer's offset: the object stands below the walkable height.
        agent.BaseOffset = -0.81f;
        rt.Frame();
        // 1 - 0.81 = 0.19; a changed offset is applied on the next frame.
        Assert.Equal(0.19f, t.Position.Y, 4);
    }

    [Fact]
    public void An_agent_starts_where_it_was_put_moves_onto_ground_when_near_and_otherwise_logs_once_and_stays()
    {
        using var rt = new TestRuntime();
        Box("Ground", 0, 10, 0, 10);
        // Cuts the ground in two over its full depth, so a copy that began at the template's
        // position could not have walked to x = 8.
        Box("Wall", 4, 5, 0, 10, top: 3f);
        Surface().BuildNavMesh();

        // A copy of a walker, put on the far side of the wall right after it was made, starts there.
        var template = Agent(new Vector3(2, 0, 5));
        var copy = EngineObject.Instantiate(template);
        copy.transform.Position = new Vector3(8, 0, 5);
        rt.Frame();
        Assert.Equal(new Vector3(8, 0, 5), copy.transform.Position);
        Assert.Equal(new Vector3(2, 0, 5), template.transform.Position);

        // It stands 0.6 past the edge and 0.3 above the ground, about 0.67 away, which is near
        // enough to be moved onto the edge at (10, 0, 5) before any frame runs.
        var near = Agent(new Vector3(10.6f, 0.3f, 5));
        Assert.True(near.IsOnNavMesh);
        Assert.Equal(new Vector3(10f, 0f, 5f), near.transform.Position, new Vector3Tolerance(0.01f));

        var far = Agent(new Vector3(30, 0, 5));
        // Several frames pass so that a message repeated on each failed attempt would show up in
        // the count.
        rt.Frames(3);
        Assert.False(far.IsOnNavMesh);
        Assert.Equal(new Vector3(30, 0, 5), far.transform.Position);
        Assert.Equal(1, rt.Log.Lines.Count(l => l.Contains("not close enough to walkable ground")));

        // New ground under it (land revealed): it is placed on the next frame.
        Box("New land", 25, 35, 0, 10, top: 0.5f);
        EngineObject.FindObjectOfType<NavMeshSurface>()!.BuildNavMesh();
        rt.Frame();
        Assert.True(far.IsOnNavMesh);
        Assert.Equal(0.5f, far.transform.Position.Y);
    }

    [Fact]
    public void A_path_goes_around_a_wall_and_the_agent_walks_it_to_the_stopping_distance()
    {
        using var rt = new TestRuntime();
        Box("Ground", 0, 20, 0, 10);
        Box("Wall", 9, 11, 0, 7, top: 2f);
        Surface(radius: 0.5f).BuildNavMesh();
        var from = new Vector3(2, 0, 2);
        var to = new Vector3(18, 0, 2);

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(from, to, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Two corners would be a straight line through the wall. Going round its north end needs
        // at least one more, and the upper limit catches a path left in needless grid steps.
        Assert.True(path.CornerCount is >= 3 and <= 5, $"{path.CornerCount} corners");
        // Raycast returns true when an edge stops the line, and the hit must lie before the wall's
        // west side at x = 9.
        Assert.True(NavMesh.Raycast(from, to, out var blocked));
        Assert.True(blocked.Position.X < 9f);
        var corners = path.Corners;
        for (int i = 1; i < corners.Length; i++) Assert.False(NavMesh.Raycast(corners[i - 1], corners[i], out _), $"segment {i} crosses an edge");
        // Worked by hand: the wall grown by the radius has corners at (8.5, 7.5) and (11.5, 7.5).
        // Two slanted legs of about 8.5 and 3 along the top make about 20, against 16 in a
        // straight line.
        Assert.InRange(path.Length, 19.5f, 21.5f);

        var agent = Agent(from);
        agent.StoppingDistance = 0.5f;
        agent.Acceleration = 8f;
        Assert.True(agent.SetDestination(to));
        Assert.True(agent.HasPath);
        rt.RunUntil(() =>
        {
            // The centre keeps the radius (less a little for the grid) from the wall.
            var p = agent.transform.Position;
            // Distance from the agent to the wall's rectangle, x 9 to 11 and z up to 7; each part
            // is 0 while the agent is within that range. At (8.5, 7.5) both parts are 0.5, so the
            // distance is about 0.71.
            float dx = MathF.Max(0, MathF.Max(9f - p.X, p.X - 11f)), dz = MathF.Max(0, p.Z - 7f);
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) > 0.4f, $"too near the wall at {p}");
            return !agent.HasPath;
        }, maxSeconds: 20);
        rt.Frame();
        float left = Vector3.Distance(agent.transform.Position, to);
        Assert.InRange(left, 0.4f, 0.55f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // It turned to face where it walked: down the last leg, toward the goal.
        Assert.True(Vector3.Dot(agent.transform.Forward, Vector3.Normalize(to - agent.transform.Position)) > 0.9f);
    }

    [Fact]
    public void A_path_across_a_gap_is_partial_until_a_bridge_is_built_and_then_the_agent_crosses()
    {
        using var rt = new TestRuntime();
        Box("West", 0, 10, 0, 10);
        Box("East", 14, 24, 0, 10);
        var surface = Surface(radius: 0.5f);
        surface.BuildNavMesh();
        var target = new Vector3(20, 0, 5);

        var path = new NavMeshPath();
        // A goal that cannot be reached still returns true; the status tells a partial path from a
        // complete one.
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 5), target, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // The partial path ends at the shrunken west bank, 10 - 0.5 = 9.5, the reachable ground
        // closest to the target.
        Assert.InRange(path.GetCorner(path.CornerCount - 1).X, 9f, 9.6f);

        var agent = Agent(new Vector3(2, 0, 5), speed: 6f);
        agent.SetDestination(target);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        rt.RunUntil(() => !agent.HasPath, maxSeconds: 10);
        rt.Frames(10);
        Assert.InRange(agent.transform.Position.X, 9f, 9.6f);

        // The lock opens: the bridge appears and the ground is rebuilt; the agent finds the new way.
        Box("Bridge", 9, 15, 3, 7, top: 0.1f);
        surface.BuildNavMesh();
        // SetDestination is not called again: the agent still holds its destination after the
        // partial path ran out, and plans anew once the ground changes.
        rt.RunUntil(() => Vector3.Distance(agent.transform.Position, target) < 0.05f, maxSeconds: 10);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Assert.Equal(0f, agent.transform.Position.Y);
    }

    [Fact]
    public void A_carving_obstacle_blocks_its_cells_while_enabled_and_frees_them_when_switched_off()
    {
        using var rt = new TestRuntime();
        Box("Ground", 0, 20, 0, 10);
        var tree = new GameObject("Tree");
        tree.transform.Position = new Vector3(10, 0, 5);
        tree.AddComponent<BoxCollider>().Size = new Vector3(2, 4, 2);
        var obstacle = tree.AddComponent<NavMeshObstacle>();
        // Ten units deep around z = 5, it closes the ground's whole z range from 0 to 10.
        obstacle.Size = new Vector3(2, 4, 10);
        Surface(radius: 0.5f).BuildNavMesh();
        var from = new Vector3(2, 0, 5);
        var to = new Vector3(18, 0, 5);
        var path = new NavMeshPath();

        // The obstacle spans the ground: no way through, and its own collider is no ground either.
        Assert.False(Walkable(10, 5, 4f) || Walkable(10, 5));
        Assert.True(NavMesh.CalculatePath(from, to, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);

        // Felled: the obstacle is switched off and the way is open at once, without a rebuild.
        obstacle.Enabled = false;
        Assert.True(Walkable(10, 5));
        Assert.True(NavMesh.CalculatePath(from, to, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(2, path.CornerCount);

        // Back on, smaller and moved: it masks only where it stands now.
        obstacle.Size = new Vector3(2, 4, 2);
        obstacle.Enabled = true;
        // Moved after it was enabled, so the mask must follow the transform and not the place
        // where it was switched on.
        tree.transform.Position = new Vector3(10, 0, 2);
        rt.Frame();
        Assert.False(Walkable(10, 2));
        Assert.True(Walkable(10, 5));
        Assert.True(Walkable(10, 7));
        Assert.True(NavMesh.CalculatePath(from, to, path));
        // The obstacle now covers z 1 to 3, so the line along z = 5 stays straight, while the one
        // along z = 2 has to bend round it.
        Assert.Equal(2, path.CornerCount);
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(18, 0, 2), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.CornerCount >= 3);

        // A walking agent re-plans when an obstacle drops onto its way.
        obstacle.Enabled = false;
        var agent = Agent(from, speed: 5f);
        agent.SetDestination(to);
        Assert.Equal(2, agent.Path.CornerCount);
        rt.Frames(10);
        // Centred on z = 4 this covers z 1 to 7, across the agent's line at z = 5, but leaves a
        // way round to the north.
        obstacle.Size = new Vector3(2, 4, 6);
        tree.transform.Position = new Vector3(10, 0, 4);
        obstacle.Enabled = true;
        rt.RunUntil(() => !agent.HasPath, maxSeconds: 10);
        Assert.True(Vector3.Distance(agent.transform.Position, to) < 0.05f);
    }

    [Fact]
    public void An_obstacle_growing_from_nothing_masks_more_each_frame_without_allocating_and_frees_it_all()
    {
        using var rt = new TestRuntime();
        Box("Ground", 0, 20, 0, 10);
        var rock = new GameObject("Rock");
        rock.transform.Position = new Vector3(10, 0, 5);
        var obstacle = rock.AddComponent<NavMeshObstacle>();
        obstacle.Size = new Vector3(8, 2, 8);
        Surface(radius: 0.25f).BuildNavMesh();
        // Shrinks the footprint to 8 × 0.05 = 0.4 units, so x = 13 is free although the build ran
        // at full size.
        rock.transform.LocalScale = new Vector3(0.05f);
        rt.Frame();
        Assert.True(Walkable(13, 5));

        // Popping up to its size, as a piece of land opening does: each frame masks it anew.
        long allocated = 0;
        for (int k = 1; k <= 10; k++)
        {
            rock.transform.LocalScale = new Vector3(k / 10f);
            rt.Frame();
            // Only the query is measured; the scale change and the frame are left out of the
            // count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.False(Walkable(10, 5));
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        // At full scale the obstacle spans x 6 to 14. The radius of 0.25 widens that slightly, so
        // 13 is masked and 15 is not.
        Assert.False(Walkable(13, 5));
        Assert.True(Walkable(15, 5));

        obstacle.Enabled = false;
        for (float x = 6.5f; x <= 13.5f; x += 1f) Assert.True(Walkable(x, 5));
    }

    [Fact]
    public void Path_queries_over_a_large_rebuilt_field_allocate_nothing_once_warm()
    {
        using var rt = new TestRuntime();
        // A fixed seed gives the same rocks on each run. They stay between -45 and 43, clear of
        // the path's ends at -48 and 48.
        var random = new Random(7);
        Box("Field", -50, 50, -50, 50);
        for (int i = 0; i < 50; i++)
        {
            float x = random.Next(-45, 40), z = random.Next(-45, 40);
            Box("Rock " + i, x, x + random.Next(1, 5), z, z + random.Next(1, 5), top: random.Next(0, 2) == 0 ? 0.2f : 2f);
        }
        var surface = Surface(radius: 0.5f);
        var path = new NavMeshPath();
        var from = new Vector3(-48, 0, -48);
        var to = new Vector3(48, 0, 48);

        surface.BuildNavMesh();
        NavMesh.CalculatePath(from, to, path);
        // Built again over the same field, as when land appears (how long a rebuild takes is the navigation bench's business).
        surface.BuildNavMesh();

        Assert.True(NavMesh.CalculatePath(from, to, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Each kind of query runs once before measuring, so that buffers which grow on first use
        // are not counted.
        NavMesh.CalculatePath(to, from, path);
        NavMesh.Raycast(from, to, out _);
        NavMesh.SamplePosition(to, out _, 2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            NavMesh.CalculatePath(from, to, path);
            NavMesh.CalculatePath(to, from, path);
            NavMesh.Raycast(from, to, out _);
            NavMesh.SamplePosition(to, out _, 2f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Closeness within a tolerance is not transitive, so no hash by position could agree with
        /// Equals. A constant keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
