using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>Switches its own object off <see cref="lifeTime"/> seconds after each time it is switched on (pooled effects).</summary>
public sealed class DisableAfterTime : MonoBehaviour, IFieldTimed
{
    public float lifeTime = 4f;

    [NonSerialized] private int _epoch;

    public override void OnEnable() => FieldClock.Current.After(this, lifeTime, 0);

    public override void OnDisable()
    {
        if (!gameObject.ActiveInHierarchy) _epoch++;
    }

    int IFieldTimed.FieldEpoch => _epoch;

    void IFieldTimed.OnFieldTimer(int kind, int token, object? payload) => gameObject.SetActive(false);
}
