using System.Diagnostics.CodeAnalysis;

namespace Trimlands.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and its components.
/// A new object is placed at the root of the active scene of the running runtime.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private const byte ActiveSelfBit = 1, ActiveInHierarchyBit = 2;

    // The name, or the series that names this object by its number when the name is first asked for.
    private object _name;
    private int _number;
    // The components in order: the transform first (kept in `transform`), the next three in fields
    // of their own (most objects have no more: a blade has a renderer, a collider and its behaviour),
    // any further ones in an array of exactly their number. The active flags live in the object's
    // flag byte, the tag's number in its small number and the layer in its number (see EngineObject).
    private Component? _second, _third, _fourth;
    private Component[]? _more;

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, Runtime.Require().Scenes.ActiveScene) { }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var type in components) AddComponent(type);
    }

    /// <summary>
    /// An object named by <paramref name="series"/> from <paramref name="number"/>, its name built only
    /// when asked for (for objects made by the ten thousand; see <see cref="NameSeries"/>).
    /// </summary>
    public GameObject(NameSeries series, int number) : this(series, Runtime.Require().Scenes.ActiveScene)
    {
        _number = number;
    }

    /// <summary>Creates an object directly in a scene (the scene builders and the copier use this).</summary>
    internal GameObject(string name, Scene? scene, bool active = true) : this((object)name, scene, active) { }

    private GameObject(object name, Scene? scene, bool active = true)
    {
        _name = name;
        _bits = active ? ActiveSelfBit : (byte)0;
        transform = new Transform();
        transform._gameObject = this;
        if (scene is not null)
        {
            scene.AddRoot(this);
            ActiveInHierarchy = active;
        }
    }

    public override string Name
    {
        get => _name as string ?? NameFromSeries();
        set => _name = value ?? "";
    }

    /// <summary>Whether the object is called <paramref name="name"/> (an object named by a series builds no name for it).</summary>
    public bool HasName(string? name) =>
        _name is string own ? string.Equals(own, name, StringComparison.Ordinal) : name is not null && ((NameSeries)_name).IsNamed(_number, name);

    /// <summary>Writes the object's name into <paramref name="into"/> (one named by a series builds no string for it), or says it does not fit.</summary>
    public bool TryWriteName(Span<char> into, out int written)
    {
        if (_name is NameSeries series) return series.TryWriteName(_number, into, out written);
        var own = (string)_name;
        written = own.Length;
        return own.AsSpan().TryCopyTo(into);
    }

    // Built once and kept: the object answers to the same name string from then on.
    private string NameFromSeries()
    {
        var name = ((NameSeries)_name).NameOf(_number) ?? "";
        _name = name;
        return name;
    }

    public string Tag
    {
        get => TagTable.NameOf(_small);
        set => _small = TagTable.NumberOf(value ?? Untagged);
    }

    public int Layer { get => _word; set => _word = value; }

    [SuppressMessage("Style", "IDE1006", Justification = "Lower-case like the engine convention the game is written against; the game calls it everywhere")]
    public Transform transform { get; }

    public bool ActiveSelf => HasBit(ActiveSelfBit);

    /// <summary>Active itself and under active parents in a loaded scene (the runtime keeps it up to date).</summary>
    public bool ActiveInHierarchy
    {
        get => HasBit(ActiveInHierarchyBit);
        internal set => SetBit(ActiveInHierarchyBit, value);
    }

    public Scene? Scene => transform.Root.RootScene;

    /// <summary>The scene this object lies in as a root (kept by its transform; null for a child).</summary>
    internal Scene? RootScene
    {
        get => transform.RootScene;
        set => transform.RootScene = value;
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Activates or deactivates the object. Children follow in the hierarchy; behaviours get their enable / disable calls.</summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed) return;
        SetBit(ActiveSelfBit, value);
        transform.ParentGroup?.MemberChanged(transform);
        var parent = transform.Parent;
        bool parentActive = parent is null ? RootScene is not null : parent.gameObject.ActiveInHierarchy;
        Lifecycle.RefreshActive(this, parentActive);
    }

    // ---- components ----

    public int ComponentCount =>
        _fourth is not null ? 4 + (_more?.Length ?? 0) : _third is not null ? 3 : _second is not null ? 2 : 1;

    public Component GetComponentAt(int index) => index switch
    {
        0 => transform,
        1 when _second is not null => _second,
        2 when _third is not null => _third,
        3 when _fourth is not null => _fourth,
        _ when _more is not null && (uint)(index - 4) < (uint)_more.Length => _more[index - 4],
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        Lifecycle.ComponentAdded(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component._gameObject = this;
        transform.ParentGroup?.Invalidate();
        if (_second is null) _second = component;
        else if (_third is null) _third = component;
        else if (_fourth is null) _fourth = component;
        else
        {
            int count = _more?.Length ?? 0;
            Array.Resize(ref _more, count + 1);
            _more[count] = component;
        }
    }

    internal void DetachComponent(Component component)
    {
        if (component == transform) return;
        transform.ParentGroup?.Invalidate();
        // The components after it move up one place, so the order stays that of their adding.
        if (_second == component) { _second = _third; _third = _fourth; _fourth = TakeFirstOfMore(); }
        else if (_third == component) { _third = _fourth; _fourth = TakeFirstOfMore(); }
        else if (_fourth == component) _fourth = TakeFirstOfMore();
        else if (_more is not null)
        {
            int index = Array.IndexOf(_more, component);
            if (index < 0) return;
            RemoveFromMore(index);
        }
    }

    private Component? TakeFirstOfMore()
    {
        if (_more is null) return null;
        var first = _more[0];
        RemoveFromMore(0);
        return first;
    }

    private void RemoveFromMore(int index)
    {
        var more = _more!;
        if (more.Length == 1) { _more = null; return; }
        var rest = new Component[more.Length - 1];
        Array.Copy(more, 0, rest, 0, index);
        Array.Copy(more, index + 1, rest, index, more.Length - index - 1);
        _more = rest;
    }

    public T? GetComponent<T>() where T : class
    {
        int count = ComponentCount;
        for (int i = 0; i < count; i++)
        {
            var c = GetComponentAt(i);
            if (c is T match && !c.IsDestroyed) return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        int count = ComponentCount;
        for (int i = 0; i < count; i++)
        {
            var c = GetComponentAt(i);
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        int count = ComponentCount;
        for (int i = 0; i < count; i++)
        {
            var c = GetComponentAt(i);
            if (c is T match && !c.IsDestroyed) results.Add(match);
        }
    }

    /// <summary>Searches this object and then its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var t = transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var t = transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).gameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Searches this object and then its ancestors; inactive ones only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.gameObject.ActiveInHierarchy) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- finding ----

    /// <summary>The first active object with this name, or with this path of names separated by '/'.</summary>
    public static GameObject? Find(string nameOrPath) => Runtime.Require().Scenes.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => Runtime.Require().Scenes.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Require().Scenes.FindAllWithTag(tag).ToArray();
}
