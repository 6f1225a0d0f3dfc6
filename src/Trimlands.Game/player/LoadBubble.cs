using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The grass indicator over the character, as one bubble: the load's icon in a ring that fills with
/// the cylinder (the load over the capacity), and "+" the cuts counted in the current mowing burst,
/// so the number says what it counts and is not mistaken for the load the HUD shows. It opens and
/// closes with the burst; while the cylinder is full the "FULL" sign stands in its place. Written
/// late in the frame, after every change the frame made.
/// </summary>
public sealed class LoadBubble : MonoBehaviour
{
    [Wired] public PlayerController? Player;
    /// <summary>The burst's count beside the icon (after its "+").</summary>
    [Wired] public Text? Count;
    /// <summary>The ring round the icon, filled as far as the cylinder is.</summary>
    [Wired] public Image? Ring;

    [NonSerialized] private int _shown = int.MinValue;

    public override void LateUpdate() => Refresh();

    /// <summary>Writes the current load into the bubble (allocation-free while the value holds).</summary>
    public void Refresh()
    {
        int value = Player?.TempGrassValue ?? 0;
        if (value != _shown && Count is not null)
        {
            _shown = value;
            Count.SetNumber(value);
        }
        if (Ring is not null && Player is not null)
            Ring.FillAmount = Player.CylinderLimit > 0 ? Math.Clamp(Player.CurrentCylinderAmount / Player.CylinderLimit, 0f, 1f) : 0f;
    }
}
