using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;
using Trimlands.Game.Levels;

namespace Trimlands.Game.Tests.Grass;

public sealed class MeadowFieldTests
{
    [Fact]
    public void The_meadow_is_covered_with_grass_off_its_path_and_its_player_mows_into_the_cylinder()
    {
        using var rt = TestGame.Start();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        rt.LoadScene(MeadowLevel.BuildIndex, MeadowLevel.Name, _ => MeadowLevel.BuildParts());
        // Fresh grass runs west from here for the whole walk (the path lies east of it).
        var start = new Vector3(0, 0, -6);
        PlayerController.Instance!.transform.Position = start;
        rt.Frame();
        var patches = EngineObject.FindObjectsOfType<GroundOptimisation>();
        var blades = patches.SelectMany(p => p.Grass).ToList();
        Console.WriteLine($"meadow: {blades.Count} blades in {patches.Count} patches, built in {watch.ElapsedMilliseconds} ms");
        Assert.Equal(16, patches.Count);
        Assert.InRange(blades.Count, 15000, 24000);
        var layout = Trimlands.Game.Content.Textures.GroundLayout();
        // Not on the path, nor so near its edge that the leaves spill over it.
        Assert.DoesNotContain(blades, b => layout.IsOnPath(b.transform.Position.X / 64f + 0.5f, b.transform.Position.Z / 64f + 0.5f, Trimlands.Game.Prefabs.GrassField.PathMargin * 0.9f));

        var player = PlayerController.Instance!;
        Assert.NotNull(player.GrassIndicatorCanvas);
        Assert.Equal(5, player.PlayerBodyStack.Count);
        for (int i = 0; i < 90; i++)
        {
            player.transform.Position = start + new Vector3(-0.07f * i, 0, 0);
            rt.Frame();
        }
        Assert.InRange(player.CurrentCylinderAmount, 2, 12);
        Assert.Equal(player.CurrentCylinderAmount, GameManager.Instance!.Ice);
        Assert.True(blades.Count(b => b.IsScaleDown) > 10);
    }

    [Fact]
    public void The_bubble_counts_the_burst_with_its_plus_fills_its_ring_with_the_cylinder_and_gives_way_to_the_full_sign()
    {
        using var rt = TestGame.Start();
        // A load carried over from an earlier run: the HUD reads the load, the bubble the burst's own cuts.
        Prefs.SetInt("IceValue", 27);
        rt.LoadScene(MeadowLevel.BuildIndex, MeadowLevel.Name, _ => MeadowLevel.BuildParts());
        // Fresh grass runs west from here for the whole walk (the path lies east of it).
        var start = new Vector3(0, 0, -6);
        PlayerController.Instance!.transform.Position = start;
        rt.Frame();
        var player = PlayerController.Instance!;
        var hud = GameManager.Instance!.IceText!;
        var bubble = player.GrassIndicatorCanvas!;
        var ring = bubble.gameObject.GetComponent<LoadBubble>()!.Ring!;
        var full = player.CapacityFullObject!;
        player.CylinderLimit = 12;

        int framesOpen = 0;
        for (int i = 0; i < 240; i++)
        {
            player.transform.Position = start + new Vector3(-0.07f * i, 0, 0.02f * i);
            rt.Frame();
            // The HUD's load count is the load of this very frame.
            Assert.Equal(GameManager.Instance!.Ice.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.Content);
            if (bubble.gameObject.ActiveInHierarchy)
            {
                framesOpen++;
                Assert.Equal(player.TempGrassValue.ToString(System.Globalization.CultureInfo.InvariantCulture), player.GrassIndicatorText!.Content);
                Assert.Equal(player.CurrentCylinderAmount / player.CylinderLimit, ring.FillAmount, 3);
            }
            // One sign over the character: never the bubble and the "full" sign together.
            Assert.False(bubble.gameObject.ActiveSelf && full.ActiveSelf);
        }
        Assert.True(framesOpen > 10);
        Assert.True(player.isCylinderFull);
        Assert.True(full.ActiveSelf);
        Assert.Equal("39", hud.Content);
    }

    [Fact]
    public void Mowing_lays_a_lane_of_stubble_along_the_cutters_way_that_fades_back_and_none_while_full()
    {
        using var rt = TestGame.Start();
        rt.LoadScene(MeadowLevel.BuildIndex, MeadowLevel.Name, _ => MeadowLevel.BuildParts());
        // Fresh grass runs west from here for the whole walk (the path lies east of it).
        var start = new Vector3(0, 0, -6);
        PlayerController.Instance!.transform.Position = start;
        rt.Frame();
        var player = PlayerController.Instance!;
        var trail = EngineObject.FindObjectOfType<MownTrail>()!;
        for (int i = 0; i < 90; i++)
        {
            player.transform.Position = start + new Vector3(-0.07f * i, 0, 0);
            rt.Frame();
        }
        Assert.InRange(trail.Laid, 8, 20);
        var laid = trail.Strips.Where(s => s.gameObject.ActiveSelf).ToList();
        Assert.Equal(trail.Laid, laid.Count);
        // Flat on the ground, along the way walked.
        Assert.True(laid.Max(s => s.transform.Position.Z) - laid.Min(s => s.transform.Position.Z) < 0.2f);
        Assert.InRange(laid.Max(s => s.transform.Position.X) - laid.Min(s => s.transform.Position.X), 4f, 6.3f);
        Assert.All(laid, s => Assert.InRange(s.transform.Position.Y, start.Y, start.Y + 0.05f));

        // Full: the cutter walks over the grass without cutting, and lays nothing.
        player.isCylinderFull = true;
        int before = trail.Laid;
        for (int i = 0; i < 60; i++)
        {
            player.transform.Position = start + new Vector3(-6.3f, 0, 0.07f * i);
            rt.Frame();
        }
        Assert.Equal(before, trail.Laid);

        // Up on a boardwalk's planks at the field's edge, just after cutting there: none either.
        player.isCylinderFull = false;
        for (int i = 0; i < 60; i++)
        {
            player.transform.Position = start + new Vector3(-6.3f + 0.07f * i, 0.05f, 4.5f);
            rt.Frame();
        }
        Assert.Equal(before, trail.Laid);

        rt.Advance(trail.FadeSeconds + 1f);
        Assert.DoesNotContain(trail.Strips, s => s.gameObject.ActiveSelf);
    }
}
