using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The main character of the grass, ice and flower levels: walks under the joystick (stick right
/// moves toward world +X, stick up toward +Z, whatever the camera), faces the stick's direction,
/// switches its walk animation and mowing sound with the touch, and is kept on walkable ground by
/// its navigation agent from one second into the level. The cutter's load is PlayerController.Load.cs.
/// </summary>
public sealed partial class PlayerController : MonoBehaviour
{
    private static readonly DelayedCall<PlayerController> EnableNavmeshLater = new(nameof(EnableNavmesh), static p => p.EnableNavmesh());

    private const float RadToDeg = 57.29578f;

    public bool IsGrassLevel;
    public static PlayerController? Instance { get => RuntimeSingleton<PlayerController>.Get(); set => RuntimeSingleton<PlayerController>.Set(value); }
    /// <summary>The main character may be steered (cleared during camera tours and panels).</summary>
    public static bool ShouldControlWork { get => PerRuntime<Flags>.TryCurrent?.ShouldControlWork ?? false; set => PerRuntime<Flags>.Current.ShouldControlWork = value; }

    private sealed class Flags
    {
        public bool ShouldControlWork;
    }
    public bool IsInRunner;
    [Wired] public FloatingJoystick? joystick;
    [Wired] public NavMeshAgent? Agent;
    [Wired] public Animator? Anim;
    [Wired] public AudioSource? As;
    public float Speed;
    public float NormalSpeed = 5f;
    public float h, v;
    public float heading;
    public GameManager? gm;
    [Wired] public GameObject? IceCylinder, IceCutter;
    public float CollidingSpeed;
    public float dr;
    public Quaternion CurrentRot;

    public override void Awake()
    {
        if (!IsAlive(Instance)) Instance = this;
        ShouldControlWork = true;
        GameManager.isInTreeArea = false;
    }

    public override void OnDestroy() => RuntimeSingleton<PlayerController>.Release(this);

    public override void Start()
    {
        Speed = NormalSpeed;
        StartShoeDrops();
        SetWalkVolume(walking: false);
        ReadCutterLevel();
        gm = GameManager.Instance;
        RestoreTimedPosition();
        Invoke(EnableNavmeshLater, 1f);
    }

    private void EnableNavmesh()
    {
        if (Agent is not null) Agent.Enabled = true;
    }

    // ---- the pointer and the stick ----


    public override void FixedUpdate()
    {
        if (!joystick.PointerHeld || IsInRunner || GameManager.isInTreeArea) return;
        h = joystick.StickX;
        v = joystick.StickY;
        dr = v < 0 ? 180f : v > 0 ? 0f : h * 90f;
    }

    public override void Update()
    {
        if (joystick.PointerDown && !GameManager.isInTreeArea && ShouldControlWork)
        {
            CurrentRot = transform.Rotation;
            Anim?.SetBool("IsWalking", true);
            SetWalkVolume(walking: true);
        }
        else if (joystick.PointerHeld && !GameManager.isInTreeArea)
        {
            JoystickControll();
        }
        if (joystick.PointerUp && ShouldControlWork)
        {
            Anim?.SetBool("IsWalking", false);
            SetWalkVolume(walking: false);
        }
    }

    /// <summary>One frame of steering: face the stick and move by the axes read at the last physics step.</summary>
    public void JoystickControll()
    {
        if (!ShouldControlWork) return;
        heading = MathF.Atan2(joystick.StickX, joystick.StickY);
        transform.Rotation = Mathx.Euler(0f, heading * RadToDeg, 0f);
        float dt = Time.DeltaTime;
        var p = transform.Position;
        p.X += h * dt * Speed;
        p.Z += v * dt * Speed;
        transform.Position = p;
    }

    private void SetWalkVolume(bool walking)
    {
        if (As is null) return;
        As.Volume = walking ? (IsGrassLevel ? 0.08f : 0.3f) : (IsGrassLevel ? 0.03f : 0f);
    }

    // ---- the boat jump ----

    /// <summary>Jumps onto a boat: the cutter and the cylinder fall away, the character rides with <paramref name="ParentObject"/>.</summary>
    public void JumpBoat(Vector3 JumpPoint, Transform ParentObject)
    {
        if (Agent is not null) Agent.Enabled = false;
        transform.LookAt(JumpPoint);
        transform.Rotation = Mathx.Euler(0f, transform.EulerAngles.Y, 0f);
        foreach (var tool in new[] { IceCutter, IceCylinder })
        {
            if (tool is null) continue;
            if (tool.GetComponent<Rigidbody>() is null) tool.AddComponent<Rigidbody>();
            tool.transform.SetParent(null);
            SetActiveLater.Start(this, _later, tool, 5f, false);
        }
        transform.TweenPosition(JumpPoint, 0.65f);
        Anim?.Play("Jump");
        transform.SetParent(ParentObject);
    }

    /// <summary>The tools dropped at the jump are put away after a while.</summary>
    [NonSerialized] private readonly RoutinePool<SetActiveLater> _later = new();

    // ---- the saved position ----

    public void SavePlayerPos()
    {
        var p = transform.Position;
        Prefs.SetFloat("PlayerLastPosX", p.X);
        Prefs.SetFloat("PlayerLastPosY", p.Y);
        Prefs.SetFloat("PlayerLastPosZ", p.Z);
        Log.Debug("save Currentpos");
    }

    public void LoadLastPos()
    {
        transform.Position = new Vector3(Prefs.GetFloat("PlayerLastPosX"), Prefs.GetFloat("PlayerLastPosY"), Prefs.GetFloat("PlayerLastPosZ"));
        if (Agent is not null)
        {
            Agent.Enabled = true;
            Agent.Warp(transform.Position);
        }
        Log.Debug("LastPosLoaded");
    }

    public override void OnApplicationQuit() => SavePlayerPos();

    /// <summary>Starts the shoe drops beside the player (the speed power-up).</summary>
    partial void StartShoeDrops();

    /// <summary>Reads the saved cutter level for the worn back stack.</summary>
    partial void ReadCutterLevel();

    /// <summary>Puts the player back where the timed-lock manager remembers it, when that manager exists.</summary>
    private void RestoreTimedPosition() => TimeLockManager.instance?.LoadPlayerPositionwithtime(0f);
}
