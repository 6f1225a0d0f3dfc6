namespace Trimlands.Engine;

/// <summary>Settings for a new runtime.</summary>
public sealed class RuntimeOptions
{
    public Logger? Logger { get; init; }
    public IPreferences? Preferences { get; init; }
    public int? Seed { get; init; }
    /// <summary>Tests want exceptions thrown by behaviours to fail them; the program logs them and plays on.</summary>
    public bool RethrowExceptions { get; init; }

    /// <summary>
    /// A scene switch collects the left scene's garbage before the next scene is built, so a run holds
    /// one scene at a time, not two (the program does; tests, which switch scenes by the hundred, do not).
    /// </summary>
    public bool CollectBetweenScenes { get; init; }
}

/// <summary>Something the runtime steps after every physics step's FixedUpdate calls (the physics world).</summary>
public interface IFixedStepSystem
{
    void FixedStep(float dt);
}

/// <summary>Something the runtime calls after LateUpdate, before the end of the frame (cameras, visibility).</summary>
public interface ILateFrameSystem
{
    /// <summary>Where the system runs among the late systems: one of the <see cref="FrameOrder"/> slots.</summary>
    int LateOrder { get; }

    void AfterLateUpdate();
}

/// <summary>
/// The world that behaviours live in: clock, scenes, routines, delayed calls, tweens, input,
/// preferences, random numbers and the log, stepped one frame at a time in this order:
/// starts → physics steps (FixedUpdate, then the physics world with its trigger calls) → delayed
/// calls → Update → routines → tweens → LateUpdate → late systems (in <see cref="FrameOrder"/>) →
/// end of frame (routines waiting for it, destruction, scene switch). The engine's own late systems
/// (cameras, billboards, visibility, UI, audio) exist from the start, so every host — a window,
/// the headless runner, a test — runs the same frame. One runtime is current on a thread.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _current;
    private static long _lastId;

    private readonly BehaviourList _updaters = new(BehaviourList.Kind.Update);
    private readonly BehaviourList _fixedUpdaters = new(BehaviourList.Kind.Fixed);
    private readonly BehaviourList _lateUpdaters = new(BehaviourList.Kind.Late);
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _pendingStartSpare = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, double DueAt)> _delayedDestroy = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<ILateFrameSystem> _lateSystems = new();
    private ILateFrameSystem[] _lateRun = Array.Empty<ILateFrameSystem>();
    private bool _disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Logger = options.Logger ?? new Logger(new ConsoleLogSink());
        Preferences = options.Preferences ?? new MemoryPreferences();
        Random = new RandomSource(options.Seed);
        RethrowExceptions = options.RethrowExceptions;
        Clock = new Clock();
        Screen = new ScreenState();
        Input = new InputState();
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Tweens = new TweenEngine(this);
        Scenes = new SceneManagerCore { CollectAfterUnload = options.CollectBetweenScenes };
        MakeCurrent();
        Service<CameraSystem>();
        Service<BillboardSystem>();
        var visibility = Service<VisibilitySystem>();
        Scenes.SceneLoaded += scene => visibility.ReserveFor(this, scene);
        Scenes.SceneUnloaded += _ => visibility.ForgetLeftScene();
        Scenes.SceneUnloaded += _ => TryService<PhysicsWorld>()?.ForgetLeftScene();
        Scenes.SceneUnloaded += _ => ForgetLeftScene();
        Scenes.SceneLoaded += ReserveFor;
        Scenes.SceneLoaded += scene => TryService<PhysicsWorld>()?.ReserveFor(scene);
        Scenes.SceneLoaded += scene => NavMeshWorld.ReserveFor(this, scene);
        // The table of kept number texts is made with the engine, not at the first count shown in play.
        _ = NumberText.Of(0);
        var ui = Service<UiSystem>();
        Scenes.SceneUnloaded += _ => ui.Navigation.ForgetLeftScene();
        Service<AudioSystem>();
    }

    public static Runtime? Current => _current;

    /// <summary>This runtime's number in the process (1, 2, …), never reused.</summary>
    public long Id { get; } = Interlocked.Increment(ref _lastId);

    public static Runtime Require() =>
        _current ?? throw new InvalidOperationException("No engine runtime is running on this thread");

    public Logger Logger { get; }
    public IPreferences Preferences { get; }
    public RandomSource Random { get; }
    public Clock Clock { get; }
    public ScreenState Screen { get; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    public TweenEngine Tweens { get; }
    public SceneManagerCore Scenes { get; }
    public bool RethrowExceptions { get; set; }
    public bool QuitRequested { get; private set; }

    /// <summary>The late systems in the order they run each frame.</summary>
    public IReadOnlyList<ILateFrameSystem> LateSystems => _lateSystems;

    /// <summary>Behaviours registered for the per-frame calls (what a frame costs).</summary>
    public int UpdateCount => _updaters.Count;

    public void MakeCurrent()
    {
        _current = this;
        Log.BindThread(Logger);
    }

    /// <summary>The runtime-wide service of type T, made on first use (physics world, navigation, …).</summary>
    public T Service<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var service = new T();
        _services[typeof(T)] = service;
        if (service is IFixedStepSystem f) _fixedSystems.Add(f);
        if (service is ILateFrameSystem l) AddLateSystem(l);
        return service;
    }

    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Puts a service in place (a test double, a back end).</summary>
    public void SetService<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var old))
        {
            if (old is IFixedStepSystem f) _fixedSystems.Remove(f);
            if (old is ILateFrameSystem l && _lateSystems.Remove(l)) _lateRun = _lateSystems.ToArray();
        }
        _services[typeof(T)] = service;
        if (service is IFixedStepSystem nf) _fixedSystems.Add(nf);
        if (service is ILateFrameSystem nl) AddLateSystem(nl);
    }

    /// <summary>Puts a late system in its slot of the frame order (after any already in the same slot).</summary>
    private void AddLateSystem(ILateFrameSystem system)
    {
        int at = _lateSystems.Count;
        while (at > 0 && _lateSystems[at - 1].LateOrder > system.LateOrder) at--;
        _lateSystems.Insert(at, system);
        _lateRun = _lateSystems.ToArray();
    }

    // ---- registration ----

    /// <summary>
    /// Makes room for every behaviour of <paramref name="scene"/> in the frame's lists, the switched-off
    /// ones too (land that opens later), so that switching them on in play grows no list. Run as a
    /// scene is loaded.
    /// </summary>
    private void ReserveFor(Scene scene)
    {
        int updates = 0, fixedUpdates = 0, lates = 0, starts = 0, objects = 0;
        foreach (var root in scene.Roots)
        {
            objects += root.GetComponentsInChildren<Transform>(includeInactive: true).Length;
            foreach (var b in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
            {
                if (b.Live) continue;
                var info = BehaviourTypeInfo.Get(b.GetType());
                if (info.HasUpdate) updates++;
                if (info.HasFixedUpdate) fixedUpdates++;
                if (info.HasLateUpdate) lates++;
                if (!b.Started && info.WaitsForStart) starts++;
            }
        }
        _updaters.Reserve(updates);
        _fixedUpdaters.Reserve(fixedUpdates);
        _lateUpdaters.Reserve(lates);
        _pendingStart.EnsureCapacity(_pendingStart.Count + starts);
        _pendingStartSpare.EnsureCapacity(_pendingStart.Capacity);
        Lifecycle.ReserveActivation(objects);
    }

    internal void Register(Behaviour b)
    {
        var info = BehaviourTypeInfo.Get(b.GetType());
        if (info.HasUpdate) _updaters.Add(b);
        if (info.HasFixedUpdate) _fixedUpdaters.Add(b);
        if (info.HasLateUpdate) _lateUpdaters.Add(b);
        // Nothing to start (no Start, no per-frame work): started at once, kept in no list.
        if (!b.Started)
        {
            if (info.WaitsForStart) _pendingStart.Add(b);
            else b.Started = true;
        }
    }

    internal void Unregister(Behaviour b)
    {
        _updaters.Remove(b);
        _fixedUpdaters.Remove(b);
        _lateUpdaters.Remove(b);
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) _delayedDestroy.Add((obj, Clock.Time + delay));
        else _destroyQueue.Add(obj);
    }

    public void RequestQuit() => QuitRequested = true;

    // ---- the frame ----

    /// <summary>
    /// True while <see cref="Step"/> runs. State worked out lazily once a frame (the joystick's) is
    /// worked out only then: a read between two frames (the renderer drawing) sees what the last
    /// frame left and moves nothing on, so drawing a frame or not never changes the game.
    /// </summary>
    internal bool Stepping { get; private set; }

    /// <summary>Runs one frame that covers <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Step(float unscaledDelta)
    {
        Stepping = true;
        try
        {
            RunFrame(unscaledDelta);
        }
        finally
        {
            Stepping = false;
        }
    }

    private void RunFrame(float unscaledDelta)
    {
        MakeCurrent();
        Clock.BeginFrame(unscaledDelta);
        Input.BeginFrame();
        if (Preferences is IAutoSavingPreferences autosave) autosave.Tick(Clock.UnscaledDeltaTime);

        RunPendingStarts();
        RunFixedSteps();
        RunPendingStarts();
        Invokes.RunDue();
        RunList(_updaters, static b => b.Update(), "Update");
        Routines.ResumeFrame();
        long tweens = AllocationBlame.Start();
        Tweens.Advance(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        AllocationBlame.Charge(tweens, Tweens, "Advance");
        RunList(_lateUpdaters, static b => b.LateUpdate(), "LateUpdate");
        RunLateSystems();
        EndFrame();
    }

    private void RunLateSystems()
    {
        // A late system may make the first instance of another: it takes its slot from the next frame on.
        var run = _lateRun;
        for (int i = 0; i < run.Length; i++)
        {
            long start = AllocationBlame.Start();
            run[i].AfterLateUpdate();
            AllocationBlame.Charge(start, run[i], "AfterLateUpdate");
        }
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var list = _pendingStart;
            _pendingStart = _pendingStartSpare;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.Started || !b.Live || b.IsDestroyed) continue;
                b.Started = true;
                Lifecycle.Guard(b, static x => x.Start(), "Start");
            }
            list.Clear();
            _pendingStartSpare = list;
        }
        // A scene just built starts every behaviour at once, and a piece of land opened in play
        // starts its thousands of blades: both lists are given room as the scene loads (see
        // ReserveFor); one that outgrew that keeps its room, and the other one is given as much.
        if (_pendingStart.Capacity < _pendingStartSpare.Capacity) _pendingStart.Capacity = _pendingStartSpare.Capacity;
    }

    private void RunFixedSteps()
    {
        float step = Clock.FixedDeltaTime;
        while (Clock.FixedAccumulator >= step - 1e-7)
        {
            Clock.FixedAccumulator -= step;
            Clock.FixedTime += step;
            Clock.InFixedStep = true;
            try
            {
                RunList(_fixedUpdaters, static b => b.FixedUpdate(), "FixedUpdate");
                for (int i = 0; i < _fixedSystems.Count; i++)
                {
                    long start = AllocationBlame.Start();
                    _fixedSystems[i].FixedStep(step);
                    AllocationBlame.Charge(start, _fixedSystems[i], "FixedStep");
                }
                Routines.ResumeFixed();
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }
    }

    private void RunList(BehaviourList list, Action<Behaviour> call, string what)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || !b.Started) continue;
            long start = AllocationBlame.Start();
            if (RethrowExceptions) call(b);
            else
            {
                try { call(b); }
                catch (Exception ex) { Log.Error($"{b.GetType().Name}.{what} on '{b.Name}': {ex}"); }
            }
            AllocationBlame.Charge(start, b, what);
        }
    }

    private void EndFrame()
    {
        Routines.ResumeEndOfFrame();
        long start = AllocationBlame.Start();

        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (Clock.Time >= _delayedDestroy[i].DueAt)
            {
                _destroyQueue.Add(_delayedDestroy[i].Target);
                _delayedDestroy.RemoveAt(i);
            }
        }
        if (_destroyQueue.Count > 0)
        {
            // Destroying may queue more (OnDestroy destroying others): drain until empty.
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                switch (_destroyQueue[i])
                {
                    case GameObject go: Lifecycle.DestroyNow(go); break;
                    case Component c: Lifecycle.DestroyComponentNow(c); break;
                }
            }
            _destroyQueue.Clear();
        }

        AllocationBlame.Charge(start, this, "destroy");
        start = AllocationBlame.Start();
        Scenes.ProcessEndOfFrame();
        AllocationBlame.Charge(start, Scenes, "ProcessEndOfFrame");

        _updaters.Compact();
        _fixedUpdaters.Compact();
        _lateUpdaters.Compact();
    }

    /// <summary>
    /// A scene was left: the delayed calls, routines, tweens and delayed destructions of its objects
    /// leave the runtime's lists now, not in the next frame, so the left scene can be collected while
    /// the next one is built.
    /// </summary>
    private void ForgetLeftScene()
    {
        Invokes.ForgetDestroyed();
        Routines.ForgetDone();
        Tweens.ForgetDestroyed();
        _delayedDestroy.RemoveAll(static d => d.Target.IsDestroyed);
        _destroyQueue.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>The quit step: every behaviour's OnApplicationQuit, then the preference store is saved.</summary>
    public void Quit()
    {
        MakeCurrent();
        var behaviours = new List<Behaviour>();
        foreach (var scene in Scenes.LoadedScenes())
            foreach (var root in scene.RootsSnapshot()) root.GetComponentsInChildren(behaviours);
        foreach (var b in behaviours)
        {
            if (b.IsDestroyed || !BehaviourTypeInfo.Get(b.GetType()).HasQuit) continue;
            Lifecycle.Guard(b, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        }
        Preferences.Save();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The world ends with the runtime: its objects are destroyed, so nothing (a singleton's
        // static reference, say) can mistake one of them for a live object afterwards.
        MakeCurrent();
        try { Scenes.UnloadAll(); }
        catch (Exception ex) { Log.Error($"Shutting the scenes down failed: {ex.Message}"); }
        if (Preferences is IDisposable d) d.Dispose();
        if (_current == this)
        {
            _current = null;
            Log.BindThread(null);
        }
    }
}
