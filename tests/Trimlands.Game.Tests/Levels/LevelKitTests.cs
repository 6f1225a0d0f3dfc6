/*
 * Checks the level builders from three sides: the scene they produce, the tables they refuse and
 * whether each registered scene runs. Outline turns a scene into text so that two builds can be
 * compared as strings. The bad-table theories pair a spoiled table with the message it must raise,
 * and expect the runtime's scene to hold no root objects afterwards. Replace and ReplaceZone make
 * the spoiled rows on copied lists, which keeps the shared level tables intact between cases.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

public sealed class LevelKitTests
{
    /// <summary>
    /// The scene as a text: every object (name, active flag, place) with its components, and each
    /// component's scene events with how many actions are bound to them.
    /// </summary>
    private static string Outline(Scene scene)
    {
        // Parents come before their children, and siblings and components keep their order, so a
        // mere change of order also makes two outlines differ.
        var text = new StringBuilder();
        void Visit(GameObject go, int depth)
        {
            var p = go.transform.LocalPosition;
            text.Append(' ', depth).Append(go.Name).Append(go.ActiveSelf ? "" : " (off)")
                .Append(FormattableString.Invariant($" @{p.X:0.##},{p.Y:0.##},{p.Z:0.##}"));
            for (int i = 0; i < go.ComponentCount; i++)
            {
                var c = go.GetComponentAt(i);
                text.Append(' ').Append(c.GetType().Name);
                // Looks only at public instance fields, and prints an event only when something is
                // bound: a field OnOpen with two actions adds "[OnOpen=2]". The count is compared,
                // not which actions they are.
                foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                    if (f.GetValue(c) is SceneEvent e && e.Count > 0) text.Append('[').Append(f.Name).Append('=').Append(e.Count).Append(']');
            }
            text.Append('\n');
            for (int i = 0; i < go.transform.ChildCount; i++) Visit(go.transform.GetChild(i).gameObject, depth + 1);
        }
        foreach (var root in scene.Roots) Visit(root, 0);
        return text.ToString();
    }

    [Fact]
    public void A_Meadow_built_by_the_host_is_the_same_scene_as_one_a_test_builds_from_the_level_builder()
    {
        // The outlines are plain strings, taken while each runtime is alive, so they can be
        // compared after both are disposed.
        string hosted, built;
        using (var rt = TestGame.Load(MeadowLevel.BuildIndex))
            hosted = Outline(SceneManager.GetActiveScene());
        using (var rt = TestGame.Start())
        {
            // Goes round the host's own registration: same index and name, but the parts come
            // straight from the builder.
            rt.LoadScene(MeadowLevel.BuildIndex, MeadowLevel.Name, _ => MeadowLevel.BuildParts());
            built = Outline(SceneManager.GetActiveScene());
        }
        // Two empty outlines would be equal as well, so the size is checked first.
        Assert.True(hosted.Length > 100_000, "the Meadow outline is suspiciously small");
        Assert.Equal(hosted, built);
    }

    [Fact]
    public void Headless_the_camera_sees_the_patches_round_the_player_and_a_patch_left_behind_is_reported_out_of_view()
    {
        using var rt = TestGame.Load(MeadowLevel.BuildIndex);
        rt.Frames(5);
        // Patches without grass are left out because BladesOn reads the first blade.
        var patches = EngineObject.FindObjectsOfType<GroundOptimisation>().Where(p => p.Grass.Count > 0).ToList();
        static bool InView(GroundOptimisation p) => p.GetComponent<MeshRenderer>()!.IsVisible;
        // The blades' common parent is the switch: its own active flag stands for the whole patch.
        static bool BladesOn(GroundOptimisation p) => p.Grass[0].transform.Parent!.gameObject.ActiveSelf;
        var seen = patches.Where(InView).ToList();
        Assert.NotEmpty(seen);
        // Also guards the comparison below, where Min over an empty sequence of distances would
        // throw.
        Assert.Contains(patches, p => !InView(p));
        var player = PlayerController.Instance!;
        float Distance(GroundOptimisation p) => Vector3.Distance(p.transform.Position, player.transform.Position);
        // Compares the nearest patch of each group: 2 units in view against 9 out of view passes,
        // 6 against 4 fails.
        Assert.True(seen.Min(Distance) < patches.Where(p => !InView(p)).Min(Distance), "a patch out of view is nearer the player than every patch in view");
        Assert.All(seen, p => Assert.True(BladesOn(p)));

        // The player walks off to the far corner: the camera follows, and the patches it left are out of view, their blades off.
        var far = new Vector3(-28, 0, 28);
        player.transform.Position = far;
        // The transform alone is not enough when the navigation agent is enabled: both must agree
        // on where the player stands.
        if (player.Agent is { Enabled: true } agent) agent.Warp(far);
        rt.Advance(3f);
        // Patches within 30 units of the new place may rightly still be in view, so only the
        // farther ones are judged. The list must not be empty, since Assert.All passes on an empty
        // one.
        var left = seen.Where(p => Vector3.Distance(p.transform.Position, far) > 30f).ToList();
        Assert.NotEmpty(left);
        Assert.All(left, p => Assert.False(InView(p)));
        Assert.All(left, p => Assert.False(BladesOn(p)));
    }

    /// <summary>
    /// Each case is a function that spoils one part of the good table, with the start of the
    /// message expected. Row arguments count from 0 and messages from 1, so Replace(t, 2, …) is
    /// reported as lock row 3. The row named is where the check trips, not always the row changed:
    /// giving row 0 the Final stage is reported at lock row 7, which then finds the stage taken.
    /// </summary>
    public static TheoryData<Func<MeadowLevel.MeadowTable, MeadowLevel.MeadowTable>, string> BadTables => new()
    {
        { t => t with { Locks = Replace(t, 2, r => r with { Price = 0 }) }, "Meadow: lock row 3 (Meadow_Bridge): Price must be above 0 (it is 0)" },
        { t => t with { Locks = Replace(t, 1, r => r with { Name = "Meadow_East" }) }, "Meadow: lock row 2 (Meadow_East): Name is used by an earlier row (a lock's name is its saved key)" },
        { t => t with { Locks = Replace(t, 4, r => r with { Reveals = "Moon" }) }, "Meadow: lock row 5 (Meadow_Hill): Reveals names no land of the level (\"Moon\";" },
        { t => t with { Locks = Replace(t, 0, r => r with { Stage = StageHook.Final }) }, "Meadow: lock row 7 (Meadow_Dock): Stage Final is completed by an earlier row" },
        { t => t with { Locks = Replace(t, 3, r => r with { Opens = "Cellar" }) }, "Meadow: lock row 4 (Meadow_Orchard): Opens names no door of the level (\"Cellar\")" },
        { t => t with { Locks = Replace(t, 0, r => r with { Currency = (LockCurrency)42 }) }, "Meadow: lock row 1 (Meadow_East): Currency is not a currency (42)" },
        { t => t with { Locks = Replace(t, 6, r => r with { Spot = LockSpot.At(float.NaN, 3) }) }, "Meadow: lock row 7 (Meadow_Dock): Spot is not a place on the ground" },
        { t => t with { CutterCapacities = [120, 180, 180, 300, 360] }, "Meadow: cutter level 3: CutterCapacities must grow level by level (180 after 180)" },
        { t => t with { CutterPrices = [8, 15] }, "Meadow: cutter: CutterPrices has 2 levels but CutterCapacities has 5" },
        { t => t with { ProgressStages = [0.5f, 0.25f, 0.75f] }, "Meadow: progress stage 2: ProgressStages must rise between 0 and 1 (it is 0.25)" },
        // The saved igloo level indexes all three lists: a short one would leave a level without a price.
        { t => t with { Igloo = t.Igloo! with { UpgradePrices = [40, 0] } }, "Meadow: igloo: UpgradePrices has 2 levels but Capacities has 3" },
        { t => t with { Igloo = t.Igloo! with { Price = 0 } }, "Meadow: igloo: Price must be above 0 (it is 0)" },
        { t => t with { Igloo = t.Igloo! with { Capacities = [150, 120, 400] } }, "Meadow: igloo level 2: Capacities must grow level by level (120 after 150)" },
        { t => t with { Igloo = null }, "Meadow: igloo: the Meadow builds an igloo in the west field, but the table has none" },
        { t => t with { Bridge = t.Bridge with { Overhang = -1f } }, "Meadow: bridge: Overhang must not be negative (it is -1)" },
        // The near woods would start past where they thin out: no ring between the land and the far woods.
        { t => t with { Scenery = t.Scenery with { ClearOf = 20f } }, "Meadow: scenery: ClearOf must lie between 0 and ThinFrom (it is 20, 16)" },
        { t => t with { Zones = ReplaceZone(t, 2, z => z with { MaxX = -30 }) }, "Meadow: zone 3 (West field): it overlaps zone 1 (Start)" },
        { t => t with { Zones = [t.Zones[0], t.Zones[2] with { Order = 1 }, t.Zones[1] with { Order = 2 }, .. t.Zones.Skip(3)] },
            "Meadow: zone 2 (West field): it is revealed by lock row 2, but its Order is 1" },
        { t => t with { Mine = t.Mine with { OpensWith = "Meadow_Cellar" } }, "Meadow: gold mine: OpensWith names no lock of the table (\"Meadow_Cellar\")" },
        { t => t with { Snowmen = [t.Snowmen[0] with { From = 6, To = 3 }] }, "Meadow: snowmen 1: From … To must be a range of counts (6 … 3)" },
        { t => t with { HedgeAlong = "Moor" }, "Meadow: hedge: HedgeAlong names no zone of the ground plan (\"Moor\")" },
    };

    /// <summary>
    /// Works as Replace does, for the ground plan: the zones are copied before one is exchanged.
    /// </summary>
    private static List<GroundZone> ReplaceZone(LevelTable table, int row, Func<GroundZone, GroundZone> change)
    {
        var zones = table.Zones.ToList();
        zones[row] = change(zones[row]);
        return zones;
    }

    private static List<LockRow> Replace(LevelTable table, int row, Func<LockRow, LockRow> change)
    {
        // The copy matters: writing into the table's own list would spoil MeadowLevel.Table for
        // the cases that run later. The row must exist, as an index outside the list throws here
        // and not in the builder.
        var rows = table.Locks.ToList();
        rows[row] = change(rows[row]);
        return rows;
    }

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_level_table_with_a_bad_row_stops_the_build_with_one_message_naming_the_level_the_row_and_the_field(Func<MeadowLevel.MeadowTable, MeadowLevel.MeadowTable> spoil, string message)
    {
        // No scene is loaded, but the runtime is needed: its empty scene shows whether the builder
        // created anything before it threw.
        using var rt = TestGame.Start();
        var table = spoil(MeadowLevel.Table);
        var e = Assert.Throws<LevelTableException>(() => MeadowLevel.BuildParts(table));
        // Only the start is compared, so a message may go on with more detail, as the one for
        // "Moon" does after its semicolon.
        Assert.StartsWith(message, e.Message);
        // The table has to be checked as a whole before the first object is made; a check moved in
        // between building steps would leave roots behind.
        Assert.Empty(rt.Scene.Roots);
    }

    /// <summary>The other levels' own rows: each builder checks its table before it builds anything.</summary>
    public static TheoryData<Action, string> BadLevelRows => new()
    {
        { () => GlacierLevel.BuildParts(GlacierLevel.Table with { Keys = [.. GlacierLevel.Table.Keys.Take(2)] }), "Glacier: lock row 3 (Glacier_KeyGate): Price asks for 3 keys but the level holds 2" },
        { () => GlacierLevel.BuildParts(GlacierLevel.Table with { Igloo = GlacierLevel.Table.Igloo! with { Speeds = [2.6f, 3.1f] } }), "Glacier: igloo: Speeds has 2 levels but Capacities has 3" },
        { () => GlacierLevel.BuildParts(GlacierLevel.Table with { Slabs = [GlacierLevel.Table.Slabs[0]] }), "Glacier: slabs: Slabs must hold the player's slab and the igloo's (it has 1)" },
        { () => BlossomLevel.BuildParts(BlossomLevel.Table with { FlowerShops = [.. BlossomLevel.Table.FlowerShops.Take(2)] }), "Blossom: flowers: FlowerShops has 2 shops but FlowerValues has 3 kinds" },
        { () => BlossomLevel.BuildParts(BlossomLevel.Table with { LandGrass = [BlossomLevel.Table.LandGrass[0] with { Kind = 4 }, .. BlossomLevel.Table.LandGrass.Skip(1)] }),
            "Blossom: land grass 1 (Frost garden): Kind is not a kind of blade (4)" },
        { () => BlossomLevel.BuildParts(BlossomLevel.Table with { LandGrass = [.. BlossomLevel.Table.LandGrass.Take(3)] }), "Blossom: land grass: LandGrass has no row for the Farm gate" },
        { () => BlossomLevel.BuildParts(BlossomLevel.Table with { Bombs = [BlossomLevel.Table.Bombs[0] with { Land = "Moon" }] }), "Blossom: bomb 1: Land names no land of the level (\"Moon\")" },
        { () => CowFarmLevel.BuildParts(CowFarmLevel.Table with { Zones = [.. CowFarmLevel.Table.Zones.Take(2)] }), "CowFarm: ground plan: the level builds on the East pasture, which the zones lack" },
        { () => LoadingScene.BuildParts(LoadingScene.Table with { BarSeconds = 0f }), "Loading: BarSeconds must be above 0" },
    };

    [Theory]
    [MemberData(nameof(BadLevelRows))]
    public void Every_level_stops_on_a_bad_row_of_its_own_table_before_it_builds(Action build, string message)
    {
        using var rt = TestGame.Start();
        // The build arrives as a delegate so that it runs inside Assert.Throws; called while the
        // cases are being listed, it would throw outside the test.
        var e = Assert.Throws<LevelTableException>(build);
        // Unlike the Meadow cases, the whole message must match, so text added at the end fails
        // here too.
        Assert.Equal(message, e.Message);
        Assert.Empty(rt.Scene.Roots);
    }

    [Fact]
    public void Every_scene_of_the_list_builds_and_runs_a_second_headless()
    {
        // One runtime carries all the loads, so each scene after the first also has to replace the
        // one before it.
        using var rt = TestGame.Start();
        var scenes = rt.Runtime.Scenes;
        var built = new List<int>();
        for (int i = 0; i < scenes.SceneCountInBuildSettings; i++)
        {
            // Skipping alone would hide a scene that lost its registration; the exact list at the
            // end catches that.
            if (!scenes.IsRegistered(i)) continue;
            scenes.LoadNow(i);
            rt.Frames(60);
            // Added before the log check, but a failing check ends the test anyway, so the list
            // reaches its comparison only when every load was logged.
            built.Add(i);
            Assert.Contains($"Scene loaded: {i} {scenes.Definition(i)!.Name}", rt.Log.Lines);
        }
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], built);
    }
}
