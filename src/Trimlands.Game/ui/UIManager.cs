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
    private static readonly DelayedCall<UIManager> StopFadeLater = new(nameof(StopFade), static u => u.StopFade());

    public static UIManager? Instance { get => RuntimeSingleton<UIManager>.Get(); set => RuntimeSingleton<UIManager>.Set(value); }

    [Wired] public GameObject? GameWinPanel, GameOverPanel;
    public List<Sprite> WinEmoji = new(), LoseEmoji = new();
    [Wired] public Image? WinEmojiImage, LoseEmojiImage;
    public Camera? Cam;
    public Text? LevelText;
    [Wired] public GameObject? IceAnimationPanel, CoinAnimationPanel;
    public GameObject? timingPanel;
    [Wired] public GameObject? AlertText;
    public Animator? AlertTextAnim;
    public Text? CoinText;
    [Wired] public Animator? CoinAnim, GrassAnim;
    [Wired] public RectTransform? CoinImage, GrassImage;
    [Wired] public RectTransform? CoinIndicaterImage, GrassIndicaterImage;
    [Wired] public Text? CoinValue;
    /// <summary>The row that shows <see cref="CoinValue"/> under the level label: shown only while it counts something (above 0).</summary>
    [Wired] public GameObject? CoinTally;
    public int CurrentCoins;
    public int Coins;
    [Wired] public GameObject? FadeStart;

    public override void Awake()
    {
        Instance = this;
        // A counter's pop as its icon lands, made once for the scene rather than at every reward.
        _coinMeterPop = () => CoinAnim?.Play("CoinMeterPop");
        _grassMeterPop = () => GrassAnim?.Play("GrassPopMeter");
    }

    public override void OnDestroy() => RuntimeSingleton<UIManager>.Release(this);

    public override void Start()
    {
        PickFace(WinEmojiImage, WinEmoji);
        PickFace(LoseEmojiImage, LoseEmoji);
        Cam = Camera.Main;
        // A few copies of each icon wait switched off from the start, so the first rewards copy nothing.
        for (int i = _parkedCoinIcons.Count; i < IconsMadeAhead; i++)
        {
            if (CoinImage is not null) _parkedCoinIcons.Push(Park(NewIcon(CoinImage)));
            if (GrassImage is not null) _parkedGrassIcons.Push(Park(NewIcon(GrassImage)));
        }
        // And alerts, woken once, for the first messages (the runner's hits come in quick turns).
        while (AlertText is not null && _spareAlerts.Count < AlertsMadeAhead) _spareAlerts.Push(WokenAlert(AlertText));
        if (LevelText is not null) LevelText.Content = "Level " + Number(Prefs.GetInt("Levels") + 1);
        Coins = Prefs.GetInt("Coins");
        ShowCoinValue(Coins);
        StartProgress();
        StartCoroutine(AllowProgressPanelLater());
        Invoke(StopFadeLater, 1f);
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

    /// <summary>The coin tally under the level label; its row shows only while there is something in it, not a 0 that never moves.</summary>
    private void ShowCoinValue(int value)
    {
        if (CoinValue is not null) CoinValue.Content = Number(value);
        CoinTally?.SetActive(value > 0);
    }

    // ---- alert text ----

    /// <summary>Shows one alert with the message for <paramref name="WaitTime"/> seconds; alerts that overlap stack up.</summary>
    public void ShowAlertText(string Message, float WaitTime) => ShowAlert(Message, WaitTime);

    /// <summary>
    /// As <see cref="ShowAlertText(string, float)"/>, with the icon of what the message's amount
    /// counts beside it ("+12" and a coin), so that a number over the character never stands bare.
    /// </summary>
    public void ShowAlertText(string Message, float WaitTime, Sprite? icon) => WithIcon(ShowAlert(Message, WaitTime), icon);

    /// <summary>As <see cref="ShowAlertText(string, float, Sprite?)"/>, the message <paramref name="prefix"/> and then <paramref name="amount"/> ("+20"), written without making a string.</summary>
    public void ShowAlertNumber(string prefix, int amount, float WaitTime, Sprite? icon)
    {
        var clone = ShowAlert("", WaitTime);
        if (clone?.GetComponentInChildren<Text>() is { } text) text.SetNumber(prefix, amount);
        WithIcon(clone, icon);
    }

    private static void WithIcon(GameObject? clone, Sprite? icon)
    {
        if (clone is null || icon is null || clone.GetComponent<AlertCard>()?.Icon is not { } image) return;
        image.Sprite = icon;
        image.gameObject.SetActive(true);
        if (clone.GetComponentInChildren<Text>() is { } text) text.RectTransform.AnchoredPosition += new Vector2(AlertIconShift, 0);
    }

    /// <summary>How far an alert's message moves right to make room for its icon, in canvas units.</summary>
    public const float AlertIconShift = 30f;

    /// <summary>The sprite of the level's load (its counter's icon).</summary>
    public Sprite? LoadSprite => GrassIndicaterImage?.gameObject.GetComponent<Image>()?.Sprite;

    // Alerts that have gone, switched off and kept: the next alert is one of them, made like new.
    [NonSerialized] private readonly Stack<GameObject> _spareAlerts = new(AlertsMadeAhead);

    /// <summary>Alerts made as the level is built: about as many as can be up at once (each stays two seconds).</summary>
    private const int AlertsMadeAhead = 3;

    /// <summary>A copy of the alert, woken where alerts show (its effects read their rest looks as they wake), then switched off.</summary>
    private GameObject WokenAlert(GameObject template)
    {
        var alert = Instantiate(template, template.transform);
        alert.transform.SetParent(transform, worldPositionStays: true);
        alert.SetActive(true);
        alert.SetActive(false);
        return alert;
    }

    private GameObject? ShowAlert(string Message, float WaitTime)
    {
        if (AlertText is null) return null;
        GameObject? clone = null;
        while (clone is null && _spareAlerts.TryPop(out var spare))
            if (IsAlive(spare)) clone = spare;
        if (clone is null) clone = Instantiate(AlertText, AlertText.transform);
        else AsTemplate(clone, AlertText);
        clone.transform.Position = AlertText.transform.Position;
        clone.SetActive(true);
        clone.transform.SetParent(transform, worldPositionStays: true);
        var anim = clone.GetComponentInChildren<Animator>();
        AlertTextAnim = anim;
        var text = clone.GetComponentInChildren<Text>();
        if (text is not null) text.Content = Message;
        anim?.Play("ShowAlertText");
        StartCoroutine(HideAlertLater(clone, anim, WaitTime));
        return clone;
    }

    private HideAlert HideAlertLater(GameObject clone, Animator? anim, float waitTime)
    {
        var hide = _alertHides.Get();
        hide.Ui = this;
        hide.Clone = clone;
        hide.Anim = anim;
        hide.Seconds = waitTime;
        return hide;
    }

    /// <summary>A kept alert made as a fresh copy of the template is: its parts where the template has them, shown as it shows them.</summary>
    private static void AsTemplate(GameObject alert, GameObject template)
    {
        var a = alert.transform;
        var t = template.transform;
        a.SetParent(t, worldPositionStays: false);
        a.LocalPosition = t.LocalPosition;
        a.LocalRotation = t.LocalRotation;
        a.LocalScale = t.LocalScale;
        AsTemplateParts(a, t);
    }

    private static void AsTemplateParts(Transform alert, Transform template)
    {
        int n = Math.Min(alert.ChildCount, template.ChildCount);
        for (int i = 0; i < n; i++)
        {
            var a = alert.GetChild(i);
            var t = template.GetChild(i);
            a.gameObject.SetActive(t.gameObject.ActiveSelf);
            if (a.gameObject.GetComponent<RectTransform>() is { } ar && t.gameObject.GetComponent<RectTransform>() is { } tr) ar.AnchoredPosition = tr.AnchoredPosition;
            a.LocalScale = t.LocalScale;
            AsTemplateParts(a, t);
        }
    }

    /// <summary>An alert has gone: it is switched off and kept for the next one.</summary>
    private void Gone(GameObject alert)
    {
        if (!IsAlive(alert)) return;
        alert.SetActive(false);
        _spareAlerts.Push(alert);
    }

    [NonSerialized] private readonly RoutinePool<HideAlert> _alertHides = new(AlertsMadeAhead);

    /// <summary>An alert's close: after its time it plays its hiding state and is gone a second later.</summary>
    private sealed class HideAlert : Routine
    {
        public UIManager? Ui;
        public GameObject? Clone;
        public Animator? Anim;
        public float Seconds;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0: return WaitSeconds(Seconds, 1);
                case 1:
                    Anim?.Play("HideAlertText");
                    return WaitSeconds(1f, 2);
                default:
                    if (Clone is not null) Ui?.Gone(Clone);
                    Clone = null;
                    Anim = null;
                    return false;
            }
        }
    }

    // ---- fly-to-HUD icons ----

    public void Animate_Coin(Vector3 pos3d, string Value) => SetLabel(FlyCoin(pos3d, 1f), Value);

    /// <summary>As <see cref="Animate_Coin(Vector3, string)"/>, labelled with the amount (written without making a string).</summary>
    public void Animate_Coin(Vector3 pos3d, int amount) => FlyCoin(pos3d, 1f)?.SetNumber(amount);

    /// <summary>As <see cref="Animate_Coin(Vector3, string)"/>, labelled <paramref name="prefix"/> and the amount ("+25"), written without making a string.</summary>
    public void Animate_Coin(Vector3 pos3d, string prefix, int amount) => FlyCoin(pos3d, 1f)?.SetNumber(prefix, amount);

    /// <summary>As <see cref="Animate_Coin(Vector3, string)"/>, slower, from the icon template's current place.</summary>
    public void Animate_CoinWithZero(Vector3 pos3d, string Value) => SetLabel(FlyCoin(null, 1.5f), Value);

    /// <summary>As <see cref="Animate_CoinWithZero(Vector3, string)"/>, labelled "+" and the amount (written without making a string).</summary>
    public void Animate_CoinWithZero(Vector3 pos3d, int amount) => FlyCoin(null, 1.5f)?.SetNumber("+", amount);

    public void Animate_Grass(Vector3 pos3d, string Value) => SetLabel(FlyGrass(pos3d), Value);

    /// <summary>As <see cref="Animate_Grass(Vector3, string)"/>, labelled with the amount (written without making a string).</summary>
    public void Animate_Grass(Vector3 pos3d, int amount) => FlyGrass(pos3d)?.SetNumber(amount);

    /// <summary>A coin icon flies to the coin counter (from over <paramref name="from"/>, else from where the template stands), with the collect sound; returns its label.</summary>
    private Text? FlyCoin(Vector3? from, float duration)
    {
        if (CoinImage is null || CoinIndicaterImage is null) return null;
        if (from is { } at) MoveTemplateTo(CoinImage, at);
        var label = FlyIcon(CoinImage, CoinIndicaterImage, duration, _coinMeterPop, _parkedCoinIcons);
        GameManager.Instance?.AM?.Play("KeyCollect");
        return label;
    }

    /// <summary>A grass icon flies from over <paramref name="from"/> to the load counter; returns its label.</summary>
    private Text? FlyGrass(Vector3 from)
    {
        if (GrassImage is null || GrassIndicaterImage is null) return null;
        MoveTemplateTo(GrassImage, from);
        return FlyIcon(GrassImage, GrassIndicaterImage, 1f, _grassMeterPop, _parkedGrassIcons);
    }

    private static void SetLabel(Text? label, string value)
    {
        if (label is not null) label.Content = value;
    }

    private void MoveTemplateTo(RectTransform template, Vector3 pos3d)
    {
        var cam = Cam ?? Camera.Main;
        if (cam is null) return;
        var screen = cam.WorldToScreenPoint(pos3d);
        template.transform.Position = new Vector3(screen.X, screen.Y, 0f);
    }

    /// <summary>Copies of each icon that are not flying, switched off in <see cref="_iconPark"/>, for the next reward.</summary>
    [NonSerialized] private readonly Stack<GameObject> _parkedCoinIcons = new(16), _parkedGrassIcons = new(16);
    [NonSerialized] private Action? _coinMeterPop, _grassMeterPop;
    [NonSerialized] private readonly RoutinePool<IconLanding> _landings = new(IconsMadeAhead);

    /// <summary>Copies of each icon made as the level is built (more are made when more fly at once).</summary>
    private const int IconsMadeAhead = 8;

    /// <summary>A flying icon's first child: the text of the amount it brings.</summary>
    private static Text? AmountLabel(Transform? icon) => icon is { ChildCount: > 0 } ? icon.GetChild(0).GetComponent<Text>() : null;

    /// <summary>The amount labels of the flying icons' templates (every copy has its own).</summary>
    [Wired] internal Text? CoinImageLabel => AmountLabel(CoinImage?.transform);
    [Wired] internal Text? GrassImageLabel => AmountLabel(GrassImage?.transform);

    /// <summary>The alert template's named parts.</summary>
    [Wired] internal AlertCard? AlertParts => AlertText?.GetComponent<AlertCard>();

    private static GameObject NewIcon(RectTransform template) => Instantiate(template.gameObject, template.transform);

    /// <summary>
    /// Where icons wait between flights: a switched-off holder of the HUD's own, not the template
    /// (a copy of the template would copy the icons waiting under it too).
    /// </summary>
    [NonSerialized] private Transform? _iconPark;

    private GameObject Park(GameObject icon)
    {
        if (_iconPark is null || !IsAlive(_iconPark))
        {
            var park = new GameObject("Parked icons");
            park.SetActive(false);
            park.transform.SetParent(transform, worldPositionStays: false);
            _iconPark = park.transform;
        }
        icon.SetActive(false);
        icon.transform.SetParent(_iconPark, worldPositionStays: false);
        return icon;
    }

    /// <summary>
    /// A copy of the icon flies from the template's place to the counter and fades, the counter pops
    /// as it lands, and 2 seconds after it set off it is gone: parked, switched off, for a later reward.
    /// Returns the copy's label, for a caller that writes a number in it.
    /// </summary>
    private Text? FlyIcon(RectTransform template, RectTransform indicator, float duration, Action? landed, Stack<GameObject> parked)
    {
        var clone = TakeIcon(template, parked);
        var rect = clone.GetComponent<RectTransform>()!;
        clone.transform.Position = template.transform.Position;
        var target = indicator.transform.Parent ?? indicator.transform;
        clone.transform.SetParent(target, worldPositionStays: true);
        clone.SetActive(true);

        rect.TweenAnchoredPosition(new Vector2(-40f, 0f), duration)
            .SetEase(Ease.InOutQuart)
            .OnComplete(landed);

        var image = clone.GetComponent<Image>();
        if (image is not null)
            image.TweenAlpha(0f, 0.5f).SetDelay(0.4f);

        var label = AmountLabel(clone.transform);
        label?.TweenAlpha(0f, duration);
        var landing = _landings.Get();
        landing.Ui = this;
        landing.Icon = clone;
        landing.Parked = parked;
        StartCoroutine(landing);
        return label;
    }

    /// <summary>A parked copy of the icon, set back to the template's look, or a new copy when every one is flying.</summary>
    private static GameObject TakeIcon(RectTransform template, Stack<GameObject> parked)
    {
        while (parked.Count > 0)
        {
            var icon = parked.Pop();
            if (!IsAlive(icon)) continue;
            var t = icon.transform;
            t.SetParent(template.transform, worldPositionStays: false);
            t.LocalPosition = template.transform.LocalPosition;
            t.LocalRotation = template.transform.LocalRotation;
            t.LocalScale = template.transform.LocalScale;
            if (icon.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = template.AnchoredPosition;
            // Faded out by its last flight: its image and label take the template's alpha again.
            if (icon.GetComponent<Image>() is { } image && template.gameObject.GetComponent<Image>() is { } look)
            {
                Tweens.KillTarget(image);
                image.Alpha = look.Alpha;
            }
            if (AmountLabel(t) is { } label && AmountLabel(template.transform) is { } text)
            {
                Tweens.KillTarget(label);
                label.Alpha = text.Alpha;
            }
            return icon;
        }
        return NewIcon(template);
    }

    /// <summary>Two seconds after an icon set off, it is switched off and parked for a later reward.</summary>
    private sealed class IconLanding : Routine
    {
        public UIManager? Ui;
        public GameObject? Icon;
        public Stack<GameObject>? Parked;

        public override bool MoveNext()
        {
            if (Step == 0) return WaitSeconds(2f, 1);
            var icon = Icon;
            Icon = null;
            if (icon is null || !IsAlive(icon) || Ui is null || !IsAlive(Ui)) return false;
            Tweens.KillTarget(icon.GetComponent<RectTransform>()!);
            Parked!.Push(Ui.Park(icon));
            return false;
        }
    }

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
        ShowCoinValue(Coins + CurrentCoins);
    }

    public void CoinMutiply(int mul)
    {
        Log.Debug("Coin Multiply Called");
        CurrentCoins *= mul;
        Coins += CurrentCoins;
        ShowCoinValue(Coins);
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
