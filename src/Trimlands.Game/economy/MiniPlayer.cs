using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The igloo's mini player: walks its patrol of visit points from point 0, wrapping after the last,
/// cuts what its own cutter touches (each cut bound to <see cref="UpdateCylinder"/>), and when its
/// cylinder is full heads home to where it started, where the igloo's trigger takes the load.
/// On an ice level every load it takes throws a couple of ice cubes. It carves the slab of its own
/// <see cref="TerrainIndex"/>.
/// </summary>
public sealed class MiniPlayer : MonoBehaviour, ITerrainIndexSource
{
    [Wired] public MiniPlayerManager? miniPlayerManager;
    /// <summary>Which of the level's slabs its ice cutter carves.</summary>
    public int TerrainIndex;
    /// <summary>The visit point it walks to now.</summary>
    public int VisitIndex;
    public List<Transform> VisitPoint = new();
    [Wired] public NavMeshAgent? Agent;
    public bool IsGrassLevel;
    public bool ShouldRun = true;
    /// <summary>Arrival distance at a visit point.</summary>
    public float MinDistance = 1f;
    /// <summary>Not read.</summary>
    public FloatingJoystick? joystick;
    [Wired] public Animator? Anim;
    public float Speed;
    public float CollidingSpeed, NormalSpeed;
    /// <summary>Not read.</summary>
    public ParticleSystem? IceParticles;
    public float dr, heading;
    public Quaternion CurrentRot;
    public bool isCylinderFull;
    /// <summary>Load added per cut.</summary>
    public int CylinderAmount = 1;
    public float CylinderLimit = 30f;
    /// <summary>Seconds until <see cref="ShouldCylinderWork"/> is set again after a cut.</summary>
    public float CylinderUpdateTime = 0.2f;
    public float CylinderScaleAmount;
    public Transform? InnerCylinder;
    public bool ShouldCylinderWork = true;
    public Vector3 EmptyCylinderScale, EmptyCylinderPosition;
    public float CurrentCylinderAmount;
    public Color DefaultCylinderColor, FullCylinderColor;
    public Transform? IceCreamTrolly;
    public Quaternion DefaultIceCreamTrollyRot, FullIceCreamTrollyRot;
    [Wired] public IceCubeSpawnner? IceCubeSpawnner;
    /// <summary>Where it stood on its first frame: its way home.</summary>
    public Vector3 StartPos;

    int ITerrainIndexSource.TerrainIndex => TerrainIndex;

    private static readonly WaitForSeconds FirstStep = new(0.1f);
    private static readonly WaitForSeconds VisitCheck = new(1f);
    private static readonly WaitForSeconds HomeCheck = new(0.5f);

    public override void Awake() => IsGrassLevel = PlayerController.Instance?.IsGrassLevel ?? false;

    public override void Start()
    {
        StartPos = transform.Position;
        miniPlayerManager ??= FindObjectOfType<MiniPlayerManager>();
        if (miniPlayerManager is not null) VisitPoint = miniPlayerManager.VisitPoint;
        Agent ??= GetComponent<NavMeshAgent>();
        Anim ??= GetComponentInChildren<Animator>();
        Anim?.SetBool("IsWalking", true);
        Speed = NormalSpeed;
        _visits.Player = this;
        _homing.Player = this;
        StartCoroutine(_visits);
        StartCoroutine(_homing);
    }

    // The walks are the mini player's own routines, made with it: it appears when its igloo is
    // bought, in the middle of play, and starting them then makes nothing.
    [NonSerialized] private readonly VisitRoutine _visits = new();
    [NonSerialized] private readonly HomeRoutine _homing = new();

    /// <summary>A first step 0.1 s in, then every second: at the visit point (and not full), on to the next one.</summary>
    private sealed class VisitRoutine : Routine
    {
        public MiniPlayer? Player;

        public override bool MoveNext()
        {
            var p = Player!;
            switch (Step)
            {
                case 0:
                    return Wait(FirstStep, 1);
                case 1:
                    p.GoTo(p.VisitIndex);
                    break;
                default:
                    if (p.VisitPoint.Count == 0 || p.VisitIndex >= p.VisitPoint.Count) break;
                    var d = Vector3.Distance(p.transform.Position, p.VisitPoint[p.VisitIndex].Position);
                    if (d < p.MinDistance && !p.isCylinderFull) p.UpdateVisitPoint();
                    break;
            }
            return p.ShouldRun && Wait(VisitCheck, 2);
        }
    }

    /// <summary>Every half second: a full mini player heads home.</summary>
    private sealed class HomeRoutine : Routine
    {
        public MiniPlayer? Player;

        public override bool MoveNext()
        {
            var p = Player!;
            if (Step == 1 && p.isCylinderFull) p.Agent?.SetDestination(p.StartPos);
            return p.ShouldRun && Wait(HomeCheck, 1);
        }
    }

    /// <summary>One cut: adds to the cylinder while below the limit (throwing ice cubes on an ice level); the first cut past it marks it full.</summary>
    public void UpdateCylinder()
    {
        if (isCylinderFull) return;
        ShouldCylinderWork = false;
        if (CurrentCylinderAmount < CylinderLimit)
        {
            CurrentCylinderAmount += CylinderAmount;
            if (!IsGrassLevel) IceCubeSpawnner?.SpawnIce();
        }
        else
        {
            isCylinderFull = true;
        }
        if (!ShouldCylinderWork)
        {
            var rearm = _rearms.Get();
            rearm.Mini = this;
            StartCoroutine(rearm);
        }
    }

    /// <summary>
    /// A cut comes every few frames: its re-arming routines are kept and started again. There is
    /// room made with the mini player for the runs of a brisk stretch of mowing.
    /// </summary>
    [NonSerialized] private readonly RoutinePool<RearmCylinder> _rearms = new(8);

    /// <summary>The cylinder takes the next cut once <see cref="CylinderUpdateTime"/> has passed.</summary>
    private sealed class RearmCylinder : Routine
    {
        public MiniPlayer? Mini;

        public override bool MoveNext()
        {
            if (Step == 0) return WaitSeconds(Mini!.CylinderUpdateTime, 1);
            Mini!.ShouldCylinderWork = true;
            return false;
        }
    }

    /// <summary>
    /// Unloads into the igloo and walks on. Refused while the store is full (the load is kept); an
    /// empty mini player passing its own door has nothing to unload and keeps to its patrol.
    /// </summary>
    public void MakeEmptyCylinder()
    {
        var igloo = miniPlayerManager;
        if (igloo is null || igloo.IsIgluFull) return;
        if (CurrentCylinderAmount <= 0f && !isCylinderFull) return;
        igloo.AddIceToIglu((int)CurrentCylinderAmount);
        CurrentCylinderAmount = 0f;
        isCylinderFull = false;
        UpdateVisitPoint();
    }

    /// <summary>On to the next visit point (wrapping to 0), unless the igloo's store is full.</summary>
    public void UpdateVisitPoint()
    {
        if (miniPlayerManager is { IsIgluFull: true }) return;
        Anim?.SetBool("IsWalking", true);
        if (VisitPoint.Count == 0) return;
        VisitIndex += 1;
        if (VisitIndex >= VisitPoint.Count) VisitIndex = 0;
        GoTo(VisitIndex);
    }

    public void SetTerrainIndex(int Value) => TerrainIndex = Value;

    private void GoTo(int index)
    {
        if ((uint)index < (uint)VisitPoint.Count) Agent?.SetDestination(VisitPoint[index].Position);
    }
}
