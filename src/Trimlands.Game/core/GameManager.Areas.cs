using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Area modes and camera transitions: the navigation surfaces built a few frames after start and
/// whenever land is added, the short camera tour that shows the next lock still to open, the tree
/// area with its lumber character, and the water (the pool's swimmer and the boat ride). Only one
/// mode other than the main one is live at a time: entering the tree area while in the water, or
/// the water while in the tree area, is ignored, so there is always a character to steer.
/// </summary>
public sealed partial class GameManager
{
    [Wired] public CameraBrain? CineBrain;
    public List<NavMeshSurface> NavmeshSurface = new();
    [Wired] public VirtualCamera? MainCam, Target1Cam;
    public VirtualCamera? TreeCam;
    public bool ShouldCameraShow;
    public bool IsInTransition;
    public VirtualCamera? tempCam;
    public bool IsinSwimmingPool;
    public GameObject? Player;
    public GameObject? SwimmingPlayer;
    public VirtualCamera? SwimmingCam, BoatCamera;
    public BoatMovment? BoatMovment;
    public static bool isInTreeArea { get => Read?.isInTreeArea ?? false; set => S.isInTreeArea = value; }
    public GameObject? TreePlayer;
    /// <summary>The parts of the main character hidden in the tree area; the parent of entry 0 is its root.</summary>
    public List<GameObject> MainPlayerParts = new();
    /// <summary>Where the lumber character and the main character wait while the other is steered.</summary>
    public Transform? TreePosref, PlayerPosref;

    /// <summary>The fixed points of the water: the pool's side, the swimmer's way out, the boat's landing stage.</summary>
    public static readonly Vector3 PoolEntryPoint = new(21.52f, 0.57f, -47.37f);
    public static readonly Vector3 PoolExitPoint = new(24.5f, 0.56f, -21.8f);
    public static readonly Vector3 BoatStagePoint = new(-63f, 0.57f, -48.8f);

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

    /// <summary>The camera tour: 2.5 s on, the tour rig shows the lock for 2 s while the player waits, then back.</summary>
    private sealed class ShowTarget1Cam : Routine
    {
        public GameManager? Manager;
        private PlayerController? _player;

        public override bool MoveNext()
        {
            var gm = Manager!;
            switch (Step)
            {
                case 0:
                    return WaitSeconds(2.5f, 1);
                case 1:
                    var player = _player = PlayerController.Instance;
                    if (IsAlive(player))
                    {
                        PlayerController.ShouldControlWork = false;
                        player!.Anim?.SetBool("IsWalking", false);
                    }
                    else if (IsAlive(LumberPLayerMovment.Instance))
                    {
                        LumberPLayerMovment.Instance!.JoystickControll();
                    }
                    gm.tempCam = gm.CineBrain?.ActiveRig;
                    if (gm.tempCam is not null) gm.tempCam.Priority = 10;
                    if (gm.Target1Cam is not null) gm.Target1Cam.Priority = 11;
                    return WaitSeconds(2f, 2);
                default:
                    if (IsAlive(_player))
                    {
                        PlayerController.ShouldControlWork = true;
                        if (Input.GetMouseButton(0) || (_player!.joystick?.IsHeld ?? false)) _player!.Anim?.SetBool("IsWalking", true);
                    }
                    _player = null;
                    if (gm.tempCam is not null) gm.tempCam.Priority = 11;
                    if (gm.Target1Cam is not null) gm.Target1Cam.Priority = 10;
                    gm.IsInTransition = false;
                    return false;
            }
        }
    }

    [NonSerialized] private readonly RoutinePool<ShowTarget1Cam> _tours = new();

    private void StartTour()
    {
        var tour = _tours.Get();
        tour.Manager = this;
        StartCoroutine(tour);
    }

    // ---- the tree area ----

    /// <summary>Scene binding: to the grass mode from the tree area, otherwise to the tree area.</summary>
    public void SwitchArea()
    {
        if (isInTreeArea) SwitchToGrassMode();
        else SwitchToTreeArea();
    }

    private void SwitchToTreeArea()
    {
        if (isInTreeArea || IsinSwimmingPool) return;
        isInTreeArea = true;
        if (MainCam is not null) MainCam.Priority = 10;
        if (TreeCam is not null) TreeCam.Priority = 11;
        TreePlayer?.SetActive(true);
        var root = MainPlayerParts.Count > 0 ? MainPlayerParts[0]?.transform.Parent : null;
        if (root is not null && PlayerPosref is not null) root.TweenPosition(PlayerPosref.Position, 1f);
        foreach (var part in MainPlayerParts) part?.SetActive(false);
        var player = PlayerController.Instance;
        if (IsAlive(player)) player!.As?.Pause();
    }

    private void SwitchToGrassMode()
    {
        if (!isInTreeArea) return;
        isInTreeArea = false;
        if (MainCam is not null) MainCam.Priority = 11;
        if (TreeCam is not null) TreeCam.Priority = 10;
        TreePlayer?.SetActive(false);
        if (TreePlayer is not null && TreePosref is not null) TreePlayer.transform.TweenPosition(TreePosref.Position, 1f);
        foreach (var part in MainPlayerParts) part?.SetActive(true);
        var player = PlayerController.Instance;
        if (IsAlive(player)) player!.As?.Play();
    }

    // ---- the water ----

    /// <summary>Scene binding: into the pool (ignored while in the water or the tree area).</summary>
    public void OnSwimmingEnter()
    {
        if (IsinSwimmingPool || isInTreeArea) return;
        IsinSwimmingPool = true;
        if (SwimmingCam is not null) SwimmingCam.Priority = 11;
        if (MainCam is not null) MainCam.Priority = 10;
        Player?.transform.TweenPosition(PoolEntryPoint, 2f);
        if (SwimmingPlayer is not null) SetActiveLater.Start(this, _later, SwimmingPlayer, 0f, true, onlyIfAlive: true);
        if (Player is not null) SetActiveLater.Start(this, _later, Player, 1f, false, onlyIfAlive: true);
    }

    /// <summary>Scene binding: out of the pool.</summary>
    public void OnSwimExit()
    {
        if (!IsinSwimmingPool || SwimmingPlayer is null || !SwimmingPlayer.ActiveSelf) return;
        IsinSwimmingPool = false;
        if (SwimmingCam is not null) SwimmingCam.Priority = 10;
        if (MainCam is not null) MainCam.Priority = 11;
        SwimmingPlayer.transform.TweenPosition(PoolExitPoint, 2f);
        if (Player is not null) SetActiveLater.Start(this, _later, Player, 0f, true, onlyIfAlive: true);
        SetActiveLater.Start(this, _later, SwimmingPlayer, 1f, false, onlyIfAlive: true);
    }

    /// <summary>Scene binding: onto the boat (ignored while in the water or the tree area).</summary>
    public void OnBoatEnter()
    {
        if (IsinSwimmingPool || isInTreeArea) return;
        IsinSwimmingPool = true;
        if (BoatCamera is not null) BoatCamera.Priority = 11;
        if (MainCam is not null) MainCam.Priority = 10;
        Player?.transform.TweenPosition(BoatStagePoint, 2f);
        if (BoatMovment is not null)
        {
            BoatMovment.TouchControlWork = true;
            BoatMovment.Enabled = true;
        }
        if (Player is not null) SetActiveLater.Start(this, _later, Player, 1f, false, onlyIfAlive: true);
    }

    /// <summary>The end of the boat ride: the walking player is back.</summary>
    public void OnBoatExit()
    {
        if (!IsinSwimmingPool || BoatMovment is null || !BoatMovment.Enabled) return;
        IsinSwimmingPool = false;
        if (BoatCamera is not null) BoatCamera.Priority = 10;
        if (MainCam is not null) MainCam.Priority = 11;
        BoatMovment.Enabled = false;
        if (Player is not null) SetActiveLater.Start(this, _later, Player, 0f, true, onlyIfAlive: true);
    }

    /// <summary>The characters switched as the player goes into the water or onto the boat and back.</summary>
    [NonSerialized] private readonly RoutinePool<SetActiveLater> _later = new();
}
