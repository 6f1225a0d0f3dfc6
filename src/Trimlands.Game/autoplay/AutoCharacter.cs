using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The character the autoplayer steers: the main character, or the cow farm's farmer where there
/// is no main character, and how the joystick moves each (the farm's camera looks along world +X).
/// </summary>
internal static class AutoCharacter
{
    private static bool Walker => EngineObject.IsAlive(PlayerController.Instance);
    private static bool Farmer => !Walker && EngineObject.IsAlive(CowPlayerController.Instance);

    public static Transform? Current => Walker ? PlayerController.Instance!.transform : Farmer ? CowPlayerController.Instance!.transform : null;

    /// <summary>The stick that walks the character along the flat world direction <paramref name="dir"/>.</summary>
    public static Vector2 Stick(Vector3 dir) => Farmer ? new Vector2(-dir.Z, dir.X) : new Vector2(dir.X, dir.Z);
}
