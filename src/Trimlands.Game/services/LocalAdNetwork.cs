using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The desktop's ad network: house advertisements for Trimlands' own places and features, drawn by
/// <see cref="LocalAdOverlay"/>. An interstitial is a full-screen card with a countdown and then a
/// close button; a rewarded ad is the same card with "watch to the end to earn": its reward comes
/// only when the countdown has run out, and closing it early earns nothing; a banner is a slim strip
/// at the bottom of the screen. Units become ready after <see cref="LoadSeconds"/> of real time;
/// the first <see cref="FailFirstLoads"/> loads of each unit fail (no fill), so that the game's retry
/// path can be seen at work. Everything runs on unscaled time, so the ads play while the game's time
/// scale is 0, and every callback arrives on the main thread (from the overlay's routines or from the
/// call itself).
/// <para>The program puts one in place: <c>PlatformServices.Current.Ads = new LocalAdNetwork();</c>.
/// The services hub then applies <c>services.json</c> to it (<see cref="Configure"/>).</para>
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    public const string NetworkName = "Trimlands House";
    public const int NoFillCode = 204;
    public const int NotReadyCode = -23;

    /// <summary>Where a unit stands, as the mediation debugger lists it.</summary>
    public enum UnitState { Idle, Loading, Ready, LoadFailed, OnScreen }

    internal sealed class Unit
    {
        public readonly string Id;
        public readonly AdFormat Format;
        public UnitState State;
        public int LoadAttempts;
        public int Shows;
        public bool BannerCreated;
        public bool BannerVisible;
        public string LastError = "";

        // Made with the unit, so that loading and showing its ads in play makes nothing: what each
        // house creative reports, with and without its revenue, and the callbacks of a load and a show.
        public readonly AdInfo[] Infos;
        public readonly AdInfo[] Paid;
        public AdInfo Showing;
        public readonly Action FinishLoad, Earned, Click, Closed;

        public Unit(LocalAdNetwork network, string id, AdFormat format)
        {
            Id = id;
            Format = format;
            Infos = new AdInfo[HouseAd.All.Length];
            Paid = new AdInfo[HouseAd.All.Length];
            for (int k = 0; k < Infos.Length; k++)
            {
                Infos[k] = new AdInfo(id, format, NetworkName, "house", "", CreativeId(format, k));
                Paid[k] = Infos[k] with { Revenue = network.RevenueOf(format) };
            }
            Showing = Infos[0];
            FinishLoad = () => network.FinishLoad(this);
            Earned = () => network.RewardReceived?.Invoke(Showing, Reward);
            Click = () => network.Clicked?.Invoke(Showing);
            Closed = () => network.CloseFullScreen(this, Showing);
        }

        /// <summary>What creative <paramref name="k"/> reports of its revenue (made again only when the revenue was changed).</summary>
        public AdInfo PaidFor(int k, double revenue)
        {
            var paid = Paid[k];
            if (paid.Revenue != revenue) Paid[k] = paid = Infos[k] with { Revenue = revenue };
            return paid;
        }
    }

    private static readonly AdReward Reward = new("reward", 1);

    /// <summary>The identifier of house creative <paramref name="k"/> shown in the format: "interstitial-2".</summary>
    private static string CreativeId(AdFormat format, int k) => format switch
    {
        AdFormat.Interstitial => InterstitialIds[k],
        AdFormat.Rewarded => RewardedIds[k],
        _ => BannerIds[k],
    };

    private static readonly string[] InterstitialIds = CreativeIds("interstitial");
    private static readonly string[] RewardedIds = CreativeIds("rewarded");
    private static readonly string[] BannerIds = CreativeIds("banner");

    private static string[] CreativeIds(string format) =>
        Enumerable.Range(0, HouseAd.All.Length).Select(k => format + "-" + k.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private double RevenueOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => InterstitialRevenue,
        AdFormat.Rewarded => RewardedRevenue,
        _ => BannerRevenue,
    };

    /// <summary>The house creative the next full-screen ad shows.</summary>
    private int NextCreative => _creative % HouseAd.All.Length;

    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly List<Unit> _order = new();
    private LocalAdOverlay? _overlay;
    private Runtime? _overlayRuntime;
    private string _sdkKey = "";
    private int _creative;

    /// <summary>Seconds of real time a load takes.</summary>
    public float LoadSeconds { get; set; } = ServicesConfig.DefaultAdLoadSeconds;
    /// <summary>The first this many loads of each unit fail with "no fill".</summary>
    public int FailFirstLoads { get; set; }
    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public float InterstitialSeconds { get; set; } = 3f;
    /// <summary>Seconds a rewarded ad must be watched to earn its reward.</summary>
    public float RewardedSeconds { get; set; } = 5f;
    public ConsentDialogState ConsentDialogState { get; set; } = ConsentDialogState.Applies;
    public string CountryCode { get; set; } = "ZZ";
    /// <summary>What one impression pays (shown in the analytics revenue records).</summary>
    public double InterstitialRevenue { get; set; } = 0.0025;
    public double RewardedRevenue { get; set; } = 0.012;
    public double BannerRevenue { get; set; } = 0.0004;

    public bool IsInitialized { get; private set; }
    public AdNetworkConfiguration? Configuration { get; private set; }
    public bool HasUserConsent { get; private set; }
    public bool IsAgeRestrictedUser { get; private set; }
    public bool HasSdkKey => _sdkKey.Length > 0;
    public bool HasUserId { get; private set; }

    /// <summary>The full-screen unit on screen, if any.</summary>
    public string? ShowingUnit { get; private set; }

    /// <summary>The overlay that draws the ads (made on first use).</summary>
    public LocalAdOverlay Overlay => EnsureOverlay();

    public event Action<AdNetworkConfiguration>? Initialized;
    public event Action<AdInfo>? Loaded;
    public event Action<string, AdFormat, AdError>? LoadFailed;
    public event Action<AdInfo>? Displayed;
    public event Action<AdInfo, AdError>? DisplayFailed;
    public event Action<AdInfo>? Hidden;
    public event Action<AdInfo>? Clicked;
    public event Action<AdInfo>? RevenuePaid;
    public event Action<AdInfo, AdReward>? RewardReceived;

    /// <summary>Takes the load settings and the consent-dialog answer from the services configuration.</summary>
    public void Configure(ServicesConfig config)
    {
        LoadSeconds = config.AdLoadSeconds;
        FailFirstLoads = config.FailFirstLoads;
        ConsentDialogState = config.ConsentDialogApplies ? ConsentDialogState.Applies : ConsentDialogState.DoesNotApply;
    }

    // The key and the user identifier are kept, never shown or logged.
    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey ?? "";
    public void SetUserId(string userId) => HasUserId = !string.IsNullOrEmpty(userId);
    public void SetHasUserConsent(bool hasConsent) { HasUserConsent = hasConsent; Changed(); }
    public void SetIsAgeRestrictedUser(bool isAgeRestricted) => IsAgeRestrictedUser = isAgeRestricted;

    public void Initialize()
    {
        if (IsInitialized) return;
        After(0.1f, () =>
        {
            IsInitialized = true;
            Configuration = new AdNetworkConfiguration(ConsentDialogState, CountryCode);
            Changed();
            Initialized?.Invoke(Configuration);
        });
    }

    // ---- interstitial and rewarded ----

    public void Load(AdFormat format, string unitId)
    {
        if (string.IsNullOrEmpty(unitId)) return;
        var unit = UnitFor(unitId, format);
        if (unit.State is UnitState.Loading or UnitState.Ready or UnitState.OnScreen) return;
        StartLoad(unit);
    }

    public bool IsReady(string unitId) => _units.TryGetValue(unitId ?? "", out var u) && u.State == UnitState.Ready;

    public void Show(string unitId, string? placement = null)
    {
        var unit = _units.GetValueOrDefault(unitId ?? "");
        if (unit is null || unit.Format == AdFormat.Banner || unit.State != UnitState.Ready || ShowingUnit is not null)
        {
            DisplayFailed?.Invoke(Info(unit, unitId ?? "", placement ?? ""),
                new AdError(NotReadyCode, ShowingUnit is not null ? "Another ad is on screen" : "Ad not ready"));
            return;
        }
        unit.State = UnitState.OnScreen;
        unit.Shows++;
        ShowingUnit = unit.Id;
        int k = NextCreative;
        _creative++;
        var creative = HouseAd.All[k];
        bool rewarded = unit.Format == AdFormat.Rewarded;
        var info = string.IsNullOrEmpty(placement) ? unit.Infos[k] : unit.Infos[k] with { Placement = placement };
        unit.Showing = info;
        EnsureOverlay().ShowFullScreen(creative, rewarded, rewarded ? RewardedSeconds : InterstitialSeconds,
            onEarned: unit.Earned, onClick: unit.Click, onClosed: unit.Closed);
        Changed();
        Displayed?.Invoke(info);
        double revenue = RevenueOf(unit.Format);
        RevenuePaid?.Invoke(ReferenceEquals(info, unit.Infos[k]) ? unit.PaidFor(k, revenue) : info with { Revenue = revenue });
    }

    private void CloseFullScreen(Unit unit, AdInfo info)
    {
        if (ShowingUnit != unit.Id) return;
        ShowingUnit = null;
        unit.State = UnitState.Idle;
        Changed();
        Hidden?.Invoke(info);
    }

    // ---- banner ----

    public void CreateBanner(string unitId, BannerPosition position)
    {
        if (string.IsNullOrEmpty(unitId)) return;
        var unit = UnitFor(unitId, AdFormat.Banner);
        if (unit.BannerCreated) return;
        unit.BannerCreated = true;
        StartLoad(unit);
    }

    public void ShowBanner(string unitId)
    {
        if (!_units.TryGetValue(unitId ?? "", out var unit) || !unit.BannerCreated) return;
        unit.BannerVisible = true;
        RefreshBanner();
    }

    public void HideBanner(string unitId)
    {
        if (!_units.TryGetValue(unitId ?? "", out var unit)) return;
        unit.BannerVisible = false;
        RefreshBanner();
    }

    public void DestroyBanner(string unitId)
    {
        if (!_units.TryGetValue(unitId ?? "", out var unit) || unit.Format != AdFormat.Banner) return;
        unit.BannerCreated = false;
        unit.BannerVisible = false;
        unit.State = UnitState.Idle;
        RefreshBanner();
    }

    private void RefreshBanner()
    {
        Unit? shown = null;
        foreach (var u in _order)
            if (u.Format == AdFormat.Banner && u.BannerCreated && u.BannerVisible && u.State == UnitState.Ready) { shown = u; break; }
        var overlay = EnsureOverlay();
        if (shown is null) overlay.HideBanner();
        else
        {
            var info = Info(shown, shown.Id, "");
            overlay.ShowBanner(() => Clicked?.Invoke(info));
        }
        Changed();
    }

    // ---- the debugger ----

    public void ShowMediationDebugger() => EnsureOverlay().ShowDebugger(this);

    /// <summary>The state of a unit, or null when the network has never heard of it.</summary>
    public UnitState? StateOf(string unitId) => _units.TryGetValue(unitId ?? "", out var u) ? u.State : null;

    /// <summary>The lines the mediation debugger shows: the network, then one per unit.</summary>
    public List<string> DescribeUnits()
    {
        var lines = new List<string>
        {
            $"{NetworkName} network: {(IsInitialized ? "initialised" : "not initialised")}",
            $"SDK key: {(HasSdkKey ? "set" : "missing")}   user: {(HasUserId ? "set" : "missing")}",
            $"Consent: {(HasUserConsent ? "given" : "not given")}   age restricted: {(IsAgeRestrictedUser ? "yes" : "no")}",
        };
        if (_order.Count == 0) lines.Add("No ad units configured");
        foreach (var u in _order)
        {
            string state = u.State switch
            {
                UnitState.Loading => "loading",
                UnitState.Ready => u.Format == AdFormat.Banner ? (u.BannerVisible ? "loaded, on screen" : "loaded, hidden") : "ready",
                UnitState.LoadFailed => $"load failed ({u.LastError})",
                UnitState.OnScreen => "on screen",
                _ => u.Shows > 0 ? "shown, waiting for a load" : "not loaded",
            };
            lines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{u.Format} unit {u.Id}: {state} (loads {u.LoadAttempts}, shows {u.Shows})"));
        }
        return lines;
    }

    /// <summary>Bumped at each change of state (the debugger redraws on it).</summary>
    public int Version { get; private set; }

    private void Changed() => Version++;

    // ---- loading ----

    private Unit UnitFor(string unitId, AdFormat format)
    {
        if (_units.TryGetValue(unitId, out var unit)) return unit;
        unit = new Unit(this, unitId, format);
        _units[unitId] = unit;
        _order.Add(unit);
        return unit;
    }

    private void StartLoad(Unit unit)
    {
        unit.State = UnitState.Loading;
        Changed();
        After(LoadSeconds, unit.FinishLoad);
    }

    /// <summary>Runs <paramref name="action"/> after that many seconds of real time, on the overlay's routines.</summary>
    private void After(float seconds, Action action)
    {
        var overlay = EnsureOverlay();
        overlay.StartCoroutine(overlay.After(seconds, action));
    }

    private void FinishLoad(Unit unit)
    {
        if (unit.State != UnitState.Loading) return;
        unit.LoadAttempts++;
        if (unit.LoadAttempts <= FailFirstLoads)
        {
            unit.State = UnitState.LoadFailed;
            unit.LastError = "no fill";
            Changed();
            LoadFailed?.Invoke(unit.Id, unit.Format, new AdError(NoFillCode, "No fill"));
            return;
        }
        unit.State = UnitState.Ready;
        unit.LastError = "";
        Changed();
        // A loaded ad is the house creative it will show.
        int k = NextCreative;
        Loaded?.Invoke(unit.Infos[k]);
        if (unit.Format == AdFormat.Banner)
        {
            RevenuePaid?.Invoke(unit.PaidFor(k, BannerRevenue));
            RefreshBanner();
        }
    }

    private AdInfo Info(Unit? unit, string unitId, string placement) =>
        new(unitId, unit?.Format ?? AdFormat.Interstitial, NetworkName, "house", placement,
            unit is null ? "" : CreativeId(unit.Format, NextCreative));

    private LocalAdOverlay EnsureOverlay()
    {
        var runtime = Runtime.Require();
        if (_overlay is not null && _overlayRuntime == runtime && EngineObject.IsAlive(_overlay)) return _overlay;
        _overlay = LocalAdOverlay.Create();
        _overlayRuntime = runtime;
        return _overlay;
    }
}

/// <summary>One house advertisement: a feature of the game with its colours and its picture.</summary>
public sealed record HouseAd(string Title, string Subtitle, string Call, Color Sky, Color Ground, Color Accent, HouseAd.Picture Art)
{
    public enum Picture { Meadow, Glacier, Timber, Blossom, Farm, Runner }

    public static readonly HouseAd[] All =
    {
        new("Mow the Meadow!", "Cut the grass, sell it for ice cream coins and open new land.", "Mow now",
            Color.FromHex("#9FDCFF"), Color.FromHex("#82C83E"), Color.FromHex("#FFB31A"), Picture.Meadow),
        new("Carve the Glacier", "Slice through ice slabs, find keys and melt your way forward.", "Brr, let's go",
            Color.FromHex("#CFEFFF"), Color.FromHex("#BFEBFF"), Color.FromHex("#2F95FF"), Picture.Glacier),
        new("Timberland awaits", "Chop trees with your lumber buddy and build the bridge across.", "Chop chop",
            Color.FromHex("#FFE3B0"), Color.FromHex("#5CBF48"), Color.FromHex("#B97E4B"), Picture.Timber),
        new("Blossom season", "Pick flowers of three colours and float past the lotus pond.", "Smell the roses",
            Color.FromHex("#FFE0F0"), Color.FromHex("#6FCB6A"), Color.FromHex("#FF7EB9"), Picture.Blossom),
        new("Happy cow farm", "Feed the cows your grass and sell the fresh milk.", "Moo!",
            Color.FromHex("#DFF6FF"), Color.FromHex("#A6DC55"), Color.FromHex("#FF5A5F"), Picture.Farm),
        new("Race the runner track", "Dodge the obstacles, keep your grass and grab the payout.", "Ready, set, run",
            Color.FromHex("#FFF3DD"), Color.FromHex("#F2D9A2"), Color.FromHex("#9D7BFF"), Picture.Runner),
    };
}
