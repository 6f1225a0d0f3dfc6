using System.Collections;
using System.Globalization;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The game state of a level scene: the seven currencies (each saved the moment it changes and
/// shown on its HUD counter), the add and deduct operations every shop, lock, pickup and bonus goes
/// through, the screen and frame rate at start, the level music, and winning, losing and restarting.
/// The area modes live in GameManager.Areas.cs and the next-level step in GameManager.Levels.cs.
/// </summary>
public sealed partial class GameManager : MonoBehaviour, IFieldTimed
{
    private static readonly DelayedCall<GameManager> ShowTarget1CamLater = new(nameof(showTarget1Cam), static g => g.showTarget1Cam());
    private static readonly DelayedCall<GameManager> ShowTipsLater = new(nameof(ShowTips), static g => g.ShowTips());
    private static readonly DelayedCall<GameManager> OnNextClickLater = new(nameof(OnNextClick), static g => g.OnNextClick());

    private const int TimerCoinsSaved = 1;
    private const int TimerIceDeducted = 2;

    // The scene's game state and the level's static flags belong to the running game, not the process.
    private sealed class Shared
    {
        public GameManager? Instance;
        public bool IsGameWin, IsGameOver, IsGameStart, isInTreeArea;
    }

    private static Shared S => PerRuntime<Shared>.Current;
    private static Shared? Read => PerRuntime<Shared>.TryCurrent;

    public static GameManager? Instance { get => Read?.Instance; set => S.Instance = value; }

    public int LevelNumber;
    public static bool IsGameWin { get => Read?.IsGameWin ?? false; set => S.IsGameWin = value; }
    public static bool IsGameOver { get => Read?.IsGameOver ?? false; set => S.IsGameOver = value; }
    /// <summary>Set by no operation; kept for the scenes that read it.</summary>
    public static bool IsGameStart { get => Read?.IsGameStart ?? false; set => S.IsGameStart = value; }
    public bool IsCreativeVideo;
    [Wired] public GameObject? GameOverPanel;
    public RectTransform? RulesBox;
    public int Coins, Ice;
    public AudioManager? AM;
    public List<Color> ParticleColor = new();
    public bool IsKeyLevel;
    public int HeightPix, WidthPix;
    public Text? IceText;
    [Wired] public Text? CoinText;
    public int Keys;
    public GameObject? KeyAnim;
    public Text? KeyText;
    public int Wood;
    public Text? WoodValueText;
    public Transform? WoodPos3d;
    public int Flower1;
    public int Flower1Value;
    public Text? Flower1ValueText;
    public int Flower2;
    public Text? Flower2ValueText;
    public int Flower2Value;
    public int Flower3;
    public Text? Flower3ValueText;
    public int Flower3Value;
    /// <summary>Index of the destructible terrain the player carves (0-based on an ice level).</summary>
    public int CurrentTerrainNumber;
    private bool isGrassLevel;
    /// <summary>Read on the first frame for the scenes that show it; no operation uses it.</summary>
    public int ActualLevel;
    public bool IsCollidingWithIce;

    /// <summary>A balance after an addition: it stops at the 32-bit limit instead of wrapping, and never goes below 0.</summary>
    public static int Add(int balance, int value) => (int)Math.Clamp((long)balance + value, 0L, int.MaxValue);

    public override void Awake()
    {
        Instance = this;
        IsGameStart = false;
        IsGameOver = false;
        IsGameWin = false;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void Start()
    {
        AM = FindObjectOfType<AudioManager>();
        if (RulesBox is not null)
        {
            RulesBox.gameObject.SetActive(true);
            RulesBox.GetComponent<CloseButton>()?.Show();
        }
        if (PlayerController.Instance is { CustomGrassValue: true } && RulesBox is not null)
        {
            // A level with its own blade values always explains them.
            RulesBox.gameObject.SetActive(true);
            RulesBox.GetComponent<CloseButton>()?.Show();
        }

        Coins = Prefs.GetInt("CoinsValue");
        Ice = Prefs.GetInt("IceValue");
        Keys = Prefs.GetInt("KeyValue");
        Wood = Prefs.GetInt("WoodValue");
        Flower1 = Prefs.GetInt("Flower1Value");
        Flower2 = Prefs.GetInt("Flower2Value");
        Flower3 = Prefs.GetInt("Flower3Value");
        ActualLevel = Prefs.GetInt("Levels", 1);
        isGrassLevel = PlayerController.Instance?.IsGrassLevel ?? false;

        UpdateFlower1Value();
        UpdateFlower2Value();
        UpdateFlower3Value();
        UpdateCoinValueText();
        UpdateIceValueText();
        UpdateWoodValue();
        if (IsKeyLevel) UpdateKeysText();

        StartCoroutine(WaitForFirstFrame());

        if (Prefs.GetInt("HeightPix") == 0)
        {
            Prefs.SetInt("HeightPix", Screen.Height);
            Prefs.SetInt("WidthPix", Screen.Width);
        }
        HeightPix = Prefs.GetInt("HeightPix");
        WidthPix = Prefs.GetInt("WidthPix");
        // The game renders at 80 % of the size recorded on its first run.
        Screen.SetResolution((int)(WidthPix / 1.25f), (int)(HeightPix / 1.25f), true);
        Application.TargetFrameRate = 60;

        if (!IsCreativeVideo) Invoke(ShowTarget1CamLater, 1f);
        PlatformServices.Current.Analytics.Initialize();
        AM?.Play("bg");
        isInTreeArea = false;
        Invoke(ShowTipsLater, 20f);
    }

    // ---- coins ----

    public void AddingCoin(int Value)
    {
        Coins = Add(Coins, Value);
        Prefs.SetInt("CoinsValue", Coins);
        UpdateCoinValueText();
    }

    public void AddingCoinWithAnimation(int Value)
    {
        AddingCoin(Value);
        UIManager.Instance?.Animate_CoinWithZero(transform.Position, Value);
    }

    /// <summary>Takes coins at once; the saved key and the label follow 0.01 seconds later.</summary>
    public void DeductCoins(int Value)
    {
        // A lock pays one coin at a time: the waits run on the field clock, so paying allocates nothing.
        if (!gameObject.ActiveInHierarchy) return;
        if (Coins >= Value) Coins -= Value;
        // The counter shows the payment at once, in step with the price over the lock; the save follows.
        UpdateCoinValueText();
        FieldClock.Current.After(this, 0.01f, TimerCoinsSaved);
    }

    // ---- ice (the harvested load) ----

    public void AddingIce(int Value)
    {
        Ice = Add(Ice, Value);
        Prefs.SetInt("IceValue", Ice);
        UpdateIceValueText();
    }

    /// <summary>Takes ice at the end of this frame, against the balance the earlier deductions left.</summary>
    public void DeductIce(int Value)
    {
        if (gameObject.ActiveInHierarchy) FieldClock.Current.AtEndOfFrame(this, TimerIceDeducted, Value);
    }

    [NonSerialized] private int _fieldEpoch;

    int IFieldTimed.FieldEpoch => _fieldEpoch;

    void IFieldTimed.OnFieldTimer(int kind, int token, object? payload)
    {
        switch (kind)
        {
            case TimerCoinsSaved:
                Prefs.SetInt("CoinsValue", Coins);
                UpdateCoinValueText();
                break;
            case TimerIceDeducted:
                if (Ice >= token) Ice -= token;
                Prefs.SetInt("IceValue", Ice);
                UpdateIceValueText();
                break;
        }
    }

    public override void OnDisable()
    {
        // The deductions' waits stop with the object, as routines do.
        if (!gameObject.ActiveInHierarchy) _fieldEpoch++;
    }

    // ---- keys, wood, flowers ----

    public void AddKey()
    {
        Keys = Add(Keys, 1);
        Prefs.SetInt("KeyValue", Keys);
        if (KeyAnim is not null)
        {
            var copy = Instantiate(KeyAnim, KeyAnim.transform.Parent);
            copy.SetActive(true);
            Destroy(copy, 1f);
        }
        UpdateKeysText();
    }

    public void AddingWood(int Value)
    {
        Wood = Add(Wood, Value);
        Prefs.SetInt("WoodValue", Wood);
        UpdateWoodValue();
    }

    public void DeductWood(int Value)
    {
        if (Wood >= Value) Wood -= Value;
        Prefs.SetInt("WoodValue", Wood);
        UpdateWoodValue();
    }

    public void AddingFlower1(int Value)
    {
        Flower1 = Add(Flower1, Value);
        Prefs.SetInt("Flower1Value", Flower1);
        UpdateFlower1Value();
        RewardFlower(Flower1Value);
    }

    public void AddingFlower2(int Value)
    {
        Flower2 = Add(Flower2, Value);
        Prefs.SetInt("Flower2Value", Flower2);
        UpdateFlower2Value();
        RewardFlower(Flower2Value);
    }

    public void AddingFlower3(int Value)
    {
        Flower3 = Add(Flower3, Value);
        Prefs.SetInt("Flower3Value", Flower3);
        UpdateFlower3Value();
        RewardFlower(Flower3Value);
    }

    /// <summary>A picked flower pays its kind's value in coins, whatever amount was picked.</summary>
    private void RewardFlower(int coinValue)
    {
        var player = PlayerController.Instance;
        if (player is not null) UIManager.Instance?.Animate_Coin(player.transform.Position, "+", coinValue);
        AddingCoin(coinValue);
        AM?.Play("Flower1");
    }

    public void DeductFlower1(int Value)
    {
        if (Flower1 >= Value) Flower1 -= Value;
        Prefs.SetInt("Flower1Value", Flower1);
        UpdateFlower1Value();
    }

    public void DeductFlower2(int Value)
    {
        if (Flower2 >= Value) Flower2 -= Value;
        Prefs.SetInt("Flower2Value", Flower2);
        UpdateFlower2Value();
    }

    public void DeductFlower3(int Value)
    {
        if (Flower3 >= Value) Flower3 -= Value;
        Prefs.SetInt("Flower3Value", Flower3);
        UpdateFlower3Value();
    }

    // ---- counters ----

    public void UpdateCoinValueText() { if (CoinText is not null) CoinText.SetNumber(Coins); }
    public void UpdateIceValueText() { if (IceText is not null) IceText.SetNumber(Ice); }
    private void UpdateKeysText() { if (KeyText is not null) KeyText.SetNumber(Keys); }
    public void UpdateWoodValue() { if (WoodValueText is not null) WoodValueText.SetNumber(Wood); }
    public void UpdateFlower1Value() { if (Flower1ValueText is not null) Flower1ValueText.SetNumber(Flower1); }
    public void UpdateFlower2Value() { if (Flower2ValueText is not null) Flower2ValueText.SetNumber(Flower2); }
    public void UpdateFlower3Value() { if (Flower3ValueText is not null) Flower3ValueText.SetNumber(Flower3); }

    /// <summary>Scene binding: a 1-based terrain number becomes a 0-based index on an ice level.</summary>
    public void SetTerrainNumber(int value) => CurrentTerrainNumber = value + (isGrassLevel ? 1 : 0) - 1;

    public void UpdateCollisionBool(bool Value) => IsCollidingWithIce = Value;

    // ---- winning, losing, restarting ----

    public void OnGameWin()
    {
        if (IsGameWin || IsGameOver) return;
        IsGameWin = true;
        // The win panel shows at once; the fade covers it a second later and the next level opens at 1.5 s.
        UIManager.Instance?.ShowGameWinPanel(0f);
        UIManager.Instance?.StartFade();
        Invoke(OnNextClickLater, 1.5f);
    }

    public void OnGameOver()
    {
        if (IsGameWin || IsGameOver) return;
        IsGameOver = true;
        GameOverPanel?.SetActive(true);
    }

    public void OnRestart() => SceneManager.LoadScene(SceneManager.GetActiveScene().Name);

    private void ShowTips()
    {
        if (LevelNumber == 8) UIManager.Instance?.ShowAlertText("Tips: Upgrade cutter to get more ice", 5);
    }

    public override void OnApplicationQuit() => Prefs.Save();
}
