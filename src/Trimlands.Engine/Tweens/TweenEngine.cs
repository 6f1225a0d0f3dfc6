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
        // An index entry (by id, by target) takes a list while its tweens play: room for both
        // indexes of every spare, so a busy moment of play makes none.
        for (int i = 0; i < 2 * (TransformSpares + UiSpares); i++) _spareLists.Push(new List<Tween>(ListRoom));
        _byId.EnsureCapacity(TransformSpares + UiSpares);
        _byTarget.EnsureCapacity(TransformSpares + UiSpares);
        // The running list and the list of tweens made by completion actions are sized likewise,
        // so the first completion that starts a tween (a flash fading back out) grows neither.
        _active.Capacity = TransformSpares + UiSpares;
        _pending.Capacity = UiSpares;
    }
}
