using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The HUD of a level scene: the level label, the alert text every building and bonus talks through,
/// the icons that fly from a reward to their counter, the collect flashes, the fade between levels,
/// the win and lose panels and the scene's coin tally. The progress panel is in UIManager.Progress.cs.
/// </summary>
public sealed partial class UIManager : MonoBehaviour
{
    public static UIManager? Instance;

    public GameObject? GameWinPanel, GameOverPanel;
    public List<Sprite> WinEmoji = new(), LoseEmoji = new();
    public Image? WinEmojiImage, LoseEmojiImage;
    public Camera? Cam;
    public Text? LevelText;
    public GameObject? IceAnimationPanel, CoinAnimationPanel;
    public GameObject? timingPanel;
    public GameObject? AlertText;
    public Animator? AlertTextAnim;
    public Text? CoinText;
    public Animator? CoinAnim, GrassAnim;
    public RectTransform? CoinImage, GrassImage;
    public RectTransform? CoinIndicaterImage, GrassIndicaterImage;
    public Text? CoinValue;
    public int CurrentCoins;
    public int Coins;
    public GameObject? FadeStart;

    public override void Awake() => Instance = this;

    public override void Start()
    {
        PickFace(WinEmojiImage, WinEmoji);
        PickFace(LoseEmojiImage, LoseEmoji);
        Cam = Camera.Main;
        if (LevelText is not null) LevelText.Content = "Level " + Number(Prefs.GetInt("Levels") + 1);
        Coins = Prefs.GetInt("Coins");
        if (CoinValue is not null) CoinValue.Content = Number(Coins);
        MakeIcons();
        StartProgress();
        StartCoroutine(AllowProgressPanelLater());
        Invoke(nameof(StopFade), 1f);
    }

    /// <summary>Shows one face of the pool, drawn at random for the life of the scene; an empty pool shows no face.</summary>
    private static void PickFace(Image? image, List<Sprite>? pool)
    {
        if (image is null) return;
        if (pool is null || pool.Count == 0)
        {
            image.Enabled = false;
            return;
        }
        image.Sprite = pool[GameRandom.Range(0, pool.Count)];
    }

    private static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- alert text ----

    /// <summary>Shows one alert with the message for <paramref name="WaitTime"/> seconds; alerts that overlap stack up.</summary>
    public void ShowAlertText(string Message, float WaitTime) => ShowAlert(Message, WaitTime);

    /// <summary>
    /// As <see cref="ShowAlertText(string, float)"/>, with the icon of what the message's amount
    /// counts beside it ("+12" and a coin), so that a number over the character never stands bare.
    /// </summary>
    public void ShowAlertText(string Message, float WaitTime, Sprite? icon)
    {
        var clone = ShowAlert(Message, WaitTime);
        if (clone is null || icon is null || clone.transform.Find("Icon") is not { } slot) return;
        if (slot.gameObject.GetComponent<Image>() is { } image) image.Sprite = icon;
        slot.gameObject.SetActive(true);
        if (clone.GetComponentInChildren<Text>() is { } text) text.RectTransform.AnchoredPosition += new Vector2(AlertIconShift, 0);
    }

    /// <summary>How far an alert's message moves right to make room for its icon, in canvas units.</summary>
    public const float AlertIconShift = 30f;

    /// <summary>The sprite of the level's load (its counter's icon).</summary>
    public Sprite? LoadSprite => GrassIndicaterImage?.gameObject.GetComponent<Image>()?.Sprite;

    private GameObject? ShowAlert(string Message, float WaitTime)
    {
        if (AlertText is null) return null;
        var clone = Instantiate(AlertText, AlertText.transform);
        clone.transform.Position = AlertText.transform.Position;
        clone.SetActive(true);
        clone.transform.SetParent(transform, worldPositionStays: true);
        var anim = clone.GetComponentInChildren<Animator>();
        AlertTextAnim = anim;
        var text = clone.GetComponentInChildren<Text>();
        if (text is not null) text.Content = Message;
        anim?.Play("ShowAlertText");
        StartCoroutine(HideAlert(clone, anim, WaitTime));
        return clone;
    }

    private IEnumerator HideAlert(GameObject clone, Animator? anim, float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        anim?.Play("HideAlertText");
        Destroy(clone, 1f);
    }

    // ---- fly-to-HUD icons ----

    public void Animate_Coin(Vector3 pos3d, string Value)
    {
        if (CoinImage is null || CoinIndicaterImage is null) return;
        MoveTemplateTo(CoinImage, pos3d);
        FlyIcon(CoinImage, CoinIndicaterImage, 1f, Value, CoinAnim, "CoinMeterPop");
        if (GameManager.Instance is not null) GameManager.Instance.AM?.Play("KeyCollect");
    }

    /// <summary>As <see cref="Animate_Coin"/>, slower, from the icon template's current place.</summary>
    public void Animate_CoinWithZero(Vector3 pos3d, string Value)
    {
        if (CoinImage is null || CoinIndicaterImage is null) return;
        FlyIcon(CoinImage, CoinIndicaterImage, 1.5f, Value, CoinAnim, "CoinMeterPop");
        GameManager.Instance?.AM?.Play("KeyCollect");
    }

    /// <summary>As <see cref="Animate_CoinWithZero(Vector3, string)"/>, labelled "+" and the amount (written without making a string).</summary>
    public void Animate_CoinWithZero(Vector3 pos3d, int amount)
    {
        if (CoinImage is null || CoinIndicaterImage is null) return;
        Fly(CoinImage, CoinIndicaterImage, 1.5f, CoinAnim, "CoinMeterPop")?.SetNumber("+", amount);
        GameManager.Instance?.AM?.Play("KeyCollect");
    }

    public void Animate_Grass(Vector3 pos3d, string Value)
    {
        if (GrassImage is null || GrassIndicaterImage is null) return;
        MoveTemplateTo(GrassImage, pos3d);
        FlyIcon(GrassImage, GrassIndicaterImage, 1f, Value, GrassAnim, "GrassPopMeter");
    }

    private void MoveTemplateTo(RectTransform template, Vector3 pos3d)
    {
        var cam = Cam ?? Camera.Main;
        if (cam is null) return;
        var screen = cam.WorldToScreenPoint(pos3d);
        template.transform.Position = new Vector3(screen.X, screen.Y, 0f);
    }

    private void FlyIcon(RectTransform template, RectTransform indicator, float duration, string value, Animator? meter, string meterState)
    {
        var label = Fly(template, indicator, duration, meter, meterState);
        if (label is not null) label.Content = value;
    }

    /// <summary>
    /// Flies a copy of the template from the template's place to the counter's, its icon fading
    /// after 0.4 s and its label over the flight; the counter's meter pops as it lands. Copies are
    /// kept once they have landed (hidden) and flown again, so a reward in play makes none.
    /// Returns the copy's label, for the caller to write the amount in.
    /// </summary>
    private Text? Fly(RectTransform template, RectTransform indicator, float duration, Animator? meter, string meterState)
    {
        var icon = FreeIcon(template, indicator);
        var go = icon.Go;
        go.transform.Position = template.transform.Position;
        go.SetActive(true);
        icon.Meter = meter;
        icon.MeterState = meterState;

        icon.Rect.TweenAnchoredPosition(new Vector2(-40f, 0f), duration)
            .SetEase(Ease.InOutQuart)
            .OnComplete(icon.Landed);

        if (icon.Image is { } image)
        {
            image.Alpha = icon.ImageAlpha;
            image.TweenAlpha(0f, 0.5f).SetDelay(0.4f);
        }
        if (icon.Label is { } label)
        {
            label.Alpha = icon.LabelAlpha;
            label.TweenAlpha(0f, duration);
        }
        return icon.Label;
    }

    /// <summary>A copy of the template not in flight, made when every copy flies.</summary>
    private FlyingIcon FreeIcon(RectTransform template, RectTransform indicator)
    {
        for (int i = 0; i < _icons.Count; i++)
        {
            var icon = _icons[i];
            if (icon.Template == template && IsAlive(icon.Go) && !icon.Go.ActiveSelf) return icon;
        }
        return MakeIcon(template, indicator);
    }

    private FlyingIcon MakeIcon(RectTransform template, RectTransform indicator)
    {
        var clone = Instantiate(template.gameObject, template.transform);
        clone.SetActive(false);
        clone.transform.Position = template.transform.Position;
        var target = indicator.transform.Parent ?? indicator.transform;
        clone.transform.SetParent(target, worldPositionStays: true);
        var image = clone.GetComponent<Image>();
        var label = clone.transform.ChildCount > 0 ? clone.transform.GetChild(0).GetComponent<Text>() : null;
        if (label is not null)
        {
            // The label's room for a "+" amount is made now, not at its first flight.
            var shown = label.Content;
            label.SetNumber("+", 0);
            label.Content = shown;
        }
        var icon = new FlyingIcon(template, clone, clone.GetComponent<RectTransform>()!)
        {
            Image = image,
            ImageAlpha = image?.Alpha ?? 1f,
            Label = label,
            LabelAlpha = label?.Alpha ?? 1f,
        };
        _icons.Add(icon);
        return icon;
    }

    /// <summary>Copies of the reward icons made as the level starts: the rewards of play fly them.</summary>
    private void MakeIcons()
    {
        for (int i = 0; i < IconsMadeAhead; i++)
        {
            if (CoinImage is not null && CoinIndicaterImage is not null) MakeIcon(CoinImage, CoinIndicaterImage);
            if (GrassImage is not null && GrassIndicaterImage is not null) MakeIcon(GrassImage, GrassIndicaterImage);
        }
    }

    /// <summary>A copy of a reward icon: shown while it flies, hidden once it has landed.</summary>
    private sealed class FlyingIcon
    {
        public FlyingIcon(RectTransform template, GameObject go, RectTransform rect)
        {
            Template = template;
            Go = go;
            Rect = rect;
            Landed = () =>
            {
                if (IsAlive(Go)) Go.SetActive(false);
                Meter?.Play(MeterState);
            };
        }

        public readonly RectTransform Template;
        public readonly GameObject Go;
        public readonly RectTransform Rect;
        public readonly Action Landed;
        public Image? Image;
        public Text? Label;
        // What the copy shows at the start of a flight (the template's look).
        public float ImageAlpha, LabelAlpha;
        public Animator? Meter;
        public string MeterState = "";
    }

    // Copies of each reward icon made ahead: as many as may fly at once in usual play.
    private const int IconsMadeAhead = 3;
    [NonSerialized] private readonly List<FlyingIcon> _icons = new();

    // ---- flashes, fade, panels ----

    public void PlayCoinCollectAnimation()
    {
        if (CoinAnimationPanel is not null) SetActiveLater.Start(this, _later, CoinAnimationPanel, 1f, false, flipFirst: true);
        GameManager.Instance?.AM?.Play("CoinAnim");
        PlatformServices.Current.Haptics.Nope();
    }

    public void PlayIceCollectAnimation()
    {
        if (IceAnimationPanel is not null) SetActiveLater.Start(this, _later, IceAnimationPanel, 1f, false, flipFirst: true);
    }

    public void StartFade()
    {
        if (FadeStart is not null) SetActiveLater.Start(this, _later, FadeStart, 1f, true);
    }

    public void StopFade() => FadeStart?.SetActive(false);

    public void ShowGameWinPanel(float time)
    {
        if (GameWinPanel is not null) SetActiveLater.Start(this, _later, GameWinPanel, time, true);
    }

    public void ShowGameLosePanel(float time)
    {
        if (GameOverPanel is not null) SetActiveLater.Start(this, _later, GameOverPanel, time, true);
    }

    /// <summary>The flashes, the fade and the end panels: shown or hidden after a wait, by routines kept for it.</summary>
    [NonSerialized] private readonly RoutinePool<SetActiveLater> _later = new();

    // ---- the scene's coin tally ----

    /// <summary>Counts one coin, whatever the value passed.</summary>
    public void AddCoins(int Value)
    {
        CurrentCoins += 1;
        if (CoinValue is not null) CoinValue.Content = Number(Coins + CurrentCoins);
    }

    public void CoinMutiply(int mul)
    {
        Log.Info("Coin Multiply Called");
        CurrentCoins *= mul;
        Coins += CurrentCoins;
        if (CoinValue is not null) CoinValue.Content = Number(Coins);
        Prefs.SetInt("Coins", Coins);
        // The multiplied coins are now in the saved tally: counting them again at quit would pay them twice.
        CurrentCoins = 0;
    }

    public override void OnApplicationQuit()
    {
        Prefs.SetInt("Coins", Prefs.GetInt("Coins") + CurrentCoins);
        Prefs.Save();
    }
}
