namespace Trimlands.Engine;

/// <summary>
/// State that belongs to the running game, not to the process: a game's singletons and static flags
/// keep their static call shape (<c>GameManager.Instance</c>, <c>PlayerController.ShouldControlWork</c>)
/// but live in one <typeparamref name="T"/> per runtime, made on first use. Two runtimes in one process
/// (two hosts side by side in a test run) never see each other's. The last runtime's state is kept per
/// thread, so a read costs a compare; what is kept is the state alone (never the runtime), and a
/// singleton clears itself there when it is destroyed, so nothing outlives its scene through it.
/// </summary>
public static class PerRuntime<T> where T : class, new()
{
    [ThreadStatic] private static long _runtimeId;
    [ThreadStatic] private static T? _state;

    /// <summary>The running runtime's state; there must be a runtime.</summary>
    public static T Current => Of(Runtime.Require());

    /// <summary>The running runtime's state, or null when no runtime runs on this thread.</summary>
    public static T? TryCurrent => Runtime.Current is { } rt ? Of(rt) : null;

    private static T Of(Runtime runtime)
    {
        if (_runtimeId != runtime.Id || _state is null)
        {
            _state = runtime.Service<T>();
            _runtimeId = runtime.Id;
        }
        return _state;
    }
}

/// <summary>
/// Where a singleton of the game publishes itself (<c>UIManager.Instance</c>): one slot per runtime,
/// set at creation and cleared by <see cref="Release"/> when that object is destroyed, so a left scene's
/// singleton is not kept alive by the static that named it.
/// </summary>
public static class RuntimeSingleton<T> where T : class
{
    private sealed class Slot
    {
        public T? Value;
    }

    /// <summary>The published object of the running runtime, or null (also when no runtime runs).</summary>
    public static T? Get() => PerRuntime<Slot>.TryCurrent?.Value;

    public static void Set(T? value) => PerRuntime<Slot>.Current.Value = value;

    /// <summary>Empties the slot if it still holds <paramref name="value"/> (a singleton's destruction).</summary>
    public static void Release(T value)
    {
        var slot = PerRuntime<Slot>.TryCurrent;
        if (slot is not null && ReferenceEquals(slot.Value, value)) slot.Value = null;
    }
}
