/*
 * Turns changes of active state, enabling and destruction into engine hooks and game calls in a
 * fixed order. A switch runs in two passes: Collect writes the new flags over the subtree and
 * lists the objects that changed, then Activate or Deactivate sends their calls. Destruction sends
 * the disable calls first, then the destroy calls, and unlinks the object last. Enable and Disable
 * keep to pairs through the behaviour's Live flag, and game code they call runs inside Guard.
 */
namespace Trimlands.Engine;

/// <summary>Activation, enabling and destruction rules shared by objects and components.</summary>
internal static class Lifecycle
{
    /// <summary>
    /// Used like a stack, since a call sent from RefreshActive may switch other objects: each user
    /// appends from its own start and removes that range again. With 5 entries listed, a nested
    /// switch of 2 uses places 5 and 6 and cuts back to 5.
    /// </summary>
    [ThreadStatic] private static List<GameObject>? _changed;

    /// <summary>Makes room for switching <paramref name="objects"/> objects on or off at once (a piece of land opening in play).</summary>
    public static void ReserveActivation(int objects) => (_changed ??= new List<GameObject>()).EnsureCapacity(objects);

    /// <summary>A component just added: wake it (and enable it) when its object is active.</summary>
    public static void ComponentAdded(Component component)
    {
        // On an inactive object nothing is called yet; Activate wakes the component once the
        // object becomes active.
        if (!component.gameObject.ActiveInHierarchy) return;
        component.EngineAwake();
        if (component is Behaviour b)
        {
            if (b.EnabledFlag && !b.IsDestroyed && b.gameObject.ActiveInHierarchy) Enable(b);
        }
        else
        {
            component.EngineActivate();
        }
    }

    /// <summary>Recomputes active-in-hierarchy for an object and its subtree and sends the calls for what changed.</summary>
    public static void RefreshActive(GameObject root, bool parentActive)
    {
        var changed = _changed ??= new List<GameObject>();
        int start = changed.Count;
        Collect(root, parentActive, changed);
        int end = changed.Count;
        for (int i = start; i < end; i++)
        {
            var go = changed[i];
            if (go.IsDestroyed) continue;
            // Reads the flag as it is now, because a call sent earlier in this loop may have
            // switched the object back.
            if (go.ActiveInHierarchy) Activate(go);
            else Deactivate(go);
        }
        changed.RemoveRange(start, end - start);
    }

    private static void Collect(GameObject go, bool parentActive, List<GameObject> changed)
    {
        bool state = parentActive && go.ActiveSelf;
        // An unchanged object ends the descent, as its children depend on it only through this
        // state. A child switched off itself stays inactive when its parent opens, and so does all
        // below it.
        if (state == go.ActiveInHierarchy) return;
        go.ActiveInHierarchy = state;
        changed.Add(go);
        var t = go.transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).gameObject, state, changed);
    }

    private static void Activate(GameObject go)
    {
        // The count is read afresh each pass: an Awake may add components.
        for (int i = 0; i < go.ComponentCount; i++)
        {
            // Re-check each time: an earlier Awake may deactivate the object again.
            if (!go.ActiveInHierarchy || go.IsDestroyed) return;
            var c = go.GetComponentAt(i);
            if (c.IsDestroyed) continue;
            if (c is Behaviour b)
            {
                if (!b.Awoken) b.EngineAwake();
                if (b.EnabledFlag && go.ActiveInHierarchy && !b.IsDestroyed) Enable(b);
            }
            else
            {
                c.EngineActivate();
            }
        }
    }

    private static void Deactivate(GameObject go)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            c.EngineDeactivate();
            if (c is Behaviour b) Disable(b);
        }
    }

    public static void Enable(Behaviour b)
    {
        // Live is set before the calls go out, so enabling again from within OnEnable returns
        // here.
        if (b.Live) return;
        b.Live = true;
        Runtime.Require().Register(b);
        b.EngineEnabled();
        Guard(b, static x => x.OnEnable(), "OnEnable");
    }

    public static void Disable(Behaviour b)
    {
        if (!b.Live) return;
        b.Live = false;
        Runtime.Current?.Unregister(b);
        b.EngineDisabled();
        Guard(b, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Destroys an object and its subtree now: disable calls, destroy calls, detach.</summary>
    public static void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.ActiveInHierarchy)
        {
            var changed = _changed ??= new List<GameObject>();
            int start = changed.Count;
            Collect(go, false, changed);
            for (int i = start; i < changed.Count; i++) Deactivate(changed[i]);
            changed.RemoveRange(start, changed.Count - start);
        }
        DestroyTree(go);
        // Unlinked only after the destroy calls, so OnDestroy still finds the parent or scene.
        if (go.transform.Parent is not null) go.transform.DetachFromParentRaw();
        else go.RootScene?.RemoveRoot(go);
    }

    private static void DestroyTree(GameObject go)
    {
        var t = go.transform;
        // Children go before the object's own components, and the object is marked last.
        for (int i = 0; i < t.ChildCount; i++) DestroyTree(t.GetChild(i).gameObject);
        for (int i = 0; i < go.ComponentCount; i++) DestroyComponentCalls(go.GetComponentAt(i));
        go.MarkDestroyed();
    }

    public static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || c is Transform) return;
        c.EngineDeactivate();
        if (c is Behaviour b) Disable(b);
        DestroyComponentCalls(c);
        c.gameObject.DetachComponent(c);
    }

    private static void DestroyComponentCalls(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is MonoBehaviour mb)
        {
            mb.StopAllCoroutines();
            Runtime.Current?.Invokes.CancelAll(mb);
        }
        c.EngineDestroy();
        // A behaviour that never woke gets no OnDestroy.
        if (c is Behaviour b && b.Awoken) Guard(b, static x => x.OnDestroy(), "OnDestroy");
        c.MarkDestroyed();
        Runtime.Current?.Tweens.ForgetTarget(c);
    }

    public static void Guard(Behaviour b, Action<Behaviour> call, string what)
    {
        long start = AllocationBlame.Start();
        // A failure is logged and the remaining components still get their calls; with
        // RethrowExceptions set, or no current runtime, it passes to the caller.
        try { call(b); }
        catch (Exception ex) when (!(Runtime.Current?.RethrowExceptions ?? true))
        {
            Log.Error($"{b.GetType().Name}.{what} on '{b.Name}': {ex}");
        }
        AllocationBlame.Charge(start, b, what);
    }
}
