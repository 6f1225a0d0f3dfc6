using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Content;

namespace Trimlands.Game.Levels;

/// <summary>
/// A level in its first form, before its own features (ice slabs, trees, flowers, cows) are built:
/// its own ground, the character, the HUD with the level's counters and a finish pad, so that the
/// loop 1 → 2 → 3 → 4 → 1 runs from a fresh install. Each such level's builder describes itself
/// with a <see cref="Look"/>.
/// </summary>
public static class StandInLevel
{
    /// <summary>What sets one stand-in level apart from another.</summary>
    public sealed record Look(string Name, int LevelNumber, string LoadIcon, Color Ground, Color Accent,
        string Title, string Rules, Hud.Counters Counters, bool GrassLevel, bool IceRocks = false);

    /// <summary>What a stand-in level is made of, for a level that adds its own pieces.</summary>
    public sealed record Built(LevelKit.Core Core, LevelKit.PlayerParts Player);

    public static Built Build(Look def)
    {
        if (def.LevelNumber is < 1 or > 4) throw new LevelTableException($"{def.Name}: {nameof(Look.LevelNumber)} must be 1 to 4 (it is {def.LevelNumber})");
        var core = LevelKit.AddCore(def.LevelNumber, def.LoadIcon, def.Title, def.Rules, def.Counters);
        var outer = new GameObject("Outer ground");
        Parts.Draw(outer, Meshes.Plane(400, 400, 1), Materials.Define(def.Name + "Outer", Color.Lerp(def.Ground, Color.Black, 0.08f)));
        outer.transform.Position = new Vector3(0, -0.03f, 0);
        LevelKit.AddGround(def.Name + " ground", Vector3.Zero, new Vector2(48, 48), Materials.Define(def.Name + "Ground", def.Ground));
        var player = LevelKit.AddPlayer(core, new Vector3(0, 0, -6), def.GrassLevel);
        LevelKit.AddCamera(core.Game, player.Rig.Root.transform, new Vector3(0, 11f, -9.5f));
        LevelKit.AddNavigation(core.Game);
        FinishPad.Build(core.Game, new Vector3(0, 0, 16), def.Accent);
        for (int i = 0; i < 14; i++)
        {
            float a = i / 14f * MathF.PI * 2f;
            var p = new Vector3(MathF.Cos(a) * 30f, 0, MathF.Sin(a) * 30f);
            if (def.IceRocks) Props.Rock("Ice rock " + i, p, i, 1.4f);
            else Props.Tree("Tree " + i, p, i, pine: i % 2 == 1, scale: 1.2f);
        }
        return new Built(core, player);
    }
}
