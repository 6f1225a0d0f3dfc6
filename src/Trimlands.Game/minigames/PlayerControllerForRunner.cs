using System.Collections;
using System.Globalization;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The runner character of the runner game. It waits 2 seconds, then runs forward on its own (its
/// parent moves, so the sideways steering of <see cref="TouchControll"/> stays local) while its
/// cutter eats the track's grass and counts it. An obstacle takes <see cref="HitPenalty"/> grass
/// (never below none) and slows it for 4 seconds; slow-downs that overlap add up but never stop it below standing, and once they have all
/// ended it runs at its own speed again. At the finish line the count is counted down on screen in
/// 20 passes, paid out at a coin for every 50 blades, and the Meadow (scene 1) takes over.
/// </summary>
public sealed class PlayerControllerForRunner : MonoBehaviour
{
    /// <summary>Speed lost on a hit, given back in 20 steps of 0.2 every 0.2 seconds.</summary>
    private const int SlowSteps = 20;
    private const float SlowStep = 0.2f;

    public float PlayerRunningSpeed;
    /// <summary>The grass an obstacle hit takes from the count.</summary>
    public int HitPenalty;
    public float tempSpeed;
    public int GrassCounter;
    [Wired] public Text? GrassValue;
    public bool ShouldStop;
    public Transform? Parent;
    public Animator? Anim;
    public float HeightPix, WidthPix;
    public SceneEvent EventOnComplete = new();
    [Wired] public GameObject? GrassCollectPanel;
    [Wired] public Transform? Canvas;
    [Wired] public GameObject? CoinEffectPanel;
    [Wired] public GameObject? SceneFadde;
    public AsyncOperation? asyncOperation;

    /// <summary>Speed steps still held back by the hits under way (each hit holds back up to 20).</summary>
    [NonSerialized] private int _slowSteps;
    /// <summary>The alert a hit shows ("-1000 Grass"), written once.</summary>
    [NonSerialized] private string _hitAlert = "";
    /// <summary>The slow-downs of the hits under way, kept for the next hits (a slow-down lasts 4 s: a few overlap).</summary>
    [NonSerialized] private readonly RoutinePool<SlowDown> _slowDowns = new(3);
    [NonSerialized] private readonly PayOut _payOut = new();
    /// <summary>Copies of <see cref="GrassCollectPanel"/>: a pass of the count-down shows one for half a second, then it is switched off and kept.</summary>
    [NonSerialized] private readonly List<GameObject> _puffs = new();
    [NonSerialized] private readonly RoutinePool<SetActiveLater> _puffEnds = new(PuffCopies);

    /// <summary>The puffs up at once: one every pass of 0.2 s, each up for 0.5 s.</summary>
    private const int PuffCopies = 3;
    private const float PuffSeconds = 0.5f;

    private static readonly WaitForSeconds StartDelay = new(2f);

    public override void Start()
    {
        Parent = transform.Parent;
        tempSpeed = PlayerRunningSpeed;
        PlayerRunningSpeed = 0f;
        Anim = GetComponent<Animator>();
        _hitAlert = "-" + HitPenalty.ToString(CultureInfo.InvariantCulture) + " Grass";
        Application.TargetFrameRate = 60;
        if (Prefs.GetInt("HeightPix") == 0)
        {
            Prefs.SetInt("HeightPix", Screen.Height);
            Prefs.SetInt("WidthPix", Screen.Width);
        }
        HeightPix = Prefs.GetInt("HeightPix");
        WidthPix = Prefs.GetInt("WidthPix");
        Screen.SetResolution((int)(WidthPix / 1.25f), (int)(HeightPix / 1.25f), true);
        while (GrassCollectPanel is not null && _puffs.Count < PuffCopies) _puffs.Add(MakePuff(GrassCollectPanel));
        StartCoroutine(StartRunning());
    }

    private IEnumerator StartRunning()
    {
        yield return StartDelay;
        PlayerRunningSpeed = tempSpeed;
        Anim?.SetBool("IsWalking", true);
        ShouldStop = false;
    }

    public override void Update()
    {
        if (ShouldStop || Parent is null) return;
        Parent.Position += transform.Forward * (Time.DeltaTime * PlayerRunningSpeed);
    }

    /// <summary>Bound to the cutter's per-blade event: one more blade in the count.</summary>
    public void OnGrassCut()
    {
        GrassCounter++;
        ShowCount();
    }

    private void ShowCount()
    {
        // Every cut blade changes the count: its digits are written without a string.
        GrassValue?.SetNumber(GrassCounter);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.RunnerObstacle))
        {
            var obstacle = other.GetComponent<RunnerObstacle>() ?? other.GetComponentInParent<RunnerObstacle>();
            obstacle?.OnObstacleCollide();
            UIManager.Instance?.ShowAlertText(_hitAlert, 1f);
            var slow = _slowDowns.Get();
            slow.Runner = this;
            StartCoroutine(slow);
        }
        else if (other.CompareTag(Tags.EndRunnerStop) && !ShouldStop)
        {
            ShouldStop = true;
            PlayerRunningSpeed = 0f;
            Anim?.SetBool("IsWalking", false);
            EventOnComplete.Invoke();
            _payOut.Runner = this;
            StartCoroutine(_payOut);
        }
    }

    /// <summary>The own speed less what the hits under way hold back, never below standing.</summary>
    private void ApplySlowDown()
    {
        if (ShouldStop) return;
        PlayerRunningSpeed = MathF.Max(0f, tempSpeed - _slowSteps * SlowStep);
    }

    private GameObject MakePuff(GameObject template)
    {
        var copy = Instantiate(template, Canvas);
        // Woken now (its effects read their rest looks as they wake), so its first pass makes nothing.
        copy.SetActive(true);
        copy.SetActive(false);
        return copy;
    }

    /// <summary>One pass's puff of grass: a kept copy (or a new one, should all be up), shown where the template stands and off again after its time.</summary>
    private void Puff(GameObject template)
    {
        GameObject? puff = null;
        foreach (var kept in _puffs)
            if (IsAlive(kept) && !kept.ActiveSelf) { puff = kept; break; }
        if (puff is null) _puffs.Add(puff = MakePuff(template));
        var from = template.GetComponent<RectTransform>();
        var rect = puff.GetComponent<RectTransform>();
        if (from is not null && rect is not null) rect.AnchoredPosition = from.AnchoredPosition;
        // In front of the rest of the canvas, as a copy made now would stand.
        puff.transform.SetAsLastSibling();
        puff.SetActive(true);
        // Its rise plays again, as on a fresh copy.
        puff.GetComponent<Animator>()?.Play("ShowAlertText");
        SetActiveLater.Start(this, _puffEnds, puff, PuffSeconds, false, onlyIfAlive: true);
    }

    /// <summary>A hit's slow-down: the grass it takes, then the speed given back step by step.</summary>
    private sealed class SlowDown : Routine
    {
        public PlayerControllerForRunner? Runner;
        private int _pass;

        public override bool MoveNext()
        {
            var r = Runner!;
            if (Step == 0)
            {
                r.GrassCounter = r.GrassCounter <= r.HitPenalty ? 0 : r.GrassCounter - r.HitPenalty;
                r.ShowCount();
                r._slowSteps += SlowSteps;
                _pass = 0;
            }
            else if (++_pass >= SlowSteps)
            {
                Runner = null;
                return false;
            }
            r._slowSteps--;
            r.ApplySlowDown();
            return WaitSeconds(SlowStep, 1);
        }
    }

    /// <summary>The finish: the count counted down on screen in 20 passes, the coins, and the way back to the Meadow.</summary>
    private sealed class PayOut : Routine
    {
        public PlayerControllerForRunner? Runner;
        private int _pass, _deduct, _coins;

        public override bool MoveNext()
        {
            var r = Runner!;
            switch (Step)
            {
                case 0:
                    return WaitSeconds(1f, 1);
                case 1:
                    _deduct = r.GrassCounter / 20;
                    _coins = r.GrassCounter / 50;
                    _pass = 0;
                    return WaitSeconds(SlowStep, 2);
                case 2:
                    if (r.GrassCollectPanel is not null) r.Puff(r.GrassCollectPanel);
                    if (_deduct < r.GrassCounter) r.GrassCounter -= _deduct;
                    else r.GrassCounter = 0;
                    r.ShowCount();
                    if (++_pass < 20) return WaitSeconds(SlowStep, 2);
                    r.asyncOperation = SceneManager.LoadSceneAsync(1);
                    r.asyncOperation.AllowSceneActivation = false;
                    return WaitSeconds(1f, 3);
                case 3:
                    r.CoinEffectPanel?.SetActive(true);
                    return WaitSeconds(2f, 4);
                default:
                    GameManager.Instance?.AddingCoin(_coins);
                    r.SceneFadde?.SetActive(true);
                    if (r.asyncOperation is not null) r.asyncOperation.AllowSceneActivation = true;
                    Runner = null;
                    return false;
            }
        }
    }
}
