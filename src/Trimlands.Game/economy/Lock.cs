using System.Collections;
using System.Globalization;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>What a lock is paid with (the first flag that holds: coins, key, wood, else the load).</summary>
public enum LockCurrency { Coins, Keys, Wood, Load }

/// <summary>
/// A paid gate that opens a new piece of the level: a patch of land, a building or a bridge.
/// Coins, wood and the load are paid in instalments, one unit at a time, as much as the player
/// holds at each visit; the amount paid so far is saved under <see cref="LockName"/>, so a lock
/// can be paid over several visits and runs. A key lock takes nothing and opens while the player
/// holds at least <see cref="UnLockAt"/> keys. A paid-off lock hides its price, raises its unlock
/// event, reveals its land with a pop, rebuilds the navigation, may pay a bonus, reports the
/// progression, and then shows an interstitial advertisement whose close points the camera at the
/// next locked lock.
/// <para>
/// Children: the second is the currency icon over the lock (<see cref="CameraTarget"/>), the second
/// and the third are hidden when it opens, and a particle system may lie among them (played by a key
/// unlock). The lock area's trigger calls <see cref="OnLockUpdate"/> on entering and
/// <see cref="CloseSlider"/> on leaving.
/// </para>
/// <para>
/// Paying is sound: one payment runs per lock at a time (a later attempt while it runs is not
/// accepted, so nothing is taken beyond the price), and a load payment counts a unit only when the
/// player holds it, although the load's deductions land only at the end of the frame.
/// The key check of the first frame runs at the end of that frame, after the game state has loaded
/// the currencies, whatever order the scene's objects start in. A key lock, once opened, is open
/// like a paid one: it is marked unlocked and saved, so it neither opens again nor stays on the tour.
/// </para>
/// </summary>
public sealed class Lock : MonoBehaviour
{
    /// <summary>Units paid so far; loaded from and saved under <see cref="LockName"/>.</summary>
    public int LockAmount;
    /// <summary>The amount still due, shown over the lock.</summary>
    [Wired] public Text? LockText;
    /// <summary>The amount still due, shown on the radial slider.</summary>
    [Wired(nameof(ShouldUseRoundLock))] public Text? LockTextUI;
    /// <summary>The currency icon (<see cref="CameraTarget"/>), taken on the first frame.</summary>
    public GameObject? CoinorGrass;
    /// <summary>Pay with coins (wins over the other flags).</summary>
    public bool ShouldUseCoin;
    /// <summary>Open while enough keys are held.</summary>
    public bool ShouldUseKey;
    public bool ShouldUseWood;
    /// <summary>The price in units (keys: how many to hold).</summary>
    public int UnLockAt;
    /// <summary>The lock's preference key; unique among the game's locks.</summary>
    public string LockName = "";
    /// <summary>Opened by payment, or found paid at start.</summary>
    public bool IsUnlocked;
    public bool ShouldUseRoundLock;
    /// <summary>After the advertisement, point the camera at the next lock.</summary>
    public bool ShowCameraTrantision = true;
    /// <summary>A payment attempt is in progress: another is refused for 2 seconds.</summary>
    public bool PlayerEnterInTriggerArea;
    /// <summary>The barrier, active while locked.</summary>
    public GameObject? LockCollider;
    /// <summary>The waypoint arrow over the lock, shown by the camera tour for the next lock to open.</summary>
    [Wired] public Transform? Arrow;
    /// <summary>The player's transform, taken on the first frame (not read by the lock).</summary>
    public Transform? Player;
    public bool ShouldShowAds = true;
    /// <summary><see cref="UnLockAt"/> − <see cref="LockAmount"/>: what is still to pay.</summary>
    public int RequiredAmount;
    public Camera? Cam;
    /// <summary>Template of the flying currency icon (creative recordings only).</summary>
    public RectTransform? Grass;
    /// <summary>Not read.</summary>
    public Transform? Image;
    public List<Vector3> WayPoint = new();
    /// <summary><see cref="CameraTarget"/>, set on the first frame.</summary>
    public Transform? LockGrassPosition;
    public Vector3 LastPos;
    public bool ForCreatives;
    /// <summary>Handed to the player's stack-emptying operation after a load payment.</summary>
    public List<Transform> TempBackStack = new();
    /// <summary>Loop position of the next pause of the payment.</summary>
    public int a;
    /// <summary>Pause spacing of the payment.</summary>
    public int b;
    /// <summary>Rebuilt when a bridge opens.</summary>
    [Wired(nameof(IsBridge))] public NavMeshSurface? NavMeshSurface;
    /// <summary>The land or bridge revealed when the lock opens.</summary>
    [Wired] public Transform? GroungObject;
    public bool IsLandSpawn;
    public bool IsBridge;
    /// <summary>The unlock event.</summary>
    public SceneEvent Event = new();
    /// <summary>The radial slider's fill.</summary>
    [Wired(nameof(ShouldUseRoundLock))] public Trimlands.Engine.Image? RoundProgression;
    /// <summary>The last amount due shown on the slider.</summary>
    public float Diff;
    /// <summary>The radial slider's canvas (scale 0 while hidden).</summary>
    [Wired(nameof(ShouldUseRoundLock))] public GameObject? LockCanvas;
    /// <summary>Coins paid when the lock opens (with <see cref="ShouldGiveCoinOnUnlock"/>).</summary>
    public int BuildingCoins;
    public bool ShouldGiveCoinOnUnlock;

    private static readonly WaitForSeconds IconStep = new(0.15f);
    private const float RearmSeconds = 2f;

    [NonSerialized] private bool _paying;
    // Made with the lock, so an opening hands the advertisement its close action without making one.
    [NonSerialized] private readonly Action _afterAd;
    [NonSerialized] private string? _progressionName;
    [NonSerialized] private int _progressionLevels;
    // The player walked out since the last payment attempt: an instalment still under way does not open the slider again.
    [NonSerialized] private bool _walkedOut;

    public Lock() => _afterAd = AfterAd;

    /// <summary>
    /// The lock's second child: the currency icon over it, which the camera tour looks at and which
    /// hides when the lock opens.
    /// </summary>
    [Wired] public Transform? CameraTarget => Child(1);

    /// <summary>The lock's third child (the amount still due), hidden with the icon when the lock opens.</summary>
    [Wired] private Transform? DueDisplay => Child(2);

    /// <summary>
    /// What pops up as <paramref name="land"/> is revealed: its second child (the land's look) when it
    /// has two or more, else the land itself.
    /// </summary>
    public static Transform PoppingPart(Transform land) => land.ChildCount >= 2 ? land.GetChild(1) : land;

    /// <summary>A payment routine of this lock is running.</summary>
    public bool IsPaying => _paying;

    /// <summary>The currency the lock takes.</summary>
    public LockCurrency Currency =>
        ShouldUseCoin ? LockCurrency.Coins : ShouldUseKey ? LockCurrency.Keys : ShouldUseWood ? LockCurrency.Wood : LockCurrency.Load;

    public override void Start()
    {
        LockAmount = Prefs.GetInt(LockName, 0);
        UpdateRequiredAmount();
        var player = PlayerController.Instance;
        if (IsAlive(player)) Player = player!.transform;
        CoinorGrass = CameraTarget?.gameObject;
        if (RequiredAmount <= 0)
        {
            // Paid in an earlier run: open without a sound, coins, report or advertisement.
            IsUnlocked = true;
            SpawnLand(true);
            HidePriceDisplay();
            Event.Invoke();
            GameManager.Instance?.BuildNavmesh(true);
        }
        else
        {
            LockCollider?.SetActive(true);
        }
        LockGrassPosition = CameraTarget;
        if (ShouldUseKey) StartCoroutine(KeyCheckAfterFirstFrame());
    }

    private IEnumerator KeyCheckAfterFirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        OnLockUpdate(true);
    }

    /// <summary>One payment attempt (bound to the lock area's trigger); <paramref name="FormStart"/> when from the first frame.</summary>
    public void OnLockUpdate(bool FormStart)
    {
        _walkedOut = false;
        if (PlayerEnterInTriggerArea || RequiredAmount <= 0 || _paying) return;
        PlayerEnterInTriggerArea = true;
        if (ShouldUseCoin || !ShouldUseKey)
        {
            StartCoroutine(DeductAmount(UnLockAt - LockAmount));
        }
        else if ((GameManager.Instance?.Keys ?? 0) >= UnLockAt)
        {
            HidePriceDisplay();
            Event.Invoke();
            if (!FormStart) GameManager.Instance?.AM?.Play("UnlockSound");
            SpawnLand(false);
            GetComponentInChildren<ParticleSystem>()?.Play();
            GameManager.Instance?.BuildNavmesh(true);
            // Opened for good, as a paid lock is: later entries and starts find it open, and the tour moves on.
            IsUnlocked = true;
            LockAmount = UnLockAt;
            UpdateRequiredAmount();
            Prefs.SetInt(LockName, LockAmount);
            if (!FormStart) GameManager.Instance?.showTarget1Cam();
        }
        else if (!FormStart)
        {
            UIManager.Instance?.ShowAlertText("You need more keys", 1.0f);
        }
        var rearming = _rearmings.Get();
        rearming.Lock = this;
        StartCoroutine(rearming);
    }

    /// <summary>
    /// The instalment payment: one unit at a time, pausing two frame ends after every
    /// <c>Amount / 30</c> units (after the first unit when the amount is below 30) to refresh the
    /// texts and the slider; then saves, or opens the lock over four frames when the price is reached.
    /// The routine is one of the lock's own, started again at each visit.
    /// </summary>
    public IEnumerator DeductAmount(int Amount)
    {
        var payment = _payments.Get();
        payment.Lock = this;
        payment.Amount = Amount;
        return payment;
    }

    [NonSerialized] private readonly RoutinePool<Payment> _payments = new();
    [NonSerialized] private readonly RoutinePool<Rearming> _rearmings = new();

    private sealed class Payment : Routine
    {
        public Lock? Lock;
        public int Amount;
        private GameManager? _gm;
        private LockCurrency _currency;
        private int _i;
        // Load asked for since the last pause: it leaves the balance only at the frame's end.
        private int _askedLoad;

        public override bool MoveNext()
        {
            var l = Lock!;
            bool paying = Step > 0;
            try
            {
                bool more = Next(l);
                if (!more && (paying || Step > 0)) l._paying = false;
                return more;
            }
            catch
            {
                if (paying || Step > 0) l._paying = false;
                throw;
            }
        }

        private bool Next(Lock l)
        {
            var gm = _gm;
            switch (Step)
            {
                case 0:
                    _gm = gm = GameManager.Instance;
                    if (gm is null) return false;
                    l._paying = true;
                    Step = 1; // paying from here on
                    _currency = l.ShouldUseCoin ? LockCurrency.Coins : l.ShouldUseWood ? LockCurrency.Wood : LockCurrency.Load;
                    l.a = l.b = Amount / 30;
                    if (_currency != LockCurrency.Wood) l.StartGenerateGrass();
                    _askedLoad = 0;
                    _i = 0;
                    return Pay(l, gm);
                case 1:
                    if (_currency == LockCurrency.Load) l.ShowDue();
                    return EndOfFrame(2);
                case 2:
                    _askedLoad = 0;
                    _i++;
                    return Pay(l, gm!);
                case 3:
                    l.Event.Invoke();
                    l.IsUnlocked = true;
                    return EndOfFrame(4);
                case 4:
                    gm!.AM?.Play("UnlockSound");
                    return EndOfFrame(5);
                case 5:
                    l.SpawnLand(false);
                    if (l.ShouldGiveCoinOnUnlock) l.AddCoinonBuildingComplete();
                    return EndOfFrame(6);
                case 6:
                    l.Opened(gm!);
                    return false;
                default:
                    return Settle(l);
            }
        }

        /// <summary>Pays on from unit <see cref="_i"/> to the next pause, or to the end of the payment.</summary>
        private bool Pay(Lock l, GameManager gm)
        {
            for (; _i < Amount; _i++)
            {
                if (l.LockAmount >= l.UnLockAt) break;
                bool holds = _currency switch
                {
                    LockCurrency.Coins => gm.Coins >= 1,
                    LockCurrency.Wood => gm.Wood >= 1,
                    _ => gm.Ice - _askedLoad >= 1,
                };
                if (!holds) continue;
                switch (_currency)
                {
                    case LockCurrency.Coins: gm.DeductCoins(1); break;
                    case LockCurrency.Wood: gm.DeductWood(1); break;
                    default: gm.DeductIce(1); _askedLoad++; break;
                }
                l.LockAmount += 1;
                if (_i != l.a) continue;
                l.a = _i + l.b;
                // What is still due shows in the frame the HUD shows the payment: coins and wood leave
                // the counter at once, the load at the frame's end.
                if (_currency != LockCurrency.Load) l.ShowDue();
                return EndOfFrame(1);
            }

            // Load taken since the last pause reaches the counter at the frame's end: the price follows it there.
            return _askedLoad > 0 ? EndOfFrame(7) : Settle(l);
        }

        /// <summary>The payment has stopped: the load leaves the cart, then the lock saves what it holds or opens.</summary>
        private bool Settle(Lock l)
        {
            if (_currency == LockCurrency.Load)
            {
                var player = PlayerController.Instance;
                if (IsAlive(player)) player!.MakeEmptyCylinder(l.TempBackStack);
            }
            l.UpdateRequiredAmount();
            if (l.RequiredAmount > 0 || l.IsLandSpawn)
            {
                Prefs.SetInt(l.LockName, l.LockAmount);
                return false;
            }
            l.HidePriceDisplay();
            return EndOfFrame(3);
        }
    }

    /// <summary>The lock is open: the progression is reported, an advertisement may show, the camera tour moves on.</summary>
    private void Opened(GameManager gm)
    {
        PlatformServices.Current.Analytics.Progression(ProgressionStatus.Complete, ProgressionName());
        var hub = ServicesHub.Ensure();
        hub.GameFinished(true, 0);
        if (ShouldShowAds)
        {
            Log.Info("Intersticial Ads called");
            var afterAd = _afterAd;
            if (hub.Ads is { } ads) ads.ShowInterstitial(afterAd, -1.0f, false);
            else afterAd();
        }
        else
        {
            gm.showTarget1Cam();
        }
        Prefs.SetInt(LockName, LockAmount);
    }

    private void AfterAd()
    {
        if (ShowCameraTrantision) GameManager.Instance?.showTarget1Cam();
    }

    /// <summary>The name the opening is reported under: the level count and the lock's name, made as the level is built (again if the count moved since).</summary>
    internal string ProgressionName()
    {
        int levels = Prefs.GetInt("Levels", 0);
        if (_progressionName is null || _progressionLevels != levels)
        {
            _progressionName = levels.ToString(CultureInfo.InvariantCulture) + " " + LockName;
            _progressionLevels = levels;
        }
        return _progressionName;
    }

    /// <summary>Reveals the land (popping in, unless <paramref name="ShouldDirect"/>) or the bridge, and drops the barrier.</summary>
    public void SpawnLand(bool ShouldDirect)
    {
        IsLandSpawn = true;
        if (IsBridge)
        {
            GroungObject?.gameObject.SetActive(true);
            NavMeshSurface?.BuildNavMesh();
        }
        else
        {
            Event.Invoke();
            if (GroungObject is not null)
            {
                if (ShouldDirect)
                {
                    GroungObject.gameObject.SetActive(true);
                }
                else
                {
                    // The land's look pops up from nothing to its own size; the walkable ground beside it
                    // is whole at once, so the navigation built now covers it.
                    var target = PoppingPart(GroungObject);
                    var scale = target.LocalScale;
                    target.LocalScale = Vector3.Zero;
                    GroungObject.gameObject.SetActive(true);
                    target.TweenScale(scale, 0.25f).SetEase(Ease.InOutBounce);
                }
            }
            GameManager.Instance?.BuildNavmesh(true);
        }
        LockCollider?.SetActive(false);
    }

    /// <summary>The trigger area takes the next visit two seconds after this one.</summary>
    private sealed class Rearming : Routine
    {
        public Lock? Lock;

        public override bool MoveNext()
        {
            if (Step == 0) return WaitSeconds(RearmSeconds, 1);
            Lock!.PlayerEnterInTriggerArea = false;
            return false;
        }
    }

    private void ShowDue()
    {
        UpdateRequiredAmount();
        if (ShouldUseRoundLock) UpdateRoundSlider();
        PlatformServices.Current.Haptics.Vibrate(1);
    }

    /// <summary>Recomputes what is still due and writes it over the lock and on the slider.</summary>
    internal void UpdateRequiredAmount()
    {
        RequiredAmount = UnLockAt - LockAmount;
        LockText?.SetNumber(RequiredAmount);
        if (ShouldUseRoundLock) LockTextUI?.SetNumber(RequiredAmount);
    }

    /// <summary>Five currency icons fly off the slider (only while recording a creative video).</summary>
    /// <summary>Starts <see cref="generateGrass"/> where it has something to do.</summary>
    private void StartGenerateGrass()
    {
        if (GameManager.Instance is { IsCreativeVideo: true } && Grass is not null) StartCoroutine(generateGrass());
    }

    internal IEnumerator generateGrass()
    {
        if (GameManager.Instance is not { IsCreativeVideo: true } || Grass is null) yield break;
        Log.Debug("Generate Grass Called");
        for (int k = 0; k < 5; k++)
        {
            yield return IconStep;
            if (!IsAlive(Grass)) yield break;
            var copy = Instantiate(Grass.gameObject, Grass.transform.Parent);
            copy.SetActive(true);
            Destroy(copy, 0.5f);
        }
    }

    /// <summary>Shows the radial slider over the lock and runs its fill to what has been paid.</summary>
    public void UpdateRoundSlider()
    {
        Diff = UnLockAt - LockAmount;
        // Once the player has walked out the slider stays closed and the price stays shown.
        if (_walkedOut) return;
        LockText?.gameObject.SetActive(false);
        CoinorGrass?.SetActive(false);
        Arrow?.gameObject.SetActive(false);
        if (LockCanvas is not null)
        {
            Tweens.KillTarget(LockCanvas.transform);
            LockCanvas.SetActive(true);
            LockCanvas.transform.TweenScale(0.01f, 0.1f);
        }
        if (RoundProgression is not null && UnLockAt != 0)
        {
            // The latest fill decides where the slider ends: the one before gives way rather than
            // play on under it (a payment refreshes the slider every other frame).
            Tweens.KillTarget(RoundProgression);
            RoundProgression.TweenFillAmount(1f - Diff / UnLockAt, 1.0f);
        }
    }

    /// <summary>Hides the radial slider; a lock still locked shows its price and icon again.</summary>
    public void CloseSlider()
    {
        _walkedOut = true;
        if (LockCanvas is not null)
        {
            Tweens.KillTarget(LockCanvas.transform);
            LockCanvas.transform.TweenScale(0f, 0.5f).OnCompleteHide(LockCanvas);
        }
        if (IsUnlocked) return;
        LockText?.gameObject.SetActive(true);
        CoinorGrass?.SetActive(true);
        Arrow?.gameObject.SetActive(true);
    }

    public void AddCoinonBuildingComplete() => GameManager.Instance?.AddingCoinWithAnimation(BuildingCoins);

    private void HidePriceDisplay()
    {
        LockText?.gameObject.SetActive(false);
        CameraTarget?.gameObject.SetActive(false);
        DueDisplay?.gameObject.SetActive(false);
    }

    private Transform? Child(int index) => transform.ChildCount > index ? transform.GetChild(index) : null;
}
