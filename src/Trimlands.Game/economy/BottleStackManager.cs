using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The milk crate beside the cows. Bottles the cows send land in its slots, one slot each, up to
/// <see cref="BottleStackLimit"/>; a bottle that arrives while the crate is full, or while the
/// farmer is taking bottles out, is dropped. Standing at the crate moves its bottles onto the
/// farmer's back one by one, top first, one every 0.05 seconds at most, as long as the back has room.
/// </summary>
public sealed class BottleStackManager : MonoBehaviour, IFieldTimed
{
    private static readonly DelayedCall<BottleStackManager> RearmLater = new(nameof(Rearm), static b => b.Rearm());
    private const int TimerArrive = 1, TimerLand = 2;

    /// <summary>The crate's bottle slots (inactive when empty); slot 0 is also the model copied when a bottle is taken.</summary>
    [Wired] public List<GameObject> BottleStack = new();
    public int BottleStackLimit;
    public bool IsLimitFull;
    /// <summary>False while the farmer is taking bottles: arrivals are refused then.</summary>
    public bool ShouldAcceptExtraMilk = true;
    public int CurrentBottleIndex;
    [Wired] public CowPlayerController? cowPlayerController;
    /// <summary>A bottle was taken less than 0.05 seconds ago.</summary>
    public bool Temp;

    [NonSerialized] private int _epoch;
    [NonSerialized] private KeptCopies? _handed;

    public override void OnDisable()
    {
        // Switched off, the crate forgets the bottles on their way, as a stopped routine would.
        if (!gameObject.ActiveInHierarchy) _epoch++;
    }

    /// <summary>Receives a bottle (a cow's copy) once its flight of <paramref name="seconds"/> is over.</summary>
    public void AddBottleAfter(GameObject bottle, float seconds) => FieldClock.Current.After(this, seconds, TimerArrive, 0, bottle);

    /// <summary>One flying bottle arrives: it drops into the next slot, or is refused.</summary>
    public void AddBottleStack(GameObject Object)
    {
        if (CurrentBottleIndex >= BottleStackLimit || CurrentBottleIndex >= BottleStack.Count || !ShouldAcceptExtraMilk)
        {
            // Refused: the cow's timer removes the copy.
            IsLimitFull = true;
            return;
        }
        IsLimitFull = false;
        var slot = BottleStack[CurrentBottleIndex];
        Object.transform.TweenPosition(slot.transform.Position, 0.1f);
        // It lands a tenth of a second later: the slot's bottle shows and the copy goes.
        FieldClock.Current.After(this, 0.1f, TimerLand, CurrentBottleIndex, Object);
        CurrentBottleIndex += 1;
    }

    int IFieldTimed.FieldEpoch => _epoch;

    void IFieldTimed.OnFieldTimer(int kind, int token, object? payload)
    {
        if (payload is not GameObject bottle) return;
        if (kind == TimerArrive)
        {
            if (IsAlive(bottle)) AddBottleStack(bottle);
            return;
        }
        if ((uint)token < (uint)BottleStack.Count && BottleStack[token] is { } slot && IsAlive(slot)) slot.SetActive(true);
        if (IsAlive(bottle)) KeptCopies.Release(bottle, 0.1f);
    }

    public override void Start()
    {
        // The farmer's back holds at most StackLimit; each handed copy is gone a tenth of a second after.
        if (BottleStack.Count > 0) (_handed ??= new KeptCopies(BottleStack[0], this)).Stock(4);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        if (!Temp && CurrentBottleIndex > 0) HandOne();
        if (CurrentBottleIndex <= 0)
            foreach (var slot in BottleStack) slot.SetActive(false);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.Player)) ShouldAcceptExtraMilk = true;
    }

    /// <summary>Moves the top bottle onto the farmer's back, if the back has room for it.</summary>
    private void HandOne()
    {
        var player = cowPlayerController;
        if (player is null || BottleStack.Count == 0) return;
        // A full back takes nothing: the bottle stays in the crate.
        if (player.CurrentStackIndex >= player.StackLimit) return;
        ShouldAcceptExtraMilk = false;
        int top = Math.Min(CurrentBottleIndex, BottleStack.Count) - 1;
        var from = BottleStack[top].transform;
        var copy = (_handed ??= new KeptCopies(BottleStack[0], this)).Take(from.Position, from.Rotation);
        from.gameObject.SetActive(false);
        CurrentBottleIndex -= 1;
        player.AddStack(copy);
        Temp = true;
        Invoke(RearmLater, 0.05f);
    }

    private void Rearm() => Temp = false;
}
