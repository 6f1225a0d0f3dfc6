using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The lumber character of the tree area, steered with the same joystick as the main character
/// while the game is in tree mode. It chops on its own: whenever it stands against a tree it turns
/// to it and swings every half second until the tree is down, then looks for the next tree in reach.
/// Every tree inside its reach box is hit by each swing; the first one found decides when to stop.
/// </summary>
public sealed class LumberPLayerMovment : MonoBehaviour
{
    private const float RadToDeg = 57.29578f;
    /// <summary>How close the first tree found must be for a swing.</summary>
    public const float Reach = 2f;

    public static LumberPLayerMovment? Instance { get => RuntimeSingleton<LumberPLayerMovment>.Get(); set => RuntimeSingleton<LumberPLayerMovment>.Set(value); }
    /// <summary>Input gate: while false the character neither walks nor starts or stops its walk.</summary>
    /// <summary>The lumber character may be steered; true until a scene clears it.</summary>
    public static bool ShouldControllWork { get => PerRuntime<Flags>.TryCurrent?.ShouldControllWork ?? true; set => PerRuntime<Flags>.Current.ShouldControllWork = value; }

    private sealed class Flags
    {
        public bool ShouldControllWork = true;
    }

    /// <summary>The behaviour does nothing at all while false.</summary>
    public bool ShouldInTreeArea;
    [Wired] public FloatingJoystick? joystick;
    /// <summary>World units a second at full deflection.</summary>
    public float Speed = 5f;
    public float h, v;
    public float heading;
    [Wired] public Animator? Anim;
    /// <summary>Played by the axe shop when an axe level is bought.</summary>
    [Wired] public ParticleSystem? UpgradeParticleEffect;
    public int treeLayerMask;
    /// <summary>Health taken from each tree per swing (the axe shop sets it from its level).</summary>
    public float SingleAxeDamage = 10f;
    public bool IsCurrentAttacking;
    /// <summary>1 once the running attack has landed a swing.</summary>
    public int j;
    /// <summary>The trees found by the last search; the first <see cref="HitCount"/> entries are live.</summary>
    public Collider[] hitColliders = new Collider[8];
    public int HitCount;
    /// <summary>The tree area the character walks in (world x and z), when <see cref="KeepInArea"/>.</summary>
    public Vector2 AreaMin, AreaMax;
    public bool KeepInArea;

    private static readonly WaitForSeconds Windup = new(0.35f);
    private static readonly WaitForSeconds FollowThrough = new(0.15f);

    public override void Awake()
    {
        Instance = this;
    }

    public override void OnDestroy() => RuntimeSingleton<LumberPLayerMovment>.Release(this);

    public override void Start()
    {
        Anim ??= GetComponentInChildren<Animator>();
    }


    public override void FixedUpdate()
    {
        if (!ShouldInTreeArea || !joystick.PointerHeld) return;
        h = joystick.StickX;
        v = joystick.StickY;
    }

    public override void Update()
    {
        if (!ShouldInTreeArea) return;
        if (joystick.PointerDown)
        {
            if (ShouldControllWork) Anim?.SetBool("IsWalking", true);
        }
        else if (joystick.PointerHeld)
        {
            JoystickControll();
        }
        if (joystick.PointerUp && ShouldControllWork) Anim?.SetBool("IsWalking", false);
    }

    /// <summary>One step of walking: face the stick and move by the axes of the last physics step.</summary>
    public void JoystickControll()
    {
        if (!ShouldInTreeArea || !ShouldControllWork) return;
        heading = MathF.Atan2(joystick.StickX, joystick.StickY);
        transform.Rotation = Mathx.Euler(0f, heading * RadToDeg, 0f);
        float dt = Time.DeltaTime;
        var p = transform.Position;
        p.X += h * dt * Speed;
        p.Z += v * dt * Speed;
        if (KeepInArea)
        {
            p.X = Math.Clamp(p.X, AreaMin.X, AreaMax.X);
            p.Z = Math.Clamp(p.Z, AreaMin.Y, AreaMax.Y);
        }
        transform.Position = p;
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!ShouldInTreeArea || IsCurrentAttacking || !other.CompareTag(Tags.Tree)) return;
        StartCoroutine(Attack());
    }

    /// <summary>Searches again at once (after a landed swing: the felled tree's collider is off by now).</summary>
    public void CheckAgain()
    {
        j = 0;
        StartCoroutine(Attack());
    }

    private IEnumerator Attack()
    {
        IsCurrentAttacking = true;
        HitCount = Physics.OverlapBoxNonAlloc(transform.Position, transform.LocalScale, hitColliders, treeLayerMask);
        j = 0;
        if (HitCount == 0)
        {
            IsCurrentAttacking = false;
            yield break;
        }
        var first = hitColliders[0];
        var firstTree = TreeOf(first);
        var to = first.transform.Position - transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-6f) transform.TweenRotation(Mathx.LookRotation(Vector3.Normalize(to)), 0.3f);

        while (firstTree is not null && firstTree.IsAlive && DistanceTo(first) < Reach)
        {
            j = 1;
            Anim?.SetBool("ShouldCut", true);
            yield return Windup;
            for (int k = 0; k < HitCount; k++) TreeOf(hitColliders[k])?.OnAxeAttack(SingleAxeDamage);
            GameManager.Instance?.AM?.Play("AxeAttack");
            yield return FollowThrough;
            Anim?.SetBool("ShouldCut", false);
            yield return WaitForEndOfFrame.Instance;
        }

        if (DistanceTo(first) >= Reach) Anim?.SetBool("ShouldCut", false);
        IsCurrentAttacking = false;
        if (j == 1) CheckAgain();
    }

    private float DistanceTo(Collider c) => IsAlive(c) ? Vector3.Distance(transform.Position, c.transform.Position) : float.MaxValue;

    private static Trees? TreeOf(Collider? c) => c is null || !IsAlive(c) ? null : c.GetComponent<Trees>() ?? c.GetComponentInParent<Trees>();
}
