using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game;

/// <summary>
/// The services hub: the game-services kit's central component. It holds the services configuration
/// (<c>services.json</c>), the ad manager, the connectivity watch, the localisation and the A/B-test
/// sample, reports ad shows, clicks, revenue and finished games to analytics (<c>analytics.jsonl</c>
/// through <see cref="IAnalytics"/>), and shows the consent dialog.
/// <para>
/// One hub serves the whole run: <see cref="Ensure"/> builds it on an object that survives scene
/// loads (with its cross-promotion component, ad manager, connectivity watch and its own screen-space
/// canvas for the ad placeholders and the consent dialog), and later calls find it again. Level
/// builders call <see cref="Ensure"/> before they add any services behaviour (the settings panel does
/// it for itself). Game code reaches the ad manager as <c>ServicesHub.Ensure().Ads</c>.
/// </para>
/// </summary>
public sealed class ServicesHub : MonoBehaviour
{
    /// <summary>The services kit's version, shown on the settings panel's version line.</summary>
    public const string KitVersion = "1.4.2";
    public const int CanvasSortOrder = 900;

    public ServicesConfig Config = new();
    public Localization Localization = new();
    [Wired] public AdsManager? Ads;
    [Wired] public NetworkChecker? Network;
    [Wired] public CrossPromo? CrossPromo;
    /// <summary>The hub's canvas (ad placeholders, the consent dialog).</summary>
    [Wired] public RectTransform? UiRoot;

    [NonSerialized] private GameObject? _consentDialog;
    // Room for the ads of a long session, made with the hub.
    private const int RevenueRoom = 64;
    [NonSerialized] private readonly List<AdRevenueRecord> _interstitialRevenue = new(RevenueRoom);
    [NonSerialized] private readonly List<AdRevenueRecord> _rewardedRevenue = new(RevenueRoom);
    [NonSerialized] private readonly List<AdRevenueRecord> _bannerRevenue = new(RevenueRoom);

    /// <summary>The running runtime's hub, or null when none was built.</summary>
    public static ServicesHub? Instance => RuntimeSingleton<ServicesHub>.Get() is { } hub && EngineObject.IsAlive(hub) ? hub : null;

    /// <summary>How many interstitials and rewarded ads were shown this run (counted by <see cref="ReportAdShow"/>).</summary>
    public int InterstitialCount { get; private set; }
    public int RewardedCount { get; private set; }

    public bool AttributionInitialized { get; private set; }

    /// <summary>The A/B-test sample this player is in; empty when none.</summary>
    public string AbSample => Config.AbSample;

    /// <summary>The ads-enabled flag.</summary>
    public bool AdsEnabled => Config.AdsEnabled;

    /// <summary>The player's ad-consent flag.</summary>
    public bool AdConsent => Config.AdConsent;

    /// <summary>The ad network's user identifier. A secret: never write it to the log.</summary>
    public string DeviceKey => Config.DeviceKey;

    public IReadOnlyList<AdRevenueRecord> InterstitialRevenue => _interstitialRevenue;
    public IReadOnlyList<AdRevenueRecord> RewardedRevenue => _rewardedRevenue;
    public IReadOnlyList<AdRevenueRecord> BannerRevenue => _bannerRevenue;

    public bool IsConsentDialogOpen => _consentDialog is not null && EngineObject.IsAlive(_consentDialog);

    private static IAnalytics Analytics => PlatformServices.Current.Analytics;

    public override void Awake() => RuntimeSingleton<ServicesHub>.Set(this);

    public override void OnDestroy() => RuntimeSingleton<ServicesHub>.Release(this);

    // ---- reports ----

    /// <summary>Counts a shown full-screen ad and reports the show (of any format) to analytics.</summary>
    public void ReportAdShow(AdFormat format)
    {
        if (format == AdFormat.Interstitial) InterstitialCount++;
        else if (format == AdFormat.Rewarded) RewardedCount++;
        Analytics.Event("ad_show", [AnalyticsField.Of("format", FormatName(format))]);
    }

    public void ReportAdClick(AdFormat format) =>
        Analytics.Event("ad_click", [AnalyticsField.Of("format", FormatName(format))]);

    /// <summary>Adds a revenue record to the list of its format and to analytics.</summary>
    public void AddRevenue(AdFormat format, AdRevenueRecord record)
    {
        var list = format switch
        {
            AdFormat.Interstitial => _interstitialRevenue,
            AdFormat.Rewarded => _rewardedRevenue,
            _ => _bannerRevenue,
        };
        list.Add(record);
        Analytics.Event("ad_revenue",
        [
            AnalyticsField.Of("format", FormatName(format)),
            AnalyticsField.Of("revenue", record.revenue),
            AnalyticsField.Of("country_code", record.country_code),
            AnalyticsField.Of("network_name", record.network_name),
            AnalyticsField.Of("network_placement", record.network_placement),
            AnalyticsField.Of("placement", record.placement),
            AnalyticsField.Of("ad_unit_id", record.ad_unit_id),
            AnalyticsField.Of("creative_id", record.creative_id),
        ]);
    }

    /// <summary>The report that a game (a lock, a level) finished.</summary>
    public void GameFinished(bool levelComplete, int score) =>
        Analytics.Event("game_finished", [AnalyticsField.Of("level_complete", levelComplete), AnalyticsField.Of("score", score)]);

    /// <summary>The attribution side of the kit, started once the ad network is up.</summary>
    public void InitializeAttribution()
    {
        if (AttributionInitialized) return;
        AttributionInitialized = true;
        Analytics.Event("attribution_start");
    }

    private static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        _ => "banner",
    };

    // ---- consent ----

    /// <summary>
    /// Shows the consent dialog (accept / decline). The choice is written to the configuration's
    /// ad-consent flag (and to <c>services.json</c>); then <paramref name="onClosed"/> runs. While a
    /// dialog is open a second request is ignored (false).
    /// </summary>
    public bool ShowConsentDialog(Action? onClosed)
    {
        if (IsConsentDialogOpen || UiRoot is null) return false;
        _consentDialog = ConsentDialog.Build(UiRoot.transform, choice =>
        {
            Config.SaveConsent(choice);
            Analytics.Event("consent", [AnalyticsField.Of("given", choice)]);
            var dialog = _consentDialog;
            _consentDialog = null;
            if (dialog is not null) EngineObject.Destroy(dialog);
            onClosed?.Invoke();
        });
        return true;
    }

    // ---- building ----

    /// <summary>The running hub, built (with <c>services.json</c> from the data folder) when there is none.</summary>
    public static ServicesHub Ensure()
    {
        var hub = Instance ?? EngineObject.FindObjectOfType<ServicesHub>(includeInactive: true);
        var options = GameOptions.Current;
        return hub ?? Build(options.Services ?? ServicesConfig.Load(options.DataFolder));
    }

    /// <summary>Builds the hub with a given configuration (tests pass their own).</summary>
    public static ServicesHub Build(ServicesConfig config)
    {
        if (PlatformServices.Current.Ads is LocalAdNetwork local) local.Configure(config);

        var root = new GameObject("Services");
        root.SetActive(false);
        EngineObject.DontDestroyOnLoad(root);
        var hub = root.AddComponent<ServicesHub>();
        hub.Config = config;
        hub.CrossPromo = root.AddComponent<CrossPromo>();

        var canvas = ServicesUi.Canvas("Services UI", root.transform, CanvasSortOrder);
        var ui = canvas.RectTransform.transform;
        hub.UiRoot = canvas.RectTransform;

        // The placeholder behind the banner strip (none when the game has no banner).
        var banner = config.BannerEnabled
            ? ServicesUi.Box(ui, "BannerPlaceholder", ServicesUi.Bottom, Vector2.Zero, new Vector2(748, 78),
                new Color(0.1f, 0.12f, 0.2f, 0.55f), Sprite.RoundedRectangle)
            : null;

        // The overlay shown while an interstitial waits for its delay, with its spinner.
        var wait = ServicesUi.Fill(ui, "InterstitialWait");
        var waitImage = ServicesUi.Paint(wait, new Color(0.06f, 0.08f, 0.16f, 0.45f), raycast: true);
        var loader = ServicesUi.Box(wait.transform, "Loader", ServicesUi.Centre, new Vector2(0, 20), new Vector2(96, 96), Palette.UiAccent, Sprite.Get("icon/spin"));
        ServicesUi.Label(wait.transform, "Label", "Loading ad…", ServicesUi.Centre, new Vector2(0, -70), new Vector2(400, 50), 30,
            Color.White, outline: true);

        var ads = root.AddComponent<AdsManager>();
        ads.iBanner = banner;
        ads.iInterstitial = waitImage;
        ads.iLoader = loader;
        hub.Ads = ads;

        // The connectivity watch, with its small notice at the top (it catches no touches).
        var watch = new GameObject("Network watch");
        watch.transform.SetParent(root.transform, worldPositionStays: false);
        var noticeCanvas = ServicesUi.Canvas("Network notice", watch.transform, CanvasSortOrder + 50);
        var notice = ServicesUi.Box(noticeCanvas.RectTransform.transform, "NoInternet", ServicesUi.Top, new Vector2(0, -96), new Vector2(420, 54),
            new Color(0.75f, 0.18f, 0.2f, 0.92f), Sprite.RoundedRectangle);
        ServicesUi.Label(notice.transform, "Label", "No internet connection", ServicesUi.Centre, Vector2.Zero, new Vector2(400, 48), 26, Color.White);
        notice.gameObject.SetActive(false);
        var checker = watch.AddComponent<NetworkChecker>();
        checker.ShouldCheckForInternet = true;
        checker.TimeForEveryCheck = 20f;
        checker.ProbeAddress = config.ProbeAddress;
        checker.NetworkUI = notice.gameObject;
        hub.Network = checker;

        root.SetActive(true);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Services hub ready: ads {(config.AdsEnabled ? "on" : "off")}, interstitial interval {config.InterstitialInterval:0.#} s"));
        return hub;
    }
}

/// <summary>The services kit's localisation: the game's languages, the current one and its flag.</summary>
public sealed class Localization
{
    private readonly List<string> _languages = new() { "en" };
    private int _current;

    public IReadOnlyList<string> Languages => _languages;

    public string Current => _languages[_current];

    public event Action<string>? Changed;

    /// <summary>Replaces the language list (language codes); the first becomes current.</summary>
    public void SetLanguages(params string[] codes)
    {
        if (codes is null || codes.Length == 0) throw new ArgumentException("At least one language is needed", nameof(codes));
        _languages.Clear();
        _languages.AddRange(codes);
        _current = 0;
    }

    /// <summary>Switches to the next language (round the list) and returns it.</summary>
    public string Next()
    {
        _current = (_current + 1) % _languages.Count;
        Changed?.Invoke(Current);
        return Current;
    }

    public static Sprite Flag(string code) => Sprite.Get("flag/" + code);
}

/// <summary>The consent dialog: why the game asks, and Accept / Decline.</summary>
internal static class ConsentDialog
{
    public static GameObject Build(Transform parent, Action<bool> choose)
    {
        var dim = ServicesUi.Fill(parent, "ConsentDialog");
        ServicesUi.Paint(dim, new Color(0.06f, 0.08f, 0.16f, 0.6f), raycast: true);
        var card = ServicesUi.Box(dim.transform, "Card", ServicesUi.Centre, Vector2.Zero, new Vector2(680, 420), Palette.UiPanelLight,
            Sprite.RoundedRectangle, raycast: true);
        var c = card.transform;
        ServicesUi.Label(c, "Title", "Your privacy", ServicesUi.Top, new Vector2(0, -40), new Vector2(600, 64), 48, Palette.UiTextDark);
        ServicesUi.Label(c, "Body",
            "Trimlands stays free with ads.\nMay our ad partners use data from this device\nto show you ads that suit you?\nYou can change this any time in Settings.",
            ServicesUi.Centre, new Vector2(0, 10), new Vector2(620, 180), 26, Palette.UiTextDark, bold: false);
        bool chosen = false;
        void Pick(bool value)
        {
            if (chosen) return;
            chosen = true;
            choose(value);
        }
        ServicesUi.Button(c, "Decline", "Decline", ServicesUi.Bottom, new Vector2(-150, 40), new Vector2(250, 72), Palette.StoneDark, () => Pick(false));
        var accept = ServicesUi.Button(c, "Accept", "Accept", ServicesUi.Bottom, new Vector2(150, 40), new Vector2(250, 72), Palette.UiGreen, () => Pick(true));
        // A question to answer: the keys pick one of the two, and back does not dismiss it.
        dim.gameObject.AddComponent<Dialog>().DefaultButton = accept;
        card.transform.LocalScale = new Vector3(0.9f);
        card.transform.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetUnscaled();
        return dim.gameObject;
    }
}
