using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Turns an animator's UI states into small tweened effects on its own panel: the alert text pops in
/// ("ShowAlertText") and fades out ("HideAlertText"), HUD counters bump ("CoinMeterPop",
/// "GrassPopMeter"), countdowns tick in ("TimerStart") and out ("TimerOut"). It watches the state's
/// entry count, so a state played again replays its effect.
/// </summary>
public sealed class UiStateEffects : MonoBehaviour
{
    public Animator? Anim;
    [NonSerialized] private int _seenEntries = -1;
    [NonSerialized] private Vector3 _restScale = Vector3.One;
    [NonSerialized] private Graphic[] _graphics = Array.Empty<Graphic>();
    // Each graphic's own alpha, which a pop-in comes back to even after a fade-out took it to zero.
    [NonSerialized] private float[] _restAlpha = Array.Empty<float>();

    public override void Awake()
    {
        Anim ??= GetComponent<Animator>();
        _restScale = transform.LocalScale;
        _graphics = GetComponentsInChildren<Graphic>(includeInactive: true);
        _restAlpha = new float[_graphics.Length];
        for (int i = 0; i < _graphics.Length; i++) _restAlpha[i] = _graphics[i].Alpha;
    }

    public override void Update()
    {
        if (Anim is null || Anim.StateEntries == _seenEntries) return;
        _seenEntries = Anim.StateEntries;
        switch (Anim.CurrentState)
        {
            case "ShowAlertText":
            case "TimerStart":
                transform.LocalScale = _restScale * 0.6f;
                transform.TweenScale(_restScale, 0.35f).SetEase(Ease.OutBack);
                for (int i = 0; i < _graphics.Length; i++)
                {
                    var g = _graphics[i];
                    g.Alpha = 0f;
                    g.TweenAlpha(_restAlpha[i], 0.2f);
                }
                break;
            case "HideAlertText":
            case "TimerOut":
                transform.TweenScale(_restScale * 0.85f, 0.4f).SetEase(Ease.InQuad);
                foreach (var g in _graphics) g.TweenAlpha(0f, 0.4f);
                break;
            case "CoinMeterPop":
            case "GrassPopMeter":
                transform.LocalScale = _restScale * 1.25f;
                transform.TweenScale(_restScale, 0.25f).SetEase(Ease.OutBack);
                break;
        }
    }
}

/// <summary>A full-screen cover that fades in each time it is shown (the fade between levels, the collect flashes).</summary>
public sealed class FadeIn : MonoBehaviour
{
    public Image? Cover;
    public float Seconds = 0.5f;
    public float PeakAlpha = 1f;
    /// <summary>Fade back out after reaching the peak (a flash rather than a cover).</summary>
    public bool Flash;
    /// <summary>The first time it shows (the scene opening under its cover) it is opaque at once.</summary>
    public bool FirstShowOpaque;
    [NonSerialized] private bool _shownOnce;

    public override void OnEnable()
    {
        Cover ??= GetComponent<Image>();
        if (Cover is null) return;
        if (FirstShowOpaque && !_shownOnce)
        {
            _shownOnce = true;
            Cover.Alpha = PeakAlpha;
            return;
        }
        _shownOnce = true;
        Tweens.KillTarget(Cover);
        Cover.Alpha = 0f;
        var t = Cover.TweenAlpha(PeakAlpha, Seconds).SetUnscaled(true);
        if (Flash) t.OnComplete(_fadeOut);
    }

    // A flash shows at every sale and pickup: its way back out is one call, made with the cover.
    [NonSerialized] private readonly Action _fadeOut;

    public FadeIn() => _fadeOut = FadeOut;

    private void FadeOut() => Cover?.TweenAlpha(0f, Seconds * 1.2f).SetUnscaled(true);
}
