using System.Runtime.CompilerServices;

namespace Trimlands.Engine;

/// <summary>
/// Puts the bytes a frame allocates down to the call that allocated them (a behaviour's Update, a
/// late system, a delayed call, a routine's step), for a benchmark that hunts allocations in play.
/// Off unless a sink is set: then each call costs one static read.
/// </summary>
public static class AllocationBlame
{
    /// <summary>Told of each call that allocated: the type that made the call, what it was, and the bytes.</summary>
    public static Action<Type, string, long>? Sink { get; set; }

    /// <summary>The thread's allocation count now, or 0 when no one listens.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Start() => Sink is null ? 0 : GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Charges what was allocated since <paramref name="start"/> to <paramref name="who"/>'s type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Charge(long start, object? who, string what)
    {
        if (Sink is not { } sink) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        // The count itself is read after the call: it allocates nothing, so what is left is the call's.
        if (bytes > 0) sink(who?.GetType() ?? typeof(AllocationBlame), what, bytes);
    }
}
