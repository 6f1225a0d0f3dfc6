using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A flower of the field, tagged "Flower1", "Flower2" or "Flower3". The cutter picks it (even with a
/// full cylinder): it shrinks away, pays one flower of its kind (and that kind's coins), and grows
/// back to <see cref="MaxScale"/> after <see cref="WaitingTime"/> seconds. A picked flower pays nothing more.
/// Its wait runs on the <see cref="FieldClock"/> (a field holds hundreds of flowers: picking one makes nothing).
/// </summary>
public sealed class Flower : MonoBehaviour, IFlowerPickup, IFieldTimed
{
    private const int TimerGrowBack = 1;

    public int WaitingTime = 20;
    public bool isFlower1;
    public bool isFlower2;
    public bool IsCollected;
    public Vector3 MaxScale = Vector3.One;

    public void CollectFlower()
    {
        if (IsCollected) return;
        IsCollected = true;
        transform.TweenScale(Vector3.Zero, 0.3f);
        var gm = GameManager.Instance;
        if (gm is not null)
        {
            if (isFlower1) gm.AddingFlower1(1);
            else if (isFlower2) gm.AddingFlower2(1);
            else gm.AddingFlower3(1);
        }
        FieldClock.Current.After(this, WaitingTime, TimerGrowBack);
    }

    // Switched off, the flower's wait is dropped, as a routine of its own would stop.
    [NonSerialized] private int _epoch;

    public override void OnDisable()
    {
        if (!gameObject.ActiveInHierarchy) _epoch++;
    }

    int IFieldTimed.FieldEpoch => _epoch;

    void IFieldTimed.OnFieldTimer(int kind, int token, object? payload)
    {
        if (kind != TimerGrowBack) return;
        IsCollected = false;
        transform.TweenScale(MaxScale, 0.3f);
    }
}
