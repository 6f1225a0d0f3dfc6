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

    private static readonly WaitForSeconds Step = new(SlowStep), Second = new(1f), TwoSeconds = new(2f), StartDelay = new(2f);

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
            StartCoroutine(SlowDown());
        }
        else if (other.CompareTag(Tags.EndRunnerStop) && !ShouldStop)
        {
            ShouldStop = true;
            PlayerRunningSpeed = 0f;
            Anim?.SetBool("IsWalking", false);
            EventOnComplete.Invoke();
            StartCoroutine(Finish());
        }
    }

    private IEnumerator SlowDown()
    {
        GrassCounter = GrassCounter <= HitPenalty ? 0 : GrassCounter - HitPenalty;
        ShowCount();
        _slowSteps += SlowSteps;
        for (int i = 0; i < SlowSteps; i++)
        {
            _slowSteps--;
            ApplySlowDown();
            yield return Step;
        }
    }

    /// <summary>The own speed less what the hits under way hold back, never below standing.</summary>
    private void ApplySlowDown()
    {
        if (ShouldStop) return;
        PlayerRunningSpeed = MathF.Max(0f, tempSpeed - _slowSteps * SlowStep);
    }

    private IEnumerator Finish()
    {
        yield return Second;
        int deductAmount = GrassCounter / 20;
        int coins = GrassCounter / 50;
        for (int pass = 0; pass < 20; pass++)
        {
            yield return Step;
            if (GrassCollectPanel is not null)
            {
                var clone = Instantiate(GrassCollectPanel, Canvas);
                var from = GrassCollectPanel.GetComponent<RectTransform>();
                var rect = clone.GetComponent<RectTransform>();
                if (from is not null && rect is not null) rect.AnchoredPosition = from.AnchoredPosition;
                clone.SetActive(true);
                Destroy(clone, 0.5f);
            }
            if (deductAmount < GrassCounter) GrassCounter -= deductAmount;
            else GrassCounter = 0;
            ShowCount();
        }
        asyncOperation = SceneManager.LoadSceneAsync(1);
        asyncOperation.AllowSceneActivation = false;
        yield return Second;
        CoinEffectPanel?.SetActive(true);
        yield return TwoSeconds;
        GameManager.Instance?.AddingCoin(coins);
        SceneFadde?.SetActive(true);
        asyncOperation.AllowSceneActivation = true;
    }
}
