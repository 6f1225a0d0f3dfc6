using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>Pops a small panel (the rules box) in and out by its scale.</summary>
public sealed class CloseButton : MonoBehaviour
{
    public RectTransform? r;

    public override void Start()
    {
        r ??= GetComponent<RectTransform>();
        if (r is not null) r.transform.LocalScale = Vector3.Zero;
    }

    public void Show()
    {
        r ??= GetComponent<RectTransform>();
        r?.transform.TweenScale(new Vector3(1.1f), 0.5f).SetEase(Ease.Flash);
    }

    /// <summary>Bound to the panel's close button.</summary>
    public void OnCloseButton() => r?.transform.TweenScale(Vector3.Zero, 0.2f).SetEase(Ease.Flash);
}
