using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The loading picture's mower: it rides across the field as the loading bar fills, the fresh lane
/// growing behind it, bumping a little as it goes and throwing its clippings up ahead.
/// </summary>
public sealed class MowAcross : MonoBehaviour
{
    /// <summary>The bar whose fill sets how far across the mower is.</summary>
    [Wired] public Image? Bar;
    /// <summary>The mower (its anchor is moved across).</summary>
    [Wired] public RectTransform? Mower;
    /// <summary>The lane mown so far: its right edge follows the mower.</summary>
    [Wired] public RectTransform? Lane;
    /// <summary>Where across the screen (a fraction of its width) the mower is at an empty bar and at a full one.</summary>
    public float From = 0.12f, To = 0.88f;
    /// <summary>How far behind the mower's anchor its lane ends, as a fraction of the screen's width.</summary>
    public float LaneBehind = 0.03f;
    /// <summary>The clippings thrown ahead, each bobbing on a beat of its own.</summary>
    [Wired] public RectTransform[] Clippings = Array.Empty<RectTransform>();
    /// <summary>The tall tufts along the lane: each is gone once the mower has passed it.</summary>
    [Wired] public RectTransform[] Tufts = Array.Empty<RectTransform>();

    [NonSerialized] private Vector2[] _rest = Array.Empty<Vector2>();
    [NonSerialized] private Vector2 _mowerRest;

    public override void Start()
    {
        _rest = new Vector2[Clippings.Length];
        for (int i = 0; i < Clippings.Length; i++) _rest[i] = Clippings[i].AnchoredPosition;
        if (Mower is not null) _mowerRest = Mower.AnchoredPosition;
        Update();
    }

    public override void Update()
    {
        if (Bar is null || Mower is null) return;
        float x = From + (To - From) * Mathx.Clamp01(Bar.FillAmount);
        var anchor = new Vector2(x, Mower.AnchorMin.Y);
        Mower.AnchorMin = anchor;
        Mower.AnchorMax = anchor;
        // The picture moves on the screen's own time: it plays while the level loads.
        float t = Time.UnscaledElapsed;
        Mower.AnchoredPosition = _mowerRest + new Vector2(0, MathF.Abs(MathF.Sin(t * 13f)) * 3f);
        if (Lane is not null) Lane.AnchorMax = new Vector2(MathF.Max(Lane.AnchorMin.X, x - LaneBehind), Lane.AnchorMax.Y);
        foreach (var tuft in Tufts)
        {
            bool standing = tuft.AnchorMin.X > x + LaneBehind;
            if (tuft.gameObject.ActiveSelf != standing) tuft.gameObject.SetActive(standing);
        }
        for (int i = 0; i < Clippings.Length; i++)
        {
            float phase = t * 6f + i * 1.3f;
            float hop = phase - MathF.Floor(phase);
            Clippings[i].AnchoredPosition = _rest[i] + new Vector2(hop * 18f, MathF.Sin(hop * MathF.PI) * 16f);
        }
    }
}
