using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The autoplayer's wish to try a side game once per run: when the first locks of the level are
/// open, it walks through the scene changer's doorway (and the side game's own autoplayer plays it).
/// </summary>
public sealed class VisitSideGame(SceneChanger changer) : IAutoGoal
{
    /// <summary>How many locks must be open before the side games are worth the walk.</summary>
    public const int LocksOpenFirst = 2;

    public int Priority => 75;

    public bool Wants(PlayerController player, out Vector3 where, out string what)
    {
        where = Doorway();
        what = changer.LoadSceneNumber switch { 5 => "visiting the runner", 6 => "visiting the ball painting", var n => $"visiting scene {n}" };
        if (!EngineObject.IsAlive(changer) || !changer.gameObject.ActiveInHierarchy || !changer.ShouldTriggerWork) return false;
        if (Runtime.Require().Service<AutoplayMemory>().VisitedScenes.Contains(changer.LoadSceneNumber)) return false;
        var gm = GameManager.Instance;
        if (gm is null || GameManager.IsGameWin) return false;
        int open = 0;
        foreach (var l in gm.Locks)
            if (EngineObject.IsAlive(l) && l.IsUnlocked) open++;
        return open >= LocksOpenFirst;
    }

    private Vector3 Doorway()
    {
        if (!EngineObject.IsAlive(changer)) return default;
        var box = changer.GetComponent<BoxCollider>();
        var c = box is null ? changer.transform.Position : box.Bounds.Center;
        return new Vector3(c.X, changer.transform.Position.Y, c.Z);
    }
}
