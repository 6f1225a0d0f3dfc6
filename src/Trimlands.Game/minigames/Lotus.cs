using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A lotus on the pond (tagged "Lotus"), picked by a <see cref="LotusCollecter"/>. Picked, it
/// shrinks away and, 35 seconds later, grows back over 2 seconds; it can be picked again as soon as
/// it starts to grow.
/// </summary>
public sealed class Lotus : MonoBehaviour
{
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
        StartCoroutine(Regrow());
        return true;
    }

    private IEnumerator Regrow()
    {
        yield return new WaitForSeconds(RegrowSeconds);
        transform.TweenScale(StartScale, 2f);
        IsCollected = false;
    }
}
