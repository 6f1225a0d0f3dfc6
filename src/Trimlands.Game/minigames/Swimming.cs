using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The swimmer of the pool, on the swimmer's model; its parent carries the navigation agent whose
/// base offset sinks the swimmer into the water (deeper while resting). It is steered with the
/// joystick only while the game is in the water.
/// </summary>
public sealed class Swimming : MonoBehaviour
{
    private const float RadToDeg = 57.29578f;
    /// <summary>The agent's base offset while swimming and while resting.</summary>
    public const float SwimOffset = -0.81f, RestOffset = -1.63f;

    public GameManager? gm;
    [Wired] public Animator? Anim;
    [Wired] public NavMeshAgent? agent;
    [Wired] public FloatingJoystick? joystick;
    public float Speed = 4f;
    public float h, v;
    public float heading;
    /// <summary>The water the swimmer stays in (world x and z), when <see cref="KeepInWater"/>.</summary>
    public Vector2 WaterMin, WaterMax;
    public bool KeepInWater;

    public override void Start()
    {
        gm = GameManager.Instance;
        Anim ??= GetComponent<Animator>();
        agent ??= transform.Parent?.GetComponent<NavMeshAgent>();
    }

    private bool InWater => (gm ?? GameManager.Instance)?.IsinSwimmingPool == true;
    private Transform Body => transform.Parent ?? transform;

    public override void FixedUpdate()
    {
        if (!InWater || !joystick.PointerHeld) return;
        h = joystick.StickX;
        v = joystick.StickY;
    }

    public override void Update()
    {
        if (!InWater) return;
        if (joystick.PointerDown)
        {
            if (agent is not null) agent.BaseOffset = SwimOffset;
            Anim?.SetBool("IsWalking", true);
        }
        else if (joystick.PointerHeld)
        {
            JoystickControll();
            var p = Body.Position;
            float dt = Time.DeltaTime;
            p.X += h * Speed * dt;
            p.Z += v * Speed * dt;
            if (KeepInWater)
            {
                p.X = Math.Clamp(p.X, WaterMin.X, WaterMax.X);
                p.Z = Math.Clamp(p.Z, WaterMin.Y, WaterMax.Y);
            }
            Body.Position = p;
        }
        if (joystick.PointerUp)
        {
            if (agent is not null) agent.BaseOffset = RestOffset;
            Anim?.SetBool("IsWalking", false);
        }
    }

    /// <summary>Turns the swimmer to face the stick (up faces world +z).</summary>
    public void JoystickControll()
    {
        if (!InWater) return;
        heading = MathF.Atan2(joystick.StickX, joystick.StickY);
        Body.Rotation = Mathx.Euler(0f, heading * RadToDeg, 0f);
    }
}
