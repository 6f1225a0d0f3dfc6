using System.Collections;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The sailing boat that ends a level: the player (on the cow farm, the farmer) jumps aboard at
/// <see cref="PLayerJumpPoint"/>, two seconds later the boat sails to <see cref="BoatDirectionPoint"/>,
/// and the level is won one second after it casts off, while it is still sailing. It can be boarded
/// once per scene load. Aboard, the character no longer walks (the stick would carry it off the deck).
/// </summary>
public sealed class Boat : MonoBehaviour
{
    [Wired] public Transform? PLayerJumpPoint;
    [Wired] public Transform? BoatDirectionPoint;
    /// <summary>Set on the first boarding.</summary>
    public bool IsJumped;
    /// <summary>The player's transform, found on the first frame.</summary>
    public Transform? Player;

    private static readonly WaitForSeconds BeforeWin = new(1f);

    public override void Start()
    {
        var player = PlayerController.Instance;
        if (IsAlive(player)) Player = player!.transform;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || IsJumped) return;
        IsJumped = true;
        JumpOnBoat();
        Log.Debug("Jump On Boat Called");
    }

    /// <summary>The character leaps onto the deck and rides along; the boat casts off 2 seconds later.</summary>
    public void JumpOnBoat()
    {
        var cow = CowPlayerController.Instance;
        var player = PlayerController.Instance;
        if (IsAlive(cow) && PLayerJumpPoint is not null)
        {
            // The cow farm's farmer.
            cow!.ShouldControlWork = false;
            cow.JumpBoat(PLayerJumpPoint.Position, transform);
        }
        else if (IsAlive(player) && PLayerJumpPoint is not null)
        {
            PlayerController.ShouldControlWork = false;
            player!.JumpBoat(PLayerJumpPoint.Position, transform);
        }
        StartCoroutine(StartBoat(2f));
    }

    /// <summary>After <paramref name="WaitingTime"/> seconds the boat sails; a second later the level is won.</summary>
    public IEnumerator StartBoat(float WaitingTime)
    {
        var sail = _sails.Get();
        sail.Boat = this;
        sail.WaitingTime = WaitingTime;
        return sail;
    }

    [NonSerialized] private readonly RoutinePool<Sail> _sails = new();

    private sealed class Sail : Routine
    {
        public Boat? Boat;
        public float WaitingTime;

        public override bool MoveNext()
        {
            var boat = Boat!;
            switch (Step)
            {
                case 0:
                    return WaitSeconds(WaitingTime, 1);
                case 1:
                    if (boat.BoatDirectionPoint is not null)
                        boat.transform.TweenPosition(boat.BoatDirectionPoint.Position, 10f).SetEase(Ease.InOutQuart);
                    return Wait(BeforeWin, 2);
                default:
                    GameManager.Instance?.OnGameWin();
                    return false;
            }
        }
    }
}
