namespace Trimlands.Engine;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components.
/// Offers the scene-wide operations behaviours call (copy, destroy, find).
/// </summary>
public abstract class EngineObject
{
    private protected bool _destroyed;
    // A byte of flags, a small number and a number each kind of object keeps some of its own state
    // in (a behaviour its switches and its update slot, a game object its active flags, tag and
    // layer, a transform its version). Declared here, they fill the room the destroyed flag leaves
    // before a subclass's first reference: the many small objects of a level are lighter for it.
    internal byte _bits;
    internal ushort _small;
    internal int _word;

    private protected bool HasBit(byte bit) => (_bits & bit) != 0;

    private protected void SetBit(byte bit, bool on) => _bits = on ? (byte)(_bits | bit) : (byte)(_bits & ~bit);

    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True while the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj._destroyed;

    public abstract string Name { get; set; }

    public override string ToString() => Name;

    /// <summary>Deep-copies an object with its children and components (see <see cref="Instantiator"/>).</summary>
    public static T Instantiate<T>(T original) where T : EngineObject =>
        Instantiator.Instantiate(original, null, worldPositionStays: true);

    /// <summary>Copies <paramref name="original"/> and places the copy under <paramref name="parent"/>, keeping its local pose.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        Instantiator.Instantiate(original, parent, worldPositionStays: false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        Instantiator.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        var copy = Instantiator.Instantiate(original, parent, worldPositionStays: true, position, rotation);
        return copy;
    }

    /// <summary>Destroys a game object (with its children) or a component at the end of this frame, or after a delay of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj._destroyed) return;
        Runtime.Require().ScheduleDestroy(obj, delay);
    }

    /// <summary>Moves a root object (or the root of the given object) into the scene that survives scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        Runtime.Require().Scenes.MoveToPersistent(go.transform.Root.gameObject);
    }

    /// <summary>The first component of type T on an active object in the loaded scenes (or inactive too when asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Require().Scenes.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Require().Scenes.FindObjectsOfType<T>(includeInactive);

    /// <summary>Fills <paramref name="results"/> (cleared first) with every component of type T: a repeated look-up that allocates nothing.</summary>
    public static List<T> FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class =>
        Runtime.Require().Scenes.FindObjectsOfType(results, includeInactive);

    internal void MarkDestroyed() => _destroyed = true;
}
