using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Shows or hides an object after a wait of game time, first setting it the other way when asked
/// (a panel's flash: on now, off a second later). Kept in its owner's pool and started again for
/// each flash, fade or drop, so these allocate nothing in play.
/// </summary>
public sealed class SetActiveLater : Routine
{
    public GameObject? Target;
    public float Seconds;
    /// <summary>What the target becomes after the wait.</summary>
    public bool Active;
    /// <summary>Set the target the other way at once (the flash).</summary>
    public bool FlipFirst;
    /// <summary>Leave a target destroyed during the wait alone.</summary>
    public bool OnlyIfAlive;

    /// <summary>Starts one of <paramref name="pool"/>'s routines on <paramref name="owner"/>.</summary>
    public static void Start(MonoBehaviour owner, RoutinePool<SetActiveLater> pool, GameObject target, float seconds, bool active,
        bool flipFirst = false, bool onlyIfAlive = false)
    {
        var later = pool.Get();
        later.Target = target;
        later.Seconds = seconds;
        later.Active = active;
        later.FlipFirst = flipFirst;
        later.OnlyIfAlive = onlyIfAlive;
        owner.StartCoroutine(later);
    }

    public override bool MoveNext()
    {
        if (Step == 0)
        {
            if (FlipFirst) Target!.SetActive(!Active);
            return WaitSeconds(Seconds, 1);
        }
        if (!OnlyIfAlive || EngineObject.IsAlive(Target)) Target!.SetActive(Active);
        Target = null;
        return false;
    }
}
