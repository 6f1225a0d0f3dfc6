using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The trigger volume of a cutter (the main player's mower, a mini player's, the cow level's
/// character, the runner's). A blade tagged "Grass" that enters is cut, the cutter raises
/// <see cref="EventOntrigger"/> (the scene binds the load counting to it) and two pooled bursts fly
/// in the blade's colour. It also picks flowers. With a full cylinder the main player's cutter walks
/// over grass without cutting it. A cut allocates nothing once the burst pool has grown.
/// </summary>
public sealed class GrassCutter : MonoBehaviour, IFieldTimed
{
    private const int TimerDeactivate = 1;
    private const string EmisColor = "_EmisColor";

    public ParticleSystem? Effect1;
    public Transform? Spawn1, Spawn2;
    public Transform? Parent;
    public bool IsColoredGrass;
    public SceneEvent EventOntrigger = new();
    public bool IsMiniPlayer;
    public ObjectPooler? OP;
    public PlayerController? playerController;
    public List<Color> Particlecolor = new();
    public bool IsCustomGrass;
    public bool InRunnerGame;
    public GameObject? a, b;
    public int tempIndexColor;
    public GrassWaving? tempGrassWaving;
    public bool IsCowLevel;
    /// <summary>Kept for the scene editor; no operation reads them.</summary>
    public Color RunnerGrashColor;
    public Material? EffectMat;
    public ParticleSystem? Pr;

    [NonSerialized] private int _epoch;

    public override void Start()
    {
        var own = GetComponent<ObjectPooler>();
        if (own is not null) OP = own;
        if (GameManager.Instance is { } gm) Particlecolor = gm.ParticleColor;
        if (!InRunnerGame && PlayerController.Instance is { } player && IsAlive(player)) IsCustomGrass = player.CustomGrassValue;
    }

    public override void OnDisable()
    {
        if (!gameObject.ActiveInHierarchy) _epoch++;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (IsCowLevel)
        {
            CowLevelContact(other);
            return;
        }

        bool grass = other.CompareTag(Tags.Grass);
        if (grass && InRunnerGame)
        {
            // Runner grass is eaten, not regrown; the runner counts it through the event.
            other.transform.TweenScale(0f, 0.1f);
            Destroy(other.gameObject, 0.1f);
            EventOntrigger.Invoke();
            return;
        }
        if (!grass || playerController is { isCylinderFull: true })
        {
            if (other.CompareTag(Tags.Flower1)) { PickFlower(other, "Flower 1 collect"); return; }
            if (other.CompareTag(Tags.Flower2)) { PickFlower(other, "Flower 2 collect"); return; }
            if (other.CompareTag(Tags.Flower3)) { PickFlower(other, "Flower 3 collect"); return; }
            // A full cylinder: the grass is walked over, not cut, and the contact still counts.
            if (grass) EventOntrigger.Invoke();
            return;
        }

        var blade = other.GetComponent<GrassWaving>();
        if (blade is null) return;
        tempGrassWaving = blade;
        tempIndexColor = blade.GrassIndex;
        if (playerController is not null) playerController.CurrentGrassIndex = blade.GrassIndex;
        blade.ScaleDown();

        EventOntrigger.Invoke();

        if (IsCustomGrass)
        {
            if (IsMiniPlayer) return;
            playerController?.AddCustomGrass(blade.GrassIndex);
        }
        if (IsMiniPlayer) return;

        a = OP?.GetPooledObject(0);
        if (a is null) return;
        Tint(a, other);
        PlaceBursts(other);
    }

    private void CowLevelContact(Collider other)
    {
        if (!other.CompareTag(Tags.Grass)) return;
        var blade = other.GetComponent<GrassWaving>();
        if (blade is null) return;
        tempGrassWaving = blade;
        tempIndexColor = blade.GrassIndex;
        blade.ScaleDown();
        EventOntrigger.Invoke();
        a = OP?.GetPooledObject(0);
        if (a is null) return;
        if (!IsColoredGrass) TintWithPalette(a);
        PlaceBursts(other);
    }

    /// <summary>Both bursts under <see cref="Parent"/>, at the two spawn points, each given back to the pool 5 seconds later.</summary>
    private void PlaceBursts(Collider other)
    {
        var first = a!;
        Place(first, Spawn1);
        first.SetActive(true);
        SetDeactivewithtime(first, 5f);

        b = OP?.GetPooledObject(0);
        if (b is null) return;
        Tint(b, other);
        Place(b, Spawn2);
        b.SetActive(true);
        SetDeactivewithtime(b, 5f);
    }

    private void Place(GameObject burst, Transform? spawn)
    {
        var t = burst.transform;
        t.SetParent(Parent, worldPositionStays: false);
        if (spawn is not null) t.LocalPosition = spawn.LocalPosition;
        if (Effect1 is not null)
        {
            t.LocalScale = Effect1.transform.LocalScale;
            t.Rotation = Effect1.transform.Rotation;
        }
    }

    private void Tint(GameObject burst, Collider other)
    {
        if (IsColoredGrass)
        {
            var material = other.GetComponent<MeshRenderer>()?.SharedMaterial;
            if (material is not null) SetEmis(burst, material.Color);
        }
        else TintWithPalette(burst);
    }

    private void TintWithPalette(GameObject burst)
    {
        // A blade kind without a palette colour leaves the burst untinted.
        if ((uint)tempIndexColor < (uint)Particlecolor.Count) SetEmis(burst, Particlecolor[tempIndexColor]);
    }

    private static void SetEmis(GameObject burst, Color color) =>
        burst.GetComponent<ParticleSystem>()?.Material?.SetColor(EmisColor, color);

    private void SetDeactivewithtime(GameObject go, float time) => FieldClock.Current.After(this, time, TimerDeactivate, 0, go);

    int IFieldTimed.FieldEpoch => _epoch;

    void IFieldTimed.OnFieldTimer(int kind, int token, object? payload)
    {
        if (kind == TimerDeactivate && payload is GameObject go && IsAlive(go)) go.SetActive(false);
    }

    // ---- flowers ----

    /// <summary>Picks the flower through its <see cref="IFlowerPickup"/> behaviour; a flower without one is only logged.</summary>
    private static void PickFlower(Collider other, string line)
    {
        Log.Info(line);
        other.GetComponent<IFlowerPickup>()?.CollectFlower();
    }
}
