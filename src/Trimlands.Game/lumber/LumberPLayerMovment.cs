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
        StartAttack();
    }

    /// <summary>Searches again at once (after a landed swing: the felled tree's collider is off by now).</summary>
    public void CheckAgain()
    {
        j = 0;
        StartAttack();
    }

    /// <summary>The swings, kept: a search again starts a second while the first is ending.</summary>
    [NonSerialized] private readonly RoutinePool<AttackRoutine> _attacks = new(2);

    private void StartAttack()
    {
        var attack = _attacks.Get();
        attack.Lumber = this;
        StartCoroutine(attack);
    }

    /// <summary>Searches for trees in reach, turns to the first, and swings at every tree found while the first stands in reach.</summary>
    private sealed class AttackRoutine : Routine
    {
        public LumberPLayerMovment? Lumber;
        private Collider? _first;
        private Trees? _firstTree;

        public override bool MoveNext()
        {
            var l = Lumber!;
            switch (Step)
            {
                case 0:
                {
                    l.IsCurrentAttacking = true;
                    l.HitCount = Physics.OverlapBoxNonAlloc(l.transform.Position, l.transform.LocalScale, l.hitColliders, l.treeLayerMask);
                    l.j = 0;
                    if (l.HitCount == 0)
                    {
                        l.IsCurrentAttacking = false;
                        return End();
                    }
                    _first = l.hitColliders[0];
                    _firstTree = TreeOf(_first);
                    var to = _first.transform.Position - l.transform.Position;
                    to.Y = 0f;
                    if (to.LengthSquared() > 1e-6f) l.transform.TweenRotation(Mathx.LookRotation(Vector3.Normalize(to)), 0.3f);
                    return Swing(l);
                }
                case 1:
                    for (int k = 0; k < l.HitCount; k++) TreeOf(l.hitColliders[k])?.OnAxeAttack(l.SingleAxeDamage);
                    GameManager.Instance?.AM?.Play("AxeAttack");
                    return Wait(FollowThrough, 2);
                case 2:
                    l.Anim?.SetBool("ShouldCut", false);
                    return EndOfFrame(3);
                default:
                    return Swing(l);
            }
        }

        /// <summary>The next swing while the first tree stands in reach; else the end, and a search again after a swing.</summary>
        private bool Swing(LumberPLayerMovment l)
        {
            if (_firstTree is not null && _firstTree.IsAlive && l.DistanceTo(_first!) < Reach)
            {
                l.j = 1;
                l.Anim?.SetBool("ShouldCut", true);
                return Wait(Windup, 1);
            }
            if (l.DistanceTo(_first!) >= Reach) l.Anim?.SetBool("ShouldCut", false);
            l.IsCurrentAttacking = false;
            // Let go of the run's trees before a search again takes another routine.
            var again = l.j == 1;
            End();
            if (again) l.CheckAgain();
            return false;
        }

        private bool End()
        {
            Lumber = null;
            _first = null;
            _firstTree = null;
            return false;
        }
    }

    private float DistanceTo(Collider c) => IsAlive(c) ? Vector3.Distance(transform.Position, c.transform.Position) : float.MaxValue;

    private static Trees? TreeOf(Collider? c) => c is null || !IsAlive(c) ? null : c.GetComponent<Trees>() ?? c.GetComponentInParent<Trees>();
}
