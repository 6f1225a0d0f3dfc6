using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Prefabs;

/// <summary>The flag on its cairn that a summit's lock raises: the level's end.</summary>
public static class FlagPrefab
{
    /// <summary>The flag at <paramref name="at"/>, inactive until its lock reveals it.</summary>
    public static GameObject Build(string name, Vector3 at)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        root.transform.Position = at;
        Parts.Add(root.transform, "Cairn", Meshes.Rock(3), Materials.Define("GlacierCairn", Palette.IceDeep), new Vector3(0, 0.3f, 0), null, new Vector3(1.4f, 0.7f, 1.4f));
        Parts.Add(root.transform, "Pole", Meshes.Cylinder(8, 0.08f, 3.4f), Materials.Wood, new Vector3(0, 1.7f, 0));
        Parts.Add(root.transform, "Flag", Meshes.Box(new Vector3(0.05f, 0.8f, 1.2f)), Materials.Solid(Palette.ShopRed), new Vector3(0, 3f, 0.6f));
        return root;
    }
}
