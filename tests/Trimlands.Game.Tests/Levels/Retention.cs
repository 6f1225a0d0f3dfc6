/*
 * Explains why an object is still alive by searching the object graph for it. PathTo queues the
 * runtime and the values of static fields, then takes objects off in order and queues what their
 * fields or elements refer to, with Followed keeping out values not worth entering. The first edge
 * to reach an object is recorded with its parent, and once the target comes up Describe follows
 * those records back to a root.
 */
using System.Reflection;
using Trimlands.Engine;

namespace Trimlands.Game.Tests.Levels;

/// <summary>
/// Finds how an object that should be gone is still reached: a breadth-first walk over fields from the
/// runtime and from every static field of the game's assemblies, giving the shortest chain of fields
/// that ends at it. Slow; only run to explain a failure.
/// </summary>
internal static class Retention
{
    /// <summary>
    /// Checked between objects, so one large array can carry the count past it. Reaching it gives
    /// null, the same answer as finding no path.
    /// </summary>
    private const int MostObjects = 3_000_000;

    public static string? PathTo(object target, Runtime runtime)
    {
        // Compares by reference: two equal objects are still two places to search, and the
        // objects' own Equals and GetHashCode never run.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var from = new Dictionary<object, (object? Parent, string Edge)>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>();
        void Enqueue(object? value, object? parent, string edge)
        {
            // Objects are marked when queued, not when visited, so the first edge to reach one is
            // kept; in breadth-first order that edge lies on a shortest chain.
            if (value is null || !Followed(value.GetType()) || !seen.Add(value)) return;
            from[value] = (parent, edge);
            queue.Enqueue(value);
        }

        Enqueue(runtime, null, "the runtime");
        foreach (var assembly in new[] { typeof(Runtime).Assembly, typeof(GameManager).Assembly })
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.FieldType.IsPointer || field.IsLiteral) continue;
                    object? value;
                    // Reading a static field can run its type's initializer, which may throw; such
                    // a field is skipped.
                    try { value = field.GetValue(null); }
                    catch (Exception e) when (e is TargetInvocationException or TypeInitializationException or NotSupportedException) { continue; }
                    Enqueue(value, null, $"static {type.Name}.{field.Name}");
                }
            }

        while (queue.Count > 0 && seen.Count < MostObjects)
        {
            var obj = queue.Dequeue();
            if (ReferenceEquals(obj, target)) return Describe(obj, from);
            if (obj is Array array)
            {
                // Arrays of primitives lead nowhere, and GetValue with one index fits arrays of
                // rank one.
                if (array.GetType().GetElementType() is { IsPrimitive: false, IsPointer: false } && array.Rank == 1)
                    for (int i = 0; i < array.Length; i++) Enqueue(array.GetValue(i), obj, $"[{i}]");
                continue;
            }
            // Climbs the base types because GetFields on a derived type leaves out the private
            // fields of its bases. A struct field comes back boxed, so references inside it are
            // followed through the box.
            for (var type = obj.GetType(); type is not null; type = type.BaseType)
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!field.FieldType.IsPrimitive && !field.FieldType.IsPointer && !field.FieldType.IsByRefLike)
                        Enqueue(field.GetValue(obj), obj, field.Name);
        }
        return null;
    }

    /// <summary>
    /// Reflection objects are kept out because they would lead the walk into type metadata.
    /// </summary>
    private static bool Followed(Type type) =>
        !type.IsPrimitive && !type.IsEnum && type != typeof(string) && !typeof(MemberInfo).IsAssignableFrom(type)
        && !typeof(Assembly).IsAssignableFrom(type) && !typeof(Module).IsAssignableFrom(type) && !type.IsPointer;

    private static string Describe(object obj, Dictionary<object, (object? Parent, string Edge)> from)
    {
        var steps = new List<string>();
        // A root has a null parent, which ends the loop. Steps are gathered from the target
        // backwards, hence the Reverse; a result might read: static Pool.Spare → List`1 ; _items →
        // GameObject[] ; [0] → GameObject 'Tree'.
        for (object? at = obj; at is not null; at = from[at].Parent)
        {
            var edge = from[at].Edge;
            string what = at is GameObject go ? $"{at.GetType().Name} '{go.Name}'" : at is Component c ? $"{at.GetType().Name} of '{c.gameObject.Name}'" : at.GetType().Name;
            steps.Add($"{edge} → {what}");
        }
        steps.Reverse();
        return string.Join(" ; ", steps);
    }
}
