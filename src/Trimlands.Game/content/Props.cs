using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Content;

/// <summary>The sign on a shop's roof.</summary>
public enum ShopSign { IceCream, Upgrade, Axe, Flower }

/// <summary>
/// Ready-made scene objects built from the shared meshes and materials: a shop stand, a lock
/// pedestal, trees, bushes, rocks, flowers, fences and coins. Each returns a root object standing
/// on the ground at the given position (pivot at its base, facing +Z unless turned). They carry
/// looks only: the level builders add the colliders and behaviours that make them work.
/// </summary>
public static class Props
{
    /// <summary>
    /// A market stand: a stone base, a kiosk with a counter in front, a striped awning on two posts,
    /// a sign board on the roof with an icon, and a glowing pad in front where the player steps in
    /// (<paramref name="pad"/>, about 2.2 across, centred 2.1 ahead of the pivot). About 3.4 wide and 3.6 tall.
    /// </summary>
    public static GameObject Shop(string name, Vector3 position, float yaw, ShopSign sign, Color? wall, Color? stripe, out GameObject pad)
    {
        var root = Root(name, position, yaw);
        var t = root.transform;
        var wallMat = Materials.Solid(wall ?? Palette.ShopBlue);
        var stripeMat = Materials.Solid(stripe ?? Palette.ShopRed);
        var cream = Materials.Get("ShopCream");
        var wood = Materials.Get("WoodLight");

        Parts.Add(t, "Shadow", Meshes.RoundedBox(new Vector3(4.1f, 0.02f, 3.3f), 0.009f), Materials.Shadow, new Vector3(0, 0.012f, 0));
        Parts.Add(t, "Base", Meshes.RoundedBox(new Vector3(3.6f, 0.24f, 2.8f), 0.08f), Materials.Get("Stone"), new Vector3(0, 0.12f, 0));
        Parts.Add(t, "Kiosk", Meshes.RoundedBox(new Vector3(3.1f, 2.1f, 1.3f), 0.12f), wallMat, new Vector3(0, 1.29f, -0.55f));
        Parts.Add(t, "Window", Meshes.RoundedBox(new Vector3(2.3f, 0.9f, 0.06f), 0.03f), Materials.Get("Rubber"), new Vector3(0, 1.55f, 0.1f));
        Parts.Add(t, "Roof", Meshes.RoundedBox(new Vector3(3.3f, 0.18f, 1.5f), 0.06f), cream, new Vector3(0, 2.42f, -0.55f));

        // The counter, with a coloured band and a wooden top.
        Parts.Add(t, "Counter", Meshes.RoundedBox(new Vector3(3.0f, 0.95f, 0.75f), 0.08f), cream, new Vector3(0, 0.72f, 0.62f));
        Parts.Add(t, "CounterBand", Meshes.Box(new Vector3(3.02f, 0.18f, 0.77f)), stripeMat, new Vector3(0, 0.6f, 0.62f));
        Parts.Add(t, "CounterTop", Meshes.RoundedBox(new Vector3(3.2f, 0.1f, 0.9f), 0.04f), wood, new Vector3(0, 1.24f, 0.62f));

        // Posts and the striped awning sloping down to the front, with a scalloped edge.
        foreach (float x in new[] { -1.45f, 1.45f })
            Parts.Add(t, "Post", Meshes.Cylinder(8, 0.06f, 1.2f), wood, new Vector3(x, 1.85f, 0.9f));
        var awning = Parts.Pivot(t, "Awning", new Vector3(0, 2.55f, 0.32f), Parts.Euler(20, 0, 0)).transform;
        const int slats = 7;
        float slatWidth = 3.5f / slats;
        var scallop = Meshes.Cylinder(10, slatWidth * 0.5f, 0.06f);
        for (int i = 0; i < slats; i++)
        {
            var mat = i % 2 == 0 ? stripeMat : cream;
            float x = -1.75f + slatWidth * (i + 0.5f);
            Parts.Add(awning, "Slat", Meshes.Box(new Vector3(slatWidth, 0.06f, 1.5f)), mat, new Vector3(x, 0, 0));
            Parts.Add(awning, "Scallop", scallop, mat, new Vector3(x, -0.12f, 0.75f), Parts.Euler(90, 0, 0), new Vector3(1, 1, 0.5f));
        }

        // Sign board on the roof with the shop's icon.
        var board = Parts.Pivot(t, "Sign", new Vector3(0, 2.95f, -0.3f)).transform;
        Parts.Add(board, "Board", Meshes.RoundedBox(new Vector3(1.9f, 0.75f, 0.14f), 0.07f), cream, Vector3.Zero);
        Parts.Add(board, "Frame", Meshes.RoundedBox(new Vector3(2.05f, 0.9f, 0.1f), 0.06f), stripeMat, new Vector3(0, 0, -0.04f));
        SignIcon(board, sign, new Vector3(0, 0.05f, 0.12f));

        // The pad in front where the player steps in to trade.
        pad = Parts.Pivot(t, "Pad", new Vector3(0, 0.03f, 2.1f));
        Parts.Add(pad.transform, "Ring", Meshes.Torus(24, 4, 1.05f, 0.07f), Materials.Get("Highlight"), Vector3.Zero, null, new Vector3(1, 0.3f, 1));
        Parts.Add(pad.transform, "Fill", Meshes.Disc(24, 1.0f), Materials.Get("HighlightFill"), new Vector3(0, -0.01f, 0));
        return root;
    }

    private static void SignIcon(Transform board, ShopSign sign, Vector3 at)
    {
        var icon = Parts.Pivot(board, "Icon", at).transform;
        switch (sign)
        {
            case ShopSign.IceCream:
                Parts.Add(icon, "Cone", Meshes.Cone(8, 0.16f, 0.42f), Materials.Get("WoodLight"), new Vector3(0, -0.1f, 0), Parts.Euler(180, 0, 0));
                Parts.Add(icon, "Scoop", Meshes.Sphere(1, 0.17f), Materials.Get("ShopPink"), new Vector3(0, 0.17f, 0));
                Parts.Add(icon, "Scoop2", Meshes.Sphere(1, 0.13f), Materials.Get("ShopCream"), new Vector3(0.02f, 0.36f, 0));
                Parts.Add(icon, "Cherry", Meshes.Sphere(0, 0.05f), Materials.Get("ShopRed"), new Vector3(0, 0.5f, 0.02f));
                break;
            case ShopSign.Upgrade:
                Parts.Add(icon, "Shaft", Meshes.Box(new Vector3(0.14f, 0.3f, 0.08f)), Materials.Get("ShopMint"), new Vector3(0, -0.1f, 0));
                Parts.Add(icon, "Head", Meshes.Cone(4, 0.26f, 0.28f), Materials.Get("ShopMint"), new Vector3(0, 0.18f, 0), Parts.Euler(0, 45, 0), new Vector3(1, 1, 0.4f));
                break;
            case ShopSign.Axe:
                Parts.Add(icon, "Haft", Meshes.Box(new Vector3(0.07f, 0.55f, 0.06f)), Materials.Get("Wood"), Vector3.Zero, Parts.Euler(0, 0, -25));
                Parts.Add(icon, "Blade", Meshes.RoundedBox(new Vector3(0.26f, 0.2f, 0.05f), 0.03f), Materials.Get("Metal"), new Vector3(0.12f, 0.2f, 0.01f), Parts.Euler(0, 0, -25));
                break;
            case ShopSign.Flower:
                Flower(icon, Vector3.Zero, Palette.FlowerPink, 0.9f, stem: false);
                break;
        }
    }

    /// <summary>
    /// A lock pedestal: a glowing square frame on the ground around a stone plinth with a gold padlock.
    /// Children in order: "Frame" (the ground outline), "Plinth", "Padlock", and with <paramref name="coin"/>
    /// "Icon" (a coin) — the lock shows its price over it.
    /// </summary>
    public static GameObject LockPedestal(string name, Vector3 position, float size = 3f, float yaw = 0f, bool coin = true)
    {
        var root = Root(name, position, yaw);
        var t = root.transform;
        var frame = Parts.Pivot(t, "Frame", new Vector3(0, 0.03f, 0)).transform;
        var glow = Materials.Get("Highlight");
        float h = size / 2;
        Parts.Add(frame, "Fill", Meshes.Box(new Vector3(size, 0.02f, size)), Materials.Get("HighlightFill"), Vector3.Zero);
        foreach (var (p, s) in new[]
        {
            (new Vector3(0, 0, h), new Vector3(size + 0.16f, 0.05f, 0.16f)), (new Vector3(0, 0, -h), new Vector3(size + 0.16f, 0.05f, 0.16f)),
            (new Vector3(h, 0, 0), new Vector3(0.16f, 0.05f, size)), (new Vector3(-h, 0, 0), new Vector3(0.16f, 0.05f, size)),
        })
            Parts.Add(frame, "Edge", Meshes.Box(s), glow, p);

        Parts.Add(t, "Plinth", Meshes.Frustum(8, 0.55f, 0.42f, 0.45f), Materials.Get("Stone"), new Vector3(0, 0.225f, 0));
        var padlock = Parts.Pivot(t, "Padlock", new Vector3(0, 0.45f, 0)).transform;
        Parts.Add(padlock, "Body", Meshes.RoundedBox(new Vector3(0.52f, 0.42f, 0.26f), 0.07f), Materials.Get("Key"), new Vector3(0, 0.24f, 0));
        Parts.Add(padlock, "Shackle", Meshes.Torus(14, 5, 0.17f, 0.045f), Materials.Get("Metal"), new Vector3(0, 0.48f, 0), Parts.Euler(90, 0, 0));
        Parts.Add(padlock, "Keyhole", Meshes.Cylinder(6, 0.045f, 0.03f), Materials.Get("Rubber"), new Vector3(0, 0.24f, 0.13f), Parts.Euler(90, 0, 0));
        if (coin) Coin(t, "Icon", new Vector3(0, 1.35f, 0), 0.5f);
        return root;
    }

    /// <summary>A coin standing on its edge, facing +Z (pivot at its centre).</summary>
    public static GameObject Coin(Transform? parent, string name, Vector3 localPosition, float size = 0.6f)
    {
        var go = Parts.Pivot(parent, name, localPosition);
        go.transform.LocalScale = new Vector3(size);
        Parts.Draw(go, Meshes.Coin, Materials.Coin);
        return go;
    }

    /// <summary>A tree: a tapered trunk with a pine crown (<paramref name="pine"/>) or a round blobby crown.</summary>
    public static GameObject Tree(string name, Vector3 position, int seed = 0, bool pine = false, float scale = 1f)
    {
        var rng = new Meshes.Hash(seed * 977 + 3);
        var root = Root(name, position, rng.Next01() * 360f);
        root.transform.LocalScale = new Vector3(scale * (0.9f + rng.Next01() * 0.25f));
        var t = root.transform;
        float trunk = pine ? 0.7f : 1.1f;
        Parts.GroundShadow(t, pine ? 0.85f : 1.05f);
        Parts.Add(t, "Trunk", Meshes.TreeTrunk(trunk + 0.2f, pine ? 0.16f : 0.15f), Materials.Wood, Vector3.Zero);
        if (pine)
            Parts.Add(t, "Crown", Meshes.PineCrown(3), Materials.Get(seed % 2 == 0 ? "Pine" : "PineDark"), new Vector3(0, trunk, 0));
        else
            Parts.Add(t, "Crown", Meshes.BlobCrown(seed % 4), Materials.Get(seed % 3 == 0 ? "LeafDark" : "Leaf"), new Vector3(0, trunk - 0.1f, 0));
        return root;
    }

    /// <summary>A low round bush (a tree crown without a trunk).</summary>
    public static GameObject Bush(string name, Vector3 position, int seed = 0, float scale = 0.6f)
    {
        var rng = new Meshes.Hash(seed * 613 + 11);
        var root = Root(name, position, rng.Next01() * 360f);
        root.transform.LocalScale = new Vector3(scale * (0.85f + rng.Next01() * 0.3f));
        Parts.GroundShadow(root.transform, 0.95f);
        Parts.Add(root.transform, "Leaves", Meshes.BlobCrown(seed % 4), Materials.Get(seed % 2 == 0 ? "Leaf" : "LeafDark"), new Vector3(0, -0.25f, 0));
        return root;
    }

    /// <summary>A rock, turned and sized by its seed.</summary>
    public static GameObject Rock(string name, Vector3 position, int seed = 0, float scale = 1f)
    {
        var rng = new Meshes.Hash(seed * 389 + 7);
        var root = Root(name, position, rng.Next01() * 360f);
        root.transform.LocalScale = new Vector3(scale * (0.8f + rng.Next01() * 0.5f), scale * (0.7f + rng.Next01() * 0.5f), scale * (0.8f + rng.Next01() * 0.5f));
        Parts.Add(root.transform, "Stone", Meshes.Rock(seed % 5), Materials.Get(seed % 3 == 0 ? "RockDark" : "Rock"), Vector3.Zero);
        Parts.GroundShadow(root.transform, 0.6f);
        return root;
    }

    /// <summary>A little flower: a stem, five round petals and a yellow heart (about 0.4 tall at size 1).</summary>
    public static GameObject Flower(Transform? parent, Vector3 position, Color petals, float size = 1f, bool stem = true)
    {
        var go = Parts.Pivot(parent, "Flower", position);
        go.transform.LocalScale = new Vector3(size);
        var t = go.transform;
        float y = stem ? 0.34f : 0f;
        if (stem) Parts.Add(t, "Stem", Meshes.FlowerStem, Materials.Get("LeafDark"), new Vector3(0, 0.17f, 0));
        // The petals and the heart are one mesh: a field of flowers is a few thousand faces fewer far off, and one draw.
        Parts.Add(t, "Head", Meshes.FlowerHead(petals), VertexColoured, new Vector3(0, y, 0), stem ? Parts.Euler(-60, 0, 0) : Quaternion.Identity);
        return go;
    }

    /// <summary>A straight fence from <paramref name="from"/> to <paramref name="to"/> (on the ground), in 2-long pieces.</summary>
    public static GameObject Fence(string name, Vector3 from, Vector3 to)
    {
        var dir = to - from;
        dir.Y = 0;
        float length = dir.Length();
        var root = new GameObject(name);
        root.transform.Position = from;
        if (length < 1e-3f) return root;
        float yaw = MathF.Atan2(dir.X, dir.Z) * Mathx.Rad2Deg - 90f;
        root.transform.Rotation = Mathx.Euler(0, yaw, 0);
        int pieces = Math.Max(1, (int)MathF.Round(length / 2f));
        float step = length / pieces;
        var mat = Materials.Get("WoodLight");
        for (int i = 0; i < pieces; i++)
            Parts.Add(root.transform, "Piece", Meshes.FencePiece, mat, new Vector3(step * (i + 0.5f), 0, 0), null, new Vector3(step / 2f, 1, 1));
        return root;
    }

    /// <summary>The white material of the merged props (flower heads, snowmen), whose colours are their vertices'.</summary>
    public static Material VertexColoured => Materials.Define("VertexColoured", Color.White);

    private static GameObject Root(string name, Vector3 position, float yaw) => Parts.Pivot(null, name, position, Mathx.Euler(0, yaw, 0));
}
