using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>The milk collector: a milk tank on a stand, with a funnel the bottles fly into and a chute the coins burst from.</summary>
public static class MilkCollectorPrefab
{
    /// <summary>
    /// The coin pickup the collector throws (inactive template): a gold coin on its edge with a
    /// rigid body, a solid collider to land on the ground with and a trigger the player picks it up by.
    /// </summary>
    public static GameObject CoinPickup(int value)
    {
        var go = new GameObject("CoinPickup");
        go.SetActive(false);
        var coin = Props.Coin(go.transform, "Coin", new Vector3(0, 0.3f, 0), 0.55f);
        coin.transform.LocalRotation = Mathx.Euler(0, 45, 0);
        var solid = go.AddComponent<SphereCollider>();
        solid.Radius = 0.25f;
        solid.Center = new Vector3(0, 0.3f, 0);
        var touch = go.AddComponent<SphereCollider>();
        touch.IsTrigger = true;
        touch.Radius = 0.6f;
        touch.Center = new Vector3(0, 0.3f, 0);
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = true;
        go.AddComponent<Coins>().value = value;
        return go;
    }

    /// <summary>
    /// The collector at <paramref name="position"/>, its front (where the farmer walks in, and the coins
    /// land) toward the collector's forward.
    /// </summary>
    public static MilkStackCollector Build(string name, Vector3 position, float yaw, CowPlayerController farmer, int coinValue)
    {
        var root = new GameObject(name);
        root.transform.Position = position;
        root.transform.Rotation = Mathx.Euler(0, yaw, 0);
        var t = root.transform;
        var metal = Materials.Get("Metal");
        var dark = Materials.Get("MetalDark");
        var blue = Materials.Get("ShopBlue");
        Parts.GroundShadow(t, 1.3f, 0.7f);
        foreach (float x in new[] { -0.9f, 0.9f })
            foreach (float z in new[] { -0.6f, 0.6f })
                Parts.Add(t, "Leg", Meshes.Cylinder(6, 0.07f, 0.9f), dark, new Vector3(x, 0.45f, z));
        var tank = Parts.Add(t, "Tank", Meshes.Capsule(14, 3, 0.75f, 2.6f), Materials.Define("MilkTank", Color.FromHex("#F4F7FB")), new Vector3(0, 1.55f, 0), Parts.Euler(0, 0, 90)).transform;
        Parts.Add(t, "Band", Meshes.Cylinder(14, 0.77f, 0.3f), blue, new Vector3(0, 1.55f, 0), Parts.Euler(0, 0, 90));
        foreach (float x in new[] { -0.8f, 0.8f })
            Parts.Add(t, "Ring", Meshes.Cylinder(14, 0.765f, 0.06f), metal, new Vector3(x, 1.55f, 0), Parts.Euler(0, 0, 90));
        Parts.Add(t, "Funnel", Meshes.Frustum(12, 0.2f, 0.42f, 0.45f), metal, new Vector3(0, 2.45f, 0));
        Parts.Add(t, "Chute", Meshes.RoundedBox(new Vector3(0.5f, 0.16f, 0.9f), 0.05f), dark, new Vector3(0, 0.9f, 0.9f), Parts.Euler(-20, 0, 0));
        // A milk-drop sign on the tank's front.
        var sign = Parts.Pivot(t, "Sign", new Vector3(0, 1.75f, 0.76f)).transform;
        Parts.Add(sign, "Plate", Meshes.Disc(16, 0.3f), blue, Vector3.Zero, Parts.Euler(90, 0, 0));
        Parts.Add(sign, "Drop", Meshes.Sphere(1, 0.1f), Materials.Define("Milk", Palette.Milk), new Vector3(0, -0.03f, 0.02f), null, new Vector3(1, 1.3f, 0.4f));
        _ = tank;
        Obstacle(root, new Vector3(0, 1f, 0), new Vector3(3.4f, 2f, 1.8f));

        var pad = Parts.Pivot(t, "DeliveryArea", new Vector3(0, 0, 2.3f));
        var box = pad.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2.6f, 2f, 2.2f);
        box.Center = new Vector3(0, 1f, 0);
        PadLook(pad.transform, 1f);

        var collect = Parts.Pivot(t, "CollectPoint", new Vector3(0, 2.6f, 0)).transform;
        // The coins land in front of the chute and to its side.
        var coins = Parts.Pivot(t, "CoinSpawn", new Vector3(-1.6f, 0, 1.2f)).transform;
        coins.Rotation = Quaternion.Identity;
        var template = CoinPickup(coinValue);
        template.transform.SetParent(t, false);
        var collector = pad.AddComponent<MilkStackCollector>();
        collector.Coin = template;
        collector.StackCollectPos = collect;
        collector.cowPlayerController = farmer;
        collector.CoinSpawnPoint = coins;
        return collector;
    }
}
