using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Levels;

/// <summary>
/// Build index 1, the Meadow (the grass level): the painted meadow with its field, the main
/// character with the cutter and cylinder, the follow camera, the HUD and the rules box.
/// </summary>
public static class MeadowLevel
{
    public const int BuildIndex = 1;
    public const string Name = "Meadow";
    public const float GroundSize = 64f;

    /// <summary>What a built Meadow holds, for tests and the autoplayer.</summary>
    public sealed class Built
    {
        public required LevelKit.Core Core { get; init; }
        public required LevelKit.PlayerParts Player { get; init; }
        public required GameObject Ground { get; init; }
        public required GameObject Finish { get; init; }
    }

    public static void Build(Scene scene) => BuildParts();

    public static Built BuildParts()
    {
        var core = LevelKit.AddCore(1, "grass", "The Meadow",
            "Walk over the grass to mow it.\nSell your load at the ice-cream shop,\nthen open new land!");

        // A wide plain lawn running into the fog, and the painted meadow on it.
        var outer = new GameObject("Outer lawn");
        Parts.Draw(outer, Meshes.Plane(400, 400, 1), Materials.Define("MeadowOuter", Color.Lerp(Palette.Grass, Palette.GrassDark, 0.35f)));
        outer.transform.Position = new Vector3(0, -0.03f, 0);
        var ground = LevelKit.AddGround("Meadow ground", Vector3.Zero, new Vector2(GroundSize, GroundSize), Materials.Ground);

        var player = LevelKit.AddPlayer(core, new Vector3(0, 0, -6), grassLevel: true);

        // ---- the grass field and the cutter's load (see GrassField) ----
        GrassField.AddMeadowField(core, player, GroundSize, keepClear: new[] { (new Vector2(0, 27), 2.4f) });
        // ---- end of the grass field ----
        LevelKit.AddCamera(core.Game, player.Rig.Root.transform, new Vector3(0, 11f, -9.5f));
        LevelKit.AddNavigation(core.Game);
        AddScenery();
        var finish = FinishPad.Build(core.Game, new Vector3(0, 0, 27), Palette.ShopMint);

        return new Built { Core = core, Player = player, Ground = ground, Finish = finish };
    }

    private static void AddScenery()
    {
        float h = GroundSize / 2f;
        // Fences around the meadow, trees and rocks beyond them.
        Prefabs.Fence("Fence north", new Vector3(-h, 0, h), new Vector3(h, 0, h));
        Prefabs.Fence("Fence south", new Vector3(-h, 0, -h), new Vector3(h, 0, -h));
        Prefabs.Fence("Fence west", new Vector3(-h, 0, -h), new Vector3(-h, 0, h));
        Prefabs.Fence("Fence east", new Vector3(h, 0, -h), new Vector3(h, 0, h));
        var rng = new Random(11);
        for (int i = 0; i < 26; i++)
        {
            float a = i / 26f * MathF.PI * 2f;
            float r = h + 4f + (float)rng.NextDouble() * 8f;
            var p = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            if (i % 3 == 0) Prefabs.Rock("Rock " + i, p, i, 0.8f + (float)rng.NextDouble());
            else Prefabs.Tree("Tree " + i, p, i, pine: i % 2 == 0, scale: 1.1f + (float)rng.NextDouble() * 0.6f);
        }
        for (int i = 0; i < 10; i++)
            Prefabs.Bush("Bush " + i, new Vector3(-h + 2 + i * 6.5f, 0, h - 1.5f), i);
    }
}
