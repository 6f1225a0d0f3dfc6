using System.Collections;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game;

/// <summary>
/// The cutter's load: each counted cut adds <see cref="CylinderAmount"/> to the cylinder and to the
/// <c>Ice</c> currency; every 30 units a piece of the back stack shows, coloured by the kind of the
/// last blade; at <see cref="CylinderLimit"/> the cylinder is full, the "full" sign shows, the stack
/// blinks red and cutting stops until a shop or a lock empties it piece by piece. The grass indicator
/// over the character (one bubble with the cylinder's ring) counts the cuts of a mowing burst; the
/// "full" sign takes its place while the cylinder is full. Speed shoes are dropped beside the player.
/// <para>
/// Counting is paced by a gate: a counted cut closes it, and it opens again
/// <see cref="CylinderUpdateTime"/> seconds later, so counted cuts are spaced by at least that
/// however fast the player mows. The gate's wait runs on the <see cref="FieldClock"/> (a cut
/// allocates nothing), and stops with the character as a routine would.
/// </para>
/// </summary>
public sealed partial class PlayerController : IFieldTimed
{
    private const int TimerGate = 1;
    private const int TimerVibrate = 2;
    private const int TimerCutWatch = 3;
    private const float CutWatchStep = 0.25f;
    private static readonly WaitForSeconds BlinkStep = new(0.7f);
    private static readonly WaitForSeconds PopStep = new(0.05f);

    /// <summary>The level gives each blade kind its own value (and always shows its rules).</summary>
    public bool CustomGrassValue;
    public List<Material> StackMat = new();
    public Material? FullStack;
    public int CurrentGrassIndex;
    public bool isCylinderFull;
    public int CylinderAmount = 1;
    public int CylinderLimit = 60;
    public float CylinderUpdateTime = 0.2f;
    public bool ShouldCylinderWork = true;
    public float CurrentCylinderAmount;
    [Wired] public GameObject? CapacityFullObject;
    public int x, y;
    public Material?[] CurrentStackMat = Array.Empty<Material?>();
    public int CurrentPlayerIndex;
    [Wired] public List<GameObject> PlayerBodyStack = new();
    public int CurrentStackCapacity;
    public List<int> GrassValue = new();
    public bool ShouldVibrate = true;
    [Wired] public GameObject? Shoes;
    public float WaitingTime = 20f;
    public bool ShouldShoeSpawn;
    public float Diameter = 2f;
    public int i;
    public GameObject? ExistingShoe;
    public bool IsPlayerinPower;
    [Wired] public Text? GrassIndicatorText;
    [Wired] public RectTransform? GrassIndicatorCanvas;
    public bool IsCheckingCalled;
    public bool IsCanvasHide = true;
    public int TempGrassValue;
    /// <summary>Played by the upgrade shops.</summary>
    public ParticleSystem? UpgradeParticleEffect;
    /// <summary>The cylinder's visible fill, raised with the load (the content library's gauge); optional.</summary>
    [Wired] public CylinderGauge? LoadGauge;

    /// <summary>Kept for the scene editor; no operation reads them.</summary>
    public ParticleSystem? IceParticles;
    public Transform? InnerCylinder;
    public float CylinderScaleAmount;
    public Vector3 EmptyCylinderScale, EmptyCylinderPosition;
    public Color DefaultCylinderColor, FullCylinderColor;
    public Transform? IceCreamTrolly;
    public Vector3 DefaultIceCreamTrollyRot, FullIceCreamTrollyRot;
    public GameObject? IceCubeSpawnner;
    public List<Color> StackColor = new();
    public List<GameObject> StackList = new();
    public List<Transform> PosList = new();
    public Transform? TempTransform;

    [NonSerialized] private int _fieldEpoch;
    [NonSerialized] private int _gateClosings;
    [NonSerialized] private int _gateWaitFor = -1;
    [NonSerialized] private WaitForSeconds? _shoeWait;

    // ---- counting ----

    /// <summary>Counts one cut (bound to the main cutter's event): see the class summary.</summary>
    public void UpdateCylinder()
    {
        if (isCylinderFull || !ShouldControlWork) return;
        if (CurrentCylinderAmount < CylinderLimit && ShouldCylinderWork)
        {
            CloseGate();
            CurrentCylinderAmount += CylinderAmount;
            gm?.AddingIce(CylinderAmount);
            ShowGrassIndicator();
            AddTempGrasssValue();
            if (!IsCheckingCalled) WatchGrassCuts();
            if (CapacityFullObject is not null && CapacityFullObject.ActiveSelf) CapacityFullObject.SetActive(false);
            if (CurrentCylinderAmount % 30f == 0f) OnGrassStackAdd();
            ShowLoad();
        }
        else if (CurrentCylinderAmount >= CylinderLimit)
        {
            isCylinderFull = true;
            ShowRedIndicate();
            if (CapacityFullObject is not null && !CapacityFullObject.ActiveSelf) CapacityFullObject.SetActive(true);
            // The "full" sign stands where the load bubble was: one sign over the character.
            if (GrassIndicatorCanvas is not null && GrassIndicatorCanvas.gameObject.ActiveSelf) GrassIndicatorCanvas.gameObject.SetActive(false);
        }
        BoolChanger();
    }

    /// <summary>Adds the own value of blade kind <paramref name="GrassNumber"/> to the load's currency (custom-value levels).</summary>
    public void AddCustomGrass(int GrassNumber)
    {
        if (isCylinderFull || !ShouldControlWork) return;
        CloseGate();
        if ((uint)GrassNumber < (uint)GrassValue.Count) gm?.AddingIce(GrassValue[GrassNumber]);
        BoolChanger();
    }

    private void CloseGate()
    {
        if (!ShouldCylinderWork) return;
        ShouldCylinderWork = false;
        _gateClosings++;
    }

    /// <summary>
    /// The counting gate: when closed, it opens <see cref="CylinderUpdateTime"/> seconds after it
    /// closed. Further calls while it waits change nothing (one wait per closing: a wait left over
    /// from an earlier pause never opens a later one early).
    /// </summary>
    private void BoolChanger()
    {
        if (ShouldCylinderWork || _gateWaitFor == _gateClosings) return;
        _gateWaitFor = _gateClosings;
        FieldClock.Current.After(this, CylinderUpdateTime, TimerGate, _gateClosings);
    }

    int IFieldTimed.FieldEpoch => _fieldEpoch;

    void IFieldTimed.OnFieldTimer(int kind, int token, object? payload)
    {
        switch (kind)
        {
            case TimerGate:
                _gateWaitFor = -1;
                if (token == _gateClosings) ShouldCylinderWork = true;
                break;
            case TimerVibrate:
                ShouldVibrate = true;
                break;
            case TimerCutWatch:
                OnCutWatchStep(token);
                break;
        }
    }

    public override void OnDisable()
    {
        if (gameObject.ActiveInHierarchy) return;
        // The character's waits stop with it; the next contact starts the gate's wait afresh.
        _fieldEpoch++;
        _gateWaitFor = -1;
    }

    // ---- the back stack ----

    /// <summary>The back-stack model worn now (the saved cutter level's, or the last one when there are fewer models).</summary>
    public GameObject? WornStack
    {
        get
        {
            if (PlayerBodyStack.Count == 0) return null;
            return PlayerBodyStack[Math.Clamp(CurrentPlayerIndex, 0, PlayerBodyStack.Count - 1)];
        }
    }

    /// <summary>A back-stack model's pieces are its children, bottom first.</summary>
    private static int PieceCount(GameObject? model) => model is null ? 0 : model.transform.ChildCount;

    /// <summary>Piece <paramref name="k"/> of a back-stack model, counted from the bottom.</summary>
    private static GameObject Piece(GameObject model, int k) => model.transform.GetChild(k).gameObject;

    /// <summary>Shows the next piece of the worn stack in the material of the kind cut last.</summary>
    public void OnGrassStackAdd()
    {
        var model = WornStack;
        if (model is not null && CurrentStackCapacity < PieceCount(model))
        {
            var piece = Piece(model, CurrentStackCapacity);
            piece.SetActive(true);
            var renderer = piece.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            if (renderer is not null && (uint)CurrentGrassIndex < (uint)StackMat.Count && !ReferenceEquals(renderer.SharedMaterial, StackMat[CurrentGrassIndex]))
                renderer.SharedMaterial = StackMat[CurrentGrassIndex];
        }
        CurrentStackCapacity++;
    }

    /// <summary>Wears the model of the saved cutter level with as many pieces as before (after a sale or an upgrade).</summary>
    public void UpdateBackStack()
    {
        CurrentPlayerIndex = Prefs.GetInt("ShopIndex", 0);
        var worn = WornStack;
        foreach (var model in PlayerBodyStack)
        {
            if (model is null) continue;
            if (model == worn) model.SetActive(true);
            else
            {
                model.SetActive(false);
                Log.Debug("Back Stack change called");
            }
        }
        if (worn is null) return;
        int shown = Math.Min(CurrentStackCapacity, PieceCount(worn));
        for (int k = 0; k < shown; k++) Piece(worn, k).SetActive(true);
    }

    /// <summary>Empties the cylinder piece by piece (a sale or a lock); <paramref name="StackCollectPos"/> is not used.</summary>
    public void MakeEmptyCylinder(List<Transform>? StackCollectPos)
    {
        var empty = _emptyings.Get();
        empty.Player = this;
        StartCoroutine(empty);
    }

    [NonSerialized] private readonly RoutinePool<MakeCylinderEmpty> _emptyings = new();

    /// <summary>The worn stack's pieces go one by one, from the top, every 0.05 s; then the load is 0.</summary>
    private sealed class MakeCylinderEmpty : Routine
    {
        public PlayerController? Player;
        private GameObject? _model;
        private int _k;

        public override bool MoveNext()
        {
            var p = Player!;
            if (Step == 0)
            {
                _model = p.WornStack;
                _k = PieceCount(_model);
            }
            else
            {
                var model = _model;
                if (model is not null && _k < PieceCount(model))
                {
                    var piece = Piece(model, _k);
                    if (piece.ActiveSelf) GameManager.Instance?.AM?.Play("StackPop");
                    piece.SetActive(false);
                }
            }
            if (--_k >= 0) return Wait(PopStep, 1);
            _model = null;
            p.CurrentCylinderAmount = 0f;
            p.isCylinderFull = false;
            p.CurrentStackCapacity = 0;
            p.ShowLoad();
            UIManager.Instance?.PlayCoinCollectAnimation();
            return false;
        }
    }

    [NonSerialized] private RedBlink? _redBlink;

    /// <summary>While the cylinder is full the worn stack blinks red: 0.7 seconds in its own colours, 0.7 in red.</summary>
    private void ShowRedIndicate()
    {
        // One blink at a time: a cylinder full again while the last blink still runs keeps that one going.
        var blink = _redBlink ??= new RedBlink { Player = this };
        if (!blink.IsRunning) StartCoroutine(blink);
    }

    /// <summary>The red blink of the full stack, made once per character, so a full cylinder in play makes nothing.</summary>
    private sealed class RedBlink : Routine
    {
        public PlayerController? Player;

        public override bool MoveNext()
        {
            var p = Player!;
            switch (Step)
            {
                case 0:
                    if (!p.isCylinderFull) return false;
                    int count = PieceCount(p.WornStack);
                    // The blink keeps one array for the stack's own materials while the stack stays the same.
                    if (p.CurrentStackMat.Length == count) Array.Clear(p.CurrentStackMat);
                    else p.CurrentStackMat = new Material?[count];
                    Log.Info("Capacity is Full");
                    return Wait(BlinkStep, 1);
                case 1:
                    Paint(p, red: true);
                    return Wait(BlinkStep, 2);
                default:
                    Paint(p, red: false);
                    if (!p.isCylinderFull) return false;
                    Step = 0;
                    return MoveNext();
            }
        }

        /// <summary>The worn stack's pieces in red (their own materials kept), or in their own again.</summary>
        private static void Paint(PlayerController p, bool red)
        {
            var model = p.WornStack;
            int count = p.CurrentStackMat.Length;
            for (int k = 0; k < count && model is not null && k < PieceCount(model); k++)
            {
                var renderer = Piece(model, k).GetComponentInChildren<MeshRenderer>(includeInactive: true);
                if (renderer is null) continue;
                if (red)
                {
                    p.CurrentStackMat[k] = renderer.SharedMaterial;
                    if (p.FullStack is not null) renderer.SharedMaterial = p.FullStack;
                }
                else if (p.CurrentStackMat[k] is { } own) renderer.SharedMaterial = own;
            }
        }
    }

    private void ShowLoad()
    {
        if (LoadGauge is not null) LoadGauge.Level = CylinderLimit > 0 ? CurrentCylinderAmount / CylinderLimit : 0f;
    }

    // ---- the grass indicator ----

    /// <summary>Opens the indicator over the character (when it is closed).</summary>
    public void ShowGrassIndicator()
    {
        if (!IsCanvasHide) return;
        IsCanvasHide = false;
        if (GrassIndicatorCanvas is null) return;
        GrassIndicatorCanvas.gameObject.SetActive(true);
        GrassIndicatorCanvas.transform.TweenScale(new Vector3(0.028105f), 0.1f);
    }

    /// <summary>Counts the burst; the watcher closes the indicator when it stops growing.</summary>
    private void AddTempGrasssValue()
    {
        TempGrassValue += 1;
        if (GrassIndicatorText is not null) GrassIndicatorText.SetNumber(TempGrassValue);
    }

    /// <summary>
    /// The indicator's watcher: closes the indicator once no cut has been counted over half a second.
    /// It looks at the count now and a quarter and a half second later, and again every half second
    /// while cuts go on; its waits run on the <see cref="FieldClock"/> (a run of cuts allocates nothing)
    /// and stop with the character, as a routine's would.
    /// </summary>
    private void WatchGrassCuts()
    {
        if (IsCheckingCalled || IsDestroyed || !gameObject.ActiveInHierarchy) return;
        IsCheckingCalled = true;
        x = TempGrassValue;
        FieldClock.Current.After(this, CutWatchStep, TimerCutWatch, 0);
    }

    private void OnCutWatchStep(int step)
    {
        if (step == 0)
        {
            y = TempGrassValue;
            FieldClock.Current.After(this, CutWatchStep, TimerCutWatch, 1);
            return;
        }
        if (x == y && y == TempGrassValue) ResetTempGrassValue();
        if (!IsCheckingCalled) return;
        x = TempGrassValue;
        FieldClock.Current.After(this, CutWatchStep, TimerCutWatch, 0);
    }

    private void ResetTempGrassValue()
    {
        if (!IsPlayerinPower)
        {
            Speed = NormalSpeed;
            if (Anim is not null) Anim.Speed = 1.5f;
        }
        TempGrassValue = 0;
        IsCheckingCalled = false;
        IsCanvasHide = true;
        if (GrassIndicatorCanvas is null) return;
        GrassIndicatorCanvas.transform.TweenScale(Vector3.Zero, 0.1f);
        GrassIndicatorCanvas.gameObject.SetActive(false);
    }

    // ---- haptics gate, shoes ----

    /// <summary>Closes its own 0.15-second gate (no haptic effect; ignored on grass levels).</summary>
    public void VibrationCall()
    {
        if (IsGrassLevel || !ShouldVibrate) return;
        ShouldVibrate = false;
        Vib();
    }

    private void Vib() => FieldClock.Current.After(this, 0.15f, TimerVibrate);

    public void ShoeBoolSetter(bool Value) => ShouldShoeSpawn = Value;

    partial void StartShoeDrops() => StartCoroutine(SpawningShoe());

    partial void ReadCutterLevel() => CurrentPlayerIndex = Prefs.GetInt("ShopIndex", 0);

    /// <summary>Every <see cref="WaitingTime"/> seconds the shoe moves to the player's side (at most one lies in the level).</summary>
    private IEnumerator SpawningShoe()
    {
        while (i == 0)
        {
            if (_shoeWait is null || _shoeWait.Seconds != WaitingTime) _shoeWait = new WaitForSeconds(WaitingTime);
            yield return _shoeWait;
            if (!ShouldShoeSpawn || IsPlayerinPower || GameManager.Instance is { LevelNumber: 3 } || Shoes is null) continue;
            var p = transform.Position;
            var at = new Vector3(p.X + Diameter, p.Y, p.Z + Diameter);
            if (ExistingShoe is not null && IsAlive(ExistingShoe))
            {
                // The level's one shoe moves to the player's side, new again (its last boost is over).
                ExistingShoe.SetActive(false);
                ExistingShoe.transform.SetPositionAndRotation(at, Shoes.transform.Rotation);
                ExistingShoe.SetActive(true);
                ExistingShoe.GetComponent<PowerShoe>()?.Renew();
                continue;
            }
            ExistingShoe = Instantiate(Shoes, at, Shoes.transform.Rotation);
            // The template waits in the scene switched off; its copy is the shoe in play.
            ExistingShoe.SetActive(true);
        }
    }
}
