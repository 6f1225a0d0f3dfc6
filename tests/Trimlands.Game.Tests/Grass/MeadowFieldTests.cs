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
}
