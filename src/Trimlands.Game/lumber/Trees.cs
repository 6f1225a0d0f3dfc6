using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A tree of the tree area, chopped by the lumber character. Every swing squashes it and takes
/// health; by the damage reached (25, 50, 75 and 99 %, each band from its lower bound) its parts
/// break away in a burst of debris and it throws its due of wood pickups from its own pool, toward
/// the lumber character. At 99 % it is felled and saved under its scene-object name, so it is shown
/// felled when the level is loaded again (the next-level step forgets the trees a level lists).
/// <para>
/// Scene layout: the tree's own collider on a tree layer, its object pool (pool 0: wood pickups) and
/// a navigation obstacle on the root; child 0 the stump (never touched); children 1 to 4 its parts,
/// each with a renderer, a collider and inactive debris pieces; an optional chips burst played on
/// every swing. Trees stand at scale 1.
/// </para>
/// </summary>
public sealed class Trees : MonoBehaviour
{
    /// <summary>Standing (false once felled).</summary>
    public new bool IsAlive = true;
    public float Health = 100f;
    /// <summary>The starting health, copied from <see cref="Health"/> on the first frame.</summary>
    public float TempHealth;
    public float DamagePersantage;
    /// <summary>Damage percent per wood pickup: the due at a damage level p is p / this.</summary>
    public int TotalWoodSpawn;
    /// <summary>Pickups thrown so far.</summary>
    public int CurrentSpawn;
    /// <summary>Pickups still to throw in the wave started last.</summary>
    public int Temp;
    public float WoodThrowSpeed = 4f;
    [Wired] public Transform? LumberPlayerTransform;
    public ObjectPooler? op;
    public string TreeName = "";
    public bool isCheking;
    /// <summary>Burst of chips played on every swing (optional).</summary>
    public ParticleSystem? Chips;
    /// <summary>The shadow the standing tree casts (optional): hidden once it is felled, when only the stump's own is left.</summary>
    public GameObject? CrownShadow;

    /// <summary>Pickups promised by the waves started so far (thrown or still to come).</summary>
    [NonSerialized] private int _promised;

    private static readonly WaitForSeconds BeforePieces = new(0.05f);

    /// <summary>The waves under way (a swing starts one; a quick next swing may start another before it ends).</summary>
    [NonSerialized] private readonly RoutinePool<BreakAndThrow> _waves = new(2);
    [NonSerialized] private readonly DeathCleanUp _cleanUp = new();
    /// <summary>The squash's way back, made once.</summary>
    [NonSerialized] private Action? _unsquash;

    /// <summary>The pickups a tree throws in all, from the first swing to its fall.</summary>
    public int WoodInAll => TotalWoodSpawn > 0 ? 100 / TotalWoodSpawn : 0;

    public override void Start()
    {
        _unsquash ??= Unsquash;
        op = GetComponent<ObjectPooler>();
        TempHealth = Health;
        TreeName = gameObject.Name;
        LumberPlayerTransform ??= LumberPLayerMovment.Instance?.transform;
        if (Prefs.GetInt(TreeName, 0) != 1) return;
        // Felled in an earlier visit.
        IsAlive = false;
        SetOwnCollider(false);
        for (int p = 1; p <= 4; p++)
        {
            var part = Part(p);
            if (part is null) continue;
            SetPart(part, renderer: false, collider: false);
        }
        SetObstacle(false);
        CrownShadow?.SetActive(false);
    }

    /// <summary>One swing: squash, lose health, break and throw by the damage reached.</summary>
    public void OnAxeAttack(float Damage)
    {
        transform.TweenScale(new Vector3(0.9f), 0.2f).SetEase(Ease.InOutBounce).OnComplete(_unsquash ??= Unsquash);
        Health = Damage < Health ? Health - Damage : 0f;
        if (Health <= 0f)
        {
            IsAlive = false;
            SetOwnCollider(false);
        }
        Chips?.Play();
        var wave = _waves.Get();
        wave.Tree = this;
        StartCoroutine(wave);
    }

    private void Unsquash()
    {
        if (!IsDestroyed) transform.TweenScale(Vector3.One, 0.2f);
    }

    /// <summary>The band of a damage percentage: 4 (99 % or more) down to 0 (below 25 %).</summary>
    public static int Band(float damagePercent) =>
        damagePercent >= 99f ? 4 : damagePercent >= 75f ? 3 : damagePercent >= 50f ? 2 : damagePercent >= 25f ? 1 : 0;

    /// <summary>
    /// A swing's wave: the parts of the damage band reached break away (the felling ones a moment
    /// apart, the last band's with a short random pause before each), then the pickups due are
    /// thrown one by one, a short random pause before each, and a felled tree is cleaned up.
    /// </summary>
    private sealed class BreakAndThrow : Routine
    {
        public Trees? Tree;
        private int _band, _part, _count, _thrown;
        private float _minWait, _maxWait;

        public override bool MoveNext()
        {
            var t = Tree!;
            switch (Step)
            {
                case 0:
                    t.DamagePersantage = 100f - t.Health / t.TempHealth * 100f;
                    _band = Band(t.DamagePersantage);
                    if (_band == 0) return End();
                    _minWait = _band >= 3 ? 0.07f : 0.01f;
                    _maxWait = _band >= 3 ? 0.1f : 0.07f;
                    switch (_band)
                    {
                        case 4:
                            t.CrownShadow?.SetActive(false);
                            _part = 1;
                            return Fell(t);
                        case 3:
                            _part = 1;
                            return WaitSeconds(GameRandom.Range(0.07f, 0.1f), 2);
                        case 2:
                            t.BreakPart(1, collider: true);
                            t.BreakPart(2, collider: true);
                            return Throw(t);
                        default:
                            t.BreakPart(1, collider: false);
                            return Throw(t);
                    }
                case 1:
                    // The felling: the part hidden a moment ago bursts.
                    Burst(t.Part(_part)!, 10);
                    t.SetObstacle(false);
                    _part++;
                    return Fell(t);
                case 2:
                    t.BreakPart(_part++, collider: true);
                    if (_part <= 3) return WaitSeconds(GameRandom.Range(0.07f, 0.1f), 2);
                    return Throw(t);
                case 3:
                    t.ThrowOne();
                    _thrown++;
                    return NextThrow(t);
                default:
                    return End();
            }
        }

        /// <summary>Hides the next of the four parts and waits before its burst; a part missing is passed over at once.</summary>
        private bool Fell(Trees t)
        {
            while (_part <= 4)
            {
                var part = t.Part(_part);
                if (part is not null)
                {
                    SetPart(part, renderer: false, collider: false);
                    return Wait(BeforePieces, 1);
                }
                t.SetObstacle(false);
                _part++;
            }
            Prefs.SetInt(t.TreeName, 1);
            return Throw(t);
        }

        // Each wave throws what is due beyond what earlier waves have promised, so overlapping
        // waves together never throw more than the tree holds.
        private bool Throw(Trees t)
        {
            int target = t.TotalWoodSpawn > 0 ? _band * 25 / t.TotalWoodSpawn : 0;
            if (_band == 4) target = t.WoodInAll;
            _count = Math.Max(0, target - t._promised);
            t._promised += _count;
            t.Temp = _count;
            if (_band is 2 or 3) Log.Debug(SpawnLine(_count));
            _thrown = 0;
            return NextThrow(t);
        }

        private bool NextThrow(Trees t)
        {
            if (_thrown < _count) return WaitSeconds(GameRandom.Range(_minWait, _maxWait), 3);
            t.StartCleanUp();
            return End();
        }

        private bool End()
        {
            Tree = null;
            return false;
        }
    }

    /// <summary>The line a wave logs ("Spawn Wood 3"), made once for each count.</summary>
    private static string SpawnLine(int count)
    {
        var lines = _spawnLines ??= new string?[16];
        if ((uint)count >= (uint)lines.Length) return "Spawn Wood " + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return lines[count] ??= "Spawn Wood " + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [ThreadStatic] private static string?[]? _spawnLines;

    private void ThrowOne()
    {
        var wood = op?.GetPooledObject(0);
        if (wood is null) return;
        // Thrown clear of the tree, so its squash and its felling leave the pickup alone.
        wood.transform.SetParent(null, worldPositionStays: true);
        wood.transform.Position = transform.Position + new Vector3(0, 1.2f, 0);
        wood.transform.Rotation = Quaternion.Identity;
        wood.SetActive(true);
        wood.GetComponent<Rigidbody>()?.AddRelativeForce(ThrowDirection() * WoodThrowSpeed, ForceMode.Impulse);
        CurrentSpawn++;
    }

    /// <summary>
    /// Up and out toward the lumber character, spread a little: the throw depends on where the
    /// character stands from the tree, never on where the tree stands in the world.
    /// </summary>
    public Vector3 ThrowDirection()
    {
        var toward = Vector3.Zero;
        var lumber = LumberPlayerTransform ?? LumberPLayerMovment.Instance?.transform;
        if (lumber is not null && !lumber.IsDestroyed)
        {
            toward = lumber.Position - transform.Position;
            toward.Y = 0f;
            toward = toward.LengthSquared() > 1e-6f ? Vector3.Normalize(toward) : Vector3.Zero;
        }
        var side = GameRandom.InsideUnitCircle * 0.45f;
        return Vector3.Normalize(toward + new Vector3(side.X, 1.3f, side.Y));
    }

    private void StartCleanUp()
    {
        if (isCheking || Health > 0f) return;
        if (_cleanUp.IsRunning) StopCoroutine(_cleanUp);
        _cleanUp.Tree = this;
        StartCoroutine(_cleanUp);
    }

    /// <summary>Over the next 15 frames a felled tree keeps its parts switched off.</summary>
    private sealed class DeathCleanUp : Routine
    {
        public Trees? Tree;
        private int _frame;

        public override bool MoveNext()
        {
            var t = Tree!;
            if (Step == 0)
            {
                t.isCheking = true;
                _frame = 0;
                return EndOfFrame(1);
            }
            t.IsAlive = false;
            if (t.Health <= 0f)
                for (int p = 1; p <= 4; p++) t.Part(p)?.gameObject.SetActive(false);
            if (++_frame < 15) return EndOfFrame(1);
            t.isCheking = false;
            Tree = null;
            return false;
        }
    }

    /// <summary>
    /// A tree's children 1 to 4 are its four parts, broken away in stages; child 0, the stump, is
    /// never touched. Each part's children are its inactive debris pieces.
    /// </summary>
    private Transform? Part(int index) => index < transform.ChildCount ? transform.GetChild(index) : null;

    /// <summary>The last of the four parts: a tree built with it has them all.</summary>
    [Wired] internal Transform? FourthPart => Part(4);

    private void BreakPart(int index, bool collider)
    {
        var part = Part(index);
        if (part is null) return;
        SetPart(part, renderer: false, collider: !collider);
        Burst(part, int.MaxValue);
    }

    private static void SetPart(Transform part, bool renderer, bool collider)
    {
        var r = part.GetComponent<MeshRenderer>();
        if (r is not null) r.Enabled = renderer;
        var c = part.GetComponent<Collider>();
        if (c is not null && !collider) c.Enabled = false;
    }

    /// <summary>Shows up to <paramref name="max"/> debris pieces of a part (its children, in order), which shrink away and are gone 2 seconds later.</summary>
    private static void Burst(Transform part, int max)
    {
        int n = Math.Min(max, part.ChildCount);
        for (int k = 0; k < n; k++)
        {
            var piece = part.GetChild(k);
            if (piece.IsDestroyed || piece.gameObject.ActiveSelf) continue;
            piece.gameObject.SetActive(true);
            float life = GameRandom.Range(0.6f, 2.1f);
            piece.TweenScale(new Vector3(0.05f), life);
            // The pieces fly apart from the part's middle and drop.
            var out_ = piece.LocalPosition;
            out_.Y = 0f;
            out_ = out_.LengthSquared() > 1e-4f ? Vector3.Normalize(out_) : GameRandom.OnUnitSphere;
            piece.TweenLocalPosition(piece.LocalPosition + out_ * GameRandom.Range(0.8f, 1.6f) + new Vector3(0, -0.6f, 0), life).SetEase(Ease.OutQuad);
            Destroy(piece.gameObject, 2f);
        }
    }

    private void SetOwnCollider(bool on)
    {
        var c = GetComponent<Collider>();
        if (c is not null) c.Enabled = on;
    }

    private void SetObstacle(bool on)
    {
        var o = GetComponent<NavMeshObstacle>();
        if (o is not null) o.Enabled = on;
    }
}
