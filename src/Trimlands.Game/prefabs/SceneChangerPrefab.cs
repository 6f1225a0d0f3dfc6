using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// The way into a side game: a painted arch with the game's name on a sign over it and a glowing
/// ring in its doorway. Walking through the doorway fades the screen and loads the side scene.
/// </summary>
public static class SceneChangerPrefab
{
    public static SceneChanger Build(LevelKit.Core core, string name, Vector3 position, float yaw, int scene, string sign, Color colour)
    {
        var root = Parts.Pivot(null, name, position, Parts.Euler(0, yaw, 0));
        var t = root.transform;
        var paint = Materials.Solid(colour);
        var trim = Materials.Solid(Color.Lerp(colour, Color.White, 0.6f));
        const float halfGap = 1.25f, height = 2.7f;
        foreach (float x in new[] { -halfGap - 0.2f, halfGap + 0.2f })
        {
            var post = Parts.Add(t, "Post", Meshes.RoundedBox(new Vector3(0.4f, height, 0.4f), 0.08f), paint, new Vector3(x, height / 2f, 0));
            Parts.Add(post.transform, "Band", Meshes.RoundedBox(new Vector3(0.46f, 0.16f, 0.46f), 0.05f), trim, new Vector3(0, -height / 2f + 0.35f, 0));
            Parts.Add(post.transform, "Knob", Meshes.Sphere(1, 0.2f), trim, new Vector3(0, height / 2f + 0.55f, 0));
            PrefabParts.Obstacle(post, Vector3.Zero, new Vector3(0.5f, height, 0.5f));
        }
        Parts.Add(t, "Beam", Meshes.RoundedBox(new Vector3(2 * halfGap + 0.9f, 0.42f, 0.46f), 0.1f), paint, new Vector3(0, height + 0.1f, 0));
        var board = Parts.Add(t, "Sign", Meshes.RoundedBox(new Vector3(2.5f, 0.7f, 0.12f), 0.08f), Materials.Get("WoodLight"), new Vector3(0, height + 0.72f, -0.1f));
        var canvas = PrefabParts.WorldCanvas(board.transform, "SignText", new Vector3(0, 0, -0.08f), new Vector2(240, 64), 5, faceCamera: true);
        Hud.Label(canvas.RectTransform, "Label", sign, 34, Palette.UiInk, bold: true);
        foreach (float x in new[] { -1.05f, 1.05f })
            Props.Flower(t, new Vector3(x, 0, -0.7f), Palette.FlowerYellow, 1.1f);
        var pad = Parts.Pivot(t, "Doorway", Vector3.Zero);
        PrefabParts.PadLook(pad.transform, 0.95f);

        // Only the doorway is the trigger: walking past the arch does not take the player in.
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1.6f, 2f, 1.0f);
        trigger.Center = new Vector3(0, 1f, 0);
        var changer = root.AddComponent<SceneChanger>();
        changer.LoadSceneNumber = scene;
        changer.Fadder = core.Ui.FadeStart;
        return changer;
    }
}
