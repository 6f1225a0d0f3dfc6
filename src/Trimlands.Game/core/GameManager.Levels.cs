using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>The next-level step: clear the level's own saved state, record the progress, open the next level.</summary>
public sealed partial class GameManager
{
    /// <summary>The level-scoped keys that do not carry over to the next level.</summary>
    private static readonly string[] LevelScopedKeys = { "IglooUnlock", "IglooIndex", "ShopIndex", "IceValue", "KeyValue" };

    /// <summary>Forget the felled trees of <see cref="TreeList"/> at the next-level step (they stand again next time).</summary>
    public bool ShouldKeytreeKeyDelete;

    /// <summary>The level's trees; each one's scene-object name is the key that remembers it is down.</summary>
    public List<Trees> TreeList = new();

    /// <summary>The names of the level's key pickups: their taken flags are the level's and go with "KeyValue".</summary>
    public List<string> KeyListToDeleteKey = new();

    /// <summary>
    /// The saved lock keys of the level's other scene, forgotten with this scene's own: a level played
    /// over two scenes (Blossom, then the cow farm, where it ends) starts wholly unpaid next time.
    /// </summary>
    public List<string> LinkedLockNames = new();

    /// <summary>The win panel's button: the next level now rather than a moment later (once: only while it is still to come).</summary>
    public void OnNextLevelNow()
    {
        if (!IsGameWin || !IsInvoking(OnNextClickLater)) return;
        CancelInvoke(OnNextClickLater);
        OnNextClick();
    }

    public void OnNextClick()
    {
        Coins = Prefs.GetInt("CoinsValue");
        Log.Debug(" STep 1");
        DeleteLockKeys();
        foreach (var name in LinkedLockNames) Prefs.DeleteKey(name);
        Log.Debug(" STep 2");
        if (ShouldKeytreeKeyDelete) DeleteTreeKeys();
        Log.Debug(" STep 3");
        Prefs.SetInt("CoinsValue", Coins);
        foreach (var key in LevelScopedKeys) Prefs.DeleteKey(key);
        foreach (var name in KeyListToDeleteKey) Prefs.DeleteKey(Key.PrefKey(name));
        TimeLockManager.instance?.ForgetLevel(LevelNumber);
        Log.Debug(" STep 4");
        AM?.Pause("bg");
        Log.Debug(" STep 5");

        int next = LevelNumber % 4 + 1;
        bool inRange = LevelNumber is >= 1 and <= 4;
        if (EveryLevelFinishedOnce())
        {
            if (inRange)
            {
                Prefs.SetInt("LastCompleteLevel", LevelNumber);
                Prefs.Save();
                SceneManager.LoadScene(next);
            }
        }
        else
        {
            Log.Debug(" STep 6");
            if (inRange)
            {
                if (Prefs.GetInt(FirstTimeKey(LevelNumber)) == 0) Prefs.SetInt(FirstTimeKey(LevelNumber), 1);
                // The finish that completes the first pass also says which level was finished last, so
                // the next start opens the level after it rather than level 2.
                if (EveryLevelFinishedOnce()) Prefs.SetInt("LastCompleteLevel", LevelNumber);
                Prefs.Save();
                // A level won again before the first pass is over (reached by a scene change) leads on
                // too, instead of leaving the player on the faded screen.
                SceneManager.LoadScene(next);
            }
        }
        Prefs.SetInt("Levels", Prefs.GetInt("Levels") + 1);
    }

    public static string FirstTimeKey(int level) => (uint)level < (uint)FirstTimeKeys.Length ? FirstTimeKeys[level] : "FirstTime" + (char)('0' + level);

    // The keys of levels 0 … 9, made once: finishing a level reads them without making strings.
    private static readonly string[] FirstTimeKeys = Enumerable.Range(0, 10).Select(level => "FirstTime" + (char)('0' + level)).ToArray();

    public static bool EveryLevelFinishedOnce() => FirstUnfinishedLevel() == 0;

    /// <summary>The first of the levels 1 … 4 not yet finished once; 0 when every one has been.</summary>
    public static int FirstUnfinishedLevel()
    {
        for (int level = 1; level <= 4; level++)
            if (Prefs.GetInt(FirstTimeKey(level)) == 0) return level;
        return 0;
    }

    /// <summary>Forgets the progress of the locks this level lists (they start unpaid next time).</summary>
    partial void DeleteLockKeys();

    /// <summary>Forgets the felled trees this level lists.</summary>
    private void DeleteTreeKeys()
    {
        foreach (var tree in TreeList)
            if (tree is not null) Prefs.DeleteKey(tree.gameObject.Name);
    }
}
