using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The steerable boat of the boat ride. While the game is in the water and steering is allowed it
/// follows the joystick; at the end of the course it glides back to its mooring and the game brings
/// the walking player back.
/// </summary>
public sealed class BoatMovment : MonoBehaviour
{
    private const float RadToDeg = 57.29578f;

    public GameManager? gm;
    [Wired] public FloatingJoystick? joystick;
    public float Speed = 7f;
    public float h, v;
    public float heading;
    /// <summary>Steering allowed.</summary>
    public bool TouchControlWork = true;
    /// <summary>Where the boat goes when the ride ends, and its rotation there.</summary>
    public Vector3 RideCompletePos;
    public Vector3 RideCompleteEuler;
    /// <summary>The water the boat is steered in (world x and z), when <see cref="KeepInWater"/>; the glide home is not held to it.</summary>
    public Vector2 WaterMin, WaterMax;
    public bool KeepInWater;

    public override void Start() => gm = GameManager.Instance;

    private bool InWater => (gm ?? GameManager.Instance)?.IsinSwimmingPool == true;

    public override void FixedUpdate()
    {
        if (!TouchControlWork || !joystick.PointerHeld) return;
        h = joystick.StickX;
        v = joystick.StickY;
    }

    public override void Update()
    {
        if (!InWater || !TouchControlWork || joystick.PointerDown || !joystick.PointerHeld) return;
        JoystickControll();
        var p = transform.Position;
        float dt = Time.DeltaTime;
        p.X += h * Speed * dt;
        p.Z += v * Speed * dt;
        if (KeepInWater)
        {
            p.X = Math.Clamp(p.X, WaterMin.X, WaterMax.X);
            p.Z = Math.Clamp(p.Z, WaterMin.Y, WaterMax.Y);
        }
        transform.Position = p;
    }

    /// <summary>Turns the boat to face the stick (up faces world +z).</summary>
    public void JoystickControll()
    {
        if (!InWater) return;
        heading = MathF.Atan2(joystick.StickX, joystick.StickY);
        transform.Rotation = Mathx.Euler(0f, heading * RadToDeg, 0f);
    }

    /// <summary>Ends the ride: steering stops, the boat glides to its mooring, and the player walks again.</summary>
    public void OnRideOver()
    {
        TouchControlWork = false;
        transform.TweenPosition(RideCompletePos, 1.5f);
        transform.TweenRotation(RideCompleteEuler, 1.5f).OnComplete(() => GameManager.Instance?.OnBoatExit());
    }
}
