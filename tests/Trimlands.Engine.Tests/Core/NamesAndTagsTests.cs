/*
 * Checks that objects can take their names from a numbered series without building strings until a
 * name is read, and that tags survive assignment, clearing and copying. Numbered counts its NameOf
 * calls in Built, so a test can tell a search that only compared numbers from one that built
 * names.
 */
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Core;

public sealed class NamesAndTagsTests
{
    private sealed class Numbered : NameSeries
    {
        public int Built;
        public bool ReadsNumbers = true;

        public override string NameOf(int number)
        {
            Built++;
            return "n" + number;
        }

        /// <summary>
        /// Compares without calling NameOf, so searches leave Built alone. With ReadsNumbers off,
        /// the base comparison is used instead.
        /// </summary>
        public override bool IsNamed(int number, string name) =>
            ReadsNumbers ? name == "n" + number : base.IsNamed(number, name);
    }

    [Fact]
    public void An_object_named_by_a_series_builds_its_name_once_when_asked_and_searches_build_none()
    {
        using var rt = new TestRuntime();
        var series = new Numbered();
        var root = new GameObject("Field");
        var objects = Enumerable.Range(1, 5).Select(n => new GameObject(series, n)).ToList();
        foreach (var go in objects) go.transform.SetParent(root.transform, false);

        // The numbers start at 1, so index 3 holds number 4, named "n4".
        Assert.Same(objects[3], GameObject.Find("n4"));
        Assert.Same(objects[1], root.transform.Find("n2")?.gameObject);
        Assert.Null(GameObject.Find("n9"));
        Assert.Equal(0, series.Built);

        Assert.Equal("n3", objects[2].Name);
        // Both reads return the same string instance and Built stays at 1: the name is kept after
        // its first use.
        Assert.Same(objects[2].Name, objects[2].Name);
        Assert.Equal(1, series.Built);
        // A name set by hand replaces the one from the series, so "n3" no longer finds this
        // object.
        objects[2].Name = "renamed";
        Assert.True(objects[2].HasName("renamed"));
        Assert.Null(GameObject.Find("n3"));

        // A series that cannot read names back builds them to compare.
        series.ReadsNumbers = false;
        Assert.Same(objects[4], GameObject.Find("n5"));
    }

    [Fact]
    public void Tags_keep_their_text_on_objects_and_their_copies()
    {
        using var rt = new TestRuntime();
        var a = new GameObject("a");
        var b = new GameObject("b") { Tag = "Grass" };
        Assert.Equal(GameObject.Untagged, a.Tag);
        Assert.True(b.CompareTag("Grass"));
        a.Tag = "Player";
        // Setting null clears the tag, which then reads as Untagged and not as null.
        b.Tag = null!;
        Assert.Equal(("Player", GameObject.Untagged), (a.Tag, b.Tag));
        Assert.Same(a, GameObject.FindWithTag("Player"));

        var copy = EngineObject.Instantiate(a);
        Assert.Equal("Player", copy.Tag);
    }
}
