using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>The golden bomb's handle on a blade: makes the blade on the same object golden (its cut pays a coin).</summary>
public sealed class GoldenGrass : Behaviour
{
    [NonSerialized] private GrassWaving? _blade;

    public void UseAsGoldenBomb()
    {
        _blade ??= GetComponent<GrassWaving>();
        if (_blade is not null) _blade.GoldenGrass = true;
    }
}
