/*
 * Checks that a GameObject keeps its components in the order they were added, whichever of them
 * are removed. Each case adds six numbered components, destroys some, runs a frame and compares
 * the ids that remain.
 */
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Core;

public sealed class ComponentListTests
{
    private sealed class Tagged : MonoBehaviour
    {
        public int Id;
    }

    /// <summary>
    /// Starts at 1 because index 0 holds the transform.
    /// </summary>
    private static int[] Ids(GameObject go)
    {
        var ids = new List<int>();
        for (int i = 1; i < go.ComponentCount; i++) ids.Add(((Tagged)go.GetComponentAt(i)).Id);
        return ids.ToArray();
    }

    // The first components after the transform sit in places of their own and the rest in an
    // overflow list: removing from any place keeps the others in the order they were added.
    [Theory]
    [InlineData(new[] { 1 }, new[] { 2, 3, 4, 5, 6 })]
    [InlineData(new[] { 3 }, new[] { 1, 2, 4, 5, 6 })]
    [InlineData(new[] { 5 }, new[] { 1, 2, 3, 4, 6 })]
    [InlineData(new[] { 1, 4, 6 }, new[] { 2, 3, 5 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 }, new int[0])]
    public void Removing_components_keeps_the_rest_in_order(int[] removed, int[] left)
    {
        using var rt = new TestRuntime();
        var go = new GameObject("holder");
        var parts = new List<Tagged>();
        for (int id = 1; id <= 6; id++)
        {
            var t = go.AddComponent<Tagged>();
            t.Id = id;
            parts.Add(t);
        }
        // Ids start at 1 and the list at 0.
        foreach (int id in removed) EngineObject.Destroy(parts[id - 1]);
        // The frame lets the destruction take effect before the list is read.
        rt.Frame();

        Assert.Same(go.transform, go.GetComponentAt(0));
        Assert.Equal(left, Ids(go));
        Assert.Equal(left.Length + 1, go.ComponentCount);
        // For an empty list FirstOrDefault gives 0, which matches the fallback for a missing
        // component.
        Assert.Equal(left.FirstOrDefault(), go.GetComponent<Tagged>()?.Id ?? 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.GetComponentAt(go.ComponentCount));

        // A new component joins at the end and does not fill a gap: after removing 1, 4 and 6 the
        // order is 2, 3, 5, 7.
        go.AddComponent<Tagged>().Id = 7;
        Assert.Equal(left.Append(7).ToArray(), Ids(go));
    }
}
