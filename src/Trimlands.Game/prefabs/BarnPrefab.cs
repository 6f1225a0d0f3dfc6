using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>The farm's red barn with its white trim, hay loft and open doors, and a hay bale or two beside it.</summary>
public static class BarnPrefab
{
    /// <summary>A barn whose front (the doors) faces its forward; <paramref name="width"/> across the front.</summary>
    public static GameObject Build(string name, Vector3 position, float yaw, float width = 7f, float depth = 5.5f)
    {
        var root = new GameObject(name);
        root.transform.Position = position;
        root.transform.Rotation = Mathx.Euler(0, yaw, 0);
        var t = root.transform;
        var red = Materials.Define("BarnRed", Color.FromHex("#D9483B"));
        var trim = Materials.Get("ShopCream");
        var roof = Materials.Define("BarnRoof", Color.FromHex("#6B4A3A"));
        float wallH = 3.2f;
        Parts.Add(t, "Walls", Meshes.Box(new Vector3(width, wallH, depth)), red, new Vector3(0, wallH / 2, 0));
        // The gable: a prism of two slanted roof boards over a triangle of wall.
        float rise = 1.9f;
        float half = width / 2 + 0.3f;
        float slope = MathF.Sqrt(half * half + rise * rise);
        float angle = MathF.Atan2(rise, half) * Mathx.Rad2Deg;
        foreach (float side in new[] { -1f, 1f })
            Parts.Add(t, "Roof", Meshes.Box(new Vector3(slope + 0.1f, 0.18f, depth + 0.6f)), roof,
                new Vector3(side * half / 2, wallH + rise / 2 + 0.05f, 0), Parts.Euler(0, 0, -side * angle));
        // The gable wall fills the triangle under the boards, its ridge just below their undersides.
        float underside = 0.05f + rise - 0.09f / MathF.Cos(angle * Mathx.Deg2Rad);
        Parts.Add(t, "Gable", Meshes.Prism(width, underside - 0.02f, depth), red, new Vector3(0, wallH - 0.01f, 0));
        // The front: big doors with their white cross-bracing, and the loft window over them.
        var front = Parts.Pivot(t, "Front", new Vector3(0, 0, depth / 2 + 0.02f)).transform;
        Parts.Add(front, "Opening", Meshes.Box(new Vector3(2.6f, 2.4f, 0.05f)), Materials.Get("WoodDark"), new Vector3(0, 1.2f, 0));
        foreach (float x in new[] { -1.95f, 1.95f })
        {
            var door = Parts.Pivot(front, "Door", new Vector3(x, 0, 0.35f), Parts.Euler(0, x < 0 ? -40 : 40, 0)).transform;
            Parts.Add(door, "Panel", Meshes.Box(new Vector3(1.3f, 2.4f, 0.08f)), red, new Vector3(0, 1.2f, 0));
            Parts.Bar(door, "Brace", new Vector3(-0.6f, 0.1f, 0.05f), new Vector3(0.6f, 2.3f, 0.05f), 0.1f, trim);
            Parts.Bar(door, "Brace", new Vector3(0.6f, 0.1f, 0.05f), new Vector3(-0.6f, 2.3f, 0.05f), 0.1f, trim);
            Parts.Add(door, "Frame", Meshes.Box(new Vector3(1.36f, 0.1f, 0.1f)), trim, new Vector3(0, 2.4f, 0.04f));
        }
        Parts.Add(front, "Loft", Meshes.Box(new Vector3(1.1f, 0.9f, 0.05f)), Materials.Get("WoodDark"), new Vector3(0, wallH + 0.6f, 0));
        Parts.Add(front, "LoftFrame", Meshes.Box(new Vector3(1.3f, 0.1f, 0.08f)), trim, new Vector3(0, wallH + 1.08f, 0.02f));
        Parts.Add(front, "LoftFrame", Meshes.Box(new Vector3(1.3f, 0.1f, 0.08f)), trim, new Vector3(0, wallH + 0.12f, 0.02f));
        foreach (float x in new[] { -width / 2 + 0.05f, width / 2 - 0.05f })
            Parts.Add(front, "Corner", Meshes.Box(new Vector3(0.16f, wallH, 0.1f)), trim, new Vector3(x, wallH / 2, 0.02f));
        // Hay bales at the side.
        var hay = Materials.Define("Hay", Color.FromHex("#EBC65A"));
        Parts.Add(t, "Bale", Meshes.Cylinder(12, 0.55f, 1.1f), hay, new Vector3(width / 2 + 0.9f, 0.55f, depth / 2 - 0.3f), Parts.Euler(0, 0, 90));
        Parts.Add(t, "Bale", Meshes.Cylinder(12, 0.55f, 1.1f), hay, new Vector3(width / 2 + 0.9f, 0.55f, depth / 2 - 1.5f), Parts.Euler(0, 0, 90));
        Parts.Add(t, "Bale", Meshes.Cylinder(12, 0.55f, 1.1f), hay, new Vector3(width / 2 + 0.9f, 1.5f, depth / 2 - 0.9f), Parts.Euler(0, 0, 90));
        Obstacle(root, new Vector3(0, 1.5f, 0), new Vector3(width + 0.3f, 3f, depth + 0.3f));
        Obstacle(Parts.Pivot(t, "Bales", new Vector3(width / 2 + 0.9f, 0, depth / 2 - 0.9f)), new Vector3(0, 0.6f, 0), new Vector3(1.4f, 1.2f, 2.6f));
        return root;
    }
}
