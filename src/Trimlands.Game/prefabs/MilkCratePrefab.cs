using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>The milk crate the cows fill, and the milk bottle every part of the farm shows.</summary>
public static class MilkCratePrefab
{
    /// <summary>A milk bottle model under <paramref name="parent"/>, its foot at <paramref name="localPosition"/>.</summary>
    public static GameObject Bottle(Transform? parent, string name, Vector3 localPosition, float scale = 1f)
    {
        var go = Parts.Pivot(parent, name, localPosition);
        go.transform.LocalScale = new Vector3(scale);
        var t = go.transform;
        var glass = Materials.Define("Milk", Palette.Milk);
        var blue = Materials.Get("ShopBlue");
        Parts.Add(t, "Body", Meshes.Cylinder(10, 0.12f, 0.3f), glass, new Vector3(0, 0.15f, 0));
        Parts.Add(t, "Label", Meshes.Cylinder(10, 0.125f, 0.1f), blue, new Vector3(0, 0.14f, 0));
        Parts.Add(t, "Neck", Meshes.Frustum(10, 0.12f, 0.06f, 0.12f), glass, new Vector3(0, 0.36f, 0));
        Parts.Add(t, "Cap", Meshes.Cylinder(10, 0.07f, 0.05f), Materials.Get("ShopRed"), new Vector3(0, 0.44f, 0));
        return go;
    }

    /// <summary>
    /// The flying bottle the cows send (inactive template): a root that travels and a model that arcs
    /// and turns over on the way.
    /// </summary>
    public static GameObject FlyingBottle(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var model = Bottle(go.transform, "Model", new Vector3(0, -0.2f, 0), 1.3f);
        model.transform.LocalPosition = new Vector3(0, -0.25f, 0);
        go.AddComponent<FlyingBottle>().Model = model.transform;
        return go;
    }

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed class Crate
    {
        public required BottleStackManager Manager { get; init; }
        /// <summary>Where the cows' bottles fly to.</summary>
        public required Transform Target { get; init; }
    }

    /// <summary>
    /// A wooden crate of <paramref name="columns"/> × <paramref name="rows"/> bottle slots, stacked two
    /// layers high (the slots fill bottom layer first), with its <see cref="BottleStackManager"/> on a
    /// trigger over the ground in front (toward the crate's forward), where the farmer stands to take bottles.
    /// </summary>
    public static Crate Build(string name, Vector3 position, float yaw, int columns, int rows, CowPlayerController farmer)
    {
        var root = new GameObject(name);
        root.transform.Position = position;
        root.transform.Rotation = Mathx.Euler(0, yaw, 0);
        var t = root.transform;
        float cell = 0.34f;
        float w = columns * cell + 0.2f, d = rows * cell + 0.2f;
        var wood = Materials.Get("WoodLight");
        var dark = Materials.Get("Wood");
        Parts.GroundShadow(t, MathF.Max(w, d) * 0.65f);
        var crate = Parts.Pivot(t, "Crate", new Vector3(0, 0.12f, 0)).transform;
        Parts.Add(crate, "Pallet", Meshes.Box(new Vector3(w + 0.2f, 0.12f, d + 0.2f)), dark, new Vector3(0, -0.06f, 0));
        Parts.Add(crate, "Floor", Meshes.Box(new Vector3(w, 0.06f, d)), dark, new Vector3(0, 0.03f, 0));
        foreach (float z in new[] { -d / 2, d / 2 })
            for (int k = 0; k < 2; k++)
                Parts.Add(crate, "Slat", Meshes.Box(new Vector3(w, 0.12f, 0.05f)), wood, new Vector3(0, 0.14f + k * 0.2f, z));
        foreach (float x in new[] { -w / 2, w / 2 })
            for (int k = 0; k < 2; k++)
                Parts.Add(crate, "Slat", Meshes.Box(new Vector3(0.05f, 0.12f, d)), wood, new Vector3(x, 0.14f + k * 0.2f, 0));

        var slots = new List<GameObject>(columns * rows * 2);
        for (int layer = 0; layer < 2; layer++)
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < columns; c++)
                {
                    var p = new Vector3((c - (columns - 1) / 2f) * cell, 0.06f + layer * 0.5f, (r - (rows - 1) / 2f) * cell);
                    var bottle = Bottle(crate, "Slot" + slots.Count, p);
                    bottle.AddComponent<MilkStack>();
                    bottle.SetActive(false);
                    slots.Add(bottle);
                }
        Obstacle(root, new Vector3(0, 0.5f, 0), new Vector3(w + 0.4f, 1f, d + 0.4f));

        var target = Parts.Pivot(t, "BottleTarget", new Vector3(0, 1.3f, 0)).transform;
        var pad = Parts.Pivot(t, "TakeArea", new Vector3(0, 0, d / 2 + 1.3f));
        var box = pad.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2.4f, 2f, 2.2f);
        box.Center = new Vector3(0, 1f, 0);
        PadLook(pad.transform, 0.9f);
        var manager = pad.AddComponent<BottleStackManager>();
        manager.BottleStack = slots;
        manager.BottleStackLimit = slots.Count;
        manager.cowPlayerController = farmer;
        return new Crate { Manager = manager, Target = target };
    }
}
