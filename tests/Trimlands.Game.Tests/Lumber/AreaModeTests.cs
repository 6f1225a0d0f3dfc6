/*
 * Plays Timberland's woods, swimming and boat modes through GameManager's entry and exit calls on
 * the test clock. Each test opens the level through OpenTimberland, enters a mode, advances past
 * its walk or glide where there is one, and then reads positions, active objects or camera
 * priorities. In these checks the camera on show has priority 11 and the others 10. Steering goes
 * through the runtime's input stick, which keeps its value until it is set again.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Lumber;

/// <summary>The tree area and the water of Timberland, with every land already paid for.</summary>
public sealed class AreaModeTests
{
    /// <summary>
    /// The locks' keys are written before the scene loads, each with its full price, so the level
    /// starts with its lands paid for; the second after the load lets the level settle. The caller
    /// owns the returned runtime and must dispose it.
    /// </summary>
    private static TestRuntime OpenTimberland()
    {
        var rt = TestGame.Start();
        foreach (var row in TimberlandLevel.Table.Locks) Prefs.SetInt(row.Name, row.Price);
        rt.Runtime.Scenes.LoadNow(TimberlandLevel.BuildIndex);
        rt.Advance(1f);
        return rt;
    }

    [Fact]
    public void Switching_to_the_woods_and_back_parks_each_character_at_its_point_and_hands_the_view_over()
    {
        using var rt = OpenTimberland();
        var gm = GameManager.Instance!;
        var player = PlayerController.Instance!;
        gm.SwitchArea();
        rt.Frame();
        Assert.True(GameManager.isInTreeArea);
        Assert.True(gm.TreePlayer!.ActiveSelf);
        Assert.Equal((10, 11), (gm.MainCam!.Priority, gm.TreeCam!.Priority));
        Assert.All(gm.MainPlayerParts, p => Assert.False(p.ActiveSelf));
        Assert.False(player.As!.IsPlaying);
        rt.Advance(1.2f);
        Assert.True(Vector3.Distance(gm.PlayerPosref!.Position, player.transform.Position) < 0.3f);

        // Moved off its point first, so that the check against TreePosref below can only hold if
        // the return puts it back.
        gm.TreePlayer.transform.Position += new Vector3(4, 0, 6);
        gm.SwitchArea();
        rt.Advance(1.2f);
        Assert.False(GameManager.isInTreeArea);
        Assert.False(gm.TreePlayer.ActiveSelf);
        Assert.Equal((11, 10), (gm.MainCam.Priority, gm.TreeCam.Priority));
        Assert.All(gm.MainPlayerParts, p => Assert.True(p.ActiveSelf));
        Assert.True(Vector3.Distance(gm.TreePosref!.Position, gm.TreePlayer.transform.Position) < 0.01f);
        Assert.True(Vector3.Distance(gm.PlayerPosref.Position, player.transform.Position) < 0.3f);
    }

    [Fact]
    public void Swimming_in_and_out_moves_the_characters_to_the_pools_points_and_a_second_entry_changes_nothing()
    {
        using var rt = OpenTimberland();
        var gm = GameManager.Instance!;
        var player = gm.Player!;
        gm.OnSwimmingEnter();
        rt.Advance(1f);
        gm.OnSwimmingEnter();
        // This makes 2.05 s since the first entry, just past a 2-second walk. A walk restarted by
        // the second call would still have 0.95 s to go and miss the entry point.
        rt.Advance(1.05f);
        // One 2-second walk to the pool's side, not a second one started halfway.
        Assert.True(Vector3.Distance(GameManager.PoolEntryPoint, player.transform.Position) < 0.05f);
        Assert.False(player.ActiveSelf);
        Assert.True(gm.SwimmingPlayer!.ActiveSelf);
        Assert.Equal((11, 10), (gm.SwimmingCam!.Priority, gm.MainCam!.Priority));

        gm.OnSwimExit();
        rt.Advance(2.1f);
        Assert.False(gm.IsinSwimmingPool);
        Assert.True(player.ActiveSelf);
        Assert.False(gm.SwimmingPlayer.ActiveSelf);
        Assert.True(Vector3.Distance(GameManager.PoolExitPoint, gm.SwimmingPlayer.transform.Position) < 0.05f);
        Assert.Equal((10, 11), (gm.SwimmingCam.Priority, gm.MainCam.Priority));
    }

    /// <summary>
    /// The six ordered pairs of the three modes, so that each is tried both as the live one and as
    /// the ignored one.
    /// </summary>
    [Theory]
    [InlineData("swim", "boat")]
    [InlineData("boat", "swim")]
    [InlineData("woods", "swim")]
    [InlineData("woods", "boat")]
    [InlineData("swim", "woods")]
    [InlineData("boat", "woods")]
    public void A_mode_entered_while_another_is_live_is_ignored(string first, string second)
    {
        using var rt = OpenTimberland();
        var gm = GameManager.Instance!;
        void Enter(string mode)
        {
            if (mode == "swim") gm.OnSwimmingEnter();
            else if (mode == "boat") gm.OnBoatEnter();
            else gm.SwitchArea();
        }
        Enter(first);
        // 2.5 s outlasts the 2-second walk to the pool, so the second mode is tried on one fully
        // entered.
        rt.Advance(2.5f);
        Enter(second);
        rt.Advance(2.5f);
        Assert.Equal(first == "woods", GameManager.isInTreeArea);
        Assert.Equal(first == "swim", gm.SwimmingPlayer!.ActiveSelf);
        Assert.Equal(first == "boat", gm.BoatMovment!.Enabled);
        // The flag is raised for the boat as well as for swimming, so only the woods leave it
        // false.
        Assert.Equal(first != "woods", gm.IsinSwimmingPool);
        Assert.Equal(first == "woods", gm.TreePlayer!.ActiveSelf);
        // Exactly one rig is shown.
        var shown = new[] { gm.MainCam!, gm.TreeCam!, gm.SwimmingCam!, gm.BoatCamera! }.Count(c => c.Priority == 11);
        Assert.Equal(1, shown);
        Assert.NotNull(AutoPilot.Steered());
    }

    [Fact]
    public void The_end_of_the_ride_glides_the_boat_home_and_gives_the_walking_player_back()
    {
        using var rt = OpenTimberland();
        var gm = GameManager.Instance!;
        var boat = gm.BoatMovment!;
        var input = rt.Runtime.Input;
        gm.OnBoatEnter();
        Assert.True(boat.Enabled && boat.TouchControlWork);
        input.SetStick(new Vector2(1, 0));
        rt.Advance(1.5f);
        // More than 5 units from the ride's end point, so that arriving there later proves a glide
        // rather than a boat that never left.
        Assert.True(boat.transform.Position.X > boat.RideCompletePos.X + 5f);
        Assert.False(gm.Player!.ActiveSelf);

        boat.OnRideOver();
        rt.Frames(2);
        var held = boat.transform.Position;
        Assert.False(boat.TouchControlWork);
        // The stick stays pushed to the right through the glide: a boat still listening to it
        // would be carried off the end point, which is checked to 0.01 below.
        rt.Advance(1.6f);
        input.SetStick(Vector2.Zero);
        rt.Frames(2);
        Assert.True(Vector3.Distance(boat.RideCompletePos, boat.transform.Position) < 0.01f, $"boat at {boat.transform.Position}, held {held}");
        Assert.False(gm.IsinSwimmingPool);
        Assert.False(boat.Enabled);
        Assert.True(gm.Player.ActiveSelf);
        Assert.Equal((10, 11), (gm.BoatCamera!.Priority, gm.MainCam!.Priority));
    }

    [Fact]
    public void A_press_released_on_the_next_frame_sinks_and_raises_the_swimmer_but_never_moves_it()
    {
        using var rt = OpenTimberland();
        var gm = GameManager.Instance!;
        gm.OnSwimmingEnter();
        rt.Advance(2.2f);
        var swimmer = gm.SwimmingPlayer!.GetComponentInChildren<Swimming>()!;
        var at = gm.SwimmingPlayer.transform.Position;
        var input = rt.Runtime.Input;
        // Held for a single frame: the offset and the walking flag must follow the stick at once
        // both ways, while the position must come out exactly equal to the one read before the
        // press.
        input.SetStick(new Vector2(0.7f, 0.7f));
        rt.Frame();
        Assert.Equal(Swimming.SwimOffset, swimmer.agent!.BaseOffset);
        Assert.True(swimmer.Anim!.GetBool("IsWalking"));
        input.SetStick(Vector2.Zero);
        rt.Frame();
        Assert.Equal(Swimming.RestOffset, swimmer.agent.BaseOffset);
        Assert.False(swimmer.Anim.GetBool("IsWalking"));
        Assert.Equal(at, gm.SwimmingPlayer.transform.Position);
    }

    [Theory]
    [InlineData("woods", -1f, 0f)]
    [InlineData("swim", 1f, 0f)]
    [InlineData("boat", 0f, 1f)]
    public void A_steered_character_stops_at_the_edge_of_its_woods_or_water(string mode, float x, float z)
    {
        using var rt = OpenTimberland();
        var gm = GameManager.Instance!;
        if (mode == "woods") gm.SwitchArea();
        else if (mode == "swim") gm.OnSwimmingEnter();
        else gm.OnBoatEnter();
        rt.Advance(2.2f);
        rt.Runtime.Input.SetStick(new Vector2(x, z));
        // Long enough to run into the edge; a character still on its way would fail the
        // comparison.
        rt.Advance(12f);
        var at = AutoPilot.Steered()!.Position;
        rt.Runtime.Input.SetStick(Vector2.Zero);
        var (min, max) = mode switch
        {
            "woods" => (gm.TreePlayer!.GetComponent<LumberPLayerMovment>()!.AreaMin, gm.TreePlayer.GetComponent<LumberPLayerMovment>()!.AreaMax),
            "swim" => (gm.SwimmingPlayer!.GetComponentInChildren<Swimming>()!.WaterMin, gm.SwimmingPlayer.GetComponentInChildren<Swimming>()!.WaterMax),
            _ => (gm.BoatMovment!.WaterMin, gm.BoatMovment.WaterMax),
        };
        // The bounds are flat: their X is world x and their Y is world z. The woods case (x = −1)
        // gives min.X, the swim case (x = 1) max.X, and the boat case (x = 0, z = 1) max.Y,
        // compared with at.Z.
        float edge = x < 0 ? min.X : x > 0 ? max.X : max.Y;
        Assert.Equal(edge, x != 0 ? at.X : at.Z, 3);
    }

    [Fact]
    public void The_next_level_forgets_the_felled_trees_so_a_second_pass_finds_the_woods_standing()
    {
        using var rt = OpenTimberland();
        var gm = GameManager.Instance!;
        Assert.True(gm.ShouldKeytreeKeyDelete);
        Assert.Equal(TimberlandLevel.Table.Grove.Count, gm.TreeList.Count);
        // A tree's object name is its key and 1 means felled. The axe key is set next to them to
        // show that OnNextClick removes the trees' keys and leaves that one alone.
        foreach (var tree in gm.TreeList) Prefs.SetInt(tree.gameObject.Name, 1);
        Prefs.SetInt(AxeUpgradeshop.Key, 2);
        gm.OnNextClick();
        Assert.All(gm.TreeList, t => Assert.False(Prefs.HasKey(t.gameObject.Name)));
        Assert.Equal(2, Prefs.GetInt(AxeUpgradeshop.Key));
    }
}
