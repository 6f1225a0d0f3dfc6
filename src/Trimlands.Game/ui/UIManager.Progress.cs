using System.Collections;
using System.Globalization;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The level's progress: up to three intermediate stages and a final one, bound by the level to
/// its locks. The HUD's slider fills as stages are reached: it moves to a presentation spot, grows,
/// fills, and goes back; more than 8 seconds into the level a larger panel then pops up with the
/// percentage for 1.5 seconds. The final unlock shows "New Item Unlocked" for 4 seconds while the
/// player cannot move. Each stage of each level is logged once per install under "Stage_…".
/// </summary>
public sealed partial class UIManager
{
    public bool Stage1, Stage2, Stage3;
    public bool FinalStage;
    public float Stage1FillingValue, Stage2FillingValue, Stage3FillingValue;
    public Image? SliderFiller;
    public RectTransform? Slider;
    /// <summary>The slider's scale at its presentation spot.</summary>
    public Vector3 SliderScale = Vector3.One;
    /// <summary>The anchored position of the presentation spot.</summary>
    public float Xpos, Ypos;
    /// <summary>The slider's scale and anchored position, recorded on the first frame.</summary>
    public Vector3 StartSliderScale = Vector3.One;
    public float StartXpos, StartYpos;
    public bool ShouldshowProgression;
    /// <summary>False for the first 8 seconds of a level; the progress panel shows only after that.</summary>
    public bool CallFromStart;
    /// <summary>The pop-up progress panel (it carries an animator).</summary>
    public GameObject? LevelProgrationPanel;
    public Image? ProgressionFillerImage;
    public Text? ProgressionText;

    private static readonly WaitForSeconds SlideIn = new(0.3f), FillWait = new(0.5f), SlideBack = new(0.5f),
        PanelShown = new(1.5f), FinalOpen = new(0.5f), FinalShown = new(4f);

    /// <summary>Records where the slider rests and runs the progress routine for the stages set in the scene.</summary>
    private void StartProgress()
    {
        if (Slider is not null)
        {
            StartSliderScale = Slider.transform.LocalScale;
            StartXpos = Slider.AnchoredPosition.X;
            StartYpos = Slider.AnchoredPosition.Y;
        }
        // The stages' keys and log lines are made as the level starts, not as its locks open.
        for (int stage = 1; stage <= 3; stage++) StageLine(stage);
        StartCoroutine(UpdateProgration(false, true));
    }

    private IEnumerator AllowProgressPanelLater()
    {
        yield return new WaitForSeconds(8f);
        CallFromStart = true;
    }

    public void SetStage1() { Stage1 = true; StartCoroutine(UpdateProgration(false, false)); }
    public void SetStage2() { Stage2 = true; StartCoroutine(UpdateProgration(false, false)); }
    public void SetStage3() { Stage3 = true; StartCoroutine(UpdateProgration(false, false)); }

    /// <summary>Marks the final stage; the next progress routine fills the slider to the end.</summary>
    public void SetFinal() => FinalStage = true;

    public void ShowFinalUnlock()
    {
        if (ShouldshowProgression) StartCoroutine(ShowNewItemUnlockUI());
    }

    public void SetSlider(float FillValue)
    {
        if (SliderFiller is not null) SliderFiller.FillAmount = FillValue;
    }

    /// <summary>The slider's show: to the spot, fill to the stages reached, back; then (after 8 s) the panel with the percentage.</summary>
    public IEnumerator UpdateProgration(bool IsDirect, bool FromStart)
    {
        var show = _progressShows.Get();
        show.Ui = this;
        show.FromStart = FromStart;
        return show;
    }

    [NonSerialized] private readonly RoutinePool<ProgressShow> _progressShows = new();
    [NonSerialized] private PanelTurns? _turns;

    /// <summary>The HUD's panel turns (none for a UIManager built on its own).</summary>
    private PanelTurns? Turns => _turns ??= PanelTurns.Of(this);

    private sealed class ProgressShow : Routine
    {
        public UIManager? Ui;
        public bool FromStart;
        // The turns of the HUD's panels asked for and given (the slider's show, then the card).
        private bool _sliderAsked, _sliderTurn, _cardAsked, _cardTurn;
        private readonly Action _giveSlider, _giveCard;

        public ProgressShow()
        {
            _giveSlider = () => _sliderTurn = true;
            _giveCard = () => _cardTurn = true;
        }

        /// <summary>Asks once for <paramref name="panel"/>'s turn; true once it is given (at once with no turns to take).</summary>
        private static bool Turn(PanelTurns? turns, GameObject? panel, ref bool asked, ref bool given, Action give)
        {
            if (turns is null || panel is null) return true;
            if (!asked)
            {
                asked = true;
                turns.Open(panel, give);
            }
            return given;
        }

        public override bool MoveNext()
        {
            var ui = Ui!;
            switch (Step)
            {
                case 0:
                    _sliderAsked = _sliderTurn = _cardAsked = _cardTurn = false;
                    return EndOfFrame(1);
                case 1:
                    return EndOfFrame(2);
                case 2:
                    // The slider's show is a HUD panel too: it waits for the one up (the rules card) to close.
                    if (!Turn(ui.Turns, ui.Slider?.gameObject, ref _sliderAsked, ref _sliderTurn, _giveSlider)) return NextFrame(2);
                    if (ui.Slider is not null)
                    {
                        ui.Slider.TweenAnchoredPosition(new Vector2(ui.Xpos, ui.Ypos), 0.3f);
                        ui.Slider.transform.TweenScale(ui.SliderScale, 0.3f);
                    }
                    return Wait(SlideIn, 3);
                case 3:
                    if (ui.Stage1) ui.FillStage(1, ui.Stage1FillingValue);
                    if (ui.Stage2) ui.FillStage(2, ui.Stage2FillingValue);
                    if (ui.Stage3) ui.FillStage(3, ui.Stage3FillingValue);
                    if (ui.FinalStage) ui.FillSlider(1f);
                    return Wait(FillWait, 4);
                case 4:
                    if (ui.Slider is not null)
                    {
                        ui.Slider.TweenAnchoredPosition(new Vector2(ui.StartXpos, ui.StartYpos), 0.5f);
                        ui.Slider.transform.TweenScale(ui.StartSliderScale, 0.5f);
                        ui.Turns?.Close(ui.Slider.gameObject, untilHidden: false);
                    }
                    if (!ui.ShouldshowProgression || !ui.CallFromStart) return false;
                    return NextFrame(7);
                case 7:
                    // The percentage card waits for any other HUD panel (the rules card, a shop's) to close.
                    if (!Turn(ui.Turns, ui.LevelProgrationPanel, ref _cardAsked, ref _cardTurn, _giveCard)) return NextFrame(7);
                    ui.LevelProgrationPanel?.SetActive(true);
                    return Wait(SlideBack, 5);
                case 5:
                    Log.Debug(FromStart ? "From True" : "From False");
                    if (ui.Stage3) ui.ShowPercent(0.75f, "80 % Complete");
                    else if (ui.Stage2) ui.ShowPercent(0.5f, "50 % Complete");
                    else if (ui.Stage1) ui.ShowPercent(0.3f, "30 % Complete");
                    return Wait(PanelShown, 6);
                default:
                    ui.LevelProgrationPanel?.SetActive(false);
                    if (ui.LevelProgrationPanel is not null) ui.Turns?.Close(ui.LevelProgrationPanel, untilHidden: false);
                    return false;
            }
        }
    }

    /// <summary>The final item: the panel fills and says so for 4 seconds while the player cannot move.</summary>
    private IEnumerator ShowNewItemUnlockUI()
    {
        // Its turn first: the card does not open over another HUD panel.
        if (LevelProgrationPanel is not null && Turns is { } turns)
        {
            bool given = false;
            turns.Open(LevelProgrationPanel, () => given = true);
            while (!given) yield return null;
        }
        PlayerController.ShouldControlWork = false;
        LevelProgrationPanel?.SetActive(true);
        yield return FinalOpen;
        var anim = LevelProgrationPanel?.GetComponent<Animator>();
        if (anim is not null) anim.Enabled = false;
        if (ProgressionFillerImage is not null)
        {
            Tweens.KillTarget(ProgressionFillerImage);
            ProgressionFillerImage.TweenFillAmount(1f, 0.5f);
        }
        if (ProgressionText is not null) ProgressionText.Content = "New Item Unlocked";
        yield return FinalShown;
        PlayerController.ShouldControlWork = true;
        LevelProgrationPanel?.SetActive(false);
        if (LevelProgrationPanel is not null) Turns?.Close(LevelProgrationPanel, untilHidden: false);
        GameManager.Instance?.AM?.Play("ItemUnlock");
    }

    /// <summary>The key under which stage <paramref name="stage"/> of the level is logged ("Stage_30.2": level 3, stage 2).</summary>
    public static string StageKey(int stage)
    {
        int levels = Prefs.GetInt("Levels", 1);
        int slot = stage is 1 or 2 ? stage - 1 : 2;
        // Asked at every stage reached: the key is made once for each count of levels played.
        var keys = _stageKeys ??= new (int, string?)[3];
        if (keys[slot].Key is { } made && keys[slot].Levels == levels) return made;
        string key = "Stage_" + levels.ToString(CultureInfo.InvariantCulture)
            + (stage switch { 1 => 0.1f, 2 => 0.2f, _ => 0.3f }).ToString(CultureInfo.InvariantCulture);
        keys[slot] = (levels, key);
        return key;
    }

    [ThreadStatic] private static (int Levels, string? Key)[]? _stageKeys;

    private void FillStage(int stage, float value)
    {
        FillSlider(value);
        string key = StageKey(stage);
        if (Prefs.GetFloat(key) != 0f) return;
        Prefs.SetFloat(key, 1f);
        Log.Info(StageLine(stage));
    }

    /// <summary>The line logged when stage <paramref name="stage"/> of the level is first reached ("Complete Level 3_2"), made once per count of levels played.</summary>
    private static string StageLine(int stage)
    {
        string key = StageKey(stage);
        var lines = _stageLines ??= new (string?, string?)[3];
        int slot = stage is 1 or 2 ? stage - 1 : 2;
        if (lines[slot].Line is { } made && ReferenceEquals(lines[slot].Key, key)) return made;
        string line = "Complete Level " + Prefs.GetInt("Levels", 1).ToString(CultureInfo.InvariantCulture) + "_" + stage.ToString(CultureInfo.InvariantCulture);
        lines[slot] = (key, line);
        return line;
    }

    [ThreadStatic] private static (string? Key, string? Line)[]? _stageLines;

    private void FillSlider(float value)
    {
        if (SliderFiller is null) return;
        // The stage reached last decides where the fill ends: a fill started before it gives way.
        Tweens.KillTarget(SliderFiller);
        SliderFiller.TweenFillAmount(value, 0.2f);
    }

    private void ShowPercent(float fill, string caption)
    {
        if (ProgressionFillerImage is not null)
        {
            Tweens.KillTarget(ProgressionFillerImage);
            ProgressionFillerImage.TweenFillAmount(fill, 0.5f);
        }
        if (ProgressionText is not null) ProgressionText.Content = caption;
    }
}

/// <summary>A panel that pops in each time it is shown, while its animator is enabled (the final unlock switches it off).</summary>
public sealed class PanelPop : MonoBehaviour
{
    [NonSerialized] private Vector3 _rest = Vector3.One;
    [NonSerialized] private bool _known;

    public override void OnEnable()
    {
        if (!_known)
        {
            _rest = transform.LocalScale;
            _known = true;
        }
        var anim = GetComponent<Animator>();
        if (anim is not null && !anim.Enabled) return;
        Tweens.KillTarget(transform);
        transform.LocalScale = _rest * 0.6f;
        transform.TweenScale(_rest, 0.35f).SetEase(Ease.OutBack);
    }
}
