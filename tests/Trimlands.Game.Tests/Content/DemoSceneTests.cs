/*
 * Plays the showcase scene from start to finish: walking under the stick, mowing, the following
 * camera, regrowth, selling the load and picking up coins. Load registers the scenes, loads the
 * showcase and returns the runtime with the player's mover; the tests then steer by stick or by
 * placing the player, let time pass and compare the mover's counts with the lawn, the gauge and
 * the HUD. Expected amounts come from the live objects, so tuning speeds or prices seldom touches
 * these tests.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;

namespace Trimlands.Game.Tests.Content;

public sealed class DemoSceneTests
{
    /// <summary>
    /// Hands the runtime to the caller, who has to dispose it. The scenes must be registered before
    /// one can be loaded by its index.
    /// </summary>
    private static (TestRuntime Rt, DemoPlayerMover Mover) Load()
    {
        var rt = new TestRuntime();
        GameScenes.Register(rt.Runtime);
        rt.Runtime.Scenes.LoadNow(DemoScene.BuildIndex);
        rt.Frames(2);
        var player = GameObject.FindWithTag("Player")!;
        return (rt, player.GetComponent<DemoPlayerMover>()!);
    }

    [Fact]
    public void The_scene_list_has_the_showcase_at_its_own_build_index()
    {
        using var rt = new TestRuntime();
        GameScenes.Register(rt.Runtime);
        var scenes = rt.Runtime.Scenes;
        Assert.Equal(DemoScene.Name, scenes.Definition(DemoScene.BuildIndex)!.Name);
        scenes.LoadNow(DemoScene.BuildIndex);
        rt.Frames(2);
        Assert.NotNull(GameObject.FindWithTag("Player"));
        Assert.NotNull(Camera.Main);
    }

    [Fact]
    public void The_player_walks_under_the_stick_mows_into_its_cylinder_and_the_camera_follows()
    {
        var (rt, mover) = Load();
        // The underscore is a real variable here, and it is what disposes the runtime when the
        // test ends.
        using var _ = rt;
        var player = mover.transform;
        var animator = player.GetComponent<Animator>()!;
        var lawn = Object<DemoLawn>();
        var cylinder = Object<CylinderGauge>();
        var start = player.Position;
        Assert.False(animator.GetBool("IsWalking"));
        Assert.True(lawn.TuftCount > 3000);

        rt.Stick(new Vector2(-1, 0));
        rt.Advance(1f);
        var moved = player.Position - start;
        // One second of walking should cover about Speed units; the range leaves 10% for getting
        // going and 5% above.
        Assert.InRange(-moved.X, mover.Speed * 0.9f, mover.Speed * 1.05f);
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.01f);
        // A dot product above 0.99 means within about 8 degrees of the walking direction.
        Assert.True(Vector3.Dot(player.Forward, -Vector3.UnitX) > 0.99f, "faces the way it walks");
        Assert.True(animator.GetBool("IsWalking"));
        Assert.True(player.GetComponent<CharacterPoser>()!.WalkBlend > 0.9f);
        Assert.True(lawn.TotalCut > 10, $"mowed {lawn.TotalCut}");
        // Nothing has been sold yet, so the load must equal all that was cut.
        Assert.Equal(mover.Load, lawn.TotalCut);
        Assert.InRange(cylinder.Level, 0.01f, 1f);

        var camera = Camera.Main!;
        Assert.Equal("MainCamera", camera.gameObject.Tag);
        Assert.True(Vector3.Distance(camera.transform.Position, player.Position + DemoScene.CameraOffset) < 1.5f, "the camera keeps up");
        // Viewport coordinates run from 0 to 1 across the screen, so the player has to stay near
        // the middle in x.
        var onScreen = camera.WorldToViewportPoint(player.Position);
        Assert.InRange(onScreen.X, 0.4f, 0.6f);
        Assert.InRange(onScreen.Y, 0.25f, 0.6f);

        rt.Stick(Vector2.Zero);
        rt.Frames(2);
        Assert.False(animator.GetBool("IsWalking"));
        var stopped = player.Position;
        rt.Frames(10);
        Assert.Equal(stopped, player.Position);
    }

    [Fact]
    public void Mown_grass_grows_back_the_load_sells_at_the_shop_pad_and_coins_are_picked_up()
    {
        var (rt, mover) = Load();
        using var _ = rt;
        var lawn = Object<DemoLawn>();
        var hud = Object<DemoHud>();
        rt.Stick(new Vector2(-1, 0));
        rt.Advance(0.6f);
        rt.Stick(Vector2.Zero);
        rt.Frames(2);
        int load = mover.Load;
        Assert.True(load > 0);
        Assert.Equal("0", hud.CoinText!.Content);
        // The slash is part of the match, so a longer number that merely starts with the same
        // digits does not pass.
        Assert.Contains(load.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/", hud.LoadText!.Content);

        int busy = lawn.Busy;
        // The walk is too short for regrowth: each tuft in the load is still busy.
        Assert.Equal(load, busy);
        // The wait covers the pause before regrowth and the growth itself, with 0.2 seconds to
        // spare.
        rt.Advance(lawn.RegrowAfterSeconds + lawn.GrowSeconds + 0.2f);
        Assert.Equal(0, lawn.Busy);

        var pad = GameObject.Find("Ice cream shop")!.transform.Find("Pad")!;
        // Only the pad's x and z are taken, which keeps the player at ground height.
        mover.transform.Position = new Vector3(pad.Position.X, 0, pad.Position.Z);
        rt.Frames(2);
        Assert.Equal(0, mover.Load);
        Assert.True(mover.Coins > 0);
        Assert.Equal(mover.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.CoinText.Content);
        Assert.Equal(0f, Object<CylinderGauge>().Level);

        // A coin on the path is picked up by walking over it and lies there again later.
        var coin = mover.Pickups[0];
        // Read after the sale, so the difference below comes from the pickup alone.
        int before = mover.Coins;
        mover.transform.Position = new Vector3(coin.transform.Position.X, 0, coin.transform.Position.Z);
        rt.Frames(2);
        Assert.False(coin.ActiveSelf);
        Assert.Equal(before + mover.CoinsPerPickup, mover.Coins);
        // The player steps 6 units away first; standing on the spot would collect the coin again
        // as soon as it returned.
        mover.transform.Position += new Vector3(-6, 0, 0);
        rt.Advance(mover.PickupRespawnSeconds + 0.1f);
        Assert.True(coin.ActiveSelf);
    }

    /// <summary>
    /// The exclamation mark only quiets the compiler: if no such object exists, the caller gets
    /// null and fails at its first use.
    /// </summary>
    private static T Object<T>() where T : class => EngineObject.FindObjectOfType<T>()!;
}
