/*
 * Builds a key pickup in code: gold meshes on a moving pivot, with a shadow, particle burst and
 * trigger that stay still on the root. The root is inactive during assembly and switched on last,
 * once the Key component has its name and flash. The name also goes into the game's shared list of
 * keys to delete.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;

namespace Trimlands.Game.Prefabs;

/// <summary>A golden key that bobs and turns over the ground; touching it takes it with a flash of sparkles.</summary>
public static class KeyPrefab
{
    /// <summary>A key named <paramref name="keyName"/> at <paramref name="position"/>; its flag is the level's (forgotten at the next level).</summary>
    public static Key Build(LevelKit.Core core, string keyName, Vector3 position, Transform? parent = null)
    {
        var root = new GameObject("Key " + keyName);
        root.SetActive(false);
        if (parent is not null) root.transform.SetParent(parent, false);
        // Set after parenting, so the position is in world space even under a moved or turned
        // parent.
        root.transform.Position = position;
        var gold = Materials.Get("Coin");
        var spin = Parts.Pivot(root.transform, "Spin", new Vector3(0, 0.9f, 0)).transform;
        Parts.Add(spin, "Bow", Meshes.Torus(16, 6, 0.22f, 0.07f), gold, new Vector3(0, 0.28f, 0), Parts.Euler(90, 0, 0));
        Parts.Add(spin, "Shank", Meshes.Box(new Vector3(0.09f, 0.55f, 0.09f)), gold, new Vector3(0, -0.1f, 0));
        Parts.Add(spin, "Bit1", Meshes.Box(new Vector3(0.18f, 0.07f, 0.08f)), gold, new Vector3(0.09f, -0.3f, 0));
        Parts.Add(spin, "Bit2", Meshes.Box(new Vector3(0.13f, 0.07f, 0.08f)), gold, new Vector3(0.07f, -0.17f, 0));
        // Each leg lasts 0.7 s, so the pivot goes from 0.9 up to 1.2 and back in 1.4 s.
        spin.TweenLocalMoveY(1.2f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // A full turn ends where it began, so restarting shows no jump; linear easing keeps the
        // speed even across the seam.
        spin.TweenLocalRotation(new Vector3(0, 360f, 0), 2.4f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        Parts.GroundShadow(root.transform, 0.35f);

        var flashGo = Parts.Pivot(root.transform, "Flash", new Vector3(0, 0.9f, 0));
        var flash = flashGo.AddComponent<ParticleSystem>();
        flash.Count = 28;
        flash.Lifetime = 0.8f;
        flash.StartSpeed = 4.5f;
        flash.SpeedVariation = 0.5f;
        flash.Spread = 180f;
        flash.Gravity = 3f;
        flash.StartSize = 0.14f;
        flash.EndSize = 0.03f;
        flash.StartColor = Palette.CoinGold;
        flash.SharedMaterial = Materials.Effect;
        flash.PlayOnAwake = false;

        var box = root.AddComponent<SphereCollider>();
        box.IsTrigger = true;
        // With its centre at 0.8, the sphere spans heights -0.1 to 1.7 above the root.
        box.Radius = 0.9f;
        box.Center = new Vector3(0, 0.8f, 0);
        var key = root.AddComponent<Key>();
        key.KeyName = keyName;
        key.CollectFlash = flash;
        // Keys sharing a name add one entry.
        if (!core.Game.KeyListToDeleteKey.Contains(keyName)) core.Game.KeyListToDeleteKey.Add(keyName);
        root.SetActive(true);
        return key;
    }
}
