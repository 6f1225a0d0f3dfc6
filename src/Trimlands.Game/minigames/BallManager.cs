using System.Collections;
using System.Globalization;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The ball-painting game's manager: it shows the board the saved counter "FlowerCutLevel" picks,
/// notices when every cell is painted, and then shows the next board through the fade, pays 200
/// coins and hands back to the Meadow (scene 1). The first manager survives scene loads; each later
/// visit of the ball scene hands it that visit's boards, which it sets up afresh. The counter moves
/// on once per completed board, so the boards come in order.
/// </summary>
public sealed class BallManager : MonoBehaviour
{
    private static readonly DelayedCall<BallManager> LoadMainLevelLater = new(nameof(LoadMainLevel), static b => b.LoadMainLevel());

    private const int Reward = 200;
    private const float PopSeconds = 0.25f;

    public static BallManager? singleton { get => RuntimeSingleton<BallManager>.Get(); set => RuntimeSingleton<BallManager>.Set(value); }

    /// <summary>The boards in order. Each board's last child (its ball) is switched on once the board has grown.</summary>
    [Wired] public List<GameObject> Levels = new();
    /// <summary>The cells on show when the board was set up (filled again for each board, so setting one up makes nothing).</summary>
    public List<GroundPiece> allGroundPieces = new();
    public int i;
    public int tmemp;

    [NonSerialized] private bool _isSingleton;
    /// <summary>The balls shown once their boards have grown, by routines kept for it.</summary>
    [NonSerialized] private readonly RoutinePool<SetActiveLater> _later = new();

    public override void Awake()
    {
        if (singleton is null || !IsAlive(singleton))
        {
            singleton = this;
            _isSingleton = true;
            DontDestroyOnLoad(gameObject);
            Runtime.Require().Scenes.SceneUnloaded += ForgetBoards;
            return;
        }
        // A later visit: the surviving manager takes this visit's boards and sets them up on its first frame.
        var keeper = singleton;
        keeper.Levels = Levels;
        keeper.StartCoroutine(keeper.SetupVisit());
        DontDestroyOnLoad(gameObject);
        Destroy(gameObject);
    }

    public override void Start()
    {
        if (_isSingleton) NextLevel(true);
    }

    public override void OnDestroy()
    {
        RuntimeSingleton<BallManager>.Release(this);
        if (_isSingleton && Runtime.Current is { } runtime) runtime.Scenes.SceneUnloaded -= ForgetBoards;
    }

    /// <summary>The boards belong to the visit's scene: once it is left the manager keeps none of them (the next visit hands it its own).</summary>
    private void ForgetBoards(Scene left)
    {
        Levels = new List<GameObject>();
        allGroundPieces.Clear();
    }

    private IEnumerator SetupVisit()
    {
        yield return null;
        NextLevel(true);
    }

    public void SetupNewLevel(bool fromStart) => NextLevel(fromStart);

    /// <summary>
    /// Shows the board the counter picks. After a completion (<paramref name="fromStart"/> false) the
    /// counter first moves on to the next board, and the reward, the fade and the way back follow.
    /// </summary>
    public void NextLevel(bool fromStart)
    {
        int level = Prefs.GetInt("FlowerCutLevel", 1);
        if (!fromStart)
        {
            level++;
            Prefs.SetInt("FlowerCutLevel", level);
            Prefs.Save();
            Log.Info("Level Complete");
        }
        i = level;
        ShowBoards(level);
        FindObjectsOfType(allGroundPieces);
        if (fromStart) return;

        UIManager.Instance?.Animate_Coin(transform.Position, "+", Reward);
        PayReward();
        UIManager.Instance?.StartFade();
        Invoke(LoadMainLevelLater, 1f);
    }

    /// <summary>The reward goes through the live game state when there is one, so no later write of its coins can lose it.</summary>
    private static void PayReward()
    {
        var gm = GameManager.Instance;
        if (gm is not null && IsAlive(gm) && gm.gameObject.ActiveInHierarchy)
        {
            gm.AddingCoin(Reward);
        }
        else
        {
            Prefs.SetInt("CoinsValue", Prefs.GetInt("CoinsValue") + Reward);
            if (UIManager.Instance is { CoinText: { } text }) text.Content = Prefs.GetInt("CoinsValue").ToString(CultureInfo.InvariantCulture);
        }
        Prefs.Save();
    }

    private void ShowBoards(int level)
    {
        if (level <= 5)
        {
            for (int n = 1; n <= Levels.Count; n++)
            {
                var board = Levels[n - 1];
                if (n == level) Show(board, activateLastChild: true);
                else Hide(board, alsoLastChild: false);
            }
            return;
        }
        int k = level % 5;
        for (int m = 0; m < Levels.Count; m++)
        {
            var board = Levels[m];
            if (m == k) Show(board, activateLastChild: false);
            else Hide(board, alsoLastChild: true);
        }
    }

    private void Show(GameObject board, bool activateLastChild)
    {
        board.SetActive(true);
        board.transform.LocalScale = Vector3.Zero;
        var last = LastChild(board);
        if (last is not null) SetActiveLater.Start(this, _later, last, PopSeconds, true);
        var pop = Pop(board);
        board.transform.TweenScale(Vector3.One, PopSeconds).OnComplete(activateLastChild ? pop.BallOn : pop.Grown);
    }

    private static void Hide(GameObject board, bool alsoLastChild)
    {
        LastChild(board)?.SetActive(false);
        var pop = Pop(board);
        board.transform.TweenScale(Vector3.Zero, PopSeconds).OnComplete(alsoLastChild ? pop.OffWithBall : pop.Off);
    }

    // Boards built with the scene carry theirs; one built any other way gets it here.
    private static BoardPop Pop(GameObject board) => board.GetComponent<BoardPop>() ?? board.AddComponent<BoardPop>();

    /// <summary>Each board's last child, its ball.</summary>
    [Wired] internal List<GameObject?> BoardBalls => Levels.ConvertAll(LastChild);

    internal static GameObject? LastChild(GameObject board)
    {
        if (!IsAlive(board)) return null;
        int n = board.transform.ChildCount;
        return n == 0 ? null : board.transform.GetChild(n - 1).gameObject;
    }

    /// <summary>Starts the next board when every gathered cell is painted and some board is showing.</summary>
    public void CheckComplete()
    {
        bool allColored = true;
        foreach (var piece in allGroundPieces)
            if (!IsAlive(piece) || !piece.isColored) { allColored = false; break; }
        GameObject? active = null;
        foreach (var board in Levels)
            if (IsAlive(board) && board.ActiveInHierarchy) { active = board; break; }
        tmemp = active is null ? 0 : 1;
        if (allColored && active is not null) NextLevel(false);
    }

    public void LoadMainLevel()
    {
        var player = PlayerController.Instance;
        if (player is not null && IsAlive(player)) player.gameObject.SetActive(true);
        SceneManager.LoadScene(1);
    }
}

/// <summary>
/// What a ball-painting board does when its grow or shrink ends: show its ball, or switch itself off
/// (its ball too). Made with the board, so showing and hiding boards in play makes nothing.
/// </summary>
public sealed class BoardPop : Component
{
    [NonSerialized] public readonly Action BallOn, Grown, Off, OffWithBall;

    public BoardPop()
    {
        BallOn = () => BallManager.LastChild(gameObject)?.SetActive(true);
        Grown = static () => Log.Debug("Step 4.5");
        Off = () => gameObject.SetActive(false);
        OffWithBall = () =>
        {
            gameObject.SetActive(false);
            BallManager.LastChild(gameObject)?.SetActive(false);
        };
    }
}
