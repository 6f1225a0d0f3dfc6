using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Copies of one template that come and go again and again in play (a milk bottle flying to the
/// crate, one handed to the farmer's back): a copy given back is switched off and kept, and the
/// next one taken is such a copy, placed and posed as a fresh copy of the template would be, so
/// play makes none once the first few exist (<see cref="Stock"/> makes them with the scene). A copy
/// knows its keeper (<see cref="KeptCopy"/>), so whoever ends its flight gives it back with
/// <see cref="Release"/>, which destroys anything not kept, as before.
/// </summary>
public sealed class KeptCopies : IFieldTimed
{
    private const int TimerGiveBack = 1;

    private readonly GameObject _template;
    private readonly EngineObject _owner;
    private readonly List<KeptCopy> _copies = new();

    /// <summary>Copies of <paramref name="template"/> for <paramref name="owner"/> (whose end ends the copies' timers).</summary>
    public KeptCopies(GameObject template, EngineObject owner)
    {
        _template = template;
        _owner = owner;
    }

    /// <summary>How many copies exist (in use or kept).</summary>
    public int Count => _copies.Count;

    /// <summary>Makes copies until there are <paramref name="count"/>, switched off.</summary>
    public void Stock(int count)
    {
        while (_copies.Count < count) Make();
    }

    /// <summary>A copy switched on at <paramref name="position"/>, turned <paramref name="rotation"/>, at the root of the scene.</summary>
    public GameObject Take(Vector3 position, Quaternion rotation)
    {
        KeptCopy? copy = null;
        foreach (var kept in _copies)
            if (EngineObject.IsAlive(kept) && !kept.gameObject.ActiveSelf) { copy = kept; break; }
        copy ??= Make();
        copy.Generation++;
        var go = copy.gameObject;
        var t = go.transform;
        t.SetParent(null, worldPositionStays: false);
        Pose(t, _template.transform);
        // At the root, as a copy made with a place and turn stands: the template's size in the world.
        t.LocalScale = _template.transform.LossyScale;
        t.SetPositionAndRotation(position, rotation);
        go.SetActive(true);
        return go;
    }

    /// <summary>Switches <paramref name="copy"/> off and keeps it, <paramref name="seconds"/> from now unless it was taken again by then.</summary>
    public void GiveBack(KeptCopy copy, float seconds)
    {
        if (seconds <= 0f) Put(copy, copy.Generation);
        else FieldClock.Current.After(this, seconds, TimerGiveBack, copy.Generation, copy);
    }

    /// <summary>Gives <paramref name="go"/> back to its keeper <paramref name="seconds"/> from now, or destroys it then when it is no kept copy.</summary>
    public static void Release(GameObject go, float seconds)
    {
        if (go.GetComponent<KeptCopy>() is { Keeper: { } keeper } copy) keeper.GiveBack(copy, seconds);
        else EngineObject.Destroy(go, seconds);
    }

    private KeptCopy Make()
    {
        var go = EngineObject.Instantiate(_template);
        go.SetActive(false);
        var copy = go.GetComponent<KeptCopy>() ?? go.AddComponent<KeptCopy>();
        copy.Keeper = this;
        _copies.Add(copy);
        return copy;
    }

    private static void Put(KeptCopy copy, int generation)
    {
        if (!EngineObject.IsAlive(copy) || copy.Generation != generation) return;
        StopTweens(copy.transform);
        copy.gameObject.SetActive(false);
    }

    // The copy stands as the template does, its parts too (a flight may have moved them).
    private static void Pose(Transform copy, Transform template)
    {
        copy.LocalPosition = template.LocalPosition;
        copy.LocalRotation = template.LocalRotation;
        copy.LocalScale = template.LocalScale;
        int n = Math.Min(copy.ChildCount, template.ChildCount);
        for (int i = 0; i < n; i++) Pose(copy.GetChild(i), template.GetChild(i));
    }

    private static void StopTweens(Transform t)
    {
        Tweens.KillTarget(t);
        for (int i = 0; i < t.ChildCount; i++) StopTweens(t.GetChild(i));
    }

    int IFieldTimed.FieldEpoch => 0;

    bool IFieldTimed.IsDestroyed => _owner.IsDestroyed;

    void IFieldTimed.OnFieldTimer(int kind, int token, object? payload)
    {
        if (kind == TimerGiveBack && payload is KeptCopy copy) Put(copy, token);
    }
}

/// <summary>Marks a copy kept by a <see cref="KeptCopies"/>: its keeper, and how often it was taken.</summary>
public sealed class KeptCopy : Component
{
    [NonSerialized] public KeptCopies? Keeper;
    [NonSerialized] public int Generation;
}
