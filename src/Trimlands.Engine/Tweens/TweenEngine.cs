namespace Trimlands.Engine;

/// <summary>Runs the tweens of a runtime; advanced once a frame after the routines.</summary>
public sealed partial class TweenEngine
{
    private readonly Runtime _runtime;

    // Spares made with the engine: about as many as a level plays at once (a lock's slider, the
    // regrowth of a burst of cut blades, the HUD's panels), so play seldom makes a tween object.
    private const int TransformSpares = 96, UiSpares = 32;

    internal TweenEngine(Runtime runtime)
    {
        _runtime = runtime;
        Reserve(TransformTween.Spare, TransformSpares);
        Reserve(UiTween.Spare, UiSpares);
        for (int i = 0; i < TransformSpares; i++) _spareLists.Push(new List<Tween>(2));
        _byId.EnsureCapacity(TransformSpares);
        _byTarget.EnsureCapacity(TransformSpares);
    }
}
