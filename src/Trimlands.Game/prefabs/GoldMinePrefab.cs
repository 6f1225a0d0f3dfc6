using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// A gold mine: a rocky mound with a timbered entrance and a cart of gold, throwing its coins up
/// from the mouth once started. Its coin template is a small gold coin under physics that the
/// player can catch; every coin flies to the camera's coin point when its time comes.
/// </summary>
public static class GoldMinePrefab
{
    /// <summary>A mine at <paramref name="position"/> facing <paramref name="yaw"/>, not yet producing.</summary>
    public static GoldMine Build(Vector3 position, float yaw, Transform? parent = null, int coinValue = 2, float interval = 3f)
    {
        var root = Parts.Pivot(null, "Gold mine", position, Mathx.Euler(0, yaw, 0));
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays: true);
        var t = root.transform;
        Parts.GroundShadow(t, 2.2f);
        Parts.Add(t, "Mound", Meshes.Hemisphere(14, 4, 2.2f), Materials.Get("Rock"), new Vector3(0, 0, -0.4f), null, new Vector3(1.2f, 0.9f, 1f));
        Parts.Add(t, "Mouth", Meshes.RoundedBox(new Vector3(1.3f, 1.4f, 0.2f), 0.05f), Materials.Get("Rubber"), new Vector3(0, 0.7f, 1.45f));
        foreach (float x in new[] { -0.75f, 0.75f })
            Parts.Add(t, "Post", Meshes.Box(new Vector3(0.2f, 1.7f, 0.2f)), Materials.Wood, new Vector3(x, 0.85f, 1.6f));
        Parts.Add(t, "Beam", Meshes.Box(new Vector3(1.8f, 0.22f, 0.24f)), Materials.Wood, new Vector3(0, 1.75f, 1.6f));
        Parts.Add(t, "Cart", Meshes.RoundedBox(new Vector3(0.9f, 0.45f, 0.6f), 0.05f), Materials.Get("WoodDark"), new Vector3(1.4f, 0.4f, 1.9f));
        for (int i = 0; i < 5; i++)
            Parts.Add(t, "Nugget", Meshes.Sphere(1, 0.16f), Materials.Coin, new Vector3(1.25f + (i % 3) * 0.14f, 0.68f + (i / 3) * 0.08f, 1.85f + (i % 2) * 0.12f));
        foreach (var (x, z) in new[] { (-1.2f, 0.6f), (0.9f, 0.3f), (-0.3f, -0.6f) })
            Parts.Add(t, "Gold vein", Meshes.Sphere(1, 0.22f), Materials.Coin, new Vector3(x, 1.2f + z * 0.3f, z), null, new Vector3(1, 0.6f, 1));
        Obstacle(root, new Vector3(0, 1f, -0.2f), new Vector3(4.6f, 2f, 3.6f));
        var spawn = Parts.Pivot(t, "SpawnPos", new Vector3(0, 1.2f, 2.2f)).transform;

        var mine = root.AddComponent<GoldMine>();
        mine.CoinTemplate = CoinTemplate(root.transform, coinValue);
        mine.SpawnPos = spawn;
        mine.GenerateWaitTime = interval;
        mine.GenerateratePerMine = 5;
        mine.speed = 300f;
        mine.MakeCoinsAhead();
        return mine;
    }

    /// <summary>The coin a mine throws: gold, with a body that lands on the ground and a touch volume (inactive; copies are switched on).</summary>
    public static GameObject CoinTemplate(Transform? parent, int value)
    {
        var go = new GameObject("Coin");
        go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent, false);
        Parts.Add(go.transform, "Face", Meshes.Coin, Materials.Coin, Vector3.Zero, null, new Vector3(0.45f));
        var solid = go.AddComponent<SphereCollider>();
        solid.Radius = 0.12f;
        var touch = go.AddComponent<BoxCollider>();
        touch.IsTrigger = true;
        touch.Size = new Vector3(0.9f, 0.9f, 0.9f);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Drag = 0.2f;
        go.AddComponent<Coins>().value = value;
        return go;
    }

    /// <summary>The point coins fly to: the first child of the main camera (made if the camera has none).</summary>
    public static Transform CoinPoint()
    {
        var cam = Camera.Main?.transform ?? throw new InvalidOperationException("the level has no main camera yet");
        return Coins.FlightTarget(cam) ?? Parts.Pivot(cam, "CoinPoint", new Vector3(-2.2f, 1.4f, 3f)).transform;
    }
}
