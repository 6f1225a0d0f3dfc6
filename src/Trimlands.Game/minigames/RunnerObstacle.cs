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
    /// <summary>The obstacle's mesh renderers, fetched when it is hit.</summary>
    public MeshRenderer[]? renderer;

    private static readonly WaitForSeconds Off = new(0.1f), On = new(0.2f);

    public override void Start()
    {
        var p = transform.Position;
        transform.Position = new Vector3(GameRandom.Range(Xmin, Xmax), p.Y, p.Z + GameRandom.Range(Zmin, Zmax));
    }

    /// <summary>The blink a hit starts.</summary>
    public void OnObstacleCollide() => StartCoroutine(PopMesh());

    private IEnumerator PopMesh()
    {
        renderer = GetComponentsInChildren<MeshRenderer>();
        Shake();
        for (int pass = 0; pass < 3; pass++)
        {
            yield return Off;
            Show(true);
            yield return On;
            Show(false);
        }
        PlatformServices.Current.Haptics.Pop();
    }

    private void Show(bool on)
    {
        foreach (var r in renderer!) r.Enabled = on;
    }

    /// <summary>A quick wobble of the obstacle's body, so the hit reads as a knock.</summary>
    private void Shake()
    {
        var body = Body;
        if (body is null) return;
        var rest = body.LocalRotation;
        var seq = Tweens.Sequence();
        seq.Append(body.TweenLocalRotation(new Vector3(0, 0, 14f), 0.06f));
        seq.Append(body.TweenLocalRotation(new Vector3(0, 0, -10f), 0.08f));
        seq.Append(body.TweenLocalRotation(new Vector3(0, 0, 5f), 0.08f));
        seq.Append(body.TweenLocalRotation(rest, 0.08f));
    }
}
