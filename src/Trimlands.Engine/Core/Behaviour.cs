namespace Trimlands.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle calls, in this order for each object:
/// Awake (at creation, or when first activated) → OnEnable (whenever it becomes active and enabled)
/// → Start (once, at the beginning of the first frame after it became active and enabled, before its
/// first Update) → FixedUpdate (each 0.02 s physics step) → trigger callbacks → Update (each frame)
/// → LateUpdate → OnDisable / OnDestroy. Only the methods a type overrides cost anything per frame.
/// Trigger callbacks reach disabled behaviours too, so that a trigger may switch a behaviour on.
/// </summary>
public abstract class Behaviour : Component
{
    private const byte EnabledBit = 1, AwokenBit = 2, LiveBit = 4, StartedBit = 8;

    // The switches live in the object's flag byte and the update slot in its number (see EngineObject).
    internal int _fixedSlot = -1;
    internal int _lateSlot = -1;

    protected Behaviour()
    {
        _bits = EnabledBit;
        _word = -1;
        // What the type overrides is looked up as the behaviour is made (with its scene, the
        // switched-off ones too), not when a type first appears in play (a land's first bomb or boat).
        BehaviourTypeInfo.Get(GetType());
    }

    internal bool Awoken
    {
        get => HasBit(AwokenBit);
        set => SetBit(AwokenBit, value);
    }

    internal bool Live
    {
        get => HasBit(LiveBit);
        set => SetBit(LiveBit, value);
    }

    internal bool Started
    {
        get => HasBit(StartedBit);
        set => SetBit(StartedBit, value);
    }

    /// <summary>Where the behaviour sits in the runtime's Update list (−1: not in it).</summary>
    internal ref int UpdateSlot => ref _word;

    /// <summary>Enabled behaviours are updated; disabled ones keep their state and routines.</summary>
    public bool Enabled
    {
        get => EnabledFlag;
        set
        {
            if (EnabledFlag == value) return;
            EnabledFlag = value;
            if (this is Renderer renderer) renderer.DrawingChanged();
            if (Awoken && gameObject.ActiveInHierarchy && !IsDestroyed)
            {
                if (value) Lifecycle.Enable(this);
                else Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>True while enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    internal bool EnabledFlag
    {
        get => HasBit(EnabledBit);
        set => SetBit(EnabledBit, value);
    }

    internal override void EngineAwake() { Awoken = true; Awake(); }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationQuit() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collider other) { }
    public virtual void OnBecameVisible() { }
    public virtual void OnBecameInvisible() { }

    /// <summary>Lets engine components react to their own enable / disable before the game-facing call.</summary>
    internal virtual void EngineEnabled() { }
    internal virtual void EngineDisabled() { }
}
