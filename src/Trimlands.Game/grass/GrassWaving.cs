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
/// colours follow from them), its switches and counters share one number, and the values that all
/// the blades of a field have alike (kind, height and regrowth bounds, probe settings, the probed
/// texture, the values only the scene editor sets) live in
/// one <see cref="GrassWavingSettings"/> the blades share; a blade given a value of its own moves to
/// settings with that value, which the blades given the same value next share again.
/// </para>
/// </summary>
public sealed class GrassWaving : Behaviour, IFieldTimed
{
    private const int TimerRegrow = 1;
    private const int TimerReward = 2;
    private const float ShrinkSeconds = 0.1f;
    private const float GrowSeconds = 2f;

    public GroundOptimisation? GroundOptimisation;
    public Vector3 StartScale;
    public Material? CurrentMat;
    public float H, S, V;
    [SerializeField] internal MeshRenderer? _meshRenderer;
    [SerializeField] internal Collider? _collider;
    public GameObject? GoldenGrassreward;
    [SerializeField] private GrassWavingSettings _settings = GrassWavingSettings.Default;

    // The blade's state in one number: the shrink token (bits 0-7: a regrowth stops a shrink under
    // way), the golden and cut switches (bits 8 and 9) and the timer epoch (bits 16-31: a deactivation
    // drops the waits started before it). The counters are only ever compared with a value taken a
    // few seconds earlier, so wrapping round does no harm; a copy of the blade takes its switches.
    private const int TokenMask = 0xFF, GoldenBit = 1 << 8, ScaleDownBit = 1 << 9, EpochShift = 16;
    [SerializeField] private int _state;
    [NonSerialized] private float _growingUntil = float.NegativeInfinity;

    /// <summary>The blade's kind: picks the cut effect's colour and the back stack's material; recorded on its patch when cut.</summary>
    public int GrassIndex
    {
        get => _settings.GrassIndex;
        set { if (value != _settings.GrassIndex) Set(_settings with { GrassIndex = value }); }
    }

    /// <summary>Golden after a golden bomb: cutting it pays a coin and shows the reward. Cleared when it regrows.</summary>
    public bool GoldenGrass
    {
        get => (_state & GoldenBit) != 0;
        set => _state = value ? _state | GoldenBit : _state & ~GoldenBit;
    }

    /// <summary>Cut and not yet regrowing.</summary>
    public bool IsScaleDown
    {
        get => (_state & ScaleDownBit) != 0;
        set => _state = value ? _state | ScaleDownBit : _state & ~ScaleDownBit;
    }

    /// <summary>The values this blade shares with the others of its field.</summary>
    public GrassWavingSettings Settings
    {
        get => _settings;
        set => _settings = value ?? GrassWavingSettings.Default;
    }

    private void Set(GrassWavingSettings changed) => _settings = _settings.Share(changed);

    public float RandomHeightStart
    {
        get => _settings.RandomHeightStart;
        set { if (value != _settings.RandomHeightStart) Set(_settings with { RandomHeightStart = value }); }
    }

    public float RandomHeightEnd
    {
        get => _settings.RandomHeightEnd;
        set { if (value != _settings.RandomHeightEnd) Set(_settings with { RandomHeightEnd = value }); }
    }

    public bool GetColorFromGround
    {
        get => _settings.GetColorFromGround;
        set { if (value != _settings.GetColorFromGround) Set(_settings with { GetColorFromGround = value }); }
    }

    public LayerMask RayCastLayer
    {
        get => _settings.RayCastLayer;
        set { if (value != _settings.RayCastLayer) Set(_settings with { RayCastLayer = value }); }
    }

    /// <summary>The ground material's main texture, as found by the colour probe.</summary>
    public Texture2D? ActualTexture
    {
        get => _settings.GroundTexture;
        set { if (!ReferenceEquals(value, _settings.GroundTexture)) Set(_settings with { GroundTexture = value }); }
    }

    /// <summary>The same texture (the probe reads its size from here).</summary>
    public Texture2D? texture { get => ActualTexture; set => ActualTexture = value; }

    public Vector2 Tilling
    {
        get => _settings.Tilling;
        set { if (value != _settings.Tilling) Set(_settings with { Tilling = value }); }
    }

    public bool ShoulduseGroundIndex
    {
        get => _settings.ShoulduseGroundIndex;
        set { if (value != _settings.ShoulduseGroundIndex) Set(_settings with { ShoulduseGroundIndex = value }); }
    }

    public int IndexGrundIndexColor
    {
        get => _settings.IndexGrundIndexColor;
        set { if (value != _settings.IndexGrundIndexColor) Set(_settings with { IndexGrundIndexColor = value }); }
    }

    public bool ShouldDestroy
    {
        get => _settings.ShouldDestroy;
        set { if (value != _settings.ShouldDestroy) Set(_settings with { ShouldDestroy = value }); }
    }

    public float RandomLifeStart
    {
        get => _settings.RandomLifeStart;
        set { if (value != _settings.RandomLifeStart) Set(_settings with { RandomLifeStart = value }); }
    }

    public float RandomLifeEnd
    {
        get => _settings.RandomLifeEnd;
        set { if (value != _settings.RandomLifeEnd) Set(_settings with { RandomLifeEnd = value }); }
    }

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
        // A blade tinted by its ground has a material of its own (made with the field); the others
        // are never tinted and keep sharing their field's, which is what a regrowth puts back.
        CurrentMat = GetColorFromGround ? _meshRenderer?.Material : _meshRenderer?.SharedMaterial;
    }

    public override void OnEnable()
    {
        // A cut blade whose patch comes back into view is grown again at once.
        if (_collider is not null && gameObject.ActiveInHierarchy && !_collider.Enabled) ScaleUp(true);
    }

    public override void OnDisable()
    {
        // Deactivation stops the blade's timers, as it stops routines.
        if (!gameObject.ActiveInHierarchy) _state += 1 << EpochShift;
    }

    /// <summary>Cuts the blade: it shrinks away, can no longer be cut, and grows back later (or is destroyed).</summary>
    public void ScaleDown()
    {
        IsScaleDown = true;
        // A regrowth still under way stops where it is (only then can a tween of that id exist).
        if (Time.Elapsed < _growingUntil)
        {
            Tweens.Kill("ScaleUp", gameObject);
            _growingUntil = float.NegativeInfinity;
        }
        FieldClock.Current.ShrinkBlade(this, ShrinkSeconds, NextShrinkToken());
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
        NextShrinkToken();
        IsScaleDown = false;
        if (_meshRenderer is not null) _meshRenderer.Enabled = true;
        if (ShouldDirect)
        {
            transform.LocalScale = StartScale;
        }
        else
        {
            transform.TweenScale(StartScale, GrowSeconds).SetId("ScaleUp", gameObject);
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
        var tilling = material.MainTextureScale;
        if (!ReferenceEquals(tex, _settings.GroundTexture) || tilling != _settings.Tilling)
            _settings = _settings.WithGround(tex, tilling);
        var uv = hit.TextureCoord;
        int column = (int)MathF.Floor(uv.X * tex.Width * Tilling.X);
        int row = (int)MathF.Floor(uv.Y * tex.Height * Tilling.Y);
        ColorFromFloor = tex.GetPixel(column, row);
        var own = _meshRenderer?.Material;
        if (own is not null) own.Color = BrighterColor;
    }

    // ---- timers ----

    int IFieldTimed.FieldEpoch => _state >>> EpochShift;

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

    internal int ShrinkToken => _state & TokenMask;

    private int NextShrinkToken()
    {
        _state = (_state & ~TokenMask) | ((_state + 1) & TokenMask);
        return ShrinkToken;
    }

    /// <summary>The shrink reached zero: the blade is no longer drawn.</summary>
    internal void Shrunk(int token)
    {
        if (token == ShrinkToken && _meshRenderer is not null) _meshRenderer.Enabled = false;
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

    private GrassWavingEditorValues Editor => _settings.Editor;

    private void SetEditor(GrassWavingEditorValues values) => Set(_settings with { Editor = values });

    public int ChildIndex { get => Editor.ChildIndex; set { if (value != Editor.ChildIndex) SetEditor(Editor with { ChildIndex = value }); } }
    public Vector3 FromRot { get => Editor.FromRot; set { if (value != Editor.FromRot) SetEditor(Editor with { FromRot = value }); } }
    public Vector3 ToRot { get => Editor.ToRot; set { if (value != Editor.ToRot) SetEditor(Editor with { ToRot = value }); } }
    public float AnimationDuration { get => Editor.AnimationDuration; set { if (value != Editor.AnimationDuration) SetEditor(Editor with { AnimationDuration = value }); } }
    public float RandromFrom { get => Editor.RandromFrom; set { if (value != Editor.RandromFrom) SetEditor(Editor with { RandromFrom = value }); } }
    public float RandromTo { get => Editor.RandromTo; set { if (value != Editor.RandromTo) SetEditor(Editor with { RandromTo = value }); } }
    public Vector3 Rot { get => Editor.Rot; set { if (value != Editor.Rot) SetEditor(Editor with { Rot = value }); } }
    public int i { get => Editor.i; set { if (value != Editor.i) SetEditor(Editor with { i = value }); } }
    public float WaitTime { get => Editor.WaitTime; set { if (value != Editor.WaitTime) SetEditor(Editor with { WaitTime = value }); } }
    public bool IsParent { get => Editor.IsParent; set { if (value != Editor.IsParent) SetEditor(Editor with { IsParent = value }); } }
    public bool ShouldWave { get => Editor.ShouldWave; set { if (value != Editor.ShouldWave) SetEditor(Editor with { ShouldWave = value }); } }
    public bool ShouldDeactive { get => Editor.ShouldDeactive; set { if (value != Editor.ShouldDeactive) SetEditor(Editor with { ShouldDeactive = value }); } }
    public int IndexColor { get => Editor.IndexColor; set { if (value != Editor.IndexColor) SetEditor(Editor with { IndexColor = value }); } }
    public GameObject? GGrass { get => Editor.GGrass; set { if (!ReferenceEquals(value, Editor.GGrass)) SetEditor(Editor with { GGrass = value }); } }
    public Color originalColor { get => Editor.originalColor; set { if (value != Editor.originalColor) SetEditor(Editor with { originalColor = value }); } }
    public Material? GoldenMat { get => Editor.GoldenMat; set { if (!ReferenceEquals(value, Editor.GoldenMat)) SetEditor(Editor with { GoldenMat = value }); } }
    public Vector3 Pos { get => Editor.Pos; set { if (value != Editor.Pos) SetEditor(Editor with { Pos = value }); } }
}

/// <summary>
/// The values the blades of a field have alike (see <see cref="GrassWaving"/>). Never changed once
/// made: a blade given a new value moves to a copy with it, found again through <see cref="Share"/>
/// by the next blades given the same value, so the blades of a field keep sharing one.
/// </summary>
public sealed record GrassWavingSettings
{
    /// <summary>What a new blade starts with: kind 0, heights of 1, regrowth after 50 to 100 seconds, the default probe.</summary>
    public static readonly GrassWavingSettings Default = new();

    public int GrassIndex { get; init; }
    public float RandomHeightStart { get; init; } = 1f;
    public float RandomHeightEnd { get; init; } = 1f;
    public bool GetColorFromGround { get; init; }
    public LayerMask RayCastLayer { get; init; } = Physics.DefaultRaycastLayers;
    public Texture2D? GroundTexture { get; init; }
    public Vector2 Tilling { get; init; }
    public bool ShoulduseGroundIndex { get; init; }
    public int IndexGrundIndexColor { get; init; }
    public bool ShouldDestroy { get; init; }
    public float RandomLifeStart { get; init; } = 50f;
    public float RandomLifeEnd { get; init; } = 100f;
    public GrassWavingEditorValues Editor { get; init; } = GrassWavingEditorValues.Default;

    // The last few settings made from these by changing a value (a field's blades all make the same).
    private GrassWavingSettings?[]? _derived;

    /// <summary>Settings equal to <paramref name="changed"/> (made from these): one made earlier when there is one.</summary>
    public GrassWavingSettings Share(GrassWavingSettings changed)
    {
        var derived = _derived ??= new GrassWavingSettings?[4];
        for (int k = 0; k < derived.Length; k++)
            if (derived[k] is { } earlier && earlier.Equals(changed)) return earlier;
        Array.Copy(derived, 0, derived, 1, derived.Length - 1);
        derived[0] = changed;
        return changed;
    }

    /// <summary>
    /// These settings with the probed ground's texture and tiling: the colour probe of every blade of
    /// a field asks for the same, and all but the first find it among the settings made earlier
    /// without making a copy to compare.
    /// </summary>
    public GrassWavingSettings WithGround(Texture2D texture, Vector2 tilling)
    {
        if (_derived is { } derived)
            foreach (var earlier in derived)
                if (earlier is not null && ReferenceEquals(earlier.GroundTexture, texture) && earlier.Tilling == tilling && earlier.SameApartFromGround(this))
                    return earlier;
        return Share(this with { GroundTexture = texture, Tilling = tilling });
    }

    // Equality is by value; the memory of derived settings takes no part in it.
    public bool Equals(GrassWavingSettings? other) =>
        other is not null && (ReferenceEquals(this, other) ||
        (ReferenceEquals(GroundTexture, other.GroundTexture) && Tilling == other.Tilling && SameApartFromGround(other)));

    private bool SameApartFromGround(GrassWavingSettings other) =>
        GrassIndex == other.GrassIndex && RandomHeightStart == other.RandomHeightStart && RandomHeightEnd == other.RandomHeightEnd &&
        GetColorFromGround == other.GetColorFromGround && RayCastLayer == other.RayCastLayer &&
        ShoulduseGroundIndex == other.ShoulduseGroundIndex && IndexGrundIndexColor == other.IndexGrundIndexColor &&
        ShouldDestroy == other.ShouldDestroy && RandomLifeStart == other.RandomLifeStart &&
        RandomLifeEnd == other.RandomLifeEnd && Editor.Equals(other.Editor);

    public override int GetHashCode() => HashCode.Combine(RandomHeightStart, RandomHeightEnd, RandomLifeStart, RandomLifeEnd, GroundTexture, Tilling);
}

/// <summary>The blade's values that only the scene editor sets (see <see cref="GrassWaving"/>).</summary>
public sealed record GrassWavingEditorValues
{
    public static readonly GrassWavingEditorValues Default = new();

    public int ChildIndex { get; init; }
    public Vector3 FromRot { get; init; }
    public Vector3 ToRot { get; init; }
    public float AnimationDuration { get; init; }
    public float RandromFrom { get; init; }
    public float RandromTo { get; init; }
    public Vector3 Rot { get; init; }
    public int i { get; init; }
    public float WaitTime { get; init; }
    public bool IsParent { get; init; }
    public bool ShouldWave { get; init; }
    public bool ShouldDeactive { get; init; } = true;
    public int IndexColor { get; init; }
    public GameObject? GGrass { get; init; }
    public Color originalColor { get; init; }
    public Material? GoldenMat { get; init; }
    public Vector3 Pos { get; init; }
}
