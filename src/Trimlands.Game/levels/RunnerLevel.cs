using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;
using static Trimlands.Game.Prefabs.RunnerPrefabs;

namespace Trimlands.Game.Levels;

/// <summary>
/// Build index 5, the runner: a long lawn between white rails that the runner mows at a run while
/// the player steers it round hay bales, rocks and logs, met in an order and at gaps drawn afresh for
/// each run. The lane behind the mower shows mown. At the finish the grass is counted down and paid
/// at a coin for every 50 blades, and the Meadow (scene 1) takes over again.
/// <para>
/// About 6700 tufts grow between the rails; the runner's mower takes a swath about 1.7 wide out of
/// the 7, so a clean run mows some 1500 to 2200 of them (30 to 45 coins) in about 21 seconds, and
/// each obstacle hit costs the table's penalty, 1000.
/// </para>
/// </summary>
public static class RunnerLevel
{
    public const int BuildIndex = 5;
    public const string Name = "Runner";

    /// <summary>One obstacle: its kind, where it stands, the x range it picks from at start and how far it may move on.</summary>
    public sealed record ObstacleRow(ObstacleKind Kind, float Z, float XMin, float XMax, float ZJitter = 0f);

    /// <summary>A kind of obstacle a track is drawn with, and the x range it picks its place from.</summary>
    public sealed record ObstacleKindRow(ObstacleKind Kind, float XMin, float XMax);

    /// <summary>The runner's tunables, checked when the scene is built.</summary>
    public sealed record RunnerTable
    {
        public required string Level { get; init; }
        /// <summary>Half the width of the grass between the rails.</summary>
        public float HalfWidth { get; init; } = 3.5f;
        /// <summary>Where the finish line crosses the track (the runner starts at 0).</summary>
        public float FinishZ { get; init; } = 170f;
        /// <summary>Where the grass begins.</summary>
        public float GrassFromZ { get; init; } = 3f;
        public float BladeSpacing { get; init; } = 0.4f;
        public float RunningSpeed { get; init; } = 9f;
        /// <summary>World units the runner slides per pixel of drag.</summary>
        public float Sensitivity { get; init; } = 0.012f;
        /// <summary>The steering keeps the runner strictly inside ±this.</summary>
        public float SteerLimit { get; init; } = 2.9f;
        /// <summary>The grass an obstacle hit takes from the runner's count.</summary>
        public int HitPenalty { get; init; } = 1000;
        /// <summary>A fixed order of obstacles; when empty, each run draws its own from <see cref="Kinds"/> and the gaps below.</summary>
        public IReadOnlyList<ObstacleRow> Obstacles { get; init; } = [];
        /// <summary>The kinds a drawn track takes in turn (never the same twice in a row), with their x ranges.</summary>
        public IReadOnlyList<ObstacleKindRow> Kinds { get; init; } = [];
        /// <summary>Where a drawn track's first obstacle may stand, at the earliest.</summary>
        public float FirstZ { get; init; } = 20f;
        /// <summary>The clear run between one drawn obstacle's reach and the next, at least.</summary>
        public float MinGap { get; init; } = 9f;
        /// <summary>The clear run between one drawn obstacle's reach and the next, at most.</summary>
        public float MaxGap { get; init; } = 15f;
        /// <summary>How far each drawn obstacle may move on at start.</summary>
        public float ZJitter { get; init; } = 2.5f;

        /// <summary>
        /// The track's obstacles: the fixed ones when the table has them, otherwise an order of kinds and
        /// gaps drawn from <paramref name="seed"/> (the same seed draws the same track).
        /// </summary>
        public IReadOnlyList<ObstacleRow> Layout(int seed)
        {
            if (Obstacles.Count > 0 || Kinds.Count == 0) return Obstacles;
            var rng = new Random(seed);
            var rows = new List<ObstacleRow>();
            int last = -1;
            for (float z = FirstZ + (float)rng.NextDouble() * (MaxGap - MinGap); z + ZJitter < FinishZ - 6f; z += ZJitter + MinGap + (float)rng.NextDouble() * (MaxGap - MinGap))
            {
                int k = rng.Next(Kinds.Count);
                if (Kinds.Count > 1 && k == last) k = (k + 1 + rng.Next(Kinds.Count - 1)) % Kinds.Count;
                last = k;
                rows.Add(new ObstacleRow(Kinds[k].Kind, z, Kinds[k].XMin, Kinds[k].XMax, ZJitter));
            }
            return rows;
        }

        public void Check()
        {
            void Fail(string where, string problem) => throw new LevelTableException($"{Level}: {where}: {problem}");
            if (string.IsNullOrWhiteSpace(Level)) throw new LevelTableException("A runner table has no level name");
            if (!(HalfWidth > 1f)) Fail("track", $"{nameof(HalfWidth)} must be above 1 (it is {F(HalfWidth)})");
            if (!(SteerLimit > 0f && SteerLimit < HalfWidth)) Fail("track", $"{nameof(SteerLimit)} must lie between 0 and the half width (it is {F(SteerLimit)})");
            if (!(RunningSpeed > 0f)) Fail("runner", $"{nameof(RunningSpeed)} must be above 0 (it is {F(RunningSpeed)})");
            if (!(Sensitivity > 0f)) Fail("runner", $"{nameof(Sensitivity)} must be above 0 (it is {F(Sensitivity)})");
            if (HitPenalty < 0) Fail("runner", $"{nameof(HitPenalty)} must not be negative (it is {HitPenalty})");
            if (!(BladeSpacing >= 0.2f)) Fail("grass", $"{nameof(BladeSpacing)} must be at least 0.2 (it is {F(BladeSpacing)})");
            if (!(GrassFromZ >= 0f && GrassFromZ < FinishZ)) Fail("grass", $"{nameof(GrassFromZ)} must lie between the start and the finish (it is {F(GrassFromZ)})");
            for (int i = 0; i < Kinds.Count; i++)
            {
                var kind = Kinds[i];
                string at = $"obstacle kind {i + 1}";
                if (!Enum.IsDefined(kind.Kind)) Fail(at, $"{nameof(ObstacleKindRow.Kind)} is not an obstacle ({(int)kind.Kind})");
                if (!(kind.XMin <= kind.XMax) || kind.XMin < -HalfWidth || kind.XMax > HalfWidth)
                    Fail(at, $"{nameof(ObstacleKindRow.XMin)} … {nameof(ObstacleKindRow.XMax)} must be a range on the track ({F(kind.XMin)} … {F(kind.XMax)})");
            }
            if (Kinds.Count > 0)
            {
                if (!(ZJitter >= 0f)) Fail("drawn track", $"{nameof(ZJitter)} must not be negative (it is {F(ZJitter)})");
                if (!(MinGap >= 8f && MaxGap >= MinGap)) Fail("drawn track", $"{nameof(MinGap)} must be at least 8 and {nameof(MaxGap)} no less ({F(MinGap)}, {F(MaxGap)}): a runner needs room to steer round each");
                if (!(FirstZ > 8f && FirstZ + MaxGap + ZJitter < FinishZ - 6f)) Fail("drawn track", $"{nameof(FirstZ)} must leave a run-up and room for an obstacle before the finish (it is {F(FirstZ)})");
            }
            CheckRows(Obstacles);
        }

        /// <summary>Checks a track's obstacles (the fixed ones, or those drawn for a run).</summary>
        public void CheckRows(IReadOnlyList<ObstacleRow> rows)
        {
            void Fail(string where, string problem) => throw new LevelTableException($"{Level}: {where}: {problem}");
            for (int i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                string at = $"obstacle row {i + 1}";
                if (!Enum.IsDefined(row.Kind)) Fail(at, $"{nameof(ObstacleRow.Kind)} is not an obstacle ({(int)row.Kind})");
                if (!(row.XMin <= row.XMax) || row.XMin < -HalfWidth || row.XMax > HalfWidth)
                    Fail(at, $"{nameof(ObstacleRow.XMin)} … {nameof(ObstacleRow.XMax)} must be a range on the track ({F(row.XMin)} … {F(row.XMax)})");
                if (!(row.ZJitter >= 0f)) Fail(at, $"{nameof(ObstacleRow.ZJitter)} must not be negative (it is {F(row.ZJitter)})");
                if (!(row.Z > 8f && row.Z + row.ZJitter < FinishZ - 6f)) Fail(at, $"{nameof(ObstacleRow.Z)} must leave a run-up and stand clear of the finish (it is {F(row.Z)})");
                if (i > 0 && row.Z < rows[i - 1].Z + rows[i - 1].ZJitter + 8f)
                    Fail(at, "it stands within 8 of the one before (a runner needs room to steer round each)");
            }
        }

        private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>Each run draws its track: about ten obstacles of three kinds, in an order and at gaps of its own.</summary>
    public static readonly RunnerTable Table = new()
    {
        Level = Name,
        Kinds =
        [
            new(ObstacleKind.HayBale, -2.4f, 2.4f),
            new(ObstacleKind.Rock, -2.4f, 2.4f),
            new(ObstacleKind.Log, -2.2f, 2.2f),
        ],
    };

    /// <summary>What a built runner scene holds, for tests and the autoplayer.</summary>
    public sealed class Built
    {
        public required LevelKit.Core Core { get; init; }
        public required Runner Runner { get; init; }
        public required IReadOnlyList<RunnerObstacle> Obstacles { get; init; }
        public required GameObject Finish { get; init; }
        public required int Blades { get; init; }
        /// <summary>The obstacles this run's track was built with, in order down the track.</summary>
        public required IReadOnlyList<ObstacleRow> Layout { get; init; }
    }

    public static void Build(Scene scene) => BuildParts();

    public static Built BuildParts(RunnerTable? table = null)
    {
        table ??= Table;
        table.Check();
        var core = LevelKit.AddCore(0, "grass", "The runner", "Drag left and right to steer.\nMow the grass, dodge the obstacles!");
        SideSceneHud(core, "Runner");

        Track(table.HalfWidth, table.FinishZ);
        Surroundings(table.HalfWidth, table.FinishZ);
        int blades = Grass(table.HalfWidth, table.GrassFromZ, table.FinishZ, table.BladeSpacing, seed: 17);
        // The track of this run, drawn from the game's random numbers: a second run meets another.
        int trackSeed = GameRandom.Range(0, int.MaxValue);
        var rows = table.Layout(trackSeed);
        table.CheckRows(rows);
        var obstacles = new List<RunnerObstacle>();
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            obstacles.Add(Obstacle(row.Kind, row.Z, row.XMin, row.XMax, row.ZJitter, seed: i));
        }
        var finish = FinishLine(table.HalfWidth, table.FinishZ);

        var runner = BuildRunner(Vector3.Zero, table.RunningSpeed, table.Sensitivity, table.SteerLimit, table.HitPenalty);
        Counter(core.Hud, runner.Controller, core.Ui.FadeStart!);

        // The camera rides behind and above the runner's line, looking a little way down the track.
        var rig = LevelKit.AddCamera(core.Game, runner.Root.transform, new Vector3(0, 6.2f, -7.2f));
        rig.LookAt = Parts.Pivot(runner.Root.transform, "LookAhead", new Vector3(0, 0, 6f)).transform;
        rig.FollowDamping = 0.05f;

        if (Runtime.Require().TryService<GameOptions>()?.Autoplay == true) new GameObject("Autoplay").AddComponent<RunnerAutoplay>();
        return new Built { Core = core, Runner = runner, Obstacles = obstacles, Finish = finish, Blades = blades, Layout = rows };
    }

    /// <summary>Woods past the trees along the track, and hills round it all, beyond the finish too.</summary>
    private static void Surroundings(float halfWidth, float finishZ)
    {
        var scenery = Backdrop.Root();
        float clear = halfWidth + 11f;
        var pieces = Backdrop.Scatter(new Vector2(-44f, -24f), new Vector2(44f, finishZ + 36f), 6.5f, 2.5f, 31,
                p => MathF.Abs(p.X) > clear || p.Y > finishZ + 24f)
            .Select(t => new Backdrop.Piece(t.At, t.Index % 5 == 0 ? Backdrop.Prop.Bush : t.Index % 3 == 0 ? Backdrop.Prop.Pine : Backdrop.Prop.Tree,
                1.3f + t.Index * 37 % 7 * 0.1f, 40 + t.Index));
        Backdrop.Build(scenery, pieces);
        Backdrop.Hills(scenery, new Vector2(-44f, -24f), new Vector2(44f, finishZ + 36f), Backdrop.HillLook.Green, seed: 6);
        Backdrop.Finish(scenery);
    }

    /// <summary>A side scene's HUD: no rules box and no load counter, its own name where the level number stands.</summary>
    internal static void SideSceneHud(LevelKit.Core core, string title)
    {
        core.Game.RulesBox = null;
        if (core.Game.IceText is { } load) load.transform.Parent?.gameObject.SetActive(false);
        if (core.Ui.LevelText is { } label)
        {
            label.Content = title;
            core.Ui.LevelText = null;
            label.transform.Parent?.gameObject.SetActive(false);
        }
    }
}
