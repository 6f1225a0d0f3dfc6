/*
 * Checks what Instantiate copies, remaps and shares. References to objects inside the copied
 * hierarchy must point to their counterparts in the copy, while outside objects and materials stay
 * shared. Lists, arrays and plain serializable data become separate instances, and private working
 * state starts fresh. The Part component has a field for each of these cases, so a test fills one,
 * copies it and compares the two sides.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Core;

public sealed class InstantiateTests
{
    /// <summary>
    /// Plain data, not an engine object, so the copy gets its own instance, including its own
    /// Prices list.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public int Level = 1;
        public List<int> Prices = new();
    }

    private sealed class Part : MonoBehaviour
    {
        public Transform? Inside;
        public GameObject? Outside;
        public Part? Sibling;
        public List<GameObject> Pieces = new();
        public Transform[] Points = Array.Empty<Transform>();
        public Settings Data = new();
        public SceneEvent Clicked = new();
        public Material? SharedMaterial;
        public int Value;
        public int Hits;
        /// <summary>
        /// Private and unmarked, so it is not copied; Touch makes it non-zero in the source so that
        /// a 0 in the copy means something.
        /// </summary>
        private int _workingState;
        public int WorkingState => _workingState;
        public void Touch() => _workingState++;
        public void OnClicked() => Hits++;
    }

    [Fact]
    public void A_copy_remaps_references_inside_its_hierarchy_and_shares_the_rest()
    {
        using var rt = new TestRuntime();
        var outside = new GameObject("outside");
        var material = new Material("shared");
        var root = new GameObject("Shop");
        var child = new GameObject("Sign");
        child.transform.SetParent(root.transform);
        child.transform.LocalPosition = new Vector3(0, 2, 0);
        var a = root.AddComponent<Part>();
        var b = child.AddComponent<Part>();
        a.Inside = child.transform;
        a.Outside = outside;
        a.Sibling = b;
        a.Pieces.Add(child);
        // Pieces now mixes an inside and an outside object, so remapping has to be decided for
        // each element and not for the list as a whole.
        a.Pieces.Add(outside);
        a.Points = new[] { child.transform };
        a.Data.Level = 3;
        a.Data.Prices.Add(10);
        a.SharedMaterial = material;
        a.Value = 7;
        a.Touch();
        // The listener is bound to this very instance, so the copy's event has to be rebound to
        // the copy's Part.
        a.Clicked.AddListener(a.OnClicked);

        var copy = EngineObject.Instantiate(root);
        var ca = copy.GetComponent<Part>()!;
        var cb = copy.transform.GetChild(0).GetComponent<Part>()!;

        // Only the root's name gets the suffix; the child keeps its own.
        Assert.Equal("Shop(Clone)", copy.Name);
        Assert.Equal("Sign", cb.Name);
        Assert.Same(cb.transform, ca.Inside);
        Assert.Same(outside, ca.Outside);
        Assert.Same(cb, ca.Sibling);
        Assert.Equal(new[] { cb.gameObject, outside }, ca.Pieces);
        Assert.NotSame(a.Pieces, ca.Pieces);
        Assert.Same(cb.transform, ca.Points[0]);
        Assert.NotSame(a.Data, ca.Data);
        Assert.Equal(3, ca.Data.Level);
        Assert.NotSame(a.Data.Prices, ca.Data.Prices);
        Assert.Same(material, ca.SharedMaterial);
        Assert.Equal(7, ca.Value);
        Assert.Equal(0, ca.WorkingState);
        Assert.Equal(new Vector3(0, 2, 0), cb.transform.LocalPosition);

        // The copy's event calls the copy, not the original.
        ca.Clicked.Invoke();
        Assert.Equal(1, ca.Hits);
        Assert.Equal(0, a.Hits);

        // Emptying the copy's list must leave both entries in the source's list.
        ca.Pieces.Clear();
        Assert.Equal(2, a.Pieces.Count);
    }

    [Fact]
    public void A_copy_of_an_inactive_template_stays_inactive_until_activated_and_can_be_placed_under_a_parent()
    {
        using var rt = new TestRuntime();
        var template = new GameObject("Coin");
        template.transform.Position = new Vector3(5, 0, 0);
        template.SetActive(false);
        var holder = new GameObject("Holder");
        holder.transform.Position = new Vector3(10, 0, 0);

        var copy = EngineObject.Instantiate(template, holder.transform);
        Assert.False(copy.ActiveSelf);
        Assert.Same(holder.transform, copy.transform.Parent);
        // The template's (5, 0, 0) is kept as a local position under the holder at (10, 0, 0),
        // which gives 15 in the world.
        Assert.Equal(new Vector3(15, 0, 0), copy.transform.Position);

        // This overload places the copy at the given position, ignoring the template's own, and
        // leaves it without a parent.
        var free = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), free.transform.Position);
        Assert.Null(free.transform.Parent);
        free.SetActive(true);
        Assert.True(free.ActiveInHierarchy);
    }

    [Fact]
    public void Copying_a_component_returns_the_matching_component_of_the_copy()
    {
        using var rt = new TestRuntime();
        var go = new GameObject("Blade");
        var part = go.AddComponent<Part>();
        // Passing a component copies its whole game object, which is why the name gains the suffix
        // and the result sits on a new object.
        var copy = EngineObject.Instantiate(part);
        Assert.NotSame(part, copy);
        Assert.Equal("Blade(Clone)", copy.Name);
        Assert.Same(copy, copy.gameObject.GetComponent<Part>());
    }
}
