using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The farmer of the cow farm. It walks under the joystick in the farm's own frame (the camera looks
/// along world +X there: stick up walks toward +X, stick right toward −Z), counts the grass its
/// mower cuts as a plain number (<see cref="GrassValue"/>, shown on the HUD; not the load currency),
/// hands that grass to the cows, and carries milk bottles in the slots on its back
/// (<see cref="StackListPos"/>, bottom first) from the crate to the milk collector.
/// <para>
/// Unlike the other levels' characters it leaves the coin balance alone when it is created: the
/// coins earned in the levels before are still there, and the farm's coins add to them.
/// </para>
/// </summary>
public sealed class CowPlayerController : MonoBehaviour, IFieldTimed
{
    private static readonly DelayedCall<CowPlayerController> EnableNavmeshLater = new(nameof(EnableNavmesh), static c => c.EnableNavmesh());
    private const int TimerSlotShown = 1;

    private const float RadToDeg = 57.29578f;

    [Wired] public Animator? Anim;
    public float Speed;
    public NavMeshAgent? Agent;
    /// <summary>The bottle slots on the back, bottom first; each carries an inactive bottle model (<see cref="StackModels"/>).</summary>
    [Wired] public List<Transform> StackListPos = new();
    /// <summary>The bottle model each slot carries, slot by slot: shown while a bottle rides there.</summary>
    [Wired] public List<GameObject> StackModels = new();
    /// <summary>Kept for the scene editor; no operation reads it.</summary>
    public List<GameObject> ActualStackObjects = new();
    public int CurrentStackIndex;
    public int StackLimit;
    public static CowPlayerController? Instance { get => RuntimeSingleton<CowPlayerController>.Get(); set => RuntimeSingleton<CowPlayerController>.Set(value); }
    public float dr;
    public float h, v;
    public float heading;
    public Quaternion CurrentRot;
    public bool ShouldControlWork = true;
    [Wired] public FloatingJoystick? joystick;
    /// <summary>The bottle that flies from the back to the milk collector.</summary>
    [Wired] public GameObject? BottelTemplate;
    [Wired] public Text? GrassText;
    public int GrassValue;

    private static readonly WaitForSeconds FlightStep = new(0.1f);

    [NonSerialized] private bool _delivering;

    /// <summary>The carried bottles are flying to the collector (a delivery is under way).</summary>
    public bool IsDelivering => _delivering;

    public override void OnDestroy() => RuntimeSingleton<CowPlayerController>.Release(this);

    public override void Start()
    {
        // The bottles flying to the collector, one a tenth of a second, each gone in 0.12 seconds.
        Flying?.Stock(3);
        Instance = this;
        Agent = GetComponent<NavMeshAgent>();
        UpdateGrassText();
        // The walkable ground is built a few frames into the level; the agent holds the farmer on it from then on.
        Invoke(EnableNavmeshLater, 1f);
    }

    private void EnableNavmesh()
    {
        if (Agent is not null && ShouldControlWork) Agent.Enabled = true;
    }

    // ---- grass ----

    /// <summary>One blade cut by the farmer's mower (bound to the mower's cut event).</summary>
    public void OnGrassCut()
    {
        GrassValue += 1;
        UpdateGrassText();
    }

    public void UpdateGrassText()
    {
        if (GrassText is not null) GrassText.SetNumber(GrassValue);
    }

    // ---- walking ----


    public override void FixedUpdate()
    {
        if (!joystick.PointerHeld) return;
        h = joystick.StickX;
        v = joystick.StickY;
    }

    public override void Update()
    {
        if (joystick.PointerDown)
        {
            CurrentRot = transform.Rotation;
            Anim?.SetBool("IsWalking", true);
        }
        else if (joystick.PointerHeld && ShouldControlWork)
        {
            JoystickControll();
            var p = transform.Position;
            float step = Speed * Time.DeltaTime;
            p.X += v * step;
            p.Z -= h * step;
            transform.Position = p;
        }
        if (joystick.PointerUp) Anim?.SetBool("IsWalking", false);
    }

    /// <summary>Faces the stick's direction in the farm's frame.</summary>
    public void JoystickControll()
    {
        if (!ShouldControlWork) return;
        heading = MathF.Atan2(joystick.StickY, -joystick.StickX);
        transform.Rotation = Mathx.Euler(0f, heading * RadToDeg, 0f);
    }

    // ---- bottles on the back ----

    /// <summary>
    /// Puts one bottle from the crate on the back: it flies into the next free slot, whose own model
    /// shows when it lands. A full back takes nothing (the crate does not hand one over then).
    /// </summary>
    public void AddStack(GameObject bottle)
    {
        if (CurrentStackIndex >= StackLimit || CurrentStackIndex >= StackListPos.Count) return;
        var slot = StackListPos[CurrentStackIndex];
        bottle.transform.SetParent(slot, worldPositionStays: true);
        bottle.transform.TweenLocalPosition(Vector3.Zero, 0.1f);
        // It lands a tenth of a second later: the slot's own bottle shows and the copy goes.
        FieldClock.Current.After(this, 0.1f, TimerSlotShown, CurrentStackIndex);
        CurrentStackIndex += 1;
        KeptCopies.Release(bottle, 0.1f);
    }

    int IFieldTimed.FieldEpoch => _epoch;

    void IFieldTimed.OnFieldTimer(int kind, int token, object? payload)
    {
        if (kind == TimerSlotShown) ShowSlot(token, true);
    }

    public override void OnDisable()
    {
        if (!gameObject.ActiveInHierarchy) _epoch++;
    }

    [NonSerialized] private int _epoch;

    /// <summary>Sends every carried bottle to <paramref name="Targetpos"/> (the milk collector), unless a delivery already runs.</summary>
    public void DeductStack(Transform Targetpos)
    {
        if (CurrentStackIndex > 0 && !_delivering)
        {
            // Marked now (as the delivery's first step did): a second call before it starts sends nothing.
            _delivering = true;
            StartCoroutine(DeductAllStack(Targetpos));
        }
    }

    /// <summary>Flies the bottles off the back one by one, top first, until none is left.</summary>
    public IEnumerator DeductAllStack(Transform targetPos)
    {
        _delivering = true;
        var delivery = _delivery ??= new Delivery { Player = this };
        delivery.Target = targetPos;
        return delivery;
    }

    [NonSerialized] private Delivery? _delivery;
    [NonSerialized] private KeptCopies? _flying;

    private KeptCopies? Flying => _flying ??= BottelTemplate is null ? null : new KeptCopies(BottelTemplate, this);

    /// <summary>A delivery: a bottle off the back every tenth of a second, each flying to the collector and gone just after.</summary>
    private sealed class Delivery : Routine
    {
        public CowPlayerController Player = null!;
        public Transform Target = null!;

        public override bool MoveNext()
        {
            var p = Player;
            if (Step == 1) p.SendTop(Target);
            if (p.CurrentStackIndex > 0) return Wait(FlightStep, 1);
            for (int k = 0; k < p.StackListPos.Count; k++) p.ShowSlot(k, false);
            p._delivering = false;
            return false;
        }
    }

    private void SendTop(Transform target)
    {
        int top = Math.Min(CurrentStackIndex, StackListPos.Count) - 1;
        if (top >= 0)
        {
            var slot = StackListPos[top];
            if (Flying is { } flying)
            {
                var bottle = flying.Take(slot.Position, Quaternion.Identity);
                bottle.transform.TweenPosition(target.Position, 0.11f);
                KeptCopies.Release(bottle, 0.12f);
            }
            ShowSlot(top, false);
        }
        CurrentStackIndex -= 1;
    }

    /// <summary>Shows or hides the bottle model of back slot <paramref name="index"/>.</summary>
    private void ShowSlot(int index, bool shown)
    {
        if ((uint)index < (uint)StackModels.Count && StackModels[index] is { } model && IsAlive(model)) model.SetActive(shown);
    }

    // ---- the boat ----

    /// <summary>Jumps onto the boat: faces the landing point, leaps to it in 0.65 seconds and rides with <paramref name="ParentObject"/>.</summary>
    public void JumpBoat(Vector3 JumpPoint, Transform ParentObject)
    {
        if (Agent is not null) Agent.Enabled = false;
        transform.LookAt(JumpPoint);
        transform.Rotation = Mathx.Euler(0f, transform.EulerAngles.Y, 0f);
        transform.TweenPosition(JumpPoint, 0.65f);
        Anim?.Play("Jump");
        transform.SetParent(ParentObject);
    }
}
