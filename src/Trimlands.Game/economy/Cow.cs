using System.Collections;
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

    public override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || cowPlayerController is null || cowPlayerController.GrassValue <= 0) return;
        // One step at a time: the hand-over keeps its pace whatever the physics rate.
        if (!ShouldCollect) return;
        StartCoroutine(CollectionStep());
    }

    /// <summary>Takes one portion of the farmer's grass after 0.1 seconds, then sets the cow eating.</summary>
    private IEnumerator CollectionStep()
    {
        ShouldCollect = false;
        yield return Tenth;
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
        StartCoroutine(Eat());
    }

    /// <summary>Eats what the cow holds, a unit every 0.1 seconds; a bottle for every fifth unit.</summary>
    private IEnumerator Eat()
    {
        if (IsInLoop) yield break;
        IsInLoop = true;
        while (CowGrassValue > 0)
        {
            CowGrassValue -= 1;
            Temp2 += 1;
            yield return Tenth;
            ShowGrass();
            CowAnim?.SetBool("ShouldEat", true);
            if (Temp2 % 5 == 0 && bottleStackManager is { } crate)
            {
                crate.IsLimitFull = crate.CurrentBottleIndex >= crate.BottleStackLimit;
                GenerateBottle();
            }
            if (GrassOfBakalu is not null && GrassOfBakalu.GetBlendShapeWeight(0) < 100f)
                GrassOfBakalu.SetBlendShapeWeight(0, GrassOfBakalu.GetBlendShapeWeight(0) + 0.5f);
        }
        CowAnim?.SetBool("ShouldEat", false);
        while (GrassOfBakalu is not null && GrassOfBakalu.GetBlendShapeWeight(0) < 100f)
        {
            yield return WaitForEndOfFrame.Instance;
            GrassOfBakalu.SetBlendShapeWeight(0, GrassOfBakalu.GetBlendShapeWeight(0) + 0.5f);
        }
        IsInLoop = false;
    }

    /// <summary>A bottle flies from the cow to the crate, unless the crate is full.</summary>
    private void GenerateBottle()
    {
        var crate = bottleStackManager;
        if (crate is null || crate.IsLimitFull || BottleTemplate is null || BottleSpawnPoint is null || BottleTarget is null) return;
        var bottle = Instantiate(BottleTemplate, BottleSpawnPoint.Position, Quaternion.Identity);
        bottle.SetActive(true);
        bottle.transform.TweenPosition(BottleTarget.Position, BottleMoveSpeed).SetEase(Ease.Linear);
        Arc(bottle.GetComponent<FlyingBottle>()?.Model, BottleMoveSpeed);
        Destroy(bottle, BottleMoveSpeed + 1f);
        StartCoroutine(crate.AddBottleWithTme(bottle, BottleMoveSpeed));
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
