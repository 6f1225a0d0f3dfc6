using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>A timed lock as the autoplayer sees it: step on its pad to start the countdown, then get on with cutting while it runs.</summary>
internal sealed class AutoTimedLockGoal : IAutoGoal
{
    public static void AddFor(AutoPlayer auto) => auto.AddGoal(new AutoTimedLockGoal());

    public int Priority => 73;

    private float _sinceLookup = float.MaxValue;
    private readonly List<LockWithTime> _locks = new();

    public bool Wants(PlayerController player, out Vector3 where, out string what)
    {
        where = default;
        what = "starting the timed lock";
        if ((_sinceLookup += 0.25f) > 4f)
        {
            _sinceLookup = 0f;
            EngineObject.FindObjectsOfType(_locks);
        }
        int level = GameManager.Instance?.LevelNumber ?? 0;
        foreach (var l in _locks)
        {
            if (!AutoSpots.Shown(l) || l.IsCounting || l.IsDone || l.HomeLevel != level) continue;
            where = AutoSpots.Trigger(l);
            return true;
        }
        return false;
    }
}
