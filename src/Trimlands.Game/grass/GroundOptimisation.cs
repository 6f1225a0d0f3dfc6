using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Sits on a ground patch and switches the patch's grass with the patch's visibility: out of view
/// its blades' parent is deactivated (no drawing, no physics, their timers stop); back in view it is
/// activated again, every cut blade grows back at once, and as many blades from the start of the
/// list as cuts were recorded are grown back in batches of 250 a frame (<see cref="GrassUp"/>).
/// </summary>
public sealed class GroundOptimisation : MonoBehaviour, IFieldTimed
{
    /// <summary>Blades grown back per frame by <see cref="GrassUp"/>.</summary>
    public const int BatchSize = 250;
    private const int TimerGrassUp = 1;

    /// <summary>The blades of this patch, all under one parent object.</summary>
    public List<GrassWaving> Grass = new();

    /// <summary>One entry per cut of a blade of this patch since the last regrowth (only the count matters).</summary>
    public List<int> Grassindex = new();

    [NonSerialized] private int _epoch;
    [NonSerialized] private int _upToken;
    [NonSerialized] private int _upNext;
    [NonSerialized] private int _upCount;

    public override void OnBecameVisible()
    {
        var parent = GrassParent();
        if (parent is null) return;
        parent.SetActive(true);
        GrassUp();
    }

    public override void OnBecameInvisible() => GrassParent()?.SetActive(false);

    public override void OnDisable()
    {
        if (gameObject.ActiveInHierarchy) return;
        // The regrowth stops with the patch, as a routine would.
        _epoch++;
        _upCount = 0;
    }

    /// <summary>
    /// Records a cut of a blade of this patch (called by the blade). The record never holds more
    /// entries than the patch has blades: a regrowth never goes beyond the list, so more would only
    /// grow without end while the patch stays in view.
    /// </summary>
    public void RecordCut(int grassIndex)
    {
        if (Grassindex.Count < Grass.Count) Grassindex.Add(grassIndex);
    }

    /// <summary>True while a batched regrowth is under way.</summary>
    public bool IsGrowingBack => _upCount > 0;

    /// <summary>
    /// Grows back blades 0 … n − 1 of the list (n the number of recorded cuts, at most the number of
    /// blades), 250 at the end of each frame, and then forgets the recorded cuts.
    /// </summary>
    private void GrassUp()
    {
        _upToken++;
        _upNext = 0;
        _upCount = Math.Min(Grassindex.Count, Grass.Count);
        if (_upCount == 0)
        {
            Finish();
            return;
        }
        FieldClock.Current.AtEndOfFrame(this, TimerGrassUp, _upToken);
    }

    int IFieldTimed.FieldEpoch => _epoch;

    void IFieldTimed.OnFieldTimer(int kind, int token, object? payload)
    {
        if (kind != TimerGrassUp || token != _upToken) return;
        int end = Math.Min(_upNext + BatchSize, Math.Min(_upCount, Grass.Count));
        for (int i = _upNext; i < end; i++)
        {
            var blade = Grass[i];
            if (IsAlive(blade)) blade.ScaleUp(true);
        }
        _upNext = end;
        if (_upNext < Math.Min(_upCount, Grass.Count)) FieldClock.Current.AtEndOfFrame(this, TimerGrassUp, _upToken);
        else Finish();
    }

    private void Finish()
    {
        _upCount = 0;
        if (Grassindex.Count > 0) Grassindex.Clear();
    }

    /// <summary>The common parent of the patch's blades (found through the first blade still in the scene).</summary>
    private GameObject? GrassParent()
    {
        for (int i = 0; i < Grass.Count; i++)
        {
            var blade = Grass[i];
            if (IsAlive(blade)) return blade.transform.Parent?.gameObject;
        }
        return null;
    }
}
