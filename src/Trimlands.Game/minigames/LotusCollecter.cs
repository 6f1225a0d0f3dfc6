using System.Globalization;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The trigger volume that picks lotus flowers for coins: each lotus that enters and is there to
/// pick pays <see cref="LotusValue"/> coins, flown to the counter from the collector.
/// </summary>
public sealed class LotusCollecter : MonoBehaviour
{
    public int LotusValue = 5;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Lotus)) return;
        var lotus = other.GetComponent<Lotus>();
        if (lotus is null || !lotus.ShouldLotusCollect()) return;
        GameManager.Instance?.AddingCoin(LotusValue);
        UIManager.Instance?.Animate_Coin(transform.Position, Label());
    }

    // "+" and the value, made again only when the value changes.
    [NonSerialized] private string? _label;
    [NonSerialized] private int _labelValue;

    private string Label()
    {
        if (_label is null || _labelValue != LotusValue)
        {
            _label = "+" + LotusValue.ToString(CultureInfo.InvariantCulture);
            _labelValue = LotusValue;
        }
        return _label;
    }
}
