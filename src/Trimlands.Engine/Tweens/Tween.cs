namespace Trimlands.Engine;

/// <summary>
/// A running animation of a value toward an end value over a duration. Made by <see cref="Tweens"/>
/// or the transform extensions; configured fluently right after it is made:
/// <code>transform.TweenScale(0f, 0.1f).SetEase(Ease.Flash).SetId("ScaleUp" + name).OnComplete(Hide);</code>
/// <para>
/// A tween waits out its delay, then reads its start value, then plays once a frame on game time
/// (or unscaled time) and, on its last frame, applies the end value exactly and runs its completion
/// action. It ends quietly (no completion) when killed or when its target is destroyed.
/// </para>
/// </summary>
public abstract class Tween
{
    private protected enum State : byte { Waiting, Running, Completed, Killed }

    /// <summary>Loop ends this close to the duration count as reached (frame times do not sum exactly).</summary>
    private protected const double TimeEpsilon = 1e-5;

    private readonly TweenEngine _engine;
    private protected State _state;
    private protected float _duration;
    private float _delay;
    private float _delayLeft;
    private protected Ease _ease;
    private int _loops = 1;
    private LoopType _loopType;
    private bool _unscaled;
    private object? _id;
    private object? _target;
    private Action? _onComplete;
    private GameObject? _hideOnComplete;
    private protected bool _started;
    private protected double _loopTime;
    private protected int _loopIndex;

    /// <summary>The sequence this tween was placed in; it then plays only as part of it.</summary>
    internal TweenSequence? Owner;

    private protected Tween(TweenEngine engine, float duration)
    {
        _engine = engine;
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        engine.Add(this);
    }

    /// <summary>A spare made ahead of need: ended, in no list, waiting to be handed out.</summary>
    private protected Tween(TweenEngine engine)
    {
        _engine = engine;
        _state = State.Killed;
        _ownId = new JoinedId();
    }

    /// <summary>
    /// A tween taken back from the engine's spares: every setting returns to what a new tween has
    /// (no delay, ease, loops, id, target or completion), and it plays again from its start.
    /// </summary>
    private protected void Revive(float duration)
    {
        _state = State.Waiting;
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _delay = 0f;
        _delayLeft = 0f;
        _ease = default;
        _loops = 1;
        _loopType = default;
        _unscaled = false;
        _id = null;
        _target = null;
        _onComplete = null;
        _hideOnComplete = null;
        _started = false;
        _loopTime = 0.0;
        _loopIndex = 0;
        Owner = null;
        _engine.Add(this);
    }

    /// <summary>
    /// True for the kinds of tween the engine keeps once they have ended (on their own, not in a
    /// sequence) and hands out again for the next tween of the kind: a tween is the engine's after
    /// its end, and nobody holds one past it.
    /// </summary>
    internal virtual bool Reusable => false;

    /// <summary>Lets go of what the ended tween refers to, before it waits among the spares.</summary>
    internal virtual void Release()
    {
        _id = null;
        _target = null;
        _onComplete = null;
        _hideOnComplete = null;
        // Its own two-part id names an object too: a spare that kept it would keep a left scene alive.
        _ownId?.Clear();
    }

    // ---- what it is ----

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration => _duration;

    public float Delay => _delay;

    public Ease Ease => _ease;

    /// <summary>Number of plays; −1 plays forever.</summary>
    public int Loops => _loops;

    public bool IsUnscaled => _unscaled;

    public object? Id => _id;

    public object? Target => _target;

    /// <summary>True while waiting out its delay or playing: not complete, not killed, target not destroyed.</summary>
    public bool IsActive => IsLive && !TargetGone;

    /// <summary>True once it has reached its end (naturally or by <c>Kill(true)</c>).</summary>
    public bool IsComplete => _state == State.Completed;

    /// <summary>True once the delay is over and the start value has been read.</summary>
    public bool HasStarted => _started;

    internal bool IsLive => _state <= State.Running;

    internal bool IsRunnable => _state <= State.Running && Owner is null;

    internal TweenEngine Engine => _engine;

    /// <summary>A target counts as gone once destroyed; the tween then ends without completing.</summary>
    internal virtual bool TargetGone => _target is EngineObject e && e.IsDestroyed;

    // ---- fluent settings ----

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Seconds (of the same time the tween runs on) before it starts; the start value is read after it.</summary>
    public Tween SetDelay(float seconds)
    {
        float d = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        if (!_started && _state == State.Waiting)
        {
            _delayLeft += d - _delay;
            if (_delayLeft < 0f) _delayLeft = 0f;
        }
        _delay = d;
        return this;
    }

    /// <summary>An id to find the tween again (<see cref="Tweens.Kill"/>, <see cref="Tweens.IsTweening"/>); compared by value.</summary>
    public Tween SetId(object? id)
    {
        if (TweenIdComparer.Instance.Same(_id, id)) return this;
        if (IsLive && Owner is null) _engine.Reindex(this, _id, id, byId: true);
        _id = id;
        return this;
    }

    /// <summary>
    /// An id made of two texts, the same id as the string they make together (<c>SetId("ScaleUp", name)</c>
    /// is found by <c>Tweens.IsTweening("ScaleUp" + name)</c>) without that string being made.
    /// </summary>
    public Tween SetId(string prefix, string name)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(name);
        if (_id is JoinedId same && same.Is(prefix, name)) return this;
        return Rename(prefix, name, null);
    }

    /// <summary>The id <paramref name="prefix"/> followed by the object's name, without the name being built (<c>SetId("ScaleUp", blade.gameObject)</c>).</summary>
    public Tween SetId(string prefix, GameObject named)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(named);
        if (_id is JoinedId same && same.Is(prefix, named)) return this;
        return Rename(prefix, null, named);
    }

    private Tween Rename(string prefix, string? name, GameObject? named)
    {
        var joined = _ownId ??= new JoinedId();
        bool indexed = IsLive && Owner is null;
        if (indexed && _id is not null) _engine.Reindex(this, _id, null, byId: true);
        if (named is not null) joined.Set(prefix, named);
        else joined.Set(prefix, name!);
        _id = joined;
        if (indexed) _engine.Reindex(this, null, joined, byId: true);
        return this;
    }

    // The two-part id this tween gives itself (kept with the tween, so naming it allocates nothing).
    private JoinedId? _ownId;

    /// <summary>The object the tween animates: when it is destroyed the tween ends quietly; <see cref="Tweens.KillTarget"/> finds it.</summary>
    public Tween SetTarget(object? target)
    {
        if (ReferenceEquals(_target, target)) return this;
        if (IsLive && Owner is null) _engine.Reindex(this, _target, target, byId: false);
        _target = target;
        return this;
    }

    /// <summary>The action run once, after the end value is applied. Setting it again replaces it.</summary>
    public Tween OnComplete(Action? action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>
    /// Deactivates <paramref name="target"/> when the tween completes (not when it is killed), after the
    /// completion action: a panel or a slider that slides or shrinks away, then hides, with no action
    /// made for it.
    /// </summary>
    public Tween OnCompleteHide(GameObject? target)
    {
        _hideOnComplete = target;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> times in all (−1: forever); the completion action runs after the last.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        _loops = count < 0 ? -1 : Math.Max(1, count);
        _loopType = type;
        return this;
    }

    /// <summary>Runs on unscaled time: keeps playing while game time is stopped (UI over a full-screen ad).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        _unscaled = unscaled;
        return this;
    }

    // ---- control ----

    /// <summary>
    /// Stops the tween where it is; its completion action does not run. With <paramref name="complete"/>
    /// it jumps to its end value instead and completes (a destroyed target still just stops).
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsLive) return;
        if (!complete || TargetGone)
        {
            End(State.Killed);
            return;
        }
        EnsureStarted();
        if (IsLive) Finish(forward: true);
    }

    // ---- playing ----

    /// <summary>Reads the start value (once, when the delay is over).</summary>
    private protected abstract void Begin();

    /// <summary>Shows the state at <paramref name="loopTime"/> seconds into a loop, played backwards on a yoyo's way back.</summary>
    private protected virtual void Render(double loopTime, bool backwards)
    {
        float p = _duration > 0f ? (float)(loopTime / _duration) : 1f;
        if (backwards) p = 1f - p;
        Apply(Easing.Evaluate(_ease, p));
    }

    /// <summary>Applies the value at eased progress <paramref name="k"/> (0 start, 1 end; may overshoot).</summary>
    private protected virtual void Apply(float k) { }

    /// <summary>Called as a loop ends and the next one begins (sequences show the loop's end and rewind).</summary>
    private protected virtual void OnLoopBoundary(int finishedLoop) { }

    private protected bool IsBackwards(int loop) => _loopType == LoopType.Yoyo && (loop & 1) == 1;

    private int LastLoop => _loops < 0 ? _loopIndex : _loops - 1;

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        _delayLeft = 0f;
        if (_state == State.Waiting) _state = State.Running;
        Begin();
    }

    /// <summary>One frame of a tween that plays on its own (not inside a sequence).</summary>
    internal void Step(float dt)
    {
        if (_state == State.Waiting)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
            _state = State.Running;
        }
        if (!_started)
        {
            EnsureStarted();
            if (!IsLive) return;
        }
        if (_duration <= 0f)
        {
            Finish(forward: true);
            return;
        }
        _loopTime += dt;
        while (_loopTime >= _duration - TimeEpsilon)
        {
            if (_loops >= 0 && _loopIndex >= _loops - 1)
            {
                Finish(forward: true);
                return;
            }
            OnLoopBoundary(_loopIndex);
            if (!IsLive) return;
            _loopTime = Math.Max(0.0, _loopTime - _duration);
            _loopIndex++;
        }
        Render(_loopTime, IsBackwards(_loopIndex));
    }

    /// <summary>
    /// Shows the tween at <paramref name="time"/> seconds from its beginning (delay included) as part of a
    /// sequence; the completion action runs when it reaches its end moving forward.
    /// </summary>
    internal void Seek(double time, bool forward)
    {
        if (_state == State.Killed || TargetGone) return;
        if (time < _delay)
        {
            if (_started && (_loopIndex != 0 || _loopTime != 0.0 || _state == State.Completed))
            {
                _state = State.Running;
                _loopIndex = 0;
                _loopTime = 0.0;
                Render(0.0, backwards: false);
            }
            return;
        }
        EnsureStarted();
        if (_state == State.Killed) return;
        double local = time - _delay;
        if (_duration <= 0f || local >= (double)_duration * _loops - TimeEpsilon)
        {
            if (_state == State.Completed) return;
            if (forward)
            {
                while (_loopIndex < _loops - 1)
                {
                    OnLoopBoundary(_loopIndex);
                    if (_state == State.Killed) return;
                    _loopIndex++;
                }
            }
            Finish(forward);
            return;
        }
        int loop = Math.Min((int)(local / _duration), _loops - 1);
        if (forward)
        {
            while (_loopIndex < loop)
            {
                OnLoopBoundary(_loopIndex);
                if (_state == State.Killed) return;
                _loopIndex++;
            }
        }
        _state = State.Running;
        _loopIndex = loop;
        _loopTime = local - (double)loop * _duration;
        Render(_loopTime, IsBackwards(loop));
    }

    /// <summary>Applies the end of the last loop exactly, then completes and runs the completion action.</summary>
    private void Finish(bool forward)
    {
        _loopIndex = LastLoop;
        _loopTime = _duration;
        Render(_duration, IsBackwards(_loopIndex));
        if (_state == State.Killed) return;
        End(State.Completed);
        if (!forward) return;
        var hide = _hideOnComplete;
        _onComplete?.Invoke();
        if (hide is not null && !hide.IsDestroyed) hide.SetActive(false);
    }

    private protected void End(State state)
    {
        _state = state;
        if (Owner is null) _engine.Unindex(this);
    }

    internal void EndQuietly() => End(State.Killed);

    /// <summary>A sequence takes the tween over: from now on the sequence plays it.</summary>
    internal void AdoptInto(TweenSequence owner)
    {
        if (Owner is null) _engine.Unindex(this);
        Owner = owner;
    }

    /// <summary>Seconds from its beginning to its end when played once through: delay plus every loop.</summary>
    internal double TotalLength => _delay + (double)_duration * Math.Max(1, _loops);
}
