using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// One thrown ice cube: flies toward <see cref="Target"/> at most 0.15 units a frame, and after
/// 0.2 seconds shrinks away in a quarter of a second. It is gone at once on reaching the bag
/// ("IceBag"), and shrinks away in half a second on touching the player. A cube its spawner keeps
/// (<see cref="Kept"/>) is gone by being switched off, back in the spawner's keeping for its next
/// throw; any other is destroyed.
/// </summary>
public sealed class IceCubes : MonoBehaviour
{
    public Transform? Target;
    public bool ShouldGo;
    /// <summary>Kept by its spawner for the next throw: switched off when gone, not destroyed.</summary>
    [NonSerialized] public bool Kept;

    private static readonly WaitForSeconds Life = new(0.2f);

    [NonSerialized] private Action? _gone;
    [NonSerialized] private FadeRoutine? _fade;

    // Each throw (a kept cube is thrown again and again) starts the cube's flight anew.
    public override void OnEnable()
    {
        ShouldGo = true;
        var fade = _fade ??= new FadeRoutine { Cube = this };
        StartCoroutine(fade);
    }

    /// <summary>A moment after the throw the cube shrinks away.</summary>
    private sealed class FadeRoutine : Routine
    {
        public IceCubes Cube = null!;

        public override bool MoveNext()
        {
            if (Step == 0) return Wait(Life, 1);
            Cube.transform.TweenScale(0f, 0.25f).OnComplete(Cube._gone ??= Cube.Gone);
            return false;
        }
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
            Gone();
        }
        else if (other.CompareTag(Tags.Player))
        {
            Tweens.KillTarget(transform);
            transform.TweenScale(0f, 0.5f).OnComplete(_gone ??= Gone);
        }
    }

    private void Gone()
    {
        if (!Kept)
        {
            Destroy(gameObject);
            return;
        }
        Tweens.KillTarget(transform);
        ShouldGo = false;
        gameObject.SetActive(false);
    }
}
