/*
 * Builds a simple playable level from a Definition, one record for each of four levels. Build
 * creates the core first, since the player, camera, navigation and finish pad all take it or its
 * Game, then adds ground, player and a camera following the player's rig. A ring of rocks or trees
 * closes the scene.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Content;

namespace Trimlands.Game.Levels;

/// <summary>
/// The other levels of the loop in their first form: each has its own ground, the character, the
/// HUD with its counters and a finish pad, so that the loop 1 → 2 → 3 → 4 → 1 runs from a fresh
/// install. Their own features (ice slabs, trees, flowers, cows) fill them as they are built.
/// </summary>
public static class SimpleLevels
{
    /// <summary>
    /// Build never reads BuildIndex; LevelNumber is what reaches the core, and the two can differ,
    /// as in CowFarm (7 and 4).
    /// </summary>
    public sealed record Definition(int BuildIndex, string Name, int LevelNumber, string LoadIcon, Color Ground, Color Accent,
        string Title, string Rules, Hud.Counters Counters, bool GrassLevel);

    public static readonly Definition Glacier = new(2, "Glacier", 2, "ice", Palette.Snow, Palette.IceDeep, "The Glacier",
        "Carve the ice with your cutter\nand collect the keys!", Hud.Counters.Keys, false);
    public static readonly Definition Timberland = new(3, "Timberland", 3, "grass", Palette.GrassDark, Palette.WoodLight, "Timberland",
        "Chop trees for wood\nand build your way across!", Hud.Counters.Wood, true);
    public static readonly Definition Blossom = new(4, "Blossom", 4, "flower", Palette.GrassLight, Palette.FlowerPink, "Blossom Fields",
        "Every flower has its own value.\nPick them and sell them!", Hud.Counters.Flowers, true);
    public static readonly Definition CowFarm = new(7, "CowFarm", 4, "grass", Palette.Grass, Palette.ShopYellow, "The Cow Farm",
        "Feed the cows with fresh grass\nand sell their milk!", Hud.Counters.None, true);

    /// <summary>
    /// Must stay below the four definitions: static fields initialise in textual order, so higher
    /// up it would capture nulls.
    /// </summary>
    public static readonly Definition[] All = { Glacier, Timberland, Blossom, CowFarm };

    public static void Build(Definition def)
    {
        var core = LevelKit.AddCore(def.LevelNumber, def.LoadIcon, def.Title, def.Rules, def.Counters);
        var outer = new GameObject("Outer ground");
        Parts.Draw(outer, Meshes.Plane(400, 400, 1), Materials.Define(def.Name + "Outer", Color.Lerp(def.Ground, Color.Black, 0.08f)));
        // Sunk 0.03 so the two large surfaces don't share a height and flicker.
        outer.transform.Position = new Vector3(0, -0.03f, 0);
        LevelKit.AddGround(def.Name + " ground", Vector3.Zero, new Vector2(48, 48), Materials.Define(def.Name + "Ground", def.Ground));
        var player = LevelKit.AddPlayer(core, new Vector3(0, 0, -6), def.GrassLevel);
        LevelKit.AddCamera(core.Game, player.Rig.Root.transform, new Vector3(0, 11f, -9.5f));
        LevelKit.AddNavigation(core.Game);
        FinishPad.Build(core.Game, new Vector3(0, 0, 16), def.Accent);
        for (int i = 0; i < 14; i++)
        {
            // Dividing by the count gives steps of about 25.7°, so the last prop doesn't land on
            // the first; i = 7 stands at (-30, 0).
            float a = i / 14f * MathF.PI * 2f;
            var p = new Vector3(MathF.Cos(a) * 30f, 0, MathF.Sin(a) * 30f);
            // Records compare by value, so a copy of Glacier with any value changed would get
            // trees.
            if (def == Glacier) Props.Rock("Ice rock " + i, p, i, 1.4f);
            else Props.Tree("Tree " + i, p, i, pine: i % 2 == 1, scale: 1.2f);
        }
    }
}
