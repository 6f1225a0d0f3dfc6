using System.Collections;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Area modes and camera transitions: the navigation surfaces built a few frames after start and
/// whenever land is added, and the short camera tour that shows the next lock still to open.
/// </summary>
public sealed partial class GameManager
{
    public CameraBrain? CineBrain;
    public List<NavMeshSurface> NavmeshSurface = new();
    public VirtualCamera? MainCam, TreeCam, Target1Cam;
    public bool ShouldCameraShow;
    public bool IsInTransition;
    public VirtualCamera? tempCam;
    public bool IsinSwimmingPool;
    public GameObject? Player;
    public static bool isInTreeArea;

    /// <summary>Builds the navigation six frame ends after start, then re-writes the coin balance.</summary>
    private IEnumerator WaitForFirstFrame()
    {
        for (int i = 0; i < 6; i++) yield return WaitForEndOfFrame.Instance;
        foreach (var surface in NavmeshSurface) surface?.BuildNavMesh();
        UpdateCoinValueText();
        AddingCoin(0);
    }

    /// <summary>Rebuilds the first surface only (a lock opened), or every surface (a door opened).</summary>
    public void BuildNavmesh(bool ShouldFirst)
    {
        if (ShouldFirst)
        {
            if (NavmeshSurface.Count > 0) NavmeshSurface[0]?.BuildNavMesh();
            return;
        }
        foreach (var surface in NavmeshSurface) surface?.BuildNavMesh();
    }

    /// <summary>Starts the camera tour to the first lock still locked, unless one runs or the level has none.</summary>
    public void showTarget1Cam()
    {
        if (!ShouldCameraShow || IsInTransition) return;
        IsInTransition = true;
        ShowNextLockedLock();
    }

    /// <summary>Points the tour rig at the first locked lock and runs the tour; with none, the tour stays off.</summary>
    partial void ShowNextLockedLock();

    private IEnumerator ShowTarget1Cam()
    {
        yield return new WaitForSeconds(2.5f);
        var player = PlayerController.Instance;
        if (IsAlive(player))
        {
            PlayerController.ShouldControlWork = false;
            player!.Anim?.SetBool("IsWalking", false);
        }
        tempCam = CineBrain?.ActiveRig;
        if (tempCam is not null) tempCam.Priority = 10;
        if (Target1Cam is not null) Target1Cam.Priority = 11;
        yield return new WaitForSeconds(2f);
        if (IsAlive(player))
        {
            PlayerController.ShouldControlWork = true;
            if (Input.GetMouseButton(0) || (player!.joystick?.IsHeld ?? false)) player!.Anim?.SetBool("IsWalking", true);
        }
        if (tempCam is not null) tempCam.Priority = 11;
        if (Target1Cam is not null) Target1Cam.Priority = 10;
        IsInTransition = false;
    }
}
