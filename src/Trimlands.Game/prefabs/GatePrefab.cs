/*
 * Builds the garden gate from primitive meshes under one root and returns its Door, which holds
 * both leaves and their turn angles. Build places the fixed frame first, then has Leaf make each
 * half as a pivot at its post, so turning that pivot swings the pickets and rails with it. Nothing
 * moves here; the motion is left to Door.
 */
using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>The garden gate whose leaves swing open when its lock opens.</summary>
public static class GatePrefab
{
    /// <summary>
    /// A garden gate between two posts at <paramref name="centre"/>, across X, <paramref name="width"/>
    /// wide: its two leaves swing away from the player (toward +Z) when <see cref="Door.OnDoorOpen"/> runs.
    /// </summary>
    public static Door Build(Transform parent, Vector3 centre, float width)
    {
        var root = Parts.Pivot(parent, "Gate", Vector3.Zero);
        // Set as a world position after parenting, so the centre holds wherever the parent stands.
        root.transform.Position = centre;
        var t = root.transform;
        foreach (float side in new[] { -1f, 1f })
        {
            // Half the post's 0.32 thickness is added to width / 2, so the inner faces stand
            // exactly width apart.
            Parts.Add(t, "Post", Meshes.RoundedBox(new Vector3(0.32f, 1.9f, 0.32f), 0.06f), Materials.Get("WoodDark"), new Vector3(side * (width / 2 + 0.16f), 0.95f, 0));
            Parts.Add(t, "Cap", Meshes.Sphere(1, 0.2f), Materials.Get("ShopYellow"), new Vector3(side * (width / 2 + 0.16f), 2f, 0));
        }
        Parts.Add(t, "Arch", Meshes.RoundedBox(new Vector3(width + 0.7f, 0.22f, 0.3f), 0.06f), Materials.Get("WoodDark"), new Vector3(0, 2.1f, 0));
        var door = root.AddComponent<Door>();
        door.Gate1 = Leaf(t, "Gate1", new Vector3(-width / 2, 0, 0), width / 2, 1f);
        door.Gate2 = Leaf(t, "Gate2", new Vector3(width / 2, 0, 0), width / 2, -1f);
        // The signs are opposite because the leaves extend from their hinges in opposite
        // directions; equal signs would swing them to opposite sides.
        door.Rot1 = new Vector3(0, -100f, 0);
        door.Rot2 = new Vector3(0, 100f, 0);
        return door;
    }

    /// <summary>
    /// The direction is 1 or -1, the way along X from hinge to free end.
    /// </summary>
    private static Transform Leaf(Transform parent, string name, Vector3 hinge, float length, float direction)
    {
        var leaf = Parts.Pivot(parent, name, hinge).transform;
        var wood = Materials.Get("WoodLight");
        for (int i = 0; i < 4; i++)
        {
            // For length 1 the centres are 0.12, 0.387, 0.653 and 0.92; the last picket, 0.16
            // wide, ends exactly at the leaf's length.
            float x = direction * (0.12f + i * (length - 0.2f) / 3f);
            Parts.Add(leaf, "Picket", Meshes.RoundedBox(new Vector3(0.16f, 1.3f, 0.08f), 0.03f), wood, new Vector3(x, 0.75f, 0));
        }
        Parts.Add(leaf, "Rail", Meshes.Box(new Vector3(length - 0.05f, 0.12f, 0.1f)), Materials.Get("Wood"), new Vector3(direction * length / 2, 1f, 0.02f));
        Parts.Add(leaf, "Rail2", Meshes.Box(new Vector3(length - 0.05f, 0.12f, 0.1f)), Materials.Get("Wood"), new Vector3(direction * length / 2, 0.45f, 0.02f));
        return leaf;
    }
}
