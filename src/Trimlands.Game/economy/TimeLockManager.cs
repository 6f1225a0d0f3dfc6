using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The one object that survives scene loads and holds up to three timed locks (numbered 1 to 3),
/// so a countdown runs on while the player is in another scene. It also remembers the player's
/// position when asked and puts the player back there when the level that saved it starts again.
/// <para>
/// A remembered position belongs to the level it was saved in: another level never moves the
/// player to it, and the next-level step forgets it (with the level's timed locks) so the next
/// time round the loop the level starts fresh.
/// </para>
/// </summary>
public sealed class TimeLockManager : MonoBehaviour
{
    public GameObject? Lock1, Lock2, Lock3;
    public static TimeLockManager? instance { get => RuntimeSingleton<TimeLockManager>.Get(); set => RuntimeSingleton<TimeLockManager>.Set(value); }
    /// <summary>The remembered player position; (0, 0, 0) means none.</summary>
    public Vector3 PlayerPosition;
    /// <summary>The level number the position was saved in (0: none).</summary>
    public int PositionLevel;

    public override void Awake()
    {
        if (IsAlive(instance) && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    public override void Start()
    {
        if (instance == this) DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The slot of lock number <paramref name="number"/> (1 to 3).</summary>
    public GameObject? Slot(int number) => number switch { 1 => Lock1, 2 => Lock2, 3 => Lock3, _ => null };

    internal void SetSlot(int number, GameObject? go)
    {
        switch (number)
        {
            case 1: Lock1 = go; break;
            case 2: Lock2 = go; break;
            case 3: Lock3 = go; break;
        }
    }

    public void updateLocks()
    {
        foreach (var go in new[] { Lock1, Lock2, Lock3 })
            if (go is not null && IsAlive(go)) DontDestroyOnLoad(go);
    }

    /// <summary>Remembers the player's position, for the level being played (bound in the scene).</summary>
    public void SavePlayerCurrentPosition()
    {
        var player = PlayerController.Instance;
        if (player is null || !IsAlive(player)) return;
        PlayerPosition = player.transform.Position;
        PositionLevel = GameManager.Instance?.LevelNumber ?? 0;
        player.SavePlayerPos();
        Log.Debug("Save Position");
    }

    /// <summary>Puts the player back at the remembered position after <paramref name="time"/> seconds, in the level that saved it.</summary>
    public void LoadPlayerPositionwithtime(float time)
    {
        if (PlayerPosition == Vector3.Zero) return;
        if (PositionLevel != (GameManager.Instance?.LevelNumber ?? 0)) return;
        StartCoroutine(LoadPosition(time, PlayerPosition));
    }

    private static IEnumerator LoadPosition(float time, Vector3 at)
    {
        yield return new WaitForSeconds(time);
        var player = PlayerController.Instance;
        if (player is null || !IsAlive(player)) yield break;
        Log.Debug("Load Position");
        player.transform.Position = at;
        player.transform.TweenPosition(at, 0.4f);
    }

    /// <summary>Forgets what level <paramref name="level"/> left here: its remembered position and its timed locks.</summary>
    public void ForgetLevel(int level)
    {
        if (PositionLevel == level)
        {
            PlayerPosition = Vector3.Zero;
            PositionLevel = 0;
        }
        for (int n = 1; n <= 3; n++)
        {
            var go = Slot(n);
            if (go is null || !IsAlive(go)) continue;
            var l = go.GetComponent<LockWithTime>();
            if (l is null || l.HomeLevel != level) continue;
            SetSlot(n, null);
            Destroy(go);
        }
    }
}
