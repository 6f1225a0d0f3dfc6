using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// An obstacle on the runner's track: it takes a random place at start (x anywhere in
/// [<see cref="Xmin"/>, <see cref="Xmax"/>], z pushed forward by [<see cref="Zmin"/>, <see cref="Zmax"/>]),
/// and when the runner hits it, it shakes, blinks three times and stays hidden (its collider stays).
/// </summary>
public sealed class RunnerObstacle : MonoBehaviour
{
    public float Xmin, Xmax, Zmin, Zmax;
    /// <summary>The obstacle's look, which wobbles when the runner hits it.</summary>
    [Wired] public Transform? Body;
    /// <summary>The obstacle's mesh renderers, fetched at start.</summary>
    public MeshRenderer[]? renderer;

    /// <summary>The blinks of the hits under way, kept for the next hits.</summary>
    [NonSerialized] private readonly RoutinePool<Blink> _blinks = new();

    public override void Start()
    {
        var p = transform.Position;
        transform.Position = new Vector3(GameRandom.Range(Xmin, Xmax), p.Y, p.Z + GameRandom.Range(Zmin, Zmax));
        renderer = GetComponentsInChildren<MeshRenderer>();
        _nextTurn = Turn;
    }

    /// <summary>The blink a hit starts.</summary>
    public void OnObstacleCollide()
    {
        renderer ??= GetComponentsInChildren<MeshRenderer>();
        Shake();
        var blink = _blinks.Get();
        blink.Obstacle = this;
        StartCoroutine(blink);
    }

    /// <summary>Three blinks (off, then on a moment), then the obstacle stays hidden and the pad gives a pop.</summary>
    private sealed class Blink : Routine
    {
        public RunnerObstacle? Obstacle;
        private int _pass;

        public override bool MoveNext()
        {
            var o = Obstacle!;
            switch (Step)
            {
                case 0:
                    _pass = 0;
                    return WaitSeconds(0.1f, 1);
                case 1:
                    o.Show(true);
                    return WaitSeconds(0.2f, 2);
                default:
                    o.Show(false);
                    if (++_pass < 3) return WaitSeconds(0.1f, 1);
                    PlatformServices.Current.Haptics.Pop();
                    Obstacle = null;
                    return false;
            }
        }
    }

    private void Show(bool on)
    {
        foreach (var r in renderer!) r.Enabled = on;
    }

    /// <summary>The wobble's turns and how long each takes; the last turn goes back to rest.</summary>
    private static readonly Vector3[] WobbleTurns = { new(0, 0, 14f), new(0, 0, -10f), new(0, 0, 5f) };
    private static readonly float[] WobbleSeconds = { 0.06f, 0.08f, 0.08f, 0.08f };

    /// <summary>The body's turn before the wobble, which it comes back to (a knock during a wobble keeps it).</summary>
    [NonSerialized] private Quaternion _rest;
    [NonSerialized] private int _turn;
    [NonSerialized] private bool _wobbling;
    /// <summary>Starts the next turn as one ends: made once, so a knock makes nothing.</summary>
    [NonSerialized] private Action? _nextTurn;

    /// <summary>A quick wobble of the obstacle's body, so the hit reads as a knock.</summary>
    private void Shake()
    {
        var body = Body;
        if (body is null) return;
        Tweens.KillTarget(body);
        if (!_wobbling) _rest = body.LocalRotation;
        _wobbling = true;
        _turn = 0;
        Turn();
    }

    private void Turn()
    {
        var body = Body;
        int k = _turn++;
        if (body is null || !IsAlive(body) || k >= WobbleSeconds.Length)
        {
            _wobbling = false;
            return;
        }
        var tween = k < WobbleTurns.Length ? body.TweenLocalRotation(WobbleTurns[k], WobbleSeconds[k]) : body.TweenLocalRotation(_rest, WobbleSeconds[k]);
        tween.OnComplete(_nextTurn ??= Turn);
    }
}
