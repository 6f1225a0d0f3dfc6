using System.Collections;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Watches the internet connection: one web request (an HTTP GET, through the platform's
/// <see cref="IWebProbe"/>) to the probe address at start and then every <see cref="TimeForEveryCheck"/>
/// seconds of game time, showing <see cref="NetworkUI"/> (a small notice that does not block play)
/// while the last completed probe failed. The request completes in the background; the routine that
/// started it polls its task once a frame and so carries on on the main thread. One watcher serves
/// the whole run: its object survives scene loads, and a second watcher removes itself.
/// </summary>
public sealed class NetworkChecker : MonoBehaviour
{
    /// <summary>A request that has not answered in this long counts as failed (a hung request must not pile up).</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The shortest period the watch accepts (a zero period would probe every frame).</summary>
    public const float MinimumPeriod = 1f;

    // The one watcher of the running game.
    private static NetworkChecker? _active { get => RuntimeSingleton<NetworkChecker>.Get(); set => RuntimeSingleton<NetworkChecker>.Set(value); }

    /// <summary>Whether the periodic probe runs.</summary>
    public bool ShouldCheckForInternet = true;
    /// <summary>Seconds of game time between probes.</summary>
    public float TimeForEveryCheck = 20f;
    /// <summary>The notice shown while there is no connection.</summary>
    [Wired] public GameObject? NetworkUI;
    /// <summary>The address probed (the services configuration's probe address).</summary>
    public string ProbeAddress = ServicesConfig.DefaultProbeAddress;

    /// <summary>Probes sent so far (for the watch's own report in tests and tools).</summary>
    public int ProbesSent { get; private set; }

    public override void Awake()
    {
        if (_active is not null && _active != this && EngineObject.IsAlive(_active))
        {
            // One watcher for the run: the one already watching stays.
            EngineObject.Destroy(gameObject);
            Enabled = false;
            return;
        }
        _active = this;
        EngineObject.DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy() => RuntimeSingleton<NetworkChecker>.Release(this);

    public override void Start()
    {
        if (_active != this) return;
        StartCoroutine(checkInternetConnection(connected => ShowConnection(connected, announceOnline: true)));
        StartCoroutine(ContinueCheckforConnection());
    }

    /// <summary>One probe; then <paramref name="action"/> with whether it succeeded.</summary>
    public IEnumerator checkInternetConnection(Action<bool> action)
    {
        if (string.IsNullOrWhiteSpace(ProbeAddress))
        {
            // No address configured: nothing is sent and play goes on as if online.
            action(true);
            yield break;
        }
        ProbesSent++;
        Task<bool> request;
        try
        {
            request = PlatformServices.Current.WebProbe.ProbeAsync(ProbeAddress, ProbeTimeout);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or UriFormatException)
        {
            request = Task.FromResult(false);
        }
        while (!request.IsCompleted) yield return null;
#pragma warning disable RS0030 // the probe has completed (polled above), so reading its result does not block
        action(request.Status == TaskStatus.RanToCompletion && request.Result);
#pragma warning restore RS0030
    }

    /// <summary>One probe that shows or hides the notice by its result.</summary>
    public void RetryForConnection()
    {
        var answer = _onRetry;
        // With no address to probe the answer is known at once (as the probe's first step gives it):
        // no routine is started for it, so the periodic check allocates nothing.
        if (string.IsNullOrWhiteSpace(ProbeAddress) && !IsDestroyed && gameObject.ActiveInHierarchy) answer(true);
        else StartCoroutine(checkInternetConnection(answer));
    }

    // The periodic probe's answer, a call made with the watcher rather than at its first probe in play.
    [NonSerialized] private readonly Action<bool> _onRetry;

    public NetworkChecker() => _onRetry = connected => ShowConnection(connected, announceOnline: false);
    [NonSerialized] private WaitForSeconds? _period;

    /// <summary>What the log says at start when no probe address is set: nothing was asked, so nothing is known.</summary>
    public const string NotCheckedLine = "No connectivity probe address is set in services.json: the internet connection is not checked";

    /// <summary>The notice shows while offline; going offline is always logged, being online only at the first probe.</summary>
    private void ShowConnection(bool connected, bool announceOnline)
    {
        NetworkUI?.SetActive(!connected);
        if (!connected) Log.Info("Internet is not available");
        else if (announceOnline) Log.Info(string.IsNullOrWhiteSpace(ProbeAddress) ? NotCheckedLine : "Internet is available");
    }

    /// <summary>The periodic routine: while the watch is on, wait a period of game time, then probe.</summary>
    public IEnumerator ContinueCheckforConnection()
    {
        while (ShouldCheckForInternet)
        {
            float seconds = MathF.Max(MinimumPeriod, TimeForEveryCheck);
            if (_period is null || _period.Seconds != seconds) _period = new WaitForSeconds(seconds);
            yield return _period;
            RetryForConnection();
        }
    }
}
