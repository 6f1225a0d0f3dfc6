namespace Trimlands.Engine;

public enum AdFormat { Interstitial, Rewarded, Banner }

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>Whether the consent dialog applies to this user, as the ad network reports it at initialisation.</summary>
public enum ConsentDialogState { Unknown = 0, Applies = 1, DoesNotApply = 2 }

/// <summary>What the ad network reports when it has initialised.</summary>
public sealed record AdNetworkConfiguration(ConsentDialogState ConsentDialogState, string CountryCode);

/// <summary>One ad of a unit, as the network's callbacks describe it.</summary>
public sealed record AdInfo(
    string AdUnitId,
    AdFormat Format,
    string NetworkName = "",
    string NetworkPlacement = "",
    string Placement = "",
    string CreativeId = "",
    double Revenue = 0);

public sealed record AdError(int Code, string Message);

public sealed record AdReward(string Label, int Amount);

/// <summary>
/// The ad network: initialisation with a key, a user identifier and consent flags; interstitial and
/// rewarded units that are loaded, tested for readiness and shown; banners that are created, shown,
/// hidden and destroyed; and the callbacks the game paces its ads by. Callbacks arrive on the main
/// thread.
/// </summary>
public interface IAdNetwork
{
    bool IsInitialized { get; }
    /// <summary>The configuration reported at initialisation (null before).</summary>
    AdNetworkConfiguration? Configuration { get; }

    void SetSdkKey(string sdkKey);
    void SetUserId(string userId);
    void SetHasUserConsent(bool hasConsent);
    void SetIsAgeRestrictedUser(bool isAgeRestricted);
    /// <summary>Starts initialisation; <see cref="Initialized"/> is raised when it is done.</summary>
    void Initialize();
    event Action<AdNetworkConfiguration>? Initialized;

    void Load(AdFormat format, string unitId);
    bool IsReady(string unitId);
    void Show(string unitId, string? placement = null);

    void CreateBanner(string unitId, BannerPosition position);
    void ShowBanner(string unitId);
    void HideBanner(string unitId);
    void DestroyBanner(string unitId);

    void ShowMediationDebugger();

    event Action<AdInfo>? Loaded;
    /// <summary>(unit id, format, error).</summary>
    event Action<string, AdFormat, AdError>? LoadFailed;
    event Action<AdInfo>? Displayed;
    event Action<AdInfo, AdError>? DisplayFailed;
    event Action<AdInfo>? Hidden;
    event Action<AdInfo>? Clicked;
    event Action<AdInfo>? RevenuePaid;
    event Action<AdInfo, AdReward>? RewardReceived;
}

/// <summary>
/// An ad network whose every move a test scripts: it records each call in <see cref="Calls"/>,
/// initialises at once (or when <see cref="CompleteInitialize"/> is called), fills loads at once
/// when <see cref="FillOnLoad"/> is set (else on <see cref="CompleteLoad"/> / <see cref="FailLoad"/>),
/// and keeps a shown ad on screen until <see cref="Close"/>. Nothing is ever ready unless loaded, so
/// as the default network it shows no ads.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    private readonly List<string> _calls = new();
    private readonly Dictionary<string, AdFormat> _formats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _banners = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Calls => _calls;
    public bool InitializeAtOnce { get; set; } = true;
    public bool FillOnLoad { get; set; }
    /// <summary>Shows fail (the display-failed callback) even for ready units.</summary>
    public bool ShowFails { get; set; }
    public AdNetworkConfiguration ConfigurationOnInitialize { get; set; } = new(ConsentDialogState.DoesNotApply, "US");

    public string SdkKey { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public bool HasUserConsent { get; private set; }
    public bool IsAgeRestrictedUser { get; private set; }
    public bool IsInitialized { get; private set; }
    public AdNetworkConfiguration? Configuration { get; private set; }
    public int MediationDebuggerShown { get; private set; }

    /// <summary>The unit whose full-screen ad is on screen, if any.</summary>
    public string? ShowingUnit { get; private set; }

    public event Action<AdNetworkConfiguration>? Initialized;
    public event Action<AdInfo>? Loaded;
    public event Action<string, AdFormat, AdError>? LoadFailed;
    public event Action<AdInfo>? Displayed;
    public event Action<AdInfo, AdError>? DisplayFailed;
    public event Action<AdInfo>? Hidden;
    public event Action<AdInfo>? Clicked;
    public event Action<AdInfo>? RevenuePaid;
    public event Action<AdInfo, AdReward>? RewardReceived;

    public void SetSdkKey(string sdkKey) { SdkKey = sdkKey ?? ""; _calls.Add("SetSdkKey"); }
    public void SetUserId(string userId) { UserId = userId ?? ""; _calls.Add("SetUserId"); }
    public void SetHasUserConsent(bool hasConsent) { HasUserConsent = hasConsent; _calls.Add($"SetHasUserConsent {hasConsent}"); }
    public void SetIsAgeRestrictedUser(bool isAgeRestricted) { IsAgeRestrictedUser = isAgeRestricted; _calls.Add($"SetIsAgeRestrictedUser {isAgeRestricted}"); }

    public void Initialize()
    {
        _calls.Add("Initialize");
        if (InitializeAtOnce) CompleteInitialize();
    }

    public void CompleteInitialize()
    {
        IsInitialized = true;
        Configuration = ConfigurationOnInitialize;
        Initialized?.Invoke(Configuration);
    }

    public void Load(AdFormat format, string unitId)
    {
        _calls.Add($"Load {format} {unitId}");
        _formats[unitId] = format;
        if (FillOnLoad) CompleteLoad(unitId);
    }

    public bool IsReady(string unitId) => _ready.Contains(unitId);

    public void Show(string unitId, string? placement = null)
    {
        _calls.Add($"Show {unitId}");
        var info = Info(unitId, placement ?? "");
        if (ShowFails || !_ready.Contains(unitId) || ShowingUnit is not null)
        {
            DisplayFailed?.Invoke(info, new AdError(-1, "Ad not ready"));
            return;
        }
        _ready.Remove(unitId);
        ShowingUnit = unitId;
        Displayed?.Invoke(info);
    }

    public void CreateBanner(string unitId, BannerPosition position)
    {
        _calls.Add($"CreateBanner {unitId} {position}");
        _formats[unitId] = AdFormat.Banner;
        _banners[unitId] = false;
    }

    public void ShowBanner(string unitId) { _calls.Add($"ShowBanner {unitId}"); if (_banners.ContainsKey(unitId)) _banners[unitId] = true; }
    public void HideBanner(string unitId) { _calls.Add($"HideBanner {unitId}"); if (_banners.ContainsKey(unitId)) _banners[unitId] = false; }
    public void DestroyBanner(string unitId) { _calls.Add($"DestroyBanner {unitId}"); _banners.Remove(unitId); }
    public bool IsBannerShown(string unitId) => _banners.TryGetValue(unitId, out bool shown) && shown;

    public void ShowMediationDebugger() { _calls.Add("ShowMediationDebugger"); MediationDebuggerShown++; }

    // ---- scripting ----

    public void CompleteLoad(string unitId)
    {
        _ready.Add(unitId);
        Loaded?.Invoke(Info(unitId));
    }

    public void FailLoad(string unitId, int code = 204, string message = "No fill") =>
        LoadFailed?.Invoke(unitId, FormatOf(unitId), new AdError(code, message));

    /// <summary>Closes the ad on screen; a rewarded one grants its reward first when <paramref name="rewarded"/> is set.</summary>
    public void Close(bool rewarded = false, AdReward? reward = null)
    {
        if (ShowingUnit is not string unit) return;
        var info = Info(unit);
        if (rewarded) RewardReceived?.Invoke(info, reward ?? new AdReward("reward", 1));
        ShowingUnit = null;
        Hidden?.Invoke(info);
    }

    public void Click(string unitId) => Clicked?.Invoke(Info(unitId));

    public void PayRevenue(string unitId, double revenue, string networkName = "House") =>
        RevenuePaid?.Invoke(Info(unitId) with { Revenue = revenue, NetworkName = networkName });

    private AdFormat FormatOf(string unitId) => _formats.TryGetValue(unitId, out var f) ? f : AdFormat.Interstitial;

    private AdInfo Info(string unitId, string placement = "") => new(unitId, FormatOf(unitId), "Scripted", "", placement, "");
}
