namespace Trimlands.Engine;

/// <summary>A loaded scene: a name, a build index and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>The roots as the list itself, for the engine's own walks (indexed, no enumerator to box).</summary>
    internal List<GameObject> RootList => _roots;

    internal void AddRoot(GameObject go)
    {
        go.RootScene = this;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (go.RootScene != this) return;
        _roots.Remove(go);
        go.RootScene = null;
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal GameObject[] RootsSnapshot() => _roots.ToArray();

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>
/// A background scene load. While <see cref="AllowSceneActivation"/> is false its progress stops at
/// 0.9; once allowed, the new scene replaces the old one at the end of that frame.
/// </summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(int buildIndex) => BuildIndex = buildIndex;

    internal int BuildIndex { get; }
    internal int FramesLoading { get; set; }
    public bool AllowSceneActivation { get; set; } = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Raised when the scene has been activated.</summary>
    public event Action<AsyncOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>One entry of the scene list: how to build the scene with a given build index.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Scene> Build);

/// <summary>The runtime's scenes: the registry of builders, the active scene and the one that survives loads.</summary>
public sealed class SceneManagerCore
{
    /// <summary>Frames a background load takes before it is ready to activate.</summary>
    public const int BackgroundLoadFrames = 3;
    private readonly SortedDictionary<int, SceneDefinition> _definitions = new();
    private readonly List<AsyncOperation> _async = new();
    private int? _pendingLoad;

    internal SceneManagerCore()
    {
        ActiveScene = new Scene("Untitled", -1);
        Persistent = new Scene("DontDestroyOnLoad", -1);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Collect the garbage a switch leaves before building the next scene (see <see cref="RuntimeOptions.CollectBetweenScenes"/>).</summary>
    internal bool CollectAfterUnload { get; init; }

    /// <summary>Objects marked to survive scene loads live here.</summary>
    public Scene Persistent { get; }

    public int SceneCountInBuildSettings => _definitions.Count == 0 ? 0 : _definitions.Keys.Max() + 1;

    /// <summary>Raised after a new scene became active and was built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Raised once a scene's objects have all been destroyed, before the next one is built: whatever
    /// outlives scenes (a system's lists, a pool's spares) lets go of the left scene's objects here.
    /// </summary>
    public event Action<Scene>? SceneUnloaded;

    public void Register(int buildIndex, string name, Action<Scene> build) =>
        _definitions[buildIndex] = new SceneDefinition(buildIndex, name, build);

    public bool IsRegistered(int buildIndex) => _definitions.ContainsKey(buildIndex);

    public SceneDefinition? Definition(int buildIndex) => _definitions.GetValueOrDefault(buildIndex);

    public int BuildIndexOf(string name)
    {
        foreach (var d in _definitions.Values)
            if (d.Name == name) return d.BuildIndex;
        return -1;
    }

    /// <summary>Replaces the active scene with the given one at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        if (!_definitions.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the scene list");
            return;
        }
        _pendingLoad = buildIndex;
    }

    public void Load(string name)
    {
        int index = BuildIndexOf(name);
        if (index < 0) { Log.Error($"Scene '{name}' couldn't be loaded because it is not in the scene list"); return; }
        Load(index);
    }

    public AsyncOperation LoadAsync(int buildIndex)
    {
        var op = new AsyncOperation(buildIndex);
        if (!_definitions.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the scene list");
            op.IsDone = true;
            op.Progress = 1f;
            return op;
        }
        _async.Add(op);
        return op;
    }

    public AsyncOperation LoadAsync(string name)
    {
        int index = BuildIndexOf(name);
        return LoadAsync(index < 0 ? int.MinValue : index);
    }

    /// <summary>Builds a scene at once, replacing the active one (used to start the game and by tests).</summary>
    public Scene LoadNow(int buildIndex)
    {
        if (!_definitions.TryGetValue(buildIndex, out var def))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}");
        return Switch(def);
    }

    /// <summary>Makes an empty active scene (for tests and tools), unloading the old one.</summary>
    public Scene CreateEmpty(string name = "Test", int buildIndex = -1)
    {
        Unload(ActiveScene);
        ActiveScene = new Scene(name, buildIndex);
        return ActiveScene;
    }

    internal void ProcessEndOfFrame()
    {
        // Background loads advance one step a frame; an allowed, ready one activates now.
        AsyncOperation? activate = null;
        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            op.FramesLoading++;
            op.Progress = MathF.Min(0.9f, 0.9f * op.FramesLoading / BackgroundLoadFrames);
            if (activate is null && op.Progress >= 0.9f && op.AllowSceneActivation) activate = op;
        }
        if (activate is not null)
        {
            _async.Remove(activate);
            Switch(_definitions[activate.BuildIndex]);
            activate.Progress = 1f;
            activate.IsDone = true;
            activate.RaiseCompleted();
            _pendingLoad = null;
            return;
        }
        if (_pendingLoad is int index)
        {
            _pendingLoad = null;
            Switch(_definitions[index]);
        }
    }

    private Scene Switch(SceneDefinition def)
    {
        bool collect = CollectAfterUnload && ActiveScene.IsLoaded && ActiveScene.Roots.Count > 0;
        Unload(ActiveScene);
        // The left scene is garbage now: gone before the next is built, so the two never share the heap.
        if (collect)
        {
            // The big arrays (a field's lists, textures) too: compacted, their room goes back.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        var scene = new Scene(def.Name, def.BuildIndex);
        ActiveScene = scene;
        def.Build(scene);
        // Every load, at once or in the background, ends here.
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Scene loaded: {def.BuildIndex} {def.Name}"));
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Destroys every object of every loaded scene (the runtime is shutting down).</summary>
    internal void UnloadAll()
    {
        Unload(ActiveScene);
        Unload(Persistent);
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.RootsSnapshot()) Lifecycle.DestroyNow(root);
        scene.IsLoaded = false;
        SceneUnloaded?.Invoke(scene);
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.transform.Parent is not null || root.RootScene == Persistent) return;
        root.RootScene?.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    // ---- finding ----

    internal IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return Persistent;
    }

    // The searches below walk the two loaded scenes by index: a look-up made in play allocates nothing.
    internal Scene LoadedScene(int i) => i == 0 ? ActiveScene : Persistent;

    /// <summary>How many scenes <see cref="LoadedScene"/> walks: the active one and the persistent one.</summary>
    internal const int LoadedSceneCount = 2;

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        for (int s = 0; s < 2; s++)
        {
            var roots = LoadedScene(s).RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class => FindObjectsOfType(new List<T>(), includeInactive);

    /// <summary>Fills <paramref name="results"/> (cleared first) with every component of type T in the loaded scenes.</summary>
    public List<T> FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : class
    {
        results.Clear();
        for (int s = 0; s < 2; s++)
        {
            var roots = LoadedScene(s).RootList;
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(results, includeInactive);
        }
        return results;
    }

    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var scene in LoadedScenes())
                foreach (var root in scene.Roots)
                {
                    if (!root.HasName(parts[0]) || !root.ActiveInHierarchy) continue;
                    var t = parts.Length == 1 ? root.transform : root.transform.Find(parts[1]);
                    if (t is not null && t.gameObject.ActiveInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.Roots)
            {
                var found = FindIn(root, go => go.HasName(nameOrPath));
                if (found is not null) return found;
            }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.Roots)
            {
                var found = FindIn(root, go => go.CompareTag(tag));
                if (found is not null) return found;
            }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.Roots) CollectIn(root, tag, list);
        return list;
    }

    private static GameObject? FindIn(GameObject go, Func<GameObject, bool> match)
    {
        if (!go.ActiveInHierarchy) return null;
        if (match(go)) return go;
        var t = go.transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindIn(t.GetChild(i).gameObject, match);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectIn(GameObject go, string tag, List<GameObject> list)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.CompareTag(tag)) list.Add(go);
        var t = go.transform;
        for (int i = 0; i < t.ChildCount; i++) CollectIn(t.GetChild(i).gameObject, tag, list);
    }
}

/// <summary>Static view of the running runtime's scenes.</summary>
public static class SceneManager
{
    private static SceneManagerCore S => Runtime.Require().Scenes;
    public static Scene GetActiveScene() => S.ActiveScene;
    public static int SceneCountInBuildSettings => S.SceneCountInBuildSettings;
    public static void LoadScene(int buildIndex) => S.Load(buildIndex);
    public static void LoadScene(string name) => S.Load(name);
    public static AsyncOperation LoadSceneAsync(int buildIndex) => S.LoadAsync(buildIndex);
    public static AsyncOperation LoadSceneAsync(string name) => S.LoadAsync(name);
}
