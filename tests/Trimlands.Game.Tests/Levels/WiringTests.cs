/*
 * Loads each scene by build index and fails when a part marked with WiredAttribute is empty on one
 * of its behaviours. Wiring.Missing does the search by reflection: it climbs each behaviour's
 * class chain, reads the marked members and returns one line for each empty one, together with how
 * many it checked. The nested Gate behaviour gives the second test a small, known set of parts, so
 * the checker itself is tested too.
 */
using System.Collections;
using System.Reflection;
using Trimlands.Engine;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

/// <summary>
/// Every scene as its builder makes it, walked behaviour by behaviour: each part a behaviour marks
/// <see cref="WiredAttribute"/> is there. A prefab that stops setting a part, or a child a
/// behaviour reads by its place that is moved, fails here rather than leaving a building deaf in play.
/// </summary>
public sealed class WiringTests
{
    /// <summary>
    /// Build indexes 0 to 7; a scene added at index 8 is covered only once this count is raised.
    /// </summary>
    public static TheoryData<int> Scenes() => new(Enumerable.Range(0, 8));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_behaviour_of_a_built_scene_has_the_parts_it_is_wired_with(int buildIndex)
    {
        using var rt = TestGame.Load(buildIndex);
        // The panels a scene builds only when they are first asked for.
        PauseMenu.Ensure();
        var behaviours = EngineObject.FindObjectsOfType<MonoBehaviour>(includeInactive: true);
        var missing = Wiring.Missing(behaviours, out int checkedParts);
        // Without this count, a scene whose behaviours were not found would pass with an empty
        // list of missing parts.
        Assert.True(checkedParts > 0, $"scene {buildIndex} has no wired part to check");
        Assert.True(missing.Count == 0, $"scene {buildIndex} is built with parts missing:\n" + string.Join("\n", missing));
    }

    private sealed class Gate : MonoBehaviour
    {
        [Wired] public Transform? Hinge;
        [Wired] public List<GameObject> Posts = new();
        public bool HasBell;
        [Wired(nameof(HasBell))] public GameObject? Bell = null;
        [Wired] public Transform? Latch => transform.ChildCount > 0 ? transform.GetChild(0) : null;
    }

    [Fact]
    public void The_check_names_each_empty_part_and_a_part_needed_only_when_its_flag_holds()
    {
        using var rt = TestGame.Start();
        var gate = new GameObject("Gate").AddComponent<Gate>();
        gate.Posts.Add(new GameObject("Post"));
        var gone = new GameObject("Post");
        gate.Posts.Add(gone);
        EngineObject.Destroy(gone);
        rt.Frame();

        var missing = Wiring.Missing(new MonoBehaviour[] { gate }, out int checkedParts);
        // Hinge, Posts and Latch are counted; Bell is skipped while HasBell is false. Posts is
        // reported although it holds two entries, because one of them is destroyed.
        Assert.Equal(3, checkedParts);
        Assert.Equal(new[] { "Gate.Hinge on Gate", "Gate.Latch on Gate", "Gate.Posts on Gate" }, missing.Order(StringComparer.Ordinal));

        gate.Hinge = gate.transform;
        gate.Posts.RemoveAt(1);
        new GameObject("Latch").transform.SetParent(gate.transform, false);
        gate.HasBell = true;
        Assert.Equal(new[] { "Gate.Bell on Gate" }, Wiring.Missing(new MonoBehaviour[] { gate }, out _));
    }
}

/// <summary>Finds the <see cref="WiredAttribute"/> parts left empty on built behaviours.</summary>
internal static class Wiring
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    public static List<string> Missing(IEnumerable<MonoBehaviour> behaviours, out int checkedParts)
    {
        var missing = new List<string>();
        checkedParts = 0;
        foreach (var b in behaviours)
        {
            // Each class is asked only for the members it declares itself, so a member is met
            // once, and the private fields of base classes, which a lookup on the derived type
            // would leave out, are found too.
            for (var type = b.GetType(); type is not null && type != typeof(MonoBehaviour); type = type.BaseType)
            {
                foreach (var member in type.GetMembers(Members | BindingFlags.DeclaredOnly))
                {
                    if (member.GetCustomAttribute<WiredAttribute>() is not { } wired) continue;
                    // The flag is looked up without DeclaredOnly, so it may be inherited. It must
                    // exist and be a bool, else the index or the cast throws; while it is false
                    // the part is not counted.
                    if (wired.When is { } when && !(bool)Read(b, type.GetMember(when, Members)[0])!) continue;
                    checkedParts++;
                    if (!IsSet(Read(b, member))) missing.Add($"{type.Name}.{member.Name} on {PathOf(b.transform)}");
                }
            }
        }
        return missing;
    }

    private static object? Read(object owner, MemberInfo member) => member switch
    {
        FieldInfo f => f.GetValue(owner),
        PropertyInfo p => p.GetValue(owner),
        _ => throw new InvalidOperationException($"{member.Name} is neither a field nor a property"),
    };

    /// <summary>
    /// The engine object case tests for life, not just null, since a destroyed object is still a
    /// reference. A list needs at least one entry and every entry set; a plain value such as 0 or
    /// false counts as set.
    /// </summary>
    private static bool IsSet(object? value) => value switch
    {
        null => false,
        EngineObject o => EngineObject.IsAlive(o),
        IList list => list.Count > 0 && list.Cast<object?>().All(IsSet),
        _ => true,
    };

    private static string PathOf(Transform t) => t.Parent is null ? t.gameObject.Name : PathOf(t.Parent) + "/" + t.gameObject.Name;
}
