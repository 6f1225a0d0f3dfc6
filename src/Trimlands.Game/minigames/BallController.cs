using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The painting ball. A swipe sends it rolling along one world axis until it stops in front of the
/// next wall; every cell it passes over (or rests on) is painted, and the grass it touches
/// shrinks away in a puff. While it rolls, swipes are ignored. A roll that would find no wall on the
/// board is refused: the ball stays where it is and the next swipe still counts.
/// </summary>
public sealed class BallController : MonoBehaviour
{
    private const float ArriveDistance = 1f;
    private const float PaintRadius = 1f;
    private const float RayLength = 100f;

    [Wired] public Rigidbody? rb;
    public float speed = 15f;
    public int minSwipeRecognition = 50;
    public bool isTraveling;
    public Vector3 travelDirection;
    public Vector2 swipePosLastFrame, swipePosCurrentFrame;
    public Vector2 currentSwipe;
    public Vector3 nextCollisionPosition;
    public Color solveColor;
    [Wired] public ParticleSystem? ParticleColor;
    public LayerMask lm;
    public Collider[] hitColliders = new Collider[16];
    public GroundPiece? ground;

    /// <summary>Copies of <see cref="ParticleColor"/>, handed out in turn (the oldest goes again), so clearing a cell makes nothing new (scene data; without them, one copy is made at start).</summary>
    [Wired] public GameObject[] Puffs = Array.Empty<GameObject>();

    [NonSerialized] private int _nextPuff;

    public override void Start()
    {
        Application.TargetFrameRate = 60;
        if (Puffs.Length == 0 && ParticleColor is not null) Puffs = new[] { Instantiate(ParticleColor.gameObject, ParticleColor.transform.Parent) };
    }

    public override void FixedUpdate()
    {
        if (isTraveling && rb is not null) rb.Velocity = speed * travelDirection;

        // Paint what lies under the ball, moving or not.
        var centre = transform.Position;
        int n = Physics.OverlapSphereNonAlloc(centre, PaintRadius, hitColliders, lm);
        for (int k = 0; k < n; k++)
        {
            ground = hitColliders[k].GetComponent<GroundPiece>();
            if (ground is not null && !ground.isColored) ground.Colored(solveColor);
        }

        if (nextCollisionPosition != Vector3.Zero && Vector3.Distance(centre, nextCollisionPosition) < ArriveDistance)
        {
            isTraveling = false;
            travelDirection = Vector3.Zero;
            nextCollisionPosition = Vector3.Zero;
        }
        if (isTraveling) return;

        // The pointer is read every step it is held; a slow drag adds up until it counts. Released
        // (whether or not a step fell on the frame it was let go), the next press starts afresh.
        if (!Input.GetMouseButton(0))
        {
            swipePosLastFrame = Vector2.Zero;
            currentSwipe = Vector2.Zero;
            return;
        }
        swipePosCurrentFrame = Input.MousePosition;
        if (swipePosLastFrame != Vector2.Zero)
        {
            currentSwipe = swipePosCurrentFrame - swipePosLastFrame;
            if (currentSwipe.LengthSquared() < minSwipeRecognition) return;
            currentSwipe = Vector2.Normalize(currentSwipe);
            if (currentSwipe.X > -0.5f && currentSwipe.X < 0.5f)
            {
                Log.Debug("Swipe up and down");
                SetDestination(currentSwipe.Y > 0 ? Mathx.Forward : -Mathx.Forward);
            }
            if (currentSwipe.Y > -0.5f && currentSwipe.Y < 0.5f)
            {
                Log.Debug("Swipe left and right");
                SetDestination(currentSwipe.X > 0 ? Mathx.Right : -Mathx.Right);
            }
        }
        swipePosLastFrame = swipePosCurrentFrame;
    }

    /// <summary>Starts a roll along <paramref name="direction"/>, to the wall its ray meets; with no wall in reach, nothing happens.</summary>
    public void SetDestination(Vector3 direction)
    {
        if (!Physics.Raycast(transform.Position, direction, out var hit, RayLength)) return;
        travelDirection = direction;
        nextCollisionPosition = hit.Point;
        isTraveling = true;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Grass)) return;
        other.transform.TweenScale(0f, 0.1f);
        if (ParticleColor is null || Puffs.Length == 0) return;
        var puff = Puffs[_nextPuff];
        _nextPuff = (_nextPuff + 1) % Puffs.Length;
        var template = ParticleColor.gameObject;
        puff.SetActive(false);
        puff.transform.SetParent(template.transform.Parent, worldPositionStays: false);
        puff.transform.Position = template.transform.Position;
        puff.SetActive(true);
    }
}
