using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>Where the autoplayer stands to use a building: inside its trigger, or a few steps out of it.</summary>
internal static class AutoSpots
{
    /// <summary>The centre of the first trigger collider of <paramref name="owner"/> or its children.</summary>
    public static Vector3 Trigger(Component owner)
    {
        foreach (var c in owner.GetComponentsInChildren<Collider>())
            if (c.IsTrigger) return new Vector3(c.Bounds.Center.X, owner.transform.Position.Y, c.Bounds.Center.Z);
        return owner.transform.Position;
    }

    /// <summary>A spot a few steps outside a trigger area, to leave it and come back in.</summary>
    public static Vector3 StepOut(Vector3 spot, Vector3 from)
    {
        var away = new Vector3(from.X - spot.X, 0f, from.Z - spot.Z);
        away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : new Vector3(0, 0, -1);
        return spot + away * 5f;
    }

    public static bool Shown(Component c) => EngineObject.IsAlive(c) && c.gameObject.ActiveInHierarchy;
}
