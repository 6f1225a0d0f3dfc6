// [Serializable] and [NonSerialized] mark what a copy carries; only their flags are read here.
#pragma warning disable SYSLIB0050

using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Trimlands.Engine;

/// <summary>Marks a non-public field whose value is copied by Instantiate, like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// Copies objects. A copy of a game object brings its children and components along. Each component
/// of the copy is a fresh instance (so private working state starts from its initial value) whose
/// public fields, auto-properties and [SerializeField] fields take the original's values: references
/// to objects inside the copied hierarchy point into the copy, references outside it are shared;
/// arrays, lists and [Serializable] plain classes are copied; actions bound to members of the copied
/// hierarchy are rebound to the copies. Engine components copy all their fields but [NonSerialized] ones.
/// </summary>
public static class Instantiator
{
    /// <summary>
    /// Value fields are set just as read; Reference fields go through CopyValue, which decides
    /// between sharing, copying and remapping.
    /// </summary>
    private enum FieldKind { Value, Reference }

    private sealed record FieldPlan(FieldInfo Field, FieldKind Kind);

    /// <summary>
    /// Keyed by the concrete component type, so the reflection in BuildPlan is done at a type's
    /// first copy and reused afterwards.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldPlan[]> Plans = new();
    private static readonly Assembly EngineAssembly = typeof(Instantiator).Assembly;

    /// <summary>
    /// The order matters: the tree is built, then fields are filled, then the copy is placed, and
    /// activation comes last, so the wake and enable calls sent from there find filled fields and
    /// the final pose. A null original, or one that is neither a game object nor a component,
    /// throws before anything is made.
    /// </summary>
    internal static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays,
        Vector3? position = null, Quaternion? rotation = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var source = original switch
        {
            GameObject go => go,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot copy {original.GetType().Name}", nameof(original)),
        };

        // Leads from each copied object, transform and component to its copy. Keys compare by
        // identity, so a type with its own Equals cannot make two originals share an entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyTree(source, map);
        copyRoot.Name = source.Name + "(Clone)";
        // A second pass, because a field may refer to an object that CopyTree reaches later; by
        // now each copy has its entry. Transforms are left out, as CopyTree sets their pose and
        // links.
        foreach (var (from, to) in map.ToArray())
        {
            if (from is Component fromComponent and not Transform) CopyFields(fromComponent, (Component)to, map);
        }
        foreach (var to in map.Values)
            if (to is Component c and not Transform) c.EngineCloned();

        // Place the copy: under the parent, or at the root of the active scene.
        var runtime = Runtime.Require();
        var t = copyRoot.transform;
        if (parent is not null)
        {
            t.CopyLocalPose(source.transform);
            if (worldPositionStays)
            {
                // Keep the original's world pose under the new parent.
                var p = source.transform.Position;
                var r = source.transform.Rotation;
                parent.AttachChildRaw(t);
                // Only position and rotation are restored; the local scale stays the original's,
                // so a scaled parent changes the copy's size.
                t.Position = p;
                t.Rotation = r;
            }
            else
            {
                parent.AttachChildRaw(t);
            }
        }
        else
        {
            runtime.Scenes.ActiveScene.AddRoot(copyRoot);
            // A root has no parent to add to its pose, so world values become local ones: an
            // original at local (1,0,0) under an unrotated, unscaled parent at (10,0,0) gives a
            // root at (11,0,0).
            t.LocalPosition = source.transform.Position;
            t.LocalRotation = source.transform.Rotation;
            t.LocalScale = source.transform.LossyScale;
        }
        // Explicit values are applied last, so they win over either placement above.
        if (position is Vector3 pos) t.Position = pos;
        if (rotation is Quaternion rot) t.Rotation = rot;

        bool parentActive = parent is null || parent.gameObject.ActiveInHierarchy;
        Lifecycle.RefreshActive(copyRoot, parentActive);

        // A caller that passed a component gets its counterpart in the copy. That component must
        // not be destroyed already, as CopyTree makes no entry for such ones.
        return original switch
        {
            GameObject => (T)(object)copyRoot,
            _ => (T)map[original],
        };
    }

    private static GameObject CopyTree(GameObject source, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Name, scene: null, active: source.ActiveSelf)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        map[source] = copy;
        map[source.transform] = copy.transform;
        copy.transform.CopyLocalPose(source.transform);
        for (int i = 0; i < source.ComponentCount; i++)
        {
            var c = source.GetComponentAt(i);
            if (c is Transform || c.IsDestroyed) continue;
            // Running the constructor gives private state its initial values; a component type
            // without a parameterless constructor throws here.
            var fresh = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // Set before activation, which calls Enable only for behaviours whose flag is on.
            if (c is Behaviour b) ((Behaviour)fresh).EnabledFlag = b.EnabledFlag;
            copy.AttachComponent(fresh);
            map[c] = fresh;
        }
        var st = source.transform;
        for (int i = 0; i < st.ChildCount; i++)
        {
            var childCopy = CopyTree(st.GetChild(i).gameObject, map);
            copy.transform.AttachChildRaw(childCopy.transform);
            childCopy.transform.CopyLocalPose(st.GetChild(i));
        }
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var plan in Plans.GetOrAdd(from.GetType(), BuildPlan))
        {
            var value = plan.Field.GetValue(from);
            if (plan.Kind == FieldKind.Reference) value = CopyValue(value, map);
            plan.Field.SetValue(to, value);
        }
    }

    private static FieldPlan[] BuildPlan(Type type)
    {
        var plans = new List<FieldPlan>();
        // Stops below the engine's base classes, so their running state, such as a MonoBehaviour's
        // list of routines, stays out of the copy.
        for (var t = type; t is not null && t != typeof(MonoBehaviour) && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            bool engineType = t.Assembly == EngineAssembly;
            // Reflection does not return a base class's private fields through a derived type, so
            // each level is asked for just its own; this also avoids listing a field twice.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields keep what the constructor gave them, except the backing fields
                // of get-only auto-properties.
                if (f.IsInitOnly && !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) continue;
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                bool copied = f.IsPublic
                    || f.IsDefined(typeof(SerializeFieldAttribute))
                    || f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)
                    || engineType;
                if (!copied) continue;
                // Subscribers of the original are not carried over. The same mark is on the
                // backing field of a delegate-typed auto-property, so that is skipped too, while a
                // plain public delegate field is kept and goes to RemapDelegate.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) && f.IsDefined(typeof(CompilerGeneratedAttribute))) continue; // events
                var kind = f.FieldType.IsValueType ? FieldKind.Value : FieldKind.Reference;
                plans.Add(new FieldPlan(f, kind));
            }
        }
        return plans.ToArray();
    }

    /// <summary>
    /// Applies the copy rules to one reference and, through recursion, to what it holds. Plain
    /// copies are not entered in the map, so two fields that share one list end up with a list
    /// each, and plain objects must not refer back to themselves in a loop.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Delegate d:
                return RemapDelegate(d, map);
            case IInstantiateCopy copyable:
                // The callback lets the value pass what it holds through these same rules.
                return copyable.CopyFor(v => CopyValue(v, map));
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(elementType, array.Length);
                // Value elements are copied in bulk; references go one by one, so an array of
                // components points into the copy where it can.
                if (elementType.IsValueType) Array.Copy(array, copy, array.Length);
                else for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
            // Takes exactly List<T>; a class derived from it falls through to the checks below.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                bool values = value.GetType().GetGenericArguments()[0].IsValueType;
                foreach (var item in list) copy.Add(values ? item : CopyValue(item, map));
                return copy;
            }
        }
        var type = value.GetType();
        // Needs the serializable flag and a public parameterless constructor. System types are
        // excluded, so a Dictionary is shared with the original.
        if ((type.Attributes & TypeAttributes.Serializable) != 0 && !type.IsPrimitive && type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null
            && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            var copy = Activator.CreateInstance(type)!;
            // Unlike in a component, private fields are taken here without [SerializeField].
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                var v = f.GetValue(value);
                f.SetValue(copy, f.FieldType.IsValueType ? v : CopyValue(v, map));
            }
            return copy;
        }
        return value;
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var single in d.GetInvocationList())
        {
            // Each call of a combined action is judged alone: with one target inside the hierarchy
            // and one outside, the first is rebound, the second kept, and their order stays.
            // Static methods have no target and are kept, as are lambdas whose closure object is
            // not in the map.
            var target = single.Target;
            var rebound = single;
            if (target is not null && map.TryGetValue(target, out var mapped))
                rebound = Delegate.CreateDelegate(single.GetType(), mapped, single.Method);
            result = Delegate.Combine(result, rebound);
        }
        return result;
    }
}
