/*
 * Builds a flagged disc whose trigger box passes a touch by the object tagged "Player" to the game
 * manager's win handler through a TriggerInvoke relay.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Prefabs;

/// <summary>A glowing pad that finishes the level when the player steps on it.</summary>
public static class FinishPad
{
    public static GameObject Build(GameManager gm, Vector3 position, Color colour)
    {
        var pad = new GameObject("FinishPad");
        pad.transform.Position = position;
        Parts.Add(pad.transform, "Ring", Meshes.Cylinder(24, 1.6f, 0.12f), Materials.Solid(colour), new Vector3(0, 0.06f, 0));
        Parts.Add(pad.transform, "Inner", Meshes.Cylinder(24, 1.2f, 0.14f), Materials.Solid(Color.Lerp(colour, Color.White, 0.55f)), new Vector3(0, 0.07f, 0));
        Parts.Add(pad.transform, "Pole", Meshes.Cylinder(8, 0.07f, 2.6f), Materials.Wood, new Vector3(0.9f, 1.3f, 0));
        Parts.Add(pad.transform, "Flag", Meshes.Box(new Vector3(0.05f, 0.6f, 0.9f)), Materials.Solid(Palette.ShopRed), new Vector3(0.9f, 2.3f, 0.45f));
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Centred 1 up, the box reaches from the pad's base to a height of 2, and 1.2 to each
        // side.
        trigger.Size = new Vector3(2.4f, 2f, 2.4f);
        trigger.Center = new Vector3(0, 1f, 0);
        var relay = pad.AddComponent<TriggerInvoke>();
        // Has to match the tag on the player's root object, as FarmerPrefab sets it, or stepping
        // on the pad wins nothing.
        relay.Tag = "Player";
        relay.ActionEnter.AddListener(gm.OnGameWin);
        return pad;
    }
}
