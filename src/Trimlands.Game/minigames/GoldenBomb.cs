using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A golden bomb in the field. Touched by the player it swells, pops and sends out a blast that
/// turns the grass around it golden, the box of its reach growing in 25 steps to 5.5 units from
/// its centre along each axis; a golden blade pays a coin when cut. The bomb comes back 50 seconds
/// after the blast; touched again before that, it does nothing.
/// </summary>
public sealed class GoldenBomb : MonoBehaviour
{
    private static readonly DelayedCall<GoldenBomb> RespawnLater = new(nameof(Respawn), static g => g.Respawn());

    public const int Steps = 25;
    public const float StepGrowth = 0.22f;
    public const float RespawnSeconds = 50f;

    public bool IsFired;
    [Wired] public Transform? MainBody;
    [Wired] public ParticleSystem? EnergyBlowParticle;
    public Material? GoldenbombColor;
    public LayerMask GrassMask;
    public Collider[] hitColliders = Array.Empty<Collider>();
    public float AlreadyCovered;

    /// <summary>How many of <see cref="hitColliders"/> the blast's last step reached.</summary>
    [NonSerialized] public int HitCount;

    [NonSerialized] private readonly BlastRoutine _blast = new();
    [NonSerialized] private readonly Action _popDown, _hide;

    // The pop's steps are made with the bomb (each copy its own), not at its first blast in play.
    public GoldenBomb()
    {
        _popDown = PopDown;
        _hide = Hide;
    }

    public override void Awake()
    {
        // Room for the blades of the blast's whole reach at once, made with the bomb rather than as it fires.
        if (hitColliders.Length < 1024) hitColliders = new Collider[1024];
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (IsFired || !other.CompareTag(Tags.Player)) return;
        IsFired = true;
        _blast.Bomb = this;
        StartCoroutine(_blast);
    }

    /// <summary>
    /// The bomb swells and pops; 0.2 s later the blast's box grows step by step (0.01 s apart),
    /// gilding the blades it reaches; the bomb comes back <see cref="RespawnSeconds"/> later.
    /// The bomb fires once until it is back, so one routine of its own serves every blast.
    /// </summary>
    private sealed class BlastRoutine : Routine
    {
        public GoldenBomb? Bomb;
        private int _k;

        public override bool MoveNext()
        {
            var bomb = Bomb!;
            switch (Step)
            {
                case 0:
                    bomb.MainBody?.TweenScale(1.5f, 0.2f).OnComplete(bomb._popDown);
                    return WaitSeconds(0.2f, 1);
                case 1:
                    GameManager.Instance?.AM?.Play("GoldenBomb");
                    bomb.EnergyBlowParticle?.Play();
                    bomb.AlreadyCovered = 0f;
                    _k = 0;
                    break;
                default:
                    _k++;
                    break;
            }
            if (_k < Steps)
            {
                bomb.GildStep();
                return WaitSeconds(0.01f, 2);
            }
            bomb.Invoke(RespawnLater, RespawnSeconds);
            return false;
        }
    }

    private void PopDown() => MainBody?.TweenScale(0.2f, 0.1f).OnComplete(_hide);

    private void Hide() => MainBody?.gameObject.SetActive(false);

    /// <summary>One step of the blast: its box grows and every blade in it turns golden.</summary>
    private void GildStep()
    {
        AlreadyCovered += StepGrowth;
        var centre = transform.Position;
        var reach = new Vector3(AlreadyCovered);
        // The blades reached are gathered into one array kept for the bomb, grown when a step reaches more.
        int n = Physics.OverlapBoxNonAlloc(centre, reach, hitColliders, GrassMask, QueryTriggerInteraction.Collide);
        while (n == hitColliders.Length)
        {
            hitColliders = new Collider[Math.Max(64, hitColliders.Length * 2)];
            n = Physics.OverlapBoxNonAlloc(centre, reach, hitColliders, GrassMask, QueryTriggerInteraction.Collide);
        }
        HitCount = n;
        for (int i = 0; i < n; i++) Gild(hitColliders[i]);
    }

    /// <summary>Gives a blade the golden look and makes it golden; anything in the mask that is not a blade is left alone.</summary>
    private void Gild(Collider hit)
    {
        var golden = hit.GetComponent<GoldenGrass>();
        // A blade without the golden part of its own is made golden directly (adding the part to
        // every blade a blast reaches would make objects in the middle of play).
        var blade = golden is null ? hit.GetComponent<GrassWaving>() : null;
        if (golden is null && blade is null) return;
        var renderer = hit.GetComponent<MeshRenderer>();
        if (renderer is not null && GoldenbombColor is not null) renderer.SharedMaterial = GoldenbombColor;
        if (golden is not null) golden.UseAsGoldenBomb();
        else blade!.GoldenGrass = true;
    }

    public void Respawn()
    {
        IsFired = false;
        if (MainBody is null) return;
        MainBody.gameObject.SetActive(true);
        MainBody.TweenScale(1f, 0.5f);
    }
}
