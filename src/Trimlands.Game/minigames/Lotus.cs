using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A lotus on the pond (tagged "Lotus"), picked by a <see cref="LotusCollecter"/>. Picked, it
/// shrinks away and, 35 seconds later, grows back over 2 seconds; it can be picked again as soon as
/// it starts to grow. Its wait runs on the <see cref="FieldClock"/>, so picking one makes nothing.
/// </summary>
public sealed class Lotus : MonoBehaviour, IFieldTimed
{
    private const int TimerRegrow = 1;

    public const float RegrowSeconds = 35f;

    public bool IsCollected;
    public Vector3 StartScale;

    public override void Start() => StartScale = transform.LocalScale;

    /// <summary>True (and the lotus is picked) when it is there to pick; false while it is gone.</summary>
    public bool ShouldLotusCollect()
    {
        if (IsCollected) return false;
        IsCollected = true;
        transform.TweenScale(Vector3.Zero, 0.2f);
        FieldClock.Current.After(this, RegrowSeconds, TimerRegrow);
        return true;
    }

    [NonSerialized] private int _epoch;

    public override void OnDisable()
    {
        if (!gameObject.ActiveInHierarchy) _epoch++;
    }

    int IFieldTimed.FieldEpoch => _epoch;

    void IFieldTimed.OnFieldTimer(int kind, int token, object? payload)
    {
        if (kind != TimerRegrow) return;
        transform.TweenScale(StartScale, 2f);
        IsCollected = false;
    }
}
