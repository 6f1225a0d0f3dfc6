namespace Trimlands.Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as a single tween: <see cref="Append"/> puts
/// an item after everything so far, <see cref="Join"/> beside the last appended item, <see cref="Insert"/>
/// at a given time. Build it in the frame it is made, before it starts playing. Its ease (Linear unless
/// set) shapes the timeline; callbacks and the tweens' completion actions run when the timeline passes
/// them moving forward. Tweens placed in a sequence play only through it (their own ids, targets and
/// time settings no longer count); their loops must be finite.
/// </summary>
public sealed class TweenSequence : Tween
{
    private struct Item
    {
        public Tween? Tween;
        public Action? Callback;
        public double Start;
        public double End;
    }

    private readonly List<Item> _items = new();
    private double _lastAppendStart;
    /// <summary>The timeline position last shown; below zero before the first frame of a loop.</summary>
    private double _cursor = -1.0;

    internal TweenSequence(TweenEngine engine) : base(engine, 0f)
    {
        _ease = Ease.Linear;
    }

    /// <summary>Places <paramref name="tween"/> after everything laid out so far.</summary>
    public TweenSequence Append(Tween tween)
    {
        _lastAppendStart = _duration;
        return Place(_duration, tween);
    }

    /// <summary>Places <paramref name="tween"/> to start with the last appended item.</summary>
    public TweenSequence Join(Tween tween) => Place(_lastAppendStart, tween);

    /// <summary>Adds a pause of <paramref name="seconds"/> after everything laid out so far.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        CheckBuildable();
        _lastAppendStart = _duration;
        if (float.IsFinite(seconds) && seconds > 0f) _duration += seconds;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the sequence reaches the end of what is laid out so far.</summary>
    public TweenSequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    public TweenSequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckBuildable();
        double at = Math.Max(0f, atSeconds);
        _items.Add(new Item { Callback = callback, Start = at, End = at });
        if (at > _duration) _duration = (float)at;
        return this;
    }

    private TweenSequence Place(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckBuildable();
        if (ReferenceEquals(tween, this) || tween.Owner is not null)
            throw new ArgumentException("The tween already belongs to a sequence", nameof(tween));
        if (!tween.IsLive || tween.HasStarted)
            throw new ArgumentException("Only a tween that has not started yet can be placed in a sequence", nameof(tween));
        if (tween.Loops < 0)
            throw new ArgumentException("A tween that loops forever cannot be placed in a sequence", nameof(tween));
        if (!ReferenceEquals(tween.Engine, Engine))
            throw new ArgumentException("The tween belongs to another runtime", nameof(tween));
        tween.AdoptInto(this);
        double end = at + tween.TotalLength;
        _items.Add(new Item { Tween = tween, Start = at, End = end });
        if (end > _duration) _duration = (float)end;
        return this;
    }

    private void CheckBuildable()
    {
        if (_started || !IsLive) throw new InvalidOperationException("A sequence can only be built before it starts playing");
    }

    private protected override void Begin() { }

    private protected override void Render(double loopTime, bool backwards)
    {
        double t = backwards ? _duration - loopTime : loopTime;
        if (_ease != Ease.Linear && _duration > 0f)
            t = Math.Clamp(Easing.Evaluate(_ease, (float)(t / _duration)), 0f, 1f) * (double)_duration;
        Show(Math.Clamp(t, 0.0, _duration));
    }

    private protected override void OnLoopBoundary(int finishedLoop)
    {
        bool wasBackwards = IsBackwards(finishedLoop);
        Render(_duration, wasBackwards);
        if (_state == State.Killed) return;
        if (!IsBackwards(finishedLoop + 1))
        {
            // The next loop plays forward from the start: rewind what the last loop left behind.
            if (_cursor > 0.0) Show(0.0);
            _cursor = -1.0;
        }
    }

    /// <summary>Moves the timeline to <paramref name="time"/>, showing every item it passes in order.</summary>
    private void Show(double time)
    {
        double from = _cursor;
        if (time >= from)
        {
            for (int i = 0; i < _items.Count && _state != State.Killed; i++)
            {
                var item = _items[i];
                if (item.Callback is not null)
                {
                    if (from < item.Start && item.Start <= time) item.Callback();
                }
                else if (item.Start <= time && item.End > from)
                {
                    item.Tween!.Seek(time - item.Start, forward: true);
                }
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0 && _state != State.Killed; i--)
            {
                var item = _items[i];
                if (item.Tween is not null && item.Start <= from && item.End >= time)
                    item.Tween.Seek(Math.Max(0.0, time - item.Start), forward: false);
            }
        }
        _cursor = time;
    }
}
