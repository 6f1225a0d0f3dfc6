/*
 * Plays the runner scene on the test clock, from the waiting start through grass and obstacles to
 * the finish, where the mown count turns into coins. RunnerScene loads the level and keeps the
 * runner and its parent, whose z is the progress along the track. Most tests advance 2.1 seconds
 * to get past the two-second wait, then pass an obstacle's or the finish's collider straight to
 * the runner's trigger handler, so a contact comes at a known moment. ClearTrack keeps real
 * obstacles from adding hits of their own. The last two tests load the level themselves to check
 * how the obstacles are laid out.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Minigames;

/// <summary>The runner scene as built, on the test clock, with nobody steering.</summary>
internal sealed class RunnerScene : IDisposable
{
    public readonly TestRuntime Rt;
    public readonly PlayerControllerForRunner Runner;
    public readonly Transform Root;

    public RunnerScene(IPreferences? prefs = null)
    {
        Rt = TestGame.Load(RunnerLevel.BuildIndex, preferences: prefs);
        // Obstacles take their places at start, so this frame has to run before ClearTrack shifts
        // them.
        Rt.Frame();
        Runner = EngineObject.FindObjectOfType<PlayerControllerForRunner>()!;
        // The parent is what travels down the track, so tests read position from here and speed
        // from the runner.
        Root = Runner.transform.Parent!;
    }

    /// <summary>Moves every obstacle off the track, so only the hits a test makes count.</summary>
    public RunnerScene ClearTrack()
    {
        // Shifted aside rather than destroyed or switched off, so Obstacle and Hit still find them
        // by index.
        foreach (var o in EngineObject.FindObjectsOfType<RunnerObstacle>()) o.transform.Position += new Vector3(60f, 0, 0);
        return this;
    }

    public Collider Finish => GameObject.FindWithTag(Tags.EndRunnerStop)!.GetComponent<Collider>()!;

    /// <summary>
    /// The index follows the order of the search, not the order along the track; different indexes
    /// only promise different obstacles.
    /// </summary>
    public RunnerObstacle Obstacle(int k) => EngineObject.FindObjectsOfType<RunnerObstacle>()[k];

    /// <summary>
    /// Calls the handler directly, so the obstacle may be anywhere, and the effects that need no
    /// frame can be asserted at once.
    /// </summary>
    public void Hit(int k = 0) => Runner.OnTriggerEnter(Obstacle(k).GetComponent<Collider>()!);

    public void Dispose() => Rt.Dispose();
}

public sealed class RunnerTests
{
    [Fact]
    public void The_runner_waits_two_seconds_then_runs_forward_on_its_own_and_counts_every_blade_its_mower_eats()
    {
        using var s = new RunnerScene().ClearTrack();
        // Counted before any blade is cut; the sum further down is measured against it.
        int blades = GameObject.FindGameObjectsWithTag(Tags.Grass).Length;
        Assert.Equal(0f, s.Runner.PlayerRunningSpeed);
        s.Rt.Advance(1.9f);
        Assert.Equal(0f, s.Root.Position.Z, 3);
        s.Rt.Advance(1.1f);
        Assert.Equal(RunnerLevel.Table.RunningSpeed, s.Runner.PlayerRunningSpeed);
        // Three seconds have passed, two of them waiting, so about one second of running: at a
        // speed of 10 this accepts 7 to 10.5.
        Assert.InRange(s.Root.Position.Z, 0.7f * RunnerLevel.Table.RunningSpeed, 1.05f * RunnerLevel.Table.RunningSpeed);
        Assert.Equal(0f, s.Root.Position.X);
        Assert.True(s.Runner.GrassCounter > 50, $"only {s.Runner.GrassCounter} blades mown in a second of running");

        // The blades eaten are gone for good, and each one was counted once.
        s.Rt.Advance(2f);
        // Stopped first and given a moment, so that blades, counter and text are compared while
        // nothing more is being mown.
        s.Runner.ShouldStop = true;
        s.Rt.Advance(0.3f);
        // Blades left plus blades counted must give the starting number: one counted twice pushes
        // the sum over, one missed leaves it short.
        Assert.Equal(blades, GameObject.FindGameObjectsWithTag(Tags.Grass).Length + s.Runner.GrassCounter);
        Assert.Equal(s.Runner.GrassCounter.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Runner.GrassValue!.Content);

        // The lane it mowed shows mown: strips of stubble on the track bed, all along the way from the
        // first grass to where it stopped, as wide as the mower's swath.
        var lane = EngineObject.FindObjectOfType<MownTrail>()!;
        var strips = lane.Strips.Where(r => r.gameObject.ActiveSelf).Select(r => r.transform).ToList();
        var along = strips.Select(t => t.Position.Z).Order().ToList();
        // Pairs each strip with the next one along z: positions 0, 0.8 and 1.5 give steps of 0.8
        // and 0.7, both short enough.
        Assert.True(along.Zip(along.Skip(1)).All(p => p.Second - p.First < 1f), "the mown lane has a gap");
        Assert.All(strips, t => Assert.InRange(t.Position.Y, 0.005f, 0.05f));
        Assert.All(strips, t => Assert.InRange(t.LocalScale.X, 1.5f, 2f));
        Assert.InRange(strips.Min(t => t.Position.Z), RunnerLevel.Table.GrassFromZ - 0.5f, RunnerLevel.Table.GrassFromZ + 1.5f);
        Assert.InRange(strips.Max(t => t.Position.Z), s.Root.Position.Z - 1.5f, s.Root.Position.Z + 0.5f);
    }

    [Theory]
    [InlineData(999, 0)]
    [InlineData(1000, 0)]
    [InlineData(1001, 1)]
    [InlineData(2500, 1500)]
    public void An_obstacle_takes_a_thousand_blades_never_going_below_none(int before, int after)
    {
        using var s = new RunnerScene();
        s.Runner.GrassCounter = before;
        s.Hit();
        // Read before any frame runs, so no mowing or real contact can alter the count, and the
        // track needs no clearing.
        Assert.Equal(after, s.Runner.GrassCounter);
        s.Rt.Frame();
        // The alert names the full thousand even in the 999 row, where fewer blades were there to
        // take.
        Assert.Contains(EngineObject.FindObjectsOfType<Text>(), t => t.Content == "-1000 Grass");
    }

    [Fact]
    public void A_hit_slows_the_runner_for_four_seconds_and_the_obstacle_blinks_three_times_then_stays_hidden()
    {
        using var s = new RunnerScene().ClearTrack();
        s.Rt.Advance(2.1f);
        float speed = s.Runner.tempSpeed;
        var obstacle = s.Obstacle(0);
        var look = obstacle.GetComponentsInChildren<MeshRenderer>();
        var haptics = (RecordingHaptics)PlatformServices.Current.Haptics;
        int pops = haptics.Count(HapticKind.Pop);
        s.Hit();
        // The loss of 3.8 applies within the hit itself, before the next frame.
        Assert.Equal(speed - 3.8f, s.Runner.PlayerRunningSpeed, 3);
        var shown = new List<bool>();
        for (int f = 0; f < 60; f++)
        {
            s.Rt.Frame();
            shown.Add(look[0].Enabled);
        }
        // Shown, hidden ... three times over 0.9 seconds; then it stays hidden, with a pop of the haptics.
        Assert.Equal(3, shown.Zip(shown.Skip(1)).Count(p => p.First && !p.Second));
        Assert.All(look, r => Assert.False(r.Enabled));
        // Only the renderers go dark; the collider stays enabled after the blinking.
        Assert.True(obstacle.GetComponent<Collider>()!.Enabled);
        Assert.Equal(pops + 1, haptics.Count(HapticKind.Pop));

        // With the 60 frames above this is about 3.6 seconds after the hit, still inside the four;
        // the next advance takes it to 4.1, past them.
        s.Rt.Advance(2.6f);
        Assert.True(s.Runner.PlayerRunningSpeed < speed);
        s.Rt.Advance(0.5f);
        Assert.Equal(speed, s.Runner.PlayerRunningSpeed);
    }

    [Theory]
    [InlineData(9f, 1.4f)]   // two hits at once hold back 7.6
    [InlineData(5f, 0f)]     // more than the runner has: it stands, it never runs backwards
    public void Overlapping_hits_never_take_the_speed_below_zero_and_leave_it_exactly_at_its_own_once_they_end(float own, float lowest)
    {
        using var s = new RunnerScene().ClearTrack();
        // Set before the two-second wait is over, so the run starts with this as its own speed.
        s.Runner.tempSpeed = own;
        s.Rt.Advance(2.1f);
        s.Hit(0);
        s.Hit(1);
        Assert.Equal(lowest, s.Runner.PlayerRunningSpeed, 3);
        float slowest = float.MaxValue, z = s.Root.Position.Z;
        for (int f = 0; f < 60 * 5; f++)
        {
            s.Rt.Frame();
            slowest = MathF.Min(slowest, s.Runner.PlayerRunningSpeed);
            // Compared with the frame before, not with the start, so even a single step backwards
            // fails.
            Assert.True(s.Root.Position.Z >= z, "the runner ran backwards");
            z = s.Root.Position.Z;
        }
        Assert.True(slowest >= 0f);
        // Exact on purpose. In the row of 5, adding 3.8 twice to the floored 0 would end at 7.6,
        // so the floor must not lose what was really held back.
        Assert.Equal(own, s.Runner.PlayerRunningSpeed);

        // A hit a second after another: each gives its own back, and the speed ends where it began.
        s.Hit(2);
        s.Rt.Advance(1f);
        s.Hit(3);
        // The later hit ends four seconds after it came, so at five both slow-downs have run out.
        s.Rt.Advance(5f);
        Assert.Equal(own, s.Runner.PlayerRunningSpeed);
    }

    [Fact]
    public void A_slow_down_running_out_after_the_finish_does_not_start_the_runner_again()
    {
        using var s = new RunnerScene();
        s.Rt.Advance(2.1f);
        s.Hit();
        s.Runner.OnTriggerEnter(s.Finish);
        // Longer than the four seconds of the slow-down, so its end falls after the finish, when
        // giving speed back must not move the runner.
        s.Rt.Advance(4.5f);
        Assert.Equal(0f, s.Runner.PlayerRunningSpeed);
    }

    [Theory]
    [InlineData(0, 0, "0")]
    [InlineData(15, 0, "15")]      // below 20 nothing is taken per pass: the count stays on show
    [InlineData(1019, 20, "19")]
    [InlineData(2000, 40, "0")]
    public void At_the_finish_the_count_is_counted_down_in_twenty_passes_and_paid_at_a_coin_per_fifty_blades(int blades, int coins, string left)
    {
        var prefs = new MemoryPreferences();
        // A purse that is not empty shows that the pay is added to the saved coins and does not
        // overwrite them.
        prefs.SetInt("CoinsValue", 7);
        using var s = new RunnerScene(prefs);
        s.Rt.Advance(2.1f);
        // Replaces whatever was mown on the way. With 1019, each of twenty passes takes 1019 / 20
        // = 50, which leaves 19, and 1019 / 50 pays 20 coins.
        s.Runner.GrassCounter = blades;
        s.Runner.OnTriggerEnter(s.Finish);
        s.Runner.OnTriggerEnter(s.Finish); // a second contact is ignored
        Assert.True(s.Runner.ShouldStop);

        // Just short of eight seconds the count-down is over and the coin panel is up, but nothing
        // is paid; the 0.2 seconds further on bring the payment.
        s.Rt.Advance(7.9f);
        Assert.Equal(7, GameManager.Instance!.Coins);
        Assert.Equal(left, s.Runner.GrassValue!.Content);
        Assert.True(s.Runner.CoinEffectPanel!.ActiveSelf);
        s.Rt.Advance(0.2f);
        Assert.Equal(7 + coins, prefs.GetInt("CoinsValue"));
        // The preferences are checked before the change of scene and the purse after it, so the
        // pay must be saved first and then carried into the meadow.
        s.Rt.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == MeadowLevel.BuildIndex, maxSeconds: 1f);
        Assert.Equal(7 + coins, GameManager.Instance!.Coins);
    }

    [Fact]
    public void The_count_down_shows_the_grass_puff_twenty_times_for_half_a_second_each_from_three_kept_copies()
    {
        using var s = new RunnerScene();
        s.Rt.Advance(2.1f);
        s.Runner.OnTriggerEnter(s.Finish);
        var canvas = s.Runner.Canvas!;
        // Frames each copy has been up in its current showing.
        var up = new Dictionary<GameObject, int>();
        int shows = 0;
        for (int f = 0; f < 60 * 6; f++)
        {
            s.Rt.Frame();
            int upNow = 0;
            for (int i = 0; i < canvas.ChildCount; i++)
            {
                var child = canvas.GetChild(i).gameObject;
                // Leaves out the panel the runner itself refers to, so only its copies are
                // counted.
                if (child == s.Runner.GrassCollectPanel || !child.Name.StartsWith("GrassCollect", StringComparison.Ordinal)) continue;
                // Gives 0 for a copy not seen before, which makes its first frame up count as a
                // new showing.
                up.TryGetValue(child, out int frames);
                if (child.ActiveSelf)
                {
                    upNow++;
                    if (frames == 0) shows++;
                    up[child] = frames + 1;
                    Assert.True(frames < 31, "a puff outlived its half second");
                }
                else if (frames > 0)
                {
                    // Half a second is 30 frames at 60 a second; one frame either way is allowed
                    // for where the start and end fall.
                    Assert.InRange(frames, 29, 31);
                    // Back to 0 but kept in the dictionary: the next showing counts afresh, while
                    // the number of keys stays the number of different copies.
                    up[child] = 0;
                }
            }
            Assert.True(upNow <= 3, $"{upNow} puffs up at once");
        }
        Assert.Equal(20, shows);
        Assert.Equal(3, up.Count);
    }

    [Fact]
    public void Hits_that_overlap_allocate_nothing_once_the_first_has_come()
    {
        using var s = new RunnerScene();
        s.ClearTrack();
        s.Rt.Advance(2.1f);
        s.Hit(0);
        // The first hit runs its full course here, so whatever is made once and kept exists before
        // measuring starts.
        s.Rt.Advance(5f);
        // Three hits a second apart: their alerts, slow-downs, blinks and wobbles all overlap. (The
        // first stretch also meets the physics' first crowd of cut blades in this new runtime.)
        var obstacles = Enumerable.Range(1, 3).Select(k => s.Obstacle(k).GetComponent<Collider>()!).ToArray();
        // This array and the colliders are made ahead of the loop, so the test's own allocations
        // stay out of the figures.
        var made = new long[3];
        for (int k = 0; k < 3; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Hit is avoided here because its search through the scene would fall inside the
            // measured stretch.
            s.Runner.OnTriggerEnter(obstacles[k]);
            for (int f = 0; f < 60; f++) s.Rt.Frame();
            made[k] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The counter covers this thread alone, and the first stretch is left out of the verdict
        // but still printed.
        Assert.True(made.Skip(1).All(b => b == 0), string.Join(", ", made) + " bytes");
    }

    [Fact]
    public void The_count_down_passes_allocate_nothing()
    {
        using var s = new RunnerScene();
        s.ClearTrack();
        s.Rt.Advance(2.1f);
        s.Runner.OnTriggerEnter(s.Finish);
        // Far enough in that the passes have begun and their first-time allocations are behind.
        s.Rt.Advance(1.1f);
        // Two stretches of passes (a puff, the count written), before the last one starts the way back.
        long Made(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < frames; f++) s.Rt.Frame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // 200 frames are about 3.3 seconds, so measuring ends some 4.4 seconds after the finish;
        // asyncOperation still being null confirms that no scene load was included.
        var made = new[] { Made(100), Made(100) };
        Assert.True(made.All(b => b == 0), string.Join(", ", made) + " bytes");
        Assert.Null(s.Runner.asyncOperation);
    }

    [Fact]
    public void Obstacles_take_their_place_at_start_inside_their_ranges()
    {
        using var rt = TestGame.Start();
        RunnerLevel.Built? built = null;
        // Builds the level through its parts to get hold of the layout that was drawn, which the
        // obstacles are then held against.
        rt.LoadScene(RunnerLevel.BuildIndex, RunnerLevel.Name, _ => built = RunnerLevel.BuildParts());
        rt.Frame();
        var rows = built!.Layout;
        // Sorted by z so that obstacle k can be matched with row k; this relies on rows that run
        // in z order and jitter that does not swap neighbours.
        var obstacles = EngineObject.FindObjectsOfType<RunnerObstacle>().OrderBy(o => o.transform.Position.Z).ToList();
        Assert.Equal(rows.Count, obstacles.Count);
        for (int k = 0; k < rows.Count; k++)
        {
            var p = obstacles[k].transform.Position;
            Assert.InRange(p.X, rows[k].XMin, rows[k].XMax);
            Assert.InRange(p.Z, rows[k].Z, rows[k].Z + rows[k].ZJitter);
        }
        // Ranges alone would also accept one fixed x shared by all rows, so some spread is asked
        // for.
        Assert.True(obstacles.Select(o => o.transform.Position.X).Distinct().Count() > 1, "every obstacle took the same x");
    }

    [Fact]
    public void Each_run_draws_a_track_of_its_own_and_the_same_seed_draws_the_same_track()
    {
        var table = RunnerLevel.Table;
        var tracks = Enumerable.Range(1, 40).Select(table.Layout).ToList();
        foreach (var rows in tracks)
        {
            table.CheckRows(rows);
            Assert.InRange(rows.Count, 8, 13);
            for (int k = 1; k < rows.Count; k++) Assert.NotEqual(rows[k - 1].Kind, rows[k].Kind);
            Assert.True(rows[^1].Z > table.FinishZ - 30f, "the last stretch of the track is bare");
        }
        // Seeds start at 1, so tracks[0] came from seed 1, and drawing it again must give equal
        // rows.
        Assert.Equal(tracks[0], table.Layout(1));
        // Reduces a track to its sequence of kinds, so tracks that differ only in positions count
        // as the same order.
        static string Order(IReadOnlyList<RunnerLevel.ObstacleRow> rows) => string.Join(",", rows.Select(r => r.Kind));
        Assert.True(tracks.Select(Order).Distinct().Count() > 20, "the tracks keep to a few orders of obstacles");

        // Two runs in one game meet different tracks.
        using var rt = TestGame.Load(RunnerLevel.BuildIndex);
        rt.Frame();
        // Names and z to one decimal, in track order, form a fingerprint that can be compared
        // after the scene is loaded again.
        string Track() => string.Join(";", EngineObject.FindObjectsOfType<RunnerObstacle>().OrderBy(o => o.transform.Position.Z)
            .Select(o => FormattableString.Invariant($"{o.Name}@{o.transform.Position.Z:0.0}")));
        var first = Track();
        // Loads the level again in the same runtime, so the second track must differ without a
        // fresh game; the frame after it lets the new obstacles take their places.
        rt.Runtime.Scenes.LoadNow(RunnerLevel.BuildIndex);
        rt.Frame();
        Assert.NotEqual(first, Track());
    }
}
