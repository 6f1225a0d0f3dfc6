using Trimlands.Engine;
using Trimlands.Game.Prefabs;

namespace Trimlands.Game;

/// <summary>
/// The settings panel of a level scene: a close button, a data-privacy button that reopens the
/// consent dialog (or the privacy policy), a language button that cycles the game's languages (hidden
/// while there is only one), and the version line, whose quick double tap (within 0.3 s of game time)
/// opens the ad network's mediation debugger. Built by <c>SettingsPanel</c> in the level builders.
/// </summary>
public sealed class SettingManager : BaseManager
{
    public const float DoubleTapSeconds = 0.3f;

    public static readonly Color COLOR_ON = new(1f, 1f, 1f, 1f);
    public static readonly Color COLOR_OFF = new(0.7f, 0.7f, 0.7f, 1f);

    [Wired] public Button? bClose;
    [Wired] public Button? bDataPrivacy;
    [Wired] public Button? bLang;
    [Wired] public Button? bVersion;
    /// <summary>Shown together with the language button.</summary>
    [Wired] public GameObject? panelBts;
    [Wired] public Text? tVersion;

    // Game time of the previous tap on the version line; none yet, so a first tap never counts as a double.
    private float _versionLastClick = float.NegativeInfinity;

    public override void Awake()
    {
        base.Awake();
        bLang?.gameObject.SetActive(false);
        if (tVersion is not null) tVersion.Content = VersionText(Application.Version, ServicesHub.KitVersion, Hub?.AbSample);
        bVersion?.OnClick.AddListener(OnVersionTap);
    }

    public override void Start()
    {
        var localization = Hub?.Localization;
        if (localization is not null && localization.Languages.Count > 1 && bLang is not null)
        {
            bLang.gameObject.SetActive(true);
            ShowLanguage(localization.Current);
            bLang.OnClick.AddListener(() => ShowLanguage(localization.Next()));
        }
        panelBts?.SetActive(bLang is not null && bLang.gameObject.ActiveSelf);
        bClose?.OnClick.AddListener(() => gameObject.SetActive(false));
        bDataPrivacy?.OnClick.AddListener(() => Hub?.Ads?.DisplayGDPR());
    }

    /// <summary>Activates the settings panel.</summary>
    public void Show() => gameObject.SetActive(true);

    /// <summary>"v" + version + "  sdk" + kit version, and the A/B-test sample in brackets when there is one.</summary>
    public static string VersionText(string appVersion, string kitVersion, string? sample) =>
        string.IsNullOrEmpty(sample)
            ? "v" + appVersion + "  sdk" + kitVersion
            : "v" + appVersion + "  sdk" + kitVersion + " (" + sample + ")";

    private void OnVersionTap()
    {
        float now = Time.Elapsed;
        if (now - _versionLastClick < DoubleTapSeconds) PlatformServices.Current.Ads.ShowMediationDebugger();
        _versionLastClick = now;
    }

    private void ShowLanguage(string code)
    {
        if (bLang is null) return;
        var flag = bLang.GetComponent<Image>();
        if (flag is not null) flag.Sprite = Localization.Flag(code);
        var label = bLang.GetComponentInChildren<Text>(includeInactive: true);
        if (label is not null) label.Content = code.ToUpperInvariant();
    }
}
