using System.Collections;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The milk crate beside the cows. Bottles the cows send land in its slots, one slot each, up to
/// <see cref="BottleStackLimit"/>; a bottle that arrives while the crate is full, or while the
/// farmer is taking bottles out, is dropped. Standing at the crate moves its bottles onto the
/// farmer's back one by one, top first, one every 0.05 seconds at most, as long as the back has room.
/// </summary>
public sealed class BottleStackManager : MonoBehaviour
{
    private static readonly DelayedCall<BottleStackManager> RearmLater = new(nameof(Rearm), static b => b.Rearm());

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

    /// <summary>Waits for a bottle's flight, then receives it.</summary>
    public IEnumerator AddBottleWithTme(GameObject OObject, float Time)
    {
        yield return new WaitForSeconds(Time);
        if (IsAlive(OObject)) AddBottleStack(OObject);
    }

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
        Object.transform.TweenPosition(slot.transform.Position, 0.1f).OnComplete(() =>
        {
            if (IsAlive(slot)) slot.SetActive(true);
            if (IsAlive(Object)) Destroy(Object, 0.1f);
        });
        CurrentBottleIndex += 1;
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
        var copy = Instantiate(BottleStack[0], from.Position, from.Rotation);
        from.gameObject.SetActive(false);
        copy.SetActive(true);
        CurrentBottleIndex -= 1;
        player.AddStack(copy);
        Temp = true;
        Invoke(RearmLater, 0.05f);
    }

    private void Rearm() => Temp = false;
}
