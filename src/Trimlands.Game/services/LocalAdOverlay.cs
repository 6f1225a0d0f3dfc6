/*
 * Builds and runs the screens of the house ads on one overlay canvas. Create makes the full-screen
 * card and the debugger panel, both hidden, and the banner is built when first shown.
 * ShowFullScreen fills the card from an ad, keeps the caller's callbacks and starts a countdown;
 * when that runs out it reports a reward if one is due and unlocks the close button, and Close
 * hides the card and then reports back. The art helper paints the listed ads' pictures ahead of
 * time, so showing an ad normally only switches its picture on.
 */
using System.Collections;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game;

/// <summary>
/// What the local ad network draws: the full-screen house advertisement (a big friendly title, a
/// picture made of UI shapes, a countdown, then a close button), the bottom banner strip and the
/// mediation debugger. It is one screen-space canvas with a high sort order (above the HUD, panels
/// and the services' own screens) on an object that survives scene loads, so an ad that is up while
/// a scene changes stays up. Its routines, waits and tweens all run on unscaled time: the ads play
/// while the game's time scale is 0. Nothing here runs per frame while no ad is up.
/// </summary>
public sealed class LocalAdOverlay : MonoBehaviour
{
    public const int CanvasSortOrder = 1000;

    public GameObject? FullScreen;
    public RectTransform? Card;
    public Text? TitleText;
    public Text? SubtitleText;
    public Text? CountdownText;
    public Text? BadgeText;
    public RectTransform? Art;
    public Button? CloseButton;
    public Button? CallButton;
    public GameObject? Banner;
    public Button? BannerButton;
    public GameObject? Debugger;
    public Text? DebuggerText;
    public Button? DebuggerClose;

    /// <summary>
    /// Set while a countdown is running. CountedDown and Close clear it, so a non-null value means
    /// there is a routine to stop.
    /// </summary>
    [NonSerialized] private Coroutine? _countdown;
    [NonSerialized] private Coroutine? _debuggerRefresh;
    /// <summary>
    /// The callbacks belong to the ad on screen: ShowFullScreen sets them and Close clears them,
    /// while the buttons stay wired to methods that read these fields at the moment of the click.
    /// </summary>
    [NonSerialized] private Action? _onClosed;
    [NonSerialized] private Action? _onClick;
    [NonSerialized] private Action? _onBannerClick;
    /// <summary>
    /// Only half of the answer: CanClose also asks that the ad is on screen, so a value left true
    /// on a hidden ad permits nothing.
    /// </summary>
    [NonSerialized] private bool _canClose;

    public bool IsFullScreenShown => FullScreen is not null && FullScreen.ActiveSelf;
    public bool IsBannerShown => Banner is not null && Banner.ActiveSelf;
    public bool IsDebuggerShown => Debugger is not null && Debugger.ActiveSelf;

    /// <summary>True once the close button of the ad on screen may be used.</summary>
    public bool CanClose => IsFullScreenShown && _canClose;

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of real time (a routine of this overlay).</summary>
    public IEnumerator After(float seconds, Action action)
    {
        // The routine comes from a pool, so both fields are set on each use. Nothing runs until
        // the caller starts the returned routine.
        var after = _afters.Get();
        after.Seconds = seconds;
        after.Action = action;
        return after;
    }

    [NonSerialized] private readonly RoutinePool<AfterRoutine> _afters = new();

    private sealed class AfterRoutine : Routine
    {
        public float Seconds;
        public Action? Action;

        public override bool MoveNext()
        {
            // The first step waits and resumes in step 1, which falls through to the action. With
            // zero or negative seconds there is no wait and the action runs in the first step.
            if (Step == 0 && Seconds > 0f) return WaitRealtime(Seconds, 1);
            var action = Action!;
            // Cleared before the call, so a finished routine does not keep the caller's delegate,
            // and whatever it captured, alive in the pool.
            Action = null;
            action();
            return false;
        }
    }

    // ---- full-screen ads ----

    internal void ShowFullScreen(HouseAd ad, bool rewarded, float seconds, Action onEarned, Action onClick, Action onClosed)
    {
        // Without a built card nothing is shown, and none of the three callbacks is kept or
        // called.
        if (FullScreen is null || Card is null) return;
        _onClosed = onClosed;
        _onClick = onClick;
        if (TitleText is not null) TitleText.Content = ad.Title;
        if (SubtitleText is not null) SubtitleText.Content = rewarded ? "Watch to the end to earn your reward" : ad.Subtitle;
        if (BadgeText is not null) BadgeText.Content = rewarded ? "REWARDED AD" : "AD";
        if (CallButton is not null)
        {
            // The button is shared by all ads, so its caption and colour are set anew for each
            // one.
            var label = ServicesUi.LabelOf(CallButton);
            if (label is not null) label.Content = ad.Call;
            var image = CallButton.GetComponent<Image>();
            if (image is not null) image.Color = ad.Accent;
        }
        if (Art is not null) HouseAdArt.Paint(Art, ad);
        FullScreen.SetActive(true);
        FullScreen.transform.SetAsLastSibling();

        // The card starts at 85% size and grows to full size, with OutBack carrying it slightly
        // past 1 before it settles. On scaled time it would stay at 85% while the game is paused.
        Card.transform.LocalScale = new Vector3(0.85f);
        Card.transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetUnscaled();

        // A rewarded ad may be closed at any time (closing early earns nothing); an interstitial
        // shows its close button once the countdown has run out.
        _canClose = rewarded;
        CloseButton?.gameObject.SetActive(rewarded);
        // The earlier countdown must stop first: StartCountdown refills the one shared routine
        // object, and two coroutines would otherwise step the same instance.
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = StartCountdown(rewarded, seconds, onEarned);
    }

    /// <summary>
    /// One instance serves each countdown in turn, which works because at most one runs at a time.
    /// </summary>
    [NonSerialized] private readonly CountdownRoutine _countdownRoutine = new();

    // The countdown's texts are made with the overlay, not as the first ads count down.
    public override void Awake()
    {
        // The returned texts are dropped on purpose; the calls fill the 16 cache slots of each
        // kind, for 0 to 15 seconds.
        for (int whole = 0; whole < 16; whole++)
        {
            SecondsLeft(true, whole);
            SecondsLeft(false, whole);
        }
    }

    /// <summary>
    /// Fills the shared routine before starting it, since its steps read these fields. A negative
    /// duration is treated as 0, which leads straight to the end of the countdown.
    /// </summary>
    private Coroutine StartCountdown(bool rewarded, float seconds, Action onEarned)
    {
        var countdown = _countdownRoutine;
        countdown.Overlay = this;
        countdown.Rewarded = rewarded;
        countdown.OnEarned = onEarned;
        // Counted against a fixed end on the real-time clock, so frame steps do not add up.
        countdown.End = Runtime.Require().Clock.UnscaledTime + MathF.Max(0f, seconds);
        return StartCoroutine(countdown);
    }

    /// <summary>The seconds left on the ad, shown whole, then the close button (and the reward).</summary>
    private sealed class CountdownRoutine : Routine
    {
        public LocalAdOverlay? Overlay;
        public bool Rewarded;
        public Action? OnEarned;
        public double End;

        public override bool MoveNext()
        {
            var o = Overlay!;
            // Each wake-up works out the remaining time from the clock again and keeps no step
            // count, so a late frame shortens the next wait and does not delay the end.
            double left = End - Runtime.Require().Clock.UnscaledTime;
            if (left > 1e-4)
            {
                // Rounds up, so a 2.5 second ad shows 3 for 0.5 s, then 2 and 1 for a second each.
                // The small margin absorbs a wake-up that comes a hair early: with 2.00005 left it
                // gives 2, where plain rounding up would show 3 again.
                int whole = (int)Math.Ceiling(left - 1e-4);
                if (o.CountdownText is not null) o.CountdownText.Content = SecondsLeft(Rewarded, whole);
                // Waits just until the shown number is due to change: with 2.5 left and 3 shown,
                // that is 2.5 - 2 = 0.5 s.
                return WaitRealtime((float)(left - (whole - 1)), 1);
            }
            // Taken out of the field first, so the reused routine object does not hold the
            // delegate after the ad has ended.
            var earned = OnEarned;
            OnEarned = null;
            o.CountedDown(Rewarded, earned!);
            return false;
        }
    }

    /// <summary>"Reward in 3", "Close in 3": each text made once.</summary>
    private static string SecondsLeft(bool rewarded, int whole)
    {
        var texts = rewarded ? (_rewardIn ??= new string?[16]) : (_closeIn ??= new string?[16]);
        // The cast turns a negative number into a very large one, so a single comparison catches
        // both ends. A count outside 0 to 15, such as 20, gets a newly made text on each call and
        // is not cached.
        if ((uint)whole >= (uint)texts.Length) return rewarded ? $"Reward in {whole}" : $"Close in {whole}";
        return texts[whole] ??= rewarded ? $"Reward in {whole}" : $"Close in {whole}";
    }

    /// <summary>
    /// Each thread has its own arrays. An initialiser here would run for one thread only, which is
    /// why SecondsLeft creates them on first use.
    /// </summary>
    [ThreadStatic] private static string?[]? _rewardIn, _closeIn;

    private void CountedDown(bool rewarded, Action onEarned)
    {
        // The routine is in its last step and ends by itself, so Close must not find it here and
        // try to stop it.
        _countdown = null;
        if (rewarded)
        {
            if (CountdownText is not null) CountdownText.Content = "Reward earned! Close to collect";
            onEarned();
        }
        else if (CountdownText is not null)
        {
            CountdownText.Content = "Thanks for watching";
        }
        // This is what unlocks an interstitial. A rewarded ad was closable from the start, so for
        // it the lines below only make the visible button pop.
        _canClose = true;
        if (CloseButton is not null)
        {
            CloseButton.gameObject.SetActive(true);
            CloseButton.transform.LocalScale = new Vector3(0.6f);
            CloseButton.transform.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).SetUnscaled();
        }
    }

    /// <summary>What the close button does: closes the ad when it may be closed.</summary>
    public void Close()
    {
        // The close button and the back action both come here, so this one check holds back an
        // interstitial that is still counting down and ignores a second call after closing.
        if (!CanClose) return;
        // Stopping the countdown is what withholds the reward on an early close: onEarned is
        // called only from the countdown's last step.
        if (_countdown is not null) { StopCoroutine(_countdown); _countdown = null; }
        _canClose = false;
        FullScreen?.SetActive(false);
        // The fields are cleared before the call because the handler may show another ad at once;
        // clearing them afterwards would wipe the new ad's callbacks.
        var closed = _onClosed;
        _onClosed = null;
        _onClick = null;
        closed?.Invoke();
    }

    /// <summary>
    /// Reports the click and leaves the ad up; closing stays with Close.
    /// </summary>
    private void ClickCall() => _onClick?.Invoke();

    // ---- banner ----

    internal void ShowBanner(Action onClick)
    {
        _onBannerClick = onClick;
        (Banner ??= BuildBanner()).SetActive(true);
    }

    internal void HideBanner()
    {
        // Only the callback is dropped. The strip itself is kept, and the next ShowBanner switches
        // it on again.
        _onBannerClick = null;
        Banner?.SetActive(false);
    }

    private void ClickBanner() => _onBannerClick?.Invoke();

    /// <summary>The banner strip, slim at the bottom centre: built the first time a banner shows, so a game without one has none.</summary>
    private GameObject BuildBanner()
    {
        var banner = ServicesUi.Node(transform, "Banner", ServicesUi.Bottom, new Vector2(0, 6), new Vector2(728, 66));
        ServicesUi.Paint(banner, Palette.UiBlue, Sprite.RoundedRectangle, raycast: true);
        BannerButton = banner.gameObject.AddComponent<Button>();
        BannerButton.PressedScale = 0.98f;
        BannerButton.OnClick.AddListener(ClickBanner);
        // The pieces run from left to right with gaps of 14: the badge covers 14 to 62, the icon
        // 76 to 120, and the text starts at 134 and ends at 694, inside the 728 wide strip.
        // Widening one means moving those after it.
        var tag = ServicesUi.Box(banner.transform, "Badge", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(48, 28), Palette.UiAccent,
            Sprite.RoundedRectangle);
        ServicesUi.Label(tag.transform, "Label", "AD", ServicesUi.Centre, Vector2.Zero, new Vector2(44, 26), 18, Color.White);
        var icon = ServicesUi.Box(banner.transform, "Icon", new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(44, 44), Color.White, Sprite.Get("icon/grass"));
        icon.PreserveAspect = true;
        ServicesUi.Label(banner.transform, "Text", "Trimlands: a new land to open every level!", new Vector2(0, 0.5f), new Vector2(134, 0),
            new Vector2(560, 50), 26, Color.White, TextAnchor.MiddleLeft, outline: true);
        return banner.gameObject;
    }

    // ---- mediation debugger ----

    internal void ShowDebugger(LocalAdNetwork network)
    {
        if (Debugger is null) return;
        Debugger.SetActive(true);
        Debugger.transform.SetAsLastSibling();
        // Showing the panel again replaces the loop, so two loops never write to the same text and
        // the new one follows the network passed in now.
        if (_debuggerRefresh is not null) StopCoroutine(_debuggerRefresh);
        _debuggerRefresh = StartCoroutine(RefreshDebugger(network));
    }

    public void CloseDebugger()
    {
        // The refresh loop has no end of its own; stopping it here is what ends the polling.
        if (_debuggerRefresh is not null) { StopCoroutine(_debuggerRefresh); _debuggerRefresh = null; }
        Debugger?.SetActive(false);
    }

    private IEnumerator RefreshDebugger(LocalAdNetwork network)
    {
        // A start value no ordinary version number has, so the first pass writes the text straight
        // away.
        int shown = int.MinValue;
        var wait = new WaitForSecondsRealtime(0.25f);
        while (true)
        {
            // Checks four times a second but rebuilds the text only when the version has moved.
            // The version is recorded only when there is a text to write to.
            if (network.Version != shown && DebuggerText is not null)
            {
                shown = network.Version;
                DebuggerText.Content = string.Join("\n", network.DescribeUnits());
            }
            yield return wait;
        }
    }

    // ---- building ----

    /// <summary>Builds the overlay on its own object, which survives scene loads.</summary>
    public static LocalAdOverlay Create()
    {
        var canvas = ServicesUi.Canvas("House ads", null, CanvasSortOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var overlay = canvas.gameObject.AddComponent<LocalAdOverlay>();
        var root = canvas.RectTransform.transform;

        // Full-screen ad: a dim backdrop that catches every touch, and the card.
        var full = ServicesUi.Fill(root, "FullScreen");
        ServicesUi.Paint(full, new Color(0.06f, 0.08f, 0.16f, 0.82f), raycast: true);
        overlay.FullScreen = full.gameObject;
        var card = ServicesUi.Node(full.transform, "Card", ServicesUi.Centre, Vector2.Zero, new Vector2(820, 600));
        ServicesUi.Paint(card, Palette.UiPanelLight, Sprite.RoundedRectangle, raycast: true);
        overlay.Card = card;
        var badge = ServicesUi.Box(card.transform, "Badge", new Vector2(0, 1), new Vector2(28, -24), new Vector2(190, 40),
            Palette.UiAccent, Sprite.RoundedRectangle);
        overlay.BadgeText = ServicesUi.Label(badge.transform, "Label", "AD", ServicesUi.Centre, Vector2.Zero, new Vector2(180, 36), 22, Color.White);
        overlay.TitleText = ServicesUi.Label(card.transform, "Title", "", ServicesUi.Top, new Vector2(0, -74), new Vector2(760, 80), 58,
            Palette.UiTextDark);
        var art = ServicesUi.Node(card.transform, "Art", ServicesUi.Centre, new Vector2(0, 20), new Vector2(700, 260));
        overlay.Art = art;
        // The art area must hold nothing but these pictures, because Paint finds them by child
        // position and count.
        HouseAdArt.Prepare(art);
        overlay.SubtitleText = ServicesUi.Label(card.transform, "Subtitle", "", ServicesUi.Bottom, new Vector2(0, 130), new Vector2(740, 44), 26,
            Palette.UiTextDark, bold: false);
        overlay.CountdownText = ServicesUi.Label(card.transform, "Countdown", "", ServicesUi.Bottom, new Vector2(-170, 46), new Vector2(380, 50), 28,
            Palette.UiTextDark.WithAlpha(0.75f));
        overlay.CallButton = ServicesUi.Button(card.transform, "Call", "Play", ServicesUi.Bottom, new Vector2(190, 36), new Vector2(300, 70),
            Palette.UiAccent, overlay.ClickCall, 30);
        overlay.CloseButton = ServicesUi.IconButton(card.transform, "Close", "icon/close", new Vector2(1, 1), new Vector2(-16, -16), 64,
            Palette.UiTextDark, overlay.Close);
        // The keys and the gamepad: the close button once it shows; back closes when the ad may be closed (and is kept till then).
        var fullDialog = full.gameObject.AddComponent<Dialog>();
        // Assigned after the close button has been made above; earlier it would still be null.
        fullDialog.DefaultButton = overlay.CloseButton;
        fullDialog.OnBack.AddListener(overlay.Close);
        // Hidden last, once built. IsFullScreenShown reads this active flag, so the overlay must
        // start with it off.
        full.gameObject.SetActive(false);

        // Mediation debugger: a dark panel listing each unit's state.
        var debugger = ServicesUi.Fill(root, "MediationDebugger");
        ServicesUi.Paint(debugger, new Color(0f, 0f, 0f, 0.55f), raycast: true);
        var panel = ServicesUi.Box(debugger.transform, "Panel", ServicesUi.Centre, Vector2.Zero, new Vector2(900, 420),
            Palette.UiPanel.WithAlpha(0.97f), Sprite.RoundedRectangle, raycast: true);
        ServicesUi.Label(panel.transform, "Title", "Mediation debugger", ServicesUi.Top, new Vector2(0, -46), new Vector2(800, 56), 40, Color.White);
        overlay.DebuggerText = ServicesUi.Label(panel.transform, "Units", "", ServicesUi.Centre, new Vector2(0, -30), new Vector2(840, 280), 24,
            Color.White, TextAnchor.UpperLeft, bold: false);
        overlay.DebuggerClose = ServicesUi.IconButton(panel.transform, "Close", "icon/close", new Vector2(1, 1), new Vector2(-16, -16), 56,
            Palette.UiRed, overlay.CloseDebugger);
        // The debugger may be closed at any moment, so back is tied directly to its button,
        // without a check like the one in Close.
        debugger.gameObject.AddComponent<Dialog>().BackButton = overlay.DebuggerClose;
        debugger.gameObject.SetActive(false);
        overlay.Debugger = debugger.gameObject;
        return overlay;
    }
}

/// <summary>The pictures of the house ads, made of UI shapes (rectangles, rounded boxes, circles and icons).</summary>
internal static class HouseAdArt
{
    /// <summary>
    /// Width of the art area, equal to the 700 that Create gives it. Full-width pieces are centred
    /// on W / 2, so the two must change together.
    /// </summary>
    private const float W = 700f;

    /// <summary>Paints every house advertisement's picture into the art area, each hidden: showing one then only switches it on.</summary>
    public static void Prepare(RectTransform art)
    {
        // Built in list order, so a picture's child position equals its ad's index in HouseAd.All.
        // Paint depends on this.
        foreach (var ad in HouseAd.All) Build(art.transform, ad).SetActive(false);
    }

    /// <summary>Shows the advertisement's picture in the art area: the one painted ahead for it, or one painted now for an advertisement of another list.</summary>
    public static void Paint(RectTransform art, HouseAd ad)
    {
        var t = art.transform;
        // Ads are matched by reference, so one with equal contents but from another list stays at
        // -1 and is painted afresh.
        int index = -1;
        for (int i = 0; i < HouseAd.All.Length; i++)
            if (ReferenceEquals(HouseAd.All[i], ad)) index = i;
        // The count confirms that the prepared pictures are still in place, since the path below
        // removes them.
        if (index >= 0 && t.ChildCount == HouseAd.All.Length)
        {
            for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).gameObject.SetActive(i == index);
            return;
        }
        // Goes backwards so that removing a child cannot shift the positions still to be visited.
        for (int i = t.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).gameObject);
        Build(t, ad);
    }

    private static GameObject Build(Transform t, HouseAd ad)
    {
        // Every piece hangs under this frame, so switching one object shows or hides the whole
        // picture. Later pieces draw over earlier ones, which makes the order of the calls below
        // matter: sky, sun, clouds, hills, ground, subject, ribbon.
        var frame = ServicesUi.Fill(t, "Frame");
        ServicesUi.Paint(frame, ad.Sky, Sprite.RoundedRectangle);
        var f = frame.transform;
        Shape(f, "Sun", Sprite.Circle, 590, 200, 70, 70, Palette.FlowerYellow);
        Shape(f, "Cloud1", Sprite.Circle, 140, 205, 90, 40, Color.White.WithAlpha(0.9f));
        Shape(f, "Cloud2", Sprite.Circle, 180, 215, 70, 44, Color.White.WithAlpha(0.9f));
        Shape(f, "HillBack", Sprite.Circle, 510, 90, 340, 110, Color.Lerp(ad.Ground, Color.White, 0.25f));
        Shape(f, "HillFront", Sprite.Circle, 200, 80, 360, 100, Color.Lerp(ad.Ground, Color.Black, 0.08f));
        Shape(f, "Ground", Sprite.RoundedRectangle, W / 2, 38, W, 76, ad.Ground);

        // There is no default case: a picture value not listed here leaves just the landscape and
        // the ribbon.
        switch (ad.Art)
        {
            case HouseAd.Picture.Meadow:
                // The remainders break up the row: x runs from 40 to 649, while height above
                // ground cycles every 3 tufts and length every 4, so the pattern repeats only
                // after 12.
                for (int i = 0; i < 22; i++)
                    Shape(f, "Tuft", Sprite.RoundedRectangle, 40 + i * 29, 62 + (i % 3) * 6, 10, 30 + (i % 4) * 6, Palette.GrassDeep);
                Shape(f, "Mower", Sprite.RoundedRectangle, 340, 96, 120, 56, Palette.CutterBody);
                Shape(f, "Handle", Sprite.Rectangle, 410, 130, 12, 90, Palette.MetalDark);
                Shape(f, "WheelA", Sprite.Circle, 300, 66, 34, 34, Palette.Rubber);
                Shape(f, "WheelB", Sprite.Circle, 380, 66, 34, 34, Palette.Rubber);
                Icon(f, "icon/coin", 520, 150, 56);
                Icon(f, "icon/coin", 580, 120, 44);
                break;
            case HouseAd.Picture.Glacier:
                for (int i = 0; i < 5; i++)
                    Shape(f, "Slab", Sprite.RoundedRectangle, 90 + i * 70, 86 + (i % 2) * 14, 60, 44 + (i % 3) * 10, i % 2 == 0 ? Palette.Ice : Palette.IceDeep);
                Shape(f, "SnowBody", Sprite.Circle, 520, 96, 90, 90, Palette.Snow);
                Shape(f, "SnowHead", Sprite.Circle, 520, 168, 62, 62, Palette.Snow);
                Shape(f, "Carrot", Sprite.RoundedRectangle, 548, 168, 30, 10, Palette.CutterBody);
                Icon(f, "icon/key", 620, 120, 52);
                break;
            case HouseAd.Picture.Timber:
                // The canopy is drawn after its trunk and hides the top of it: the trunk spans 65
                // to 135 in height and the canopy 110 to 210.
                for (int i = 0; i < 4; i++)
                {
                    float x = 90 + i * 150;
                    Shape(f, "Trunk", Sprite.Rectangle, x, 100, 22, 70, Palette.WoodDark);
                    Shape(f, "Canopy", Sprite.Circle, x, 160, 100, 100, i % 2 == 0 ? Palette.Leaf : Palette.Pine);
                }
                Icon(f, "icon/wood", 600, 80, 60);
                break;
            case HouseAd.Picture.Blossom:
                Shape(f, "Pond", Sprite.Circle, 520, 60, 260, 60, Palette.Water);
                Shape(f, "Lotus", Sprite.Circle, 520, 66, 60, 22, Palette.FlowerPink);
                Color[] petals = { Palette.FlowerPink, Palette.FlowerPurple, Palette.FlowerYellow };
                // The six flowers use each petal colour twice. The last one, centred at 360, ends
                // at 380, just short of the pond's left edge at 390.
                for (int i = 0; i < 6; i++)
                {
                    float x = 60 + i * 60;
                    Shape(f, "Stem", Sprite.Rectangle, x, 86, 6, 50, Palette.LeafDark);
                    Shape(f, "Petals", Sprite.Circle, x, 120, 40, 40, petals[i % 3]);
                    Shape(f, "Heart", Sprite.Circle, x, 120, 14, 14, Palette.FlowerWhite);
                }
                break;
            case HouseAd.Picture.Farm:
                Shape(f, "CowBody", Sprite.RoundedRectangle, 300, 110, 200, 100, Palette.Milk);
                Shape(f, "Spot1", Sprite.Circle, 260, 120, 50, 36, Palette.UiTextDark);
                Shape(f, "Spot2", Sprite.Circle, 340, 96, 36, 28, Palette.UiTextDark);
                Shape(f, "Head", Sprite.RoundedRectangle, 420, 140, 80, 70, Palette.Milk);
                Shape(f, "Muzzle", Sprite.RoundedRectangle, 440, 120, 54, 30, Palette.FlowerPink);
                foreach (float x in new[] { 230f, 270f, 330f, 370f })
                    Shape(f, "Leg", Sprite.Rectangle, x, 60, 16, 40, Palette.Milk);
                Icon(f, "icon/milk", 580, 120, 64);
                break;
            case HouseAd.Picture.Runner:
                Shape(f, "Track", Sprite.RoundedRectangle, W / 2, 70, 620, 60, Palette.SandDark);
                for (int i = 0; i < 6; i++) Shape(f, "Stripe", Sprite.Rectangle, 90 + i * 100, 70, 40, 6, Color.White);
                Shape(f, "Obstacle1", Sprite.RoundedRectangle, 300, 110, 40, 40, Palette.UiRed);
                Shape(f, "Obstacle2", Sprite.RoundedRectangle, 470, 110, 40, 40, Palette.UiRed);
                Icon(f, "icon/star", 600, 160, 60);
                break;
        }
        // Drawn last so that it lies over the picture, near the top left corner: 20 to 200 across
        // and 218 to 254 up in an area 260 high.
        var accent = Shape(f, "Ribbon", Sprite.RoundedRectangle, 110, 236, 180, 36, ad.Accent);
        ServicesUi.Label(accent.transform, "Label", "NEW", ServicesUi.Centre, Vector2.Zero, new Vector2(170, 32), 22, Color.White);
        return frame.gameObject;
    }

    /// <summary>
    /// Here x and y give the centre of the shape, measured from the frame's bottom left corner. The
    /// ground, at y 38 with height 76, therefore fills 0 to 76. Shapes take no touches.
    /// </summary>
    private static Image Shape(Transform parent, string name, Sprite sprite, float x, float y, float w, float h, Color color) =>
        ServicesUi.Box(parent, name, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), color, sprite, raycast: false, pivot: ServicesUi.Centre);

    private static void Icon(Transform parent, string icon, float x, float y, float size)
    {
        // White as the tint leaves the icon's own colours unchanged, and keeping the aspect stops
        // a non-square icon from being stretched to the square box.
        var image = Shape(parent, "Icon", Sprite.Get(icon), x, y, size, size, Color.White);
        image.PreserveAspect = true;
    }
}
