using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A cow of the farm with its grass pile. While the farmer stands at it with grass, the cow takes
/// the grass portion by portion (it never holds <see cref="MaxCowGrass"/> or more, and never takes
/// more than the farmer has), eats it one unit every 0.1 seconds with its head down ("ShouldEat"),
/// and for every fifth unit it has eaten since the farm opened sends a milk bottle flying to the
/// crate. The pile on its trough (blend shape 0 of <see cref="GrassOfBakalu"/>, 0 full … 100 eaten)
/// fills as grass comes in and empties as the cow eats, then slowly grows back to eaten.
/// </summary>
public sealed class Cow : MonoBehaviour
{
    public int CowGrassValue;
    public int MaxCowGrass;
    public int DeductOnSingleTime;
    /// <summary>The last collection step moved grass (kept for the scene; no operation reads it).</summary>
    public bool IsCurrentlyCollecting;
    [Wired] public Text? CowGrassText;
    [Wired] public CowPlayerController? cowPlayerController;
    [Wired] public SkinnedMeshRenderer? GrassOfBakalu;
    /// <summary>Kept for the scene editor; no operation reads it.</summary>
    public float DecuctGrass;
    /// <summary>No collection step is under way (a new one starts only then).</summary>
    public bool ShouldCollect = true;
    [Wired] public Animator? CowAnim;
    public bool IsInLoop;
    /// <summary>Units eaten since the farm opened (every fifth makes a bottle).</summary>
    public int Temp2;
    [Wired] public GameObject? BottleTemplate;
    [Wired] public Transform? BottleSpawnPoint, BottleTarget;
    [Wired] public BottleStackManager? bottleStackManager;
    /// <summary>Seconds a bottle takes to fly to the crate.</summary>
    public float BottleMoveSpeed;

    private static readonly WaitForSeconds Tenth = new(0.1f);

    // The cow's two routines and its flying bottles, kept: the cow eats all day without making any.
    [NonSerialized] private CollectRoutine? _collect;
    [NonSerialized] private EatRoutine? _eat;
    [NonSerialized] private KeptCopies? _bottles;

    public override void Start()
    {
        _collect = new CollectRoutine { Cow = this };
        _eat = new EatRoutine { Cow = this };
        // A bottle is in the air for BottleMoveSpeed + 1 seconds, and one leaves every half second at most.
        if (BottleTemplate is not null) Bottles.Stock(Math.Max(2, (int)MathF.Ceiling((BottleMoveSpeed + 1f) * 2f)));
    }

    private KeptCopies Bottles => _bottles ??= new KeptCopies(BottleTemplate!, this);

    public override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || cowPlayerController is null || cowPlayerController.GrassValue <= 0) return;
        // One step at a time: the hand-over keeps its pace whatever the physics rate.
        if (!ShouldCollect) return;
        ShouldCollect = false;
        StartCoroutine(_collect ??= new CollectRoutine { Cow = this });
    }

    /// <summary>Takes one portion of the farmer's grass after 0.1 seconds, then sets the cow eating.</summary>
    private sealed class CollectRoutine : Routine
    {
        public Cow Cow = null!;

        public override bool MoveNext()
        {
            if (Step == 0) return Wait(Tenth, 1);
            Cow.TakePortion();
            return false;
        }
    }

    private void TakePortion()
    {
        var player = cowPlayerController;
        int n = CowGrassValue + DeductOnSingleTime;
        IsCurrentlyCollecting = false;
        if (player is not null && n < MaxCowGrass && player.GrassValue > 0)
        {
            // A portion is never more than the farmer holds.
            int portion = Math.Min(DeductOnSingleTime, player.GrassValue);
            CowGrassValue += portion;
            ShowGrass();
            player.GrassValue -= portion;
            player.UpdateGrassText();
            IsCurrentlyCollecting = portion > 0;
            if (GrassOfBakalu is not null && GrassOfBakalu.GetBlendShapeWeight(0) > 0f)
                GrassOfBakalu.SetBlendShapeWeight(0, GrassOfBakalu.GetBlendShapeWeight(0) - 1f);
        }
        ShouldCollect = true;
        // Eating goes on while the cow holds grass; a cow already eating eats this too.
        if (!IsInLoop)
        {
            IsInLoop = true;
            StartCoroutine(_eat ??= new EatRoutine { Cow = this });
        }
    }

    /// <summary>Eats what the cow holds, a unit every 0.1 seconds; a bottle for every fifth unit; then the pile grows back.</summary>
    private sealed class EatRoutine : Routine
    {
        public Cow Cow = null!;

        public override bool MoveNext()
        {
            var c = Cow;
            switch (Step)
            {
                case 0:
                    return EatOne(c);
                case 1:
                    c.ShowGrass();
                    c.CowAnim?.SetBool("ShouldEat", true);
                    if (c.Temp2 % 5 == 0 && c.bottleStackManager is { } crate)
                    {
                        crate.IsLimitFull = crate.CurrentBottleIndex >= crate.BottleStackLimit;
                        c.GenerateBottle();
                    }
                    if (c.GrassOfBakalu is not null && c.GrassOfBakalu.GetBlendShapeWeight(0) < 100f)
                        c.GrassOfBakalu.SetBlendShapeWeight(0, c.GrassOfBakalu.GetBlendShapeWeight(0) + 0.5f);
                    return EatOne(c);
                default:
                    c.GrassOfBakalu!.SetBlendShapeWeight(0, c.GrassOfBakalu.GetBlendShapeWeight(0) + 0.5f);
                    return Regrow(c);
            }
        }

        private bool EatOne(Cow c)
        {
            if (c.CowGrassValue > 0)
            {
                c.CowGrassValue -= 1;
                c.Temp2 += 1;
                return Wait(Tenth, 1);
            }
            c.CowAnim?.SetBool("ShouldEat", false);
            return Regrow(c);
        }

        private bool Regrow(Cow c)
        {
            if (c.GrassOfBakalu is not null && c.GrassOfBakalu.GetBlendShapeWeight(0) < 100f) return EndOfFrame(2);
            c.IsInLoop = false;
            return false;
        }
    }

    /// <summary>A bottle flies from the cow to the crate, unless the crate is full.</summary>
    private void GenerateBottle()
    {
        var crate = bottleStackManager;
        if (crate is null || crate.IsLimitFull || BottleTemplate is null || BottleSpawnPoint is null || BottleTarget is null) return;
        var bottle = Bottles.Take(BottleSpawnPoint.Position, Quaternion.Identity);
        bottle.transform.TweenPosition(BottleTarget.Position, BottleMoveSpeed).SetEase(Ease.Linear);
        Arc(bottle.GetComponent<FlyingBottle>()?.Model, BottleMoveSpeed);
        KeptCopies.Release(bottle, BottleMoveSpeed + 1f);
        crate.AddBottleAfter(bottle, BottleMoveSpeed);
    }

    /// <summary>The bottle's model hops up and back down over the flight, so it arcs rather than slides.</summary>
    private static void Arc(Transform? model, float seconds)
    {
        if (model is null || seconds <= 0f) return;
        var rest = model.LocalPosition;
        model.TweenLocalPosition(rest + new Vector3(0, 1.6f, 0), seconds * 0.5f);
        model.TweenLocalPosition(rest, seconds * 0.5f).SetDelay(seconds * 0.5f).SetEase(Ease.InOutQuart);
        model.TweenLocalRotation(new Vector3(0, 0, 360f), seconds).SetEase(Ease.Linear);
    }

    private void ShowGrass()
    {
        if (CowGrassText is not null) CowGrassText.SetNumber(CowGrassValue);
    }
}
