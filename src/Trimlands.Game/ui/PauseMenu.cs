using Trimlands.Engine;
using Trimlands.Game.Prefabs;

namespace Trimlands.Game;

/// <summary>
/// The pause menu: Resume, the sound switch, the master, music and effects volumes, Settings,
/// Restart level and Quit. It opens on the back action when no dialog is open (Esc, the pad's B),
/// on the pause key or the pad's Start when no other dialog holds the keys, and when the window
/// loses the focus. While it is open the game's time scale is 0 (the value before is given back
/// on close) and the program may idle. It never opens over a full-screen advertisement, which has
/// paused the game itself and gives the time scale back when it closes.
/// One menu serves the whole run: its object survives scene loads.
/// </summary>
public sealed class PauseMenu : MonoBehaviour
{
    public GameObject? Panel;
    /// <summary>The card, which pops in as the menu opens (on real time: the game's is stopped).</summary>
    public RectTransform? Card;
    public Dialog? Dialog;
    public Button? Resume, Settings, Restart, Quit;

    [NonSerialized] private float _savedTimeScale = 1f;
    [NonSerialized] private bool _wasFocused = true;
    [NonSerialized] private UiNavigation? _navigation;
    [NonSerialized] private readonly Action _onBack;

    public PauseMenu() => _onBack = OnUnclaimedBack;

    public bool IsOpen => Panel is not null && Panel.ActiveSelf;

    /// <summary>The run's pause menu, built the first time it is asked for.</summary>
    public static PauseMenu Ensure() => Find() ?? PauseMenuPanel.Build();

    public static PauseMenu? Find() => FindObjectOfType<PauseMenu>(includeInactive: true);

    /// <summary>The menu stays shut while a full-screen advertisement holds the game.</summary>
    public static bool MayOpen() => ServicesHub.Instance?.Ads?.IsInterstitialOrRewardedVisible() != true;

    public override void Awake()
    {
        Resume?.OnClick.AddListener(Close);
        Settings?.OnClick.AddListener(OpenSettings);
        Restart?.OnClick.AddListener(RestartLevel);
        Quit?.OnClick.AddListener(QuitGame);
    }

    public override void OnEnable()
    {
        _navigation = Runtime.Require().Service<UiSystem>().Navigation;
        _navigation.UnclaimedBack.AddListener(_onBack);
    }

    public override void OnDisable() => _navigation?.UnclaimedBack.RemoveListener(_onBack);

    public override void Update()
    {
        var runtime = Runtime.Require();
        // The window was left for another: the game waits behind its menu (the program reports the
        // focus before each step; only the change from focused to not opens the menu).
        bool focused = runtime.Screen.Focused;
        if (_wasFocused && !focused)
        {
            Log.Info("Window lost the focus: paused");
            Open();
        }
        _wasFocused = focused;

        var input = runtime.Input;
        var pauseKey = input.Bindings.Key(InputAction.Pause);
        // Esc is the back action's, which opens the menu when nothing else is open.
        bool pressed = pauseKey != KeyCode.Escape && input.GetKeyDown(pauseKey)
            || input.GetButtonDown(input.Bindings.Button(InputAction.Pause));
        if (!pressed) return;
        var owner = _navigation?.Owner;
        if (IsOpen)
        {
            if (owner == Dialog) Close();
        }
        else if (owner is not { Modal: true }) Open();
    }

    private void OnUnclaimedBack()
    {
        if (!IsOpen) Open();
    }

    /// <summary>Pauses the game behind the menu (not over a full-screen advertisement).</summary>
    public void Open()
    {
        if (IsOpen || Panel is null || !MayOpen()) return;
        var runtime = Runtime.Require();
        _savedTimeScale = runtime.Clock.TimeScale;
        runtime.Clock.TimeScale = 0f;
        runtime.Screen.Idle = true;
        Panel.SetActive(true);
        if (Card is not null)
        {
            Card.transform.LocalScale = new System.Numerics.Vector3(0.9f);
            Card.transform.TweenScale(1f, 0.18f).SetEase(Ease.OutQuad).SetUnscaled();
        }
        Log.Info("Paused");
    }

    /// <summary>Resumes: the time scale the game had is given back.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        var runtime = Runtime.Require();
        Panel!.SetActive(false);
        runtime.Clock.TimeScale = _savedTimeScale;
        runtime.Screen.Idle = false;
    }

    private static void OpenSettings() => SettingsPanel.Open();

    private void RestartLevel()
    {
        var active = Runtime.Require().Scenes.ActiveScene;
        Close();
        Log.Info($"Restarting {active.Name} from the pause menu");
        SceneManager.LoadScene(active.BuildIndex);
    }

    private static void QuitGame()
    {
        Log.Info("Quit from the pause menu");
        Application.Quit();
    }

}
