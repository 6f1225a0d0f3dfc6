using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The load bubble over the character: the load's icon in a ring that fills with the cylinder
/// (the load over the capacity) and the load's count, the very number the HUD's load counter shows.
/// It opens and closes with the grass indicator; while the cylinder is full the "FULL" sign stands
/// in its place. Written late in the frame, after every change the frame made to the load, so the
/// bubble and the HUD never show two values.
/// </summary>
public sealed class LoadBubble : MonoBehaviour
{
    public PlayerController? Player;
    /// <summary>The count beside the icon.</summary>
    public Text? Count;
    /// <summary>The ring round the icon, filled as far as the cylinder is.</summary>
    public Image? Ring;

    [NonSerialized] private int _shown = int.MinValue;

    /// <summary>The value the bubble shows: the HUD's load count.</summary>
    public static int LoadValue => GameManager.Instance?.Ice ?? 0;

    public override void LateUpdate() => Refresh();

    /// <summary>Writes the current load into the bubble (allocation-free while the value holds).</summary>
    public void Refresh()
    {
        int value = LoadValue;
        if (value != _shown && Count is not null)
        {
            _shown = value;
            Count.Content = CountText.Of(value);
        }
        if (Ring is not null && Player is not null)
            Ring.FillAmount = Player.CylinderLimit > 0 ? Math.Clamp(Player.CurrentCylinderAmount / Player.CylinderLimit, 0f, 1f) : 0f;
    }
}
