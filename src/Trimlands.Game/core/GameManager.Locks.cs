using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>The level's locks as the game state sees them: the camera tour's order, and the locks that start unpaid in the next level.</summary>
public sealed partial class GameManager
{
    /// <summary>The locks in tour order: the tour shows the first one still locked.</summary>
    public List<Lock> Locks = new();

    /// <summary>The locks whose saved payment is forgotten when the next level starts.</summary>
    public List<Lock> LockListToDeleteKey = new();

    /// <summary>The first lock in tour order that is still locked; null when every one is open.</summary>
    public Lock? NextLockedLock()
    {
        foreach (var l in Locks)
            if (IsAlive(l) && !l.IsUnlocked) return l;
        return null;
    }

    partial void ShowNextLockedLock()
    {
        var next = NextLockedLock();
        if (next is null) return;
        next.Arrow?.gameObject.SetActive(true);
        var look = next.CameraTarget ?? next.transform;
        if (Target1Cam is not null)
        {
            Target1Cam.Follow = look;
            Target1Cam.LookAt = look;
        }
        StartTour();
    }

    partial void DeleteLockKeys()
    {
        foreach (var l in LockListToDeleteKey)
            if (l is not null) Prefs.DeleteKey(l.LockName);
    }
}
