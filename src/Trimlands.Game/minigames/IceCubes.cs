using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// One thrown ice cube: flies toward <see cref="Target"/> at most 0.15 units a frame, and after
/// 0.2 seconds shrinks away in a quarter of a second. It is gone at once on reaching the bag
/// ("IceBag"), and shrinks away in half a second on touching the player.
/// </summary>
public sealed class IceCubes : MonoBehaviour
{
    public Transform? Target;
    public bool ShouldGo;

    private static readonly WaitForSeconds Life = new(0.2f);

    public override void Start()
    {
        ShouldGo = true;
        StartCoroutine(Fade());
    }

    private IEnumerator Fade()
    {
        yield return Life;
        var go = gameObject;
        transform.TweenScale(0f, 0.25f).OnComplete(() => Destroy(go));
    }

    public override void Update()
    {
        if (!ShouldGo || Target is null || !IsAlive(Target)) return;
        transform.Position = Mathx.MoveTowards(transform.Position, Target.Position, 0.15f);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.IceBag))
        {
            Destroy(gameObject);
        }
        else if (other.CompareTag(Tags.Player))
        {
            var go = gameObject;
            Tweens.KillTarget(transform);
            transform.TweenScale(0f, 0.5f).OnComplete(() => Destroy(go));
        }
    }
}
