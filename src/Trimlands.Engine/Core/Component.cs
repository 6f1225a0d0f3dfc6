using System.Diagnostics.CodeAnalysis;

namespace Trimlands.Engine;

/// <summary>A part of a game object. Engine components and game behaviours derive from it.</summary>
public abstract class Component : EngineObject
{
    internal GameObject _gameObject = null!;

    [SuppressMessage("Style", "IDE1006", Justification = "Lower-case like the engine convention the game is written against; the game calls it everywhere")]
    public GameObject gameObject => _gameObject;

    [SuppressMessage("Style", "IDE1006", Justification = "Lower-case like the engine convention the game is written against; the game calls it everywhere")]
    public Transform transform => _gameObject.transform;

    public override string Name { get => _gameObject.Name; set => _gameObject.Name = value; }

    public bool CompareTag(string tag) => _gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInParent<T>(includeInactive);

    // Engine hooks, in lifecycle order. Behaviour turns them into the game-facing calls.
    internal virtual void EngineAwake() { }
    internal virtual void EngineActivate() { }
    internal virtual void EngineDeactivate() { }
    internal virtual void EngineDestroy() { }

    /// <summary>Called on a fresh copy made by Instantiate, after its fields were copied and remapped.</summary>
    internal virtual void EngineCloned() { }
}
