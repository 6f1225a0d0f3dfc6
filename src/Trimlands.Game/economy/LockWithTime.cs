using System.Collections;
using System.Globalization;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A timed lock: while a countdown of whole minutes runs, its trigger is off and its minutes and
/// seconds texts count down; scene events mark the start and the end. Locks numbered 1 to 3 take
/// the manager's slot of that number and survive scene loads.
/// <para>
/// When its level is loaded again, the scene brings a fresh copy of the lock. The copy does not
/// stay: the surviving lock keeps its countdown and takes over the fresh scene's events (and any
/// text or trigger of the old scene that is gone), so the fresh scene's lock still opens when the
/// countdown ends; a lock whose countdown ended before the reload opens the fresh scene at once.
/// Outside its own level the surviving lock keeps counting out of sight.
/// </para>
/// </summary>
public sealed class LockWithTime : MonoBehaviour
{
    /// <summary>The countdown's length in minutes.</summary>
    public int TimeinMinute = 1;
    /// <summary>Not read.</summary>
    public bool IsUnlocked;
    /// <summary>Off during the countdown.</summary>
    [Wired] public Collider? ObjectTriggerCollider;
    [Wired] public Text? SecondText, MinuteText;
    public SceneEvent WhenLockStart = new();
    public SceneEvent WhenLockComplete = new();
    /// <summary>1, 2 or 3: the manager's slot.</summary>
    public int LockNumber;
    /// <summary>What is drawn of the lock (hidden outside its own level).</summary>
    [Wired] public GameObject? Visual;

    /// <summary>The level number the lock belongs to (taken on its first frame).</summary>
    [NonSerialized] public int HomeLevel;
    /// <summary>Seconds left of the running countdown.</summary>
    [NonSerialized] public int SecondsLeft;
    [NonSerialized] private bool _counting, _done;
    [NonSerialized] private int _runs;

    private static readonly WaitForSeconds OneSecond = new(1f);

    public bool IsCounting => _counting;
    /// <summary>A countdown has ended (and none runs now).</summary>
    public bool IsDone => _done && !_counting;

    public override void Start()
    {
        HomeLevel = GameManager.Instance?.LevelNumber ?? 0;
        var manager = TimeLockManager.instance;
        if (manager is null) return;
        if (LockNumber is >= 1 and <= 3)
        {
            var held = manager.Slot(LockNumber);
            var survivor = held is not null && IsAlive(held) ? held.GetComponent<LockWithTime>() : null;
            if (survivor is null || survivor == this)
            {
                DontDestroyOnLoad(gameObject);
                manager.SetSlot(LockNumber, gameObject);
                if (LockNumber != 2) Log.Debug("DontDestroyCalled");
            }
            else
            {
                survivor.TakeOver(this);
                Destroy(gameObject);
            }
        }
        manager.updateLocks();
    }

    /// <summary>The surviving lock takes the fresh scene's copy's events, and what of its own the old scene took with it.</summary>
    internal void TakeOver(LockWithTime fresh)
    {
        WhenLockStart = fresh.WhenLockStart;
        WhenLockComplete = fresh.WhenLockComplete;
        if (ObjectTriggerCollider is null || !IsAlive(ObjectTriggerCollider)) ObjectTriggerCollider = fresh.ObjectTriggerCollider;
        if (SecondText is null || !IsAlive(SecondText)) SecondText = fresh.SecondText;
        if (MinuteText is null || !IsAlive(MinuteText)) MinuteText = fresh.MinuteText;
        HomeLevel = fresh.HomeLevel;
        if (_counting)
        {
            // The fresh scene is built as before the start: show it counting.
            WhenLockStart.Invoke();
            SetTrigger(false);
        }
        else if (_done)
        {
            SetTrigger(true);
            WhenLockComplete.Invoke();
        }
    }

    public override void Update()
    {
        if (Visual is null) return;
        bool home = HomeLevel == 0 || (GameManager.Instance is { } gm && IsAlive(gm) && gm.LevelNumber == HomeLevel);
        if (Visual.ActiveSelf != home) Visual.SetActive(home);
    }

    /// <summary>Starts the countdown (bound in the scene).</summary>
    public void OnLockStart() => StartCoroutine(Countdown());

    private IEnumerator Countdown()
    {
        int run = ++_runs;
        _counting = true;
        WhenLockStart.Invoke();
        SetTrigger(false);
        SecondsLeft = TimeinMinute * 60;
        for (int m = TimeinMinute - 1; m >= 0; m--)
        {
            if (MinuteText is not null && IsAlive(MinuteText)) MinuteText.SetNumber(m);
            for (int s = 59; s >= 0; s--)
            {
                yield return OneSecond;
                SecondsLeft--;
                // Two digits always ("05"), written into the text's own room.
                if (SecondText is not null && IsAlive(SecondText))
                {
                    if (s < 10) SecondText.SetNumber("0", s);
                    else SecondText.SetNumber(s);
                }
            }
        }
        SetTrigger(true);
        if (run == _runs) _counting = false;
        _done = true;
        WhenLockComplete.Invoke();
    }

    private void SetTrigger(bool on)
    {
        if (ObjectTriggerCollider is not null && IsAlive(ObjectTriggerCollider)) ObjectTriggerCollider.Enabled = on;
    }
}
