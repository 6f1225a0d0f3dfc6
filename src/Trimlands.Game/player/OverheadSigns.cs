using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Keeps one sign over the character. While the player pays into a lock, the lock's pay ring is the
/// sign, over the lock: the load bubble and the "full" sign over the character are not drawn. The
/// "full" sign is drawn only while the cylinder is full, so an emptied cart never reads "FULL"
/// (the sign's object itself opens and closes as the load says). Decided late in the frame, after
/// every change the frame made; it only switches drawing, never the signs' objects.
/// </summary>
public sealed class OverheadSigns : MonoBehaviour
{
    [Wired] public PlayerController? Player;
    /// <summary>The load bubble's canvas.</summary>
    [Wired] public Canvas? Bubble;
    /// <summary>The "full" sign's canvas.</summary>
    [Wired] public Canvas? FullSign;

    [NonSerialized] private List<Lock>? _locks;

    public override void Start() => _locks = GameManager.Instance?.Locks;

    public override void LateUpdate()
    {
        bool paying = IsPaying();
        if (Bubble is not null) Bubble.Enabled = !paying;
        if (FullSign is not null) FullSign.Enabled = !paying && Player is { isCylinderFull: true };
    }

    /// <summary>How near a lock the player stands while paying into it (the lock's frame and a step beyond).</summary>
    public float PayingReach = 3.5f;

    /// <summary>True while the pay ring of a lock the player stands at is open.</summary>
    public bool IsPaying()
    {
        var locks = _locks;
        if (locks is null || Player is null) return false;
        var at = Player.transform.Position;
        for (int i = 0; i < locks.Count; i++)
        {
            var l = locks[i];
            if (l.LockCanvas is not { ActiveInHierarchy: true }) continue;
            var d = l.transform.Position - at;
            if (d.X * d.X + d.Z * d.Z < PayingReach * PayingReach) return true;
        }
        return false;
    }
}
