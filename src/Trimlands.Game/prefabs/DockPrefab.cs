using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>The dock on the shore with the sailing boat waiting at its end.</summary>
public static class DockPrefab
{
    /// <summary>
    /// A wooden dock to reveal, inactive: child 0 the walkable pier along +Z at <paramref name="x"/>,
    /// from the level's <paramref name="row"/> before the water line at <paramref name="shore"/> to its
    /// length past it, child 1 the lamp and the sailing boat moored at its end, bow out to the lake
    /// (they pop up). Touching the boat boards it; it sails to the row's point.
    /// </summary>
    public static Boat Build(string name, float x, float shore, DockRow row, out GameObject land)
    {
        float fromZ = shore - row.Out, toZ = shore + row.Length;
        var sailTo = new Vector3(x + row.SailTo.X, 0, shore + row.SailTo.Y);
        land = new GameObject(name);
        land.SetActive(false);
        float length = toZ - fromZ;
        var pier = Parts.Pivot(land.transform, "Pier", Vector3.Zero);
        pier.transform.Position = new Vector3(x, 0, (fromZ + toZ) * 0.5f);
        pier.Layer = LevelKit.GroundLayer;
        var deck = pier.AddComponent<BoxCollider>();
        deck.Size = new Vector3(2.6f, 0.2f, length);
        deck.Center = new Vector3(0, 0.02f, 0);
        GrassField.KeepOut(pier, Vector3.Zero, new Vector2(2.6f, length));
        var t = pier.transform;
        int planks = Math.Max(2, (int)(length / 0.45f));
        for (int i = 0; i < planks; i++)
            Parts.Add(t, "Plank", Meshes.Box(new Vector3(2.6f, 0.1f, length / planks - 0.06f)), Materials.Get(i % 3 == 0 ? "Wood" : "WoodLight"),
                new Vector3(0, 0.1f, -length / 2 + (i + 0.5f) * length / planks));
        for (int i = 0; i <= 4; i++)
            foreach (float side in new[] { -1.35f, 1.35f })
                Parts.Add(t, "Pile", Meshes.Cylinder(8, 0.12f, 1.4f), Materials.Get("WoodDark"), new Vector3(side, -0.2f, -length / 2 + i * length / 4));

        var dressing = Parts.Pivot(land.transform, "Dressing", Vector3.Zero).transform;
        dressing.Position = new Vector3(x, 0, toZ);
        var lamp = Parts.Pivot(dressing, "Lamp", Vector3.Zero).transform;
        lamp.Position = new Vector3(x + 1.25f, 0, toZ - 0.3f);
        Parts.Add(lamp, "Pole", Meshes.Cylinder(6, 0.05f, 1.6f), Materials.Get("MetalDark"), new Vector3(0, 0.9f, 0));
        Parts.Add(lamp, "Light", Meshes.Sphere(1, 0.16f), Materials.Get("Sparkle"), new Vector3(0, 1.75f, 0));
        var parent = dressing;

        var boatGo = new GameObject("Sailing boat");
        boatGo.transform.SetParent(parent, false);
        boatGo.transform.Position = new Vector3(x, 0, toZ + 2.1f);
        var b = boatGo.transform;
        Parts.Add(b, "Hull", Meshes.RoundedBox(new Vector3(2.2f, 0.7f, 4.2f), 0.3f), Materials.Get("ShopRed"), new Vector3(0, 0.05f, 0));
        Parts.Add(b, "Bow", Meshes.Cone(4, 1.1f, 1.4f), Materials.Get("ShopRed"), new Vector3(0, 0.05f, 2.5f), Parts.Euler(90, 45, 0), new Vector3(1, 1, 0.45f));
        Parts.Add(b, "Stripe", Meshes.Box(new Vector3(2.24f, 0.14f, 4.0f)), Materials.Get("ShopCream"), new Vector3(0, 0.3f, 0));
        Parts.Add(b, "Deck", Meshes.Box(new Vector3(1.9f, 0.06f, 3.9f)), Materials.Get("WoodLight"), new Vector3(0, 0.42f, 0));
        Parts.Add(b, "Bench", Meshes.RoundedBox(new Vector3(1.7f, 0.22f, 0.5f), 0.06f), Materials.Get("ShopCream"), new Vector3(0, 0.55f, -1.5f));
        Parts.Add(b, "Mast", Meshes.Cylinder(8, 0.08f, 3.8f), Materials.Get("WoodDark"), new Vector3(0, 2.3f, 0.6f));
        // The sail, set at an angle so it shows its face to the camera behind the boat.
        var cloth = Parts.Pivot(b, "Sail", new Vector3(0, 0.7f, 0.6f), Parts.Euler(0, 32, 0)).transform;
        Parts.Add(cloth, "Cloth", Meshes.Cone(3, 1.25f, 3.2f), Materials.Get("ShopCream"), new Vector3(0, 0.1f, -0.62f), Parts.Euler(0, 90, 0), new Vector3(0.08f, 1f, 1f));
        Parts.Add(cloth, "Boom", Meshes.Cylinder(6, 0.05f, 1.8f), Materials.Get("Wood"), new Vector3(0, 0.25f, -0.9f), Parts.Euler(90, 0, 0));
        Parts.Add(b, "Flag", Meshes.Box(new Vector3(0.03f, 0.35f, 0.6f)), Materials.Get("ShopYellow"), new Vector3(0, 4.1f, 0.35f));
        Parts.Add(b, "Ring", Meshes.Torus(16, 5, 0.32f, 0.08f), Materials.Get("ShopRed"), new Vector3(1.16f, 0.35f, 0.4f), Parts.Euler(0, 0, 90));
        var jump = Parts.Pivot(b, "JumpPoint", new Vector3(0, 0.45f, -0.6f)).transform;
        var trigger = boatGo.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2.4f, 2f, 5.4f);
        trigger.Center = new Vector3(0, 1f, -0.9f);
        var sail = new GameObject("Boat course");
        sail.transform.SetParent(parent, false);
        sail.transform.Position = sailTo;
        var boat = boatGo.AddComponent<Boat>();
        boat.PLayerJumpPoint = jump;
        boat.BoatDirectionPoint = sail.transform;
        return boat;
    }
}
