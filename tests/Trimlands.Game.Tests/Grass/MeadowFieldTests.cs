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
        PlayerController.Instance = null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        rt.LoadScene(MeadowLevel.BuildIndex, MeadowLevel.Name, _ => MeadowLevel.BuildParts());
        rt.Frame();
        var patches = EngineObject.FindObjectsOfType<GroundOptimisation>();
        var blades = patches.SelectMany(p => p.Grass).ToList();
        Console.WriteLine($"meadow: {blades.Count} blades in {patches.Count} patches, built in {watch.ElapsedMilliseconds} ms");
        Assert.Equal(16, patches.Count);
        Assert.InRange(blades.Count, 15000, 24000);
        var layout = Trimlands.Game.Content.Textures.GroundLayout();
        Assert.DoesNotContain(blades, b => layout.IsOnPath(b.transform.Position.X / 64f + 0.5f, b.transform.Position.Z / 64f + 0.5f));

        var player = PlayerController.Instance!;
        Assert.NotNull(player.GrassIndicatorCanvas);
        Assert.Equal(5, player.PlayerBodyStack.Count);
        var start = player.transform.Position;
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
    public void The_load_bubble_shows_the_HUD_load_count_in_every_frame_and_gives_way_to_the_full_sign()
    {
        using var rt = TestGame.Start();
        PlayerController.Instance = null;
        // A load carried over from an earlier run: the burst's own count would read 1 where the HUD reads 27.
        Prefs.SetInt("IceValue", 27);
        rt.LoadScene(MeadowLevel.BuildIndex, MeadowLevel.Name, _ => MeadowLevel.BuildParts());
        rt.Frame();
        var player = PlayerController.Instance!;
        var hud = GameManager.Instance!.IceText!;
        var bubble = player.GrassIndicatorCanvas!;
        var ring = bubble.gameObject.GetComponent<LoadBubble>()!.Ring!;
        var full = player.CapacityFullObject!;
        player.CylinderLimit = 12;

        var start = player.transform.Position;
        int framesOpen = 0;
        for (int i = 0; i < 240; i++)
        {
            player.transform.Position = start + new Vector3(-0.07f * i, 0, 0.02f * i);
            rt.Frame();
            if (bubble.gameObject.ActiveInHierarchy)
            {
                framesOpen++;
                Assert.Equal(hud.Content, player.GrassIndicatorText!.Content);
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
}
