using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// One cuttable grass blade (or a small tuft). It takes a random height and, when asked, the colour of
/// the ground under it on its first frame; a cutter shrinks it away (<see cref="ScaleDown"/>) and it
/// grows back 50 to 100 seconds later, unless it is marked to be destroyed. A golden blade pays one
/// coin when cut and shows its reward. A blade on a culled ground patch records each cut there.
/// <para>
/// A blade does no work per frame: it reacts to cuts, to its timers and to being enabled. Its short
/// waits and its shrink run on the <see cref="FieldClock"/> so that a cut allocates nothing; the
/// regrowth is a tween with the id "ScaleUp" followed by the blade's name (blade names are unique in
/// a scene). A level holds a great many blades, so the blade is kept small: it needs no routines of
/// its own (a plain behaviour), the probe's colours are kept as hue, saturation and value (both
/// colours follow from them), the probed texture once, and the values only the scene editor ever
/// sets live in a holder made when one of them is set.
/// </para>
/// </summary>
public sealed class GrassWaving : Behaviour, IFieldTimed
{
    private const int TimerRegrow = 1;
    private const int TimerReward = 2;
    private const float ShrinkSeconds = 0.1f;
    private const float GrowSeconds = 2f;

    public int GrassIndex;
    public GroundOptimisation? GroundOptimisation;
    public float RandomHeightStart = 1f, RandomHeightEnd = 1f;
    public Vector3 StartScale;
    public bool GetColorFromGround;
    public bool GoldenGrass;
    public Material? CurrentMat;
    public LayerMask RayCastLayer = Physics.DefaultRaycastLayers;
    [SerializeField] private Texture2D? _groundTexture;
    public float H, S, V;
    public Vector2 Tilling;
    public bool ShoulduseGroundIndex;
    public int IndexGrundIndexColor;
    [SerializeField] internal MeshRenderer? _meshRenderer;
    [SerializeField] internal Collider? _collider;
    public bool ShouldDestroy;
    public bool IsScaleDown;
    public float RandomLifeStart = 50f, RandomLifeEnd = 100f;
    public GameObject? GoldenGrassreward;
    [SerializeField] private GrassWavingEditorValues? _editorValues;

    [NonSerialized] private int _epoch;
    [NonSerialized] private int _shrinkToken;
    [NonSerialized] private float _growingUntil = float.NegativeInfinity;

    /// <summary>The ground material's main texture, as found by the colour probe.</summary>
    public Texture2D? ActualTexture { get => _groundTexture; set => _groundTexture = value; }

    /// <summary>The same texture (the probe reads its size from here).</summary>
    public Texture2D? texture { get => _groundTexture; set => _groundTexture = value; }

    /// <summary>The sampled ground colour (from <see cref="H"/>, <see cref="S"/>, <see cref="V"/>).</summary>
    public Color ColorFromFloor
    {
        get => Color.HSVToRGB(H, S, V);
        set => Color.RGBToHSV(value, out H, out S, out V);
    }

    /// <summary>The colour given to the blade: the ground's hue and saturation at full value.</summary>
    public Color BrighterColor => Color.HSVToRGB(H, S, 1f);

    // ---- what the blade does ----

    public override void Awake()
    {
        if (_meshRenderer is null)
        {
            _meshRenderer = GetComponent<MeshRenderer>();
            _collider = GetComponent<Collider>();
        }
    }

    public override void Start()
    {
        var scale = transform.LocalScale;
        scale.Y = GameRandom.Range(RandomHeightStart, RandomHeightEnd);
        transform.LocalScale = scale;
        StartScale = scale;
        if (GetColorFromGround) SetColorFromGround();
        CurrentMat = _meshRenderer?.Material;
    }

    public override void OnEnable()
    {
        // A cut blade whose patch comes back into view is grown again at once.
        if (_collider is not null && gameObject.ActiveInHierarchy && !_collider.Enabled) ScaleUp(true);
    }

    public override void OnDisable()
    {
        // Deactivation stops the blade's timers, as it stops routines.
        if (!gameObject.ActiveInHierarchy) _epoch++;
    }

    /// <summary>Cuts the blade: it shrinks away, can no longer be cut, and grows back later (or is destroyed).</summary>
    public void ScaleDown()
    {
        IsScaleDown = true;
        // A regrowth still under way stops where it is (only then can a tween of that id exist).
        if (Time.Elapsed < _growingUntil)
        {
            Tweens.Kill("ScaleUp" + Name);
            _growingUntil = float.NegativeInfinity;
        }
        FieldClock.Current.ShrinkBlade(this, ShrinkSeconds, ++_shrinkToken);
        if (_collider is not null) _collider.Enabled = false;
        if (ShouldDestroy) Destroy(gameObject, 5f);
        else ScaleUpWithTime(GameRandom.Range(RandomLifeStart, RandomLifeEnd));

        if (GoldenGrass)
        {
            if (GoldenGrassreward is not null)
            {
                GoldenGrassreward.SetActive(true);
                GoldenGrassreward.transform.SetParent(null, worldPositionStays: true);
                Deactactivewithtime(1.5f, GoldenGrassreward, false);
            }
            GameManager.Instance?.AddingCoin(1);
        }

        GroundOptimisation?.RecordCut(GrassIndex);
    }

    /// <summary>Grows the blade back, at once or over two seconds; it can be cut again straight away.</summary>
    public void ScaleUp(bool ShouldDirect)
    {
        // A shrink still running would cut the regrown blade down again: it stops here.
        _shrinkToken++;
        IsScaleDown = false;
        if (_meshRenderer is not null) _meshRenderer.Enabled = true;
        if (ShouldDirect)
        {
            transform.LocalScale = StartScale;
        }
        else
        {
            transform.TweenScale(StartScale, GrowSeconds).SetId("ScaleUp" + Name);
            _growingUntil = Time.Elapsed + GrowSeconds + 0.25f;
        }
        if (_collider is not null) _collider.Enabled = true;

        if (GoldenGrassreward is not null && GoldenGrassreward.transform.Parent != transform) PutRewardBack(GoldenGrassreward.transform);
        GoldenGrass = false;
        if (_meshRenderer is not null && CurrentMat is not null && !ReferenceEquals(_meshRenderer.SharedMaterial, CurrentMat))
            _meshRenderer.SharedMaterial = CurrentMat;
    }

    /// <summary>
    /// The colour probe: the texel of the ground under the blade (the ground renderer's second
    /// material unless told otherwise), at its hue and saturation and full value, becomes the colour
    /// of the blade's own material. Without ground under it the blade keeps its colour.
    /// </summary>
    public void SetColorFromGround()
    {
        var origin = transform.Position;
        var toward = origin - new Vector3(0f, 5f, 0f);
        if (!Physics.Raycast(origin, toward - origin, out var hit, 100f, RayCastLayer)) return;
        var ground = hit.Transform?.GetComponent<MeshRenderer>();
        if (ground is null) return;
        var materials = ground.SharedMaterials;
        int index = ShoulduseGroundIndex ? IndexGrundIndexColor : 1;
        // A ground without the material asked for, or without a texture on it, gives no colour.
        if ((uint)index >= (uint)materials.Length || materials[index] is not { MainTexture: { } tex } material) return;
        _groundTexture = tex;
        Tilling = material.MainTextureScale;
        var uv = hit.TextureCoord;
        int column = (int)MathF.Floor(uv.X * tex.Width * Tilling.X);
        int row = (int)MathF.Floor(uv.Y * tex.Height * Tilling.Y);
        ColorFromFloor = tex.GetPixel(column, row);
        var own = _meshRenderer?.Material;
        if (own is not null) own.Color = BrighterColor;
    }

    // ---- timers ----

    int IFieldTimed.FieldEpoch => _epoch;

    /// <summary>Grows the blade back after <paramref name="WaitingTime"/> seconds, if it is still in the scene then.</summary>
    private void ScaleUpWithTime(float WaitingTime) => FieldClock.Current.After(this, WaitingTime, TimerRegrow);

    /// <summary>Sets <paramref name="go"/> active or inactive after <paramref name="Time"/> seconds.</summary>
    private void Deactactivewithtime(float Time, GameObject go, bool Action) =>
        FieldClock.Current.After(this, Time, TimerReward, Action ? 1 : 0, go);

    void IFieldTimed.OnFieldTimer(int kind, int token, object? payload)
    {
        switch (kind)
        {
            case TimerRegrow:
                if (gameObject.ActiveInHierarchy) ScaleUp(false);
                break;
            case TimerReward:
                if (payload is GameObject go && IsAlive(go)) go.SetActive(token == 1);
                break;
        }
    }

    internal int ShrinkToken => _shrinkToken;

    /// <summary>The shrink reached zero: the blade is no longer drawn.</summary>
    internal void Shrunk(int token)
    {
        if (token == _shrinkToken && _meshRenderer is not null) _meshRenderer.Enabled = false;
    }

    /// <summary>
    /// Puts the reward back under the blade where it stands in the world, at the size it has there.
    /// The blade may still be at zero scale (a regrowth starts from nothing), so the full-grown
    /// scale is what the reward is measured against; otherwise it would shrink to nothing.
    /// </summary>
    private void PutRewardBack(Transform reward)
    {
        var position = reward.Position;
        var rotation = reward.Rotation;
        var size = reward.LossyScale;
        reward.SetParent(transform, worldPositionStays: false);
        var parentScale = transform.Parent?.LossyScale ?? Vector3.One;
        var full = parentScale * StartScale;
        var inverse = Quaternion.Inverse(transform.Rotation);
        reward.LocalPosition = Divide(Vector3.Transform(position - transform.Position, inverse), full);
        reward.LocalRotation = inverse * rotation;
        reward.LocalScale = Divide(size, full);
    }

    private static Vector3 Divide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? a.X : a.X / b.X,
        b.Y == 0 ? a.Y : a.Y / b.Y,
        b.Z == 0 ? a.Z : a.Z / b.Z);

    // ---- values kept for the scene editor, read by no operation ----

    private GrassWavingEditorValues Editor => _editorValues ??= new GrassWavingEditorValues();

    public int ChildIndex { get => _editorValues?.ChildIndex ?? 0; set => Editor.ChildIndex = value; }
    public Vector3 FromRot { get => _editorValues?.FromRot ?? default; set => Editor.FromRot = value; }
    public Vector3 ToRot { get => _editorValues?.ToRot ?? default; set => Editor.ToRot = value; }
    public float AnimationDuration { get => _editorValues?.AnimationDuration ?? 0f; set => Editor.AnimationDuration = value; }
    public float RandromFrom { get => _editorValues?.RandromFrom ?? 0f; set => Editor.RandromFrom = value; }
    public float RandromTo { get => _editorValues?.RandromTo ?? 0f; set => Editor.RandromTo = value; }
    public Vector3 Rot { get => _editorValues?.Rot ?? default; set => Editor.Rot = value; }
    public int i { get => _editorValues?.i ?? 0; set => Editor.i = value; }
    public float WaitTime { get => _editorValues?.WaitTime ?? 0f; set => Editor.WaitTime = value; }
    public bool IsParent { get => _editorValues?.IsParent ?? false; set => Editor.IsParent = value; }
    public bool ShouldWave { get => _editorValues?.ShouldWave ?? false; set => Editor.ShouldWave = value; }
    public bool ShouldDeactive { get => _editorValues?.ShouldDeactive ?? true; set => Editor.ShouldDeactive = value; }
    public int IndexColor { get => _editorValues?.IndexColor ?? 0; set => Editor.IndexColor = value; }
    public GameObject? GGrass { get => _editorValues?.GGrass; set => Editor.GGrass = value; }
    public Color originalColor { get => _editorValues?.originalColor ?? default; set => Editor.originalColor = value; }
    public Material? GoldenMat { get => _editorValues?.GoldenMat; set => Editor.GoldenMat = value; }
    public Vector3 Pos { get => _editorValues?.Pos ?? default; set => Editor.Pos = value; }
}

/// <summary>The blade's values that only the scene editor sets (see <see cref="GrassWaving"/>).</summary>
[Serializable]
public sealed class GrassWavingEditorValues
{
    public int ChildIndex;
    public Vector3 FromRot, ToRot;
    public float AnimationDuration;
    public float RandromFrom, RandromTo;
    public Vector3 Rot;
    public int i;
    public float WaitTime;
    public bool IsParent, ShouldWave;
    public bool ShouldDeactive = true;
    public int IndexColor;
    public GameObject? GGrass;
    public Color originalColor;
    public Material? GoldenMat;
    public Vector3 Pos;
}
