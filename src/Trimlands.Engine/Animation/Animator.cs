namespace Trimlands.Engine;

/// <summary>
/// Plays named states with bool parameters, at a playback <see cref="Speed"/>. Nothing
/// is drawn here: the renderer and the UI read <see cref="CurrentState"/>, <see cref="StateTime"/>,
/// <see cref="NormalizedTime"/> and the parameters and pose from them (walk cycle, chop swing, hop,
/// the pop of a HUD counter). The rules come from its <see cref="Controller"/>:
/// <list type="bullet">
/// <item>while a base state plays, a bool change picks the base state again at once
/// (<c>BoolStates["IsWalking"] = "Walk"</c>, else "Idle");</item>
/// <item><see cref="Play(string)"/> enters a named state (nothing happens when it is already the
/// current state; <see cref="Play(string, float)"/> always restarts); it then ends as its
/// <see cref="AnimatorState"/> says (hold, loop, back to the base state, or on to a next state);</item>
/// <item>time runs with game time (or unscaled time when <see cref="UseUnscaledTime"/> is set) times
/// <see cref="Speed"/>, and stops while the animator is disabled.</item>
/// </list>
/// Disabling or deactivating the animator resets its parameters and sends it back to the base state,
/// unless <see cref="KeepStateOnDisable"/> is set. Copies start from the base state with no parameters.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;

    // Room for a few parameters from the start: the first "IsWalking" of play adds no table.
    [NonSerialized] private Dictionary<string, bool> _bools = new(4, StringComparer.Ordinal);
    [NonSerialized] private string _state = "";
    [NonSerialized] private float _stateTime;
    [NonSerialized] private float _length = 1f;
    [NonSerialized] private AnimatorStateEnd _end = AnimatorStateEnd.Loop;
    [NonSerialized] private string? _next;
    [NonSerialized] private bool _inBase = true;
    [NonSerialized] private int _stateEntries;

    /// <summary>Playback speed: 1 is normal, 0 freezes the pose.</summary>
    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }
    public bool KeepStateOnDisable { get; set; }

    /// <summary>The rules; made on first use when none was given (an "Idle" default state and no table).</summary>
    public AnimatorController Controller
    {
        get => _controller ??= new AnimatorController();
        set
        {
            _controller = value;
            if (_inBase || _state.Length == 0) EnterBase();
        }
    }

    public string CurrentState
    {
        get
        {
            if (_state.Length == 0) EnterBase();
            return _state;
        }
    }

    /// <summary>Seconds (at playback speed) spent in the current state.</summary>
    public float StateTime => _stateTime;

    /// <summary>Time in the state over its length: 0 … 1, growing past 1 for looping states (the whole part counts loops).</summary>
    public float NormalizedTime
    {
        get
        {
            if (_length <= 0f) return 0f;
            float n = _stateTime / _length;
            return _end == AnimatorStateEnd.Loop ? n : MathF.Min(n, 1f);
        }
    }

    /// <summary>Grows every time a state is entered, also when the same state restarts.</summary>
    public int StateEntries => _stateEntries;

    public bool IsInState(string name) => CurrentState == name;

    // ---- parameters ----

    public void SetBool(string name, bool value)
    {
        if (_bools.TryGetValue(name, out bool old) && old == value) return;
        _bools[name] = value;
        if (_inBase || _state.Length == 0)
        {
            var pick = PickBase();
            if (pick != _state) Enter(pick, 0f, inBase: true);
        }
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    // ---- states ----

    /// <summary>Enters the state from its start, unless it is the current state already.</summary>
    public void Play(string state)
    {
        if (state == CurrentState) return;
        Enter(state, 0f, Controller.IsBaseState(state) && state == PickBase());
    }

    /// <summary>Enters the state at the given normalised time (0 … 1), restarting it if it is current.</summary>
    public void Play(string state, float normalizedTime)
    {
        Enter(state, 0f, Controller.IsBaseState(state) && state == PickBase());
        if (_length > 0f) _stateTime = MathF.Max(0f, normalizedTime) * _length;
    }

    /// <summary>Back to the base state with every parameter cleared.</summary>
    public void Rebind()
    {
        _bools.Clear();
        EnterBase();
    }

    public override void Update()
    {
        if (Speed == 0f) return;
        var clock = Runtime.Require().Clock;
        float dt = (UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime) * Speed;
        Advance(dt);
    }

    /// <summary>Moves the current state on by <paramref name="seconds"/> of state time.</summary>
    public void Advance(float seconds)
    {
        if (_state.Length == 0) EnterBase();
        if (!(seconds > 0f)) return;
        _stateTime += seconds;
        // A state may end into another that is as short; a few hops per frame at most.
        for (int hops = 0; hops < 4 && _length > 0f && _stateTime >= _length && _end != AnimatorStateEnd.Loop; hops++)
        {
            float over = _stateTime - _length;
            if (_next is not null) Enter(_next, 0f, Controller.IsBaseState(_next) && _next == PickBase());
            else if (_end == AnimatorStateEnd.ReturnToBase) EnterBase();
            else break; // hold
            _stateTime = over;
        }
    }

    internal override void EngineAwake()
    {
        EnterBase();
        base.EngineAwake();
    }

    internal override void EngineDisabled()
    {
        if (!KeepStateOnDisable) Rebind();
    }

    private string PickBase()
    {
        var c = Controller;
        var table = c.BoolStates;
        for (int i = 0; i < table.Count; i++)
        {
            var entry = table[i];
            if (GetBool(entry.Key)) return entry.Value;
        }
        return c.DefaultState;
    }

    private void EnterBase() => Enter(PickBase(), 0f, inBase: true);

    private void Enter(string state, float time, bool inBase)
    {
        _state = state;
        _stateTime = time;
        _inBase = inBase;
        _stateEntries++;
        var declared = Controller.FindState(state);
        if (declared is not null)
        {
            _length = declared.Length;
            _end = declared.End;
            _next = declared.Next;
        }
        else
        {
            _length = 1f;
            _end = Controller.IsBaseState(state) ? AnimatorStateEnd.Loop : AnimatorStateEnd.Hold;
            _next = null;
        }
    }
}
