using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>The alert template's parts that a copy needs by name: the icon shown beside a message that brings one.</summary>
public sealed class AlertCard : MonoBehaviour
{
    /// <summary>The icon beside the message (hidden until an alert brings one).</summary>
    [Wired] public Image? Icon;
}
