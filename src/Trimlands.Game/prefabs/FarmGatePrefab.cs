using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Prefabs;

/// <summary>The arch of the farm gate, flowers at its feet, with the scene changer under it that leads to the cow farm.</summary>
public static class FarmGatePrefab
{
    /// <summary>The arch at <paramref name="at"/>, under <paramref name="parent"/> (the land it shows with); walking through it loads <paramref name="scene"/>.</summary>
    public static SceneChanger Build(Transform parent, Vector3 at, int scene)
    {
        var root = Parts.Pivot(parent, "Farm gate arch", Vector3.Zero);
        root.transform.Position = at;
        var t = root.transform;
        foreach (float x in new[] { -2.2f, 2.2f })
            Parts.Add(t, "Post", Meshes.Box(new Vector3(0.35f, 3.2f, 0.35f)), Materials.Wood, new Vector3(x, 1.6f, 0));
        Parts.Add(t, "Beam", Meshes.RoundedBox(new Vector3(5.2f, 0.5f, 0.5f), 0.08f), Materials.Get("ShopRed"), new Vector3(0, 3.3f, 0));
        var sign = PrefabParts.WorldCanvas(t, "Sign", new Vector3(0, 3.3f, -0.3f), new Vector2(420, 60), 0, faceCamera: false);
        Hud.Label(sign.RectTransform, "Text", "COW FARM", 44, Color.White, bold: true).Outline = true;
        for (int i = 0; i < 6; i++)
            Props.Flower(t, new Vector3(-2.2f + (i % 2) * 4.4f + (i / 2 - 1) * 0.3f, 0, -0.6f), FieldBonusPrefabs.FlowerColours[i % 3], 1.6f);
        var trigger = Parts.Pivot(t, "Way to the cow farm", new Vector3(0, 0, 0.5f));
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 1f, 0);
        box.Size = new Vector3(4f, 2f, 1.6f);
        var changer = trigger.AddComponent<SceneChanger>();
        changer.LoadSceneNumber = scene;
        return changer;
    }
}
