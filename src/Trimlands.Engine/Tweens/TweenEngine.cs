namespace Trimlands.Engine;

/// <summary>Runs the tweens of a runtime; advanced once a frame after the routines.</summary>
public sealed partial class TweenEngine
{
    private readonly Runtime _runtime;

    internal TweenEngine(Runtime runtime) => _runtime = runtime;
}
