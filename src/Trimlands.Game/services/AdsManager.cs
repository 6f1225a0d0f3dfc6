using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The one behaviour that talks to the ad network. It initialises the network with the game's SDK key
/// and consent state, keeps one interstitial, one rewarded and one banner unit loaded, paces the
/// interstitials (armed by the first request, a minimum interval of game time between them, readiness),
/// freezes game time while a full-screen ad is on screen, hands a rewarded ad's result back to its
/// caller, shows and hides the bottom banner, opens the consent dialog or the privacy policy, and
/// reports ad shows, clicks and revenue to analytics through the services hub.
/// <para>
/// Reached as the services hub's ad manager: <c>ServicesHub.Ensure().Ads</c>. Everything runs on the
/// main thread; the network delivers its callbacks there.
/// </para>
/// </summary>
public sealed class AdsManager : BaseManager
{
    private static readonly DelayedCall<AdsManager> ShowInterstitialLater = new(nameof(_ShowInterstitial), static a => a._ShowInterstitial());
    private static readonly DelayedCall<AdsManager> LoadInterstitialLater = new(nameof(LoadInterstitial), static a => a.LoadInterstitial());
    private static readonly DelayedCall<AdsManager> LoadRewardedAdLater = new(nameof(LoadRewardedAd), static a => a.LoadRewardedAd());

    private static string? _builtSdkKey;

    /// <summary>The privacy policy's address (the services configuration's privacy address).</summary>
    public static string DATA_PRIVACY_URL { get => PerRuntime<Privacy>.TryCurrent?.Address ?? ServicesConfig.DefaultPrivacyAddress; private set => PerRuntime<Privacy>.Current.Address = value; }

    private sealed class Privacy
    {
        public string Address = ServicesConfig.DefaultPrivacyAddress;
    }

    /// <summary>The ad SDK key: a build setting (see the game's project file), read from the assembly's metadata.</summary>
    public static string SDK_KEY => _builtSdkKey ??= ServicesConfig.BuiltSdkKey();

    /// <summary>Overlay shown while an interstitial waits for its delay.</summary>
    public Image? iInterstitial;
    /// <summary>Spinner inside that overlay, turned each frame.</summary>
    public Image? iLoader;
    /// <summary>Placeholder behind the banner, shown while the banner is shown.</summary>
    public Image? iBanner;

    /// <summary>The caller's continuation for the running rewarded ad.</summary>
    public Action<bool>? aRewarded;
    /// <summary>The caller's continuation for the running interstitial.</summary>
    public Action? aInterstitial;

    private bool _finishRewarded;
    private float _delayInterstitial;
    private bool _isEnableRewarded;
    private bool _isEnableInterstitial;
    private bool _isEnableBanner;
    private bool _bannerHide = true;
    private bool _hasDataPrivacy;
    private bool _canDisplayInterstitial;
    private AdNetworkConfiguration? _sdkConfiguration;
    private float _onDisplayTimeScale = 1f;

    [NonSerialized] private IAdNetwork? _network;
    [NonSerialized] private ServicesConfig _config = new();
    [NonSerialized] private bool _timeScaleHeld;
    [NonSerialized] private bool _unitsInitialised;
    [NonSerialized] private bool _listening;

    /// <summary>A rewarded ad is on screen.</summary>
    public bool rewardedVisible { get; private set; }

    /// <summary>An interstitial is on screen.</summary>
    public bool interstitialVisible { get; private set; }

    private string InterstitialId => _config.InterstitialAdUnitId;
    private string RewardedId => _config.RewardedAdUnitId;
    private string BannerId => _config.BannerAdUnitId;

    // ---- creation ----

    public override void Awake()
    {
        base.Awake();
        iBanner?.gameObject.SetActive(false);
        iInterstitial?.gameObject.SetActive(false);
        _config = Hub?.Config ?? new ServicesConfig();
        DATA_PRIVACY_URL = _config.PrivacyAddress;

        if (InterstitialId.Length == 0 && RewardedId.Length == 0 && BannerId.Length == 0)
        {
            Log.Warning("[Ads] not init");
            return;
        }
        if (!ServicesConfig.IsWellFormedSdkKey(SDK_KEY))
        {
            // Never print the key itself, only that it is unusable.
            Log.Warning($"[Ads] not init: the SDK key build setting {ServicesConfig.SdkKeySetting} is missing or is not "
                + $"{ServicesConfig.SdkKeyLength} letters, digits, '_' or '-'");
            return;
        }
        _network = PlatformServices.Current.Ads;
        _network.Initialized += OnSdkInitializedEvent;
        _network.SetSdkKey(SDK_KEY);
        _network.SetUserId(_config.DeviceKey);
        _network.Initialize();
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (_network is null) return;
        _network.Initialized -= OnSdkInitializedEvent;
        StopListening();
        if (_timeScaleHeld) TimeScaleOn();
    }

    /// <summary>The network is up: keep its configuration, start attribution, then consent and the units.</summary>
    public void OnSdkInitializedEvent(AdNetworkConfiguration sdkConfiguration)
    {
        _sdkConfiguration = sdkConfiguration;
        Hub?.InitializeAttribution();
        if (sdkConfiguration.ConsentDialogState == ConsentDialogState.Applies) _hasDataPrivacy = true;
        InitConsent();
        InitAds();
    }

    public void InitConsentAndAds()
    {
        InitConsent();
        InitAds();
    }

    /// <summary>Tells the network whether the player consented, and that the player is not age-restricted.</summary>
    public void InitConsent()
    {
        if (_network is null) return;
        _network.SetHasUserConsent(_config.AdConsent);
        _network.SetIsAgeRestrictedUser(false);
    }

    /// <summary>Initialises the banner, then the interstitial, then the rewarded unit (once).</summary>
    public void InitAds()
    {
        if (_network is null || _unitsInitialised) return;
        _unitsInitialised = true;
        StartListening();

        if (_config.BannerEnabled && BannerId.Length > 0)
        {
            _isEnableBanner = true;
            _network.CreateBanner(BannerId, BannerPosition.BottomCenter);
            if (_config.BannerOnStart) HideBanner(false);
        }
        if (InterstitialId.Length > 0)
        {
            _isEnableInterstitial = true;
            _delayInterstitial = _config.InterstitialInterval;
            LoadInterstitial();
        }
        if (RewardedId.Length > 0)
        {
            _isEnableRewarded = true;
            LoadRewardedAd();
        }
    }

    public void LoadInterstitial()
    {
        if (_isEnableInterstitial) _network?.Load(AdFormat.Interstitial, InterstitialId);
    }

    public void LoadRewardedAd()
    {
        if (_isEnableRewarded) _network?.Load(AdFormat.Rewarded, RewardedId);
    }

    // ---- each frame ----

    public override void Update()
    {
        if (iLoader is not null && iLoader.gameObject.ActiveInHierarchy)
        {
            var t = iLoader.transform;
            t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -270f * MathF.PI / 180f * Time.DeltaTime);
        }
        // Game time: the countdown stands still while the time scale is 0.
        if (_delayInterstitial > 0f) _delayInterstitial -= Time.DeltaTime;
    }

    // ---- interstitials ----

    /// <summary>The pacing test alone: armed, ads enabled, unit initialised, interval over (or forced), an ad ready.</summary>
    public bool IsInterstitial(bool force) =>
        _canDisplayInterstitial
        && IsAdsShow()
        && _isEnableInterstitial
        && (_delayInterstitial <= 0f || force)
        && _network is not null && _network.IsReady(InterstitialId);

    /// <summary>
    /// Shows an interstitial if the pacing allows and runs <paramref name="action"/> when it closes;
    /// otherwise runs it at once and returns false. The first request of a run only arms the pacing.
    /// With <paramref name="delai"/> ≥ 0 the waiting overlay shows; a positive one shows the ad after
    /// that many seconds of game time.
    /// </summary>
    public bool ShowInterstitial(Action? action, float delai, bool force)
    {
        if (!IsInterstitial(force))
        {
            _canDisplayInterstitial = true;
            action?.Invoke();
            return false;
        }
        iInterstitial?.gameObject.SetActive(delai >= 0f);
        aInterstitial = action;
        if (delai <= 0f) _ShowInterstitial();
        else Invoke(ShowInterstitialLater, delai);
        return true;
    }

    public void _ShowInterstitial()
    {
        if (_network is null) return;
        _network.Show(InterstitialId);
    }

    // ---- rewarded ----

    /// <summary>The rewarded unit is initialised and the network has an ad ready.</summary>
    public bool IsRewardBasedVideo() => _isEnableRewarded && _network is not null && _network.IsReady(RewardedId);

    /// <summary>
    /// Shows a rewarded ad: <paramref name="action"/> gets true when the reward was earned, false when
    /// the ad was closed early, could not be shown, or none was ready (then at once, returning false).
    /// </summary>
    public bool ShowRewarded(Action<bool>? action)
    {
        aRewarded = action;
        if (!IsRewardBasedVideo())
        {
            RunRewarded(false);
            return false;
        }
        _finishRewarded = false;
        _network!.Show(RewardedId);
        return true;
    }

    // ---- banner ----

    /// <summary>Hides or shows the banner (and its placeholder).</summary>
    public void HideBanner(bool hide)
    {
        if (!_isEnableBanner || _network is null)
        {
            Log.Warning("[Ads] not init");
            return;
        }
        if (IsAdsShow())
        {
            _bannerHide = hide;
            if (hide) _network.HideBanner(BannerId);
            else _network.ShowBanner(BannerId);
            iBanner?.gameObject.SetActive(!hide);
            ReserveBannerStrip(!hide);
        }
        else
        {
            _network.HideBanner(BannerId);
            iBanner?.gameObject.SetActive(false);
            ReserveBannerStrip(false);
        }
    }

    /// <summary>Canvas units at the bottom of the screen kept free while the banner shows: its strip and a small gap.</summary>
    public const float BannerReserve = 90f;

    /// <summary>While the banner shows, the joystick keeps clear of its strip.</summary>
    private static void ReserveBannerStrip(bool shown)
    {
        if (UiSystem.Current is { } ui) ui.BottomReserve = shown ? BannerReserve : 0f;
    }

    // ---- consent and privacy ----

    /// <summary>
    /// The consent dialog when it applies to this player (the banner is hidden while it is open and
    /// shown again after); otherwise the privacy policy in the system browser.
    /// </summary>
    public void DisplayGDPR()
    {
        var hub = Hub;
        if (!_hasDataPrivacy || hub is null)
        {
            OpenPrivacyPolicy();
            return;
        }
        if (hub.IsConsentDialogOpen) return;
        bool hiddenForDialog = false;
        if (!_bannerHide && _isEnableBanner)
        {
            HideBanner(true);
            hiddenForDialog = true;
        }
        bool shown = hub.ShowConsentDialog(() =>
        {
            InitConsent();
            if (hiddenForDialog) HideBanner(false);
        });
        if (!shown && hiddenForDialog) HideBanner(false);
    }

    /// <summary>Opens the privacy address: only an absolute http or https address, and never through a shell.</summary>
    public static bool OpenPrivacyPolicy()
    {
        if (!BrowserAddress.IsAllowed(DATA_PRIVACY_URL))
        {
            Log.Warning("[Ads] the privacy address is not an absolute http or https address; it is not opened");
            return false;
        }
        return PlatformServices.Current.Browser.Open(DATA_PRIVACY_URL);
    }

    // ---- small queries ----

    /// <summary>The services hub's ads-enabled flag.</summary>
    public bool IsAdsShow() => Hub?.AdsEnabled ?? _config.AdsEnabled;

    public bool IsInterstitialOrRewardedVisible() => rewardedVisible || interstitialVisible;

    /// <summary>The application tracking status: nothing to ask on this platform.</summary>
    public string GetAppTrackingStatus() => "";

    /// <summary>Saves the time scale and stops game time (a full-screen ad came up).</summary>
    public void TimeScaleOff()
    {
        // Saved once per ad: a second call must not save the 0 it set itself.
        if (_timeScaleHeld) return;
        _timeScaleHeld = true;
        _onDisplayTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    /// <summary>Gives back the time scale saved when the ad came up.</summary>
    public void TimeScaleOn()
    {
        if (!_timeScaleHeld) return;
        _timeScaleHeld = false;
        Time.TimeScale = _onDisplayTimeScale;
    }

    /// <summary>Builds the revenue record of one paid ad.</summary>
    public AdRevenueRecord OnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => new()
    {
        revenue = (float)adInfo.Revenue,
        country_code = _sdkConfiguration?.CountryCode ?? "",
        network_name = adInfo.NetworkName,
        network_placement = adInfo.NetworkPlacement,
        placement = adInfo.Placement,
        ad_unit_id = adUnitId,
        creative_id = adInfo.CreativeId,
    };

    // ---- network callbacks ----

    private void StartListening()
    {
        if (_network is null || _listening) return;
        _listening = true;
        _network.Loaded += OnLoaded;
        _network.LoadFailed += OnLoadFailed;
        _network.DisplayFailed += OnDisplayFailed;
        _network.Displayed += OnDisplayed;
        _network.Clicked += OnClicked;
        _network.Hidden += OnHidden;
        _network.RevenuePaid += OnRevenuePaid;
        _network.RewardReceived += OnRewardReceived;
    }

    private void StopListening()
    {
        if (_network is null || !_listening) return;
        _listening = false;
        _network.Loaded -= OnLoaded;
        _network.LoadFailed -= OnLoadFailed;
        _network.DisplayFailed -= OnDisplayFailed;
        _network.Displayed -= OnDisplayed;
        _network.Clicked -= OnClicked;
        _network.Hidden -= OnHidden;
        _network.RevenuePaid -= OnRevenuePaid;
        _network.RewardReceived -= OnRewardReceived;
    }

    private AdFormat? UnitOf(string unitId)
    {
        if (string.IsNullOrEmpty(unitId)) return null;
        if (_isEnableInterstitial && unitId == InterstitialId) return AdFormat.Interstitial;
        if (_isEnableRewarded && unitId == RewardedId) return AdFormat.Rewarded;
        if (_isEnableBanner && unitId == BannerId) return AdFormat.Banner;
        return null;
    }

    private void OnLoaded(AdInfo info)
    {
        if (UnitOf(info.AdUnitId) == AdFormat.Banner) Hub?.ReportAdShow(AdFormat.Banner);
    }

    private void OnLoadFailed(string unitId, AdFormat format, AdError error)
    {
        switch (UnitOf(unitId))
        {
            case AdFormat.Interstitial: Invoke(LoadInterstitialLater, 2f); break;
            case AdFormat.Rewarded: Invoke(LoadRewardedAdLater, 2f); break;
        }
    }

    private void OnDisplayFailed(AdInfo info, AdError error)
    {
        switch (UnitOf(info.AdUnitId))
        {
            case AdFormat.Interstitial:
                LoadInterstitial();
                // The caller was told the ad would show: its continuation still runs, once.
                iInterstitial?.gameObject.SetActive(false);
                RunInterstitial();
                break;
            case AdFormat.Rewarded:
                LoadRewardedAd();
                RunRewarded(false);
                break;
        }
    }

    private void OnDisplayed(AdInfo info)
    {
        var format = UnitOf(info.AdUnitId);
        if (format == AdFormat.Interstitial) interstitialVisible = true;
        else if (format == AdFormat.Rewarded) rewardedVisible = true;
        else return;
        TimeScaleOff();
        Hub?.ReportAdShow(format.Value);
    }

    private void OnClicked(AdInfo info)
    {
        if (UnitOf(info.AdUnitId) is AdFormat format) Hub?.ReportAdClick(format);
    }

    private void OnHidden(AdInfo info)
    {
        switch (UnitOf(info.AdUnitId))
        {
            case AdFormat.Interstitial:
                interstitialVisible = false;
                TimeScaleOn();
                LoadInterstitial();
                iInterstitial?.gameObject.SetActive(false);
                RunInterstitial();
                _delayInterstitial = _config.InterstitialInterval;
                break;
            case AdFormat.Rewarded:
                rewardedVisible = false;
                TimeScaleOn();
                LoadRewardedAd();
                RunRewarded(_finishRewarded);
                break;
        }
    }

    private void OnRevenuePaid(AdInfo info)
    {
        if (UnitOf(info.AdUnitId) is AdFormat format) Hub?.AddRevenue(format, OnAdRevenuePaidEvent(info.AdUnitId, info));
    }

    private void OnRewardReceived(AdInfo info, AdReward reward)
    {
        if (UnitOf(info.AdUnitId) == AdFormat.Rewarded) _finishRewarded = true;
    }

    // A continuation runs once: it is taken before it runs, so a late or repeated callback finds none.
    private void RunInterstitial()
    {
        var action = aInterstitial;
        aInterstitial = null;
        action?.Invoke();
    }

    private void RunRewarded(bool earned)
    {
        var action = aRewarded;
        aRewarded = null;
        _finishRewarded = false;
        action?.Invoke(earned);
    }
}

/// <summary>One paid ad, as the analytics side of the services hub records it (plain values: recording an ad's revenue in play makes no object).</summary>
public struct AdRevenueRecord
{
    public AdRevenueRecord() { }

    public float revenue;
    public string country_code = "";
    public string network_name = "";
    public string network_placement = "";
    public string placement = "";
    public string ad_unit_id = "";
    public string creative_id = "";
}
