using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>Where the autoplayer stands to use a building: inside its trigger, or a few steps out of it.</summary>
internal static class AutoSpots
{
    /// <summary>The centre of the first trigger collider of <paramref name="owner"/> or its children.</summary>
    public static Vector3 Trigger(Component owner)
    {
        // Asked several times a second: the colliders are gathered into one list kept for the purpose.
        var colliders = _colliders ??= new List<Collider>();
        colliders.Clear();
        owner.gameObject.GetComponentsInChildren(colliders);
        var at = owner.transform.Position;
        foreach (var c in colliders)
            if (c.IsTrigger) { at = new Vector3(c.Bounds.Center.X, at.Y, c.Bounds.Center.Z); break; }
        colliders.Clear();
        return at;
    }

    [ThreadStatic] private static List<Collider>? _colliders;

    /// <summary>A spot a few steps outside a trigger area, to leave it and come back in.</summary>
    public static Vector3 StepOut(Vector3 spot, Vector3 from)
    {
        var away = new Vector3(from.X - spot.X, 0f, from.Z - spot.Z);
        away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : new Vector3(0, 0, -1);
        return spot + away * 5f;
    }

    public static bool Shown(Component c) => EngineObject.IsAlive(c) && c.gameObject.ActiveInHierarchy;
}
