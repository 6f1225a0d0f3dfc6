using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>The fixed arrow over the lucky-spin wheel: ticks at every segment that passes under it and remembers the last.</summary>
public sealed class LuckSpinArrow : MonoBehaviour
{
    /// <summary>The segment entered last; empty until the first.</summary>
    public LuckySpinCube? LuckySpinCube;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.LuckySpinCube)) return;
        var cube = other.GetComponent<LuckySpinCube>();
        if (cube is null) return;
        LuckySpinCube = cube;
        GameManager.Instance?.AM?.Play("LuckySkinStick");
    }

    /// <summary>Pays the remembered segment's prize; with none remembered there is no prize.</summary>
    public void OnGivePrice() => LuckySpinCube?.InvokeItems();
}
