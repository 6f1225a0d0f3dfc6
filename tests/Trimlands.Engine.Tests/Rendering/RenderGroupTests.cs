using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Rendering;

/// <summary>Culling a group of renderers by its cells must see exactly what culling them one by one sees.</summary>
public class RenderGroupTests
{
    private sealed class Watcher : MonoBehaviour
    {
        public int Shown, Hidden;
        public override void OnBecameVisible() => Shown++;
        public override void OnBecameInvisible() => Hidden++;
    }

    private static readonly Mesh Tuft = new("Tuft")
    {
        Vertices = [new(-0.2f, 0, 0), new(0.2f, 0, 0), new(0, 0.6f, 0)],
        Triangles = [0, 1, 2],
    };

    private static readonly Material Green = new("Green");

    private static MeshRenderer Blade(Transform parent, Vector3 localPosition)
    {
        var go = new GameObject("Blade");
        go.transform.SetParent(parent, false);
        go.transform.LocalPosition = localPosition;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Tuft;
        r.SharedMaterial = Green;
        return r;
    }

    /// <summary>A 30 × 30 lawn of blades, one metre apart, centred on <paramref name="centre"/>; grouped or not.</summary>
    private static List<MeshRenderer> Lawn(Vector3 centre, bool grouped, out GameObject root)
    {
        root = new GameObject(grouped ? "Grouped lawn" : "Loose lawn");
        root.transform.Position = centre;
        if (grouped) root.AddComponent<RenderGroup>();
        var blades = new List<MeshRenderer>();
        for (int x = 0; x < 30; x++)
            for (int z = 0; z < 30; z++)
                blades.Add(Blade(root.transform, new Vector3(x - 14.5f, 0, z - 14.5f)));
        return blades;
    }

    private static Transform Camera(Vector3 position, Vector3 target)
    {
        var cam = new GameObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 50;
        cam.transform.Position = position;
        cam.transform.LookAt(target);
        return cam.transform;
    }

    private static HashSet<Renderer> Seen(TestRuntime rt)
    {
        var v = rt.Runtime.Service<VisibilitySystem>();
        return v.Visible.ToHashSet();
    }

    [Fact]
    public void A_group_sees_exactly_what_culling_each_blade_sees_from_every_view_and_after_every_change()
    {
        using var rt = new TestRuntime();
        var loose = Lawn(Vector3.Zero, grouped: false, out _);
        var grouped = Lawn(new Vector3(0, 0, 0), grouped: true, out var groupRoot);
        var cam = Camera(new Vector3(0, 8, -20), Vector3.Zero);

        void Check(string when)
        {
            rt.Frame();
            var seen = Seen(rt);
            for (int i = 0; i < loose.Count; i++)
                Assert.True(seen.Contains(loose[i]) == seen.Contains(grouped[i]), $"blade {i} {when}: seen one by one {seen.Contains(loose[i])}, in the group {seen.Contains(grouped[i])}");
            var v = rt.Runtime.Service<VisibilitySystem>();
            for (int i = 0; i < v.Visible.Count; i++)
                Assert.Equal(v.Visible[i].transform.LocalToWorldMatrix, v.VisibleWorld(i), MatrixComparer.Instance);
        }

        // Views that cut the lawn's cells in every way: in the middle, at an edge, from above, away.
        foreach (var (position, target) in new[]
        {
            (new Vector3(0, 8, -20), Vector3.Zero),
            (new Vector3(-25, 3, 0), new Vector3(10, 0, 10)),
            (new Vector3(12, 30, 12), new Vector3(12, 0, 13)),
            (new Vector3(0, 5, 0), new Vector3(0, 5, -40)),
            (new Vector3(3, 1, -3), new Vector3(20, 0, 5)),
        })
        {
            cam.Aim(position, target);
            Check($"seen from {position}");
        }

        cam.Aim(new Vector3(0, 8, -20), Vector3.Zero);
        // Blades cut (no longer drawn), moved, scaled, switched off, destroyed and added, in both lawns alike.
        void Both(Action<MeshRenderer> change, int index)
        {
            change(loose[index]);
            change(grouped[index]);
        }
        Both(r => r.Enabled = false, 100);
        Both(r => r.transform.LocalScale = Vector3.Zero, 101);
        Both(r => r.transform.Position = new Vector3(40, 0, 40), 102);   // out of the lawn, out of view
        Both(r => r.transform.Position = new Vector3(0, 0, -12), 899);   // from the far edge to the front
        Both(r => r.gameObject.SetActive(false), 103);
        Check("after the changes");

        Both(r => r.Enabled = true, 100);
        Both(r => r.transform.LocalScale = Vector3.One, 101);
        Both(r => EngineObject.Destroy(r.gameObject), 104);
        Check("after the regrowth and a destruction");

        // A blade added to the group (and a child put under a blade) is seen like any other.
        var added = Blade(groupRoot.transform, new Vector3(0.2f, 0, 0.2f));
        var child = Blade(grouped[466].transform, new Vector3(0, 1, 0));
        rt.Frame();
        var now = Seen(rt);
        Assert.Contains(added, now);
        Assert.Contains(child, now);

        // Moving the whole group moves every blade it draws.
        groupRoot.transform.Position = new Vector3(200, 0, 0);
        rt.Frame();
        Assert.DoesNotContain(grouped[465], Seen(rt));
        groupRoot.transform.Position = Vector3.Zero;
        rt.Frame();
        Assert.Contains(grouped[465], Seen(rt));
    }

    [Fact]
    public void A_grouped_blade_entering_and_leaving_the_view_gets_each_call_once_and_is_drawn_as_it_became_out_of_view()
    {
        using var rt = new TestRuntime();
        var blades = Lawn(Vector3.Zero, grouped: true, out _);
        var watched = blades[465];
        var watcher = watched.gameObject.AddComponent<Watcher>();
        var cam = Camera(new Vector3(0, 8, -20), Vector3.Zero);
        rt.Frames(3);
        Assert.Equal((1, 0), (watcher.Shown, watcher.Hidden));

        cam.Aim(new Vector3(0, 8, -20), new Vector3(0, 8, -60));
        rt.Frames(3);
        Assert.Equal((1, 1), (watcher.Shown, watcher.Hidden));

        // Cut while nobody looks: when it comes back into view it is drawn cut, where it now stands.
        watched.transform.LocalScale = new Vector3(1, 0.1f, 1);
        rt.Frames(2);
        cam.Aim(new Vector3(0, 8, -20), Vector3.Zero);
        rt.Frame();
        Assert.Equal((2, 1), (watcher.Shown, watcher.Hidden));
        var v = rt.Runtime.Service<VisibilitySystem>();
        int at = v.Visible.ToList().IndexOf(watched);
        Assert.Equal(watched.transform.LocalToWorldMatrix, v.VisibleWorld(at), MatrixComparer.Instance);
        Assert.Equal(0.1f, v.VisibleWorld(at).M22, 4);
        rt.Frames(3);
        Assert.Equal((2, 1), (watcher.Shown, watcher.Hidden));
    }

    [Fact]
    public void A_blade_in_a_cell_that_stays_in_view_is_seen_again_after_whatever_changes_what_it_draws()
    {
        using var rt = new TestRuntime();
        var loose = Lawn(Vector3.Zero, grouped: false, out _);
        var grouped = Lawn(Vector3.Zero, grouped: true, out _);
        // From high above, the whole middle of the lawn is in view and stays so: no cell there is cut by the view's edge.
        Camera(new Vector3(0, 60, 0.01f), Vector3.Zero);
        rt.Frames(2);
        var big = new Mesh("Big")
        {
            Vertices = [new(-0.2f, 0, 0), new(0.2f, 0, 0), new(0, 0.6f, 0)],
            Triangles = [0, 1, 2],
        };
        var watcher = grouped[465].gameObject.AddComponent<Watcher>();
        var looseWatcher = loose[465].gameObject.AddComponent<Watcher>();
        rt.Frames(2);
        Assert.Contains(grouped[465], Seen(rt));

        void Same(string when)
        {
            rt.Frame();
            var seen = Seen(rt);
            for (int i = 0; i < loose.Count; i++)
                Assert.True(seen.Contains(loose[i]) == seen.Contains(grouped[i]), $"blade {i} {when}: one by one {seen.Contains(loose[i])}, in the group {seen.Contains(grouped[i])}");
            Assert.Equal(seen.Count(r => r.IsVisible), seen.Count);
        }

        var steps = new (string What, Action<MeshRenderer> Change)[]
        {
            ("switched off", r => r.Enabled = false),
            ("switched on", r => r.Enabled = true),
            ("made inactive", r => r.gameObject.SetActive(false)),
            ("made active", r => r.gameObject.SetActive(true)),
            ("without a material", r => r.SharedMaterial = null),
            ("with its material", r => r.SharedMaterial = Green),
            ("given an empty mesh", r => r.Mesh = new Mesh("Empty")),
            ("given a mesh", r => r.Mesh = big),
        };
        foreach (var (what, change) in steps)
        {
            change(loose[465]);
            change(grouped[465]);
            Same(what);
            Assert.Equal((looseWatcher.Shown, looseWatcher.Hidden), (watcher.Shown, watcher.Hidden));
        }
        Assert.Equal((4, 4), (watcher.Shown, watcher.Hidden));

        // A shared mesh edited to nothing empties every blade drawing it, and edited back brings them back.
        big.Vertices = [];
        big.Triangles = [];
        Same("with its mesh emptied");
        Assert.DoesNotContain(grouped[465], Seen(rt));
        big.Vertices = [new(-0.2f, 0, 0), new(0.2f, 0, 0), new(0, 0.6f, 0)];
        big.Triangles = [0, 1, 2];
        Same("with its mesh filled again");
        Assert.Contains(grouped[465], Seen(rt));

        // The renderer taken off: nothing left to draw there, and the rest still seen.
        EngineObject.Destroy(loose[466]);
        EngineObject.Destroy(grouped[466]);
        rt.Frame();
        Same("with a renderer taken off");
        Assert.DoesNotContain(grouped[466], Seen(rt));
    }

    [Fact]
    public void A_group_switched_off_or_taken_off_its_object_hands_its_blades_visibility_on_correctly()
    {
        using var rt = new TestRuntime();
        var blades = Lawn(Vector3.Zero, grouped: true, out var root);
        var watcher = blades[465].gameObject.AddComponent<Watcher>();
        Camera(new Vector3(0, 8, -20), Vector3.Zero);
        rt.Frames(2);
        Assert.Equal((1, 0), (watcher.Shown, watcher.Hidden));

        // The whole lawn switched off: nothing of it is walked, so all of it goes out of view, once.
        root.SetActive(false);
        rt.Frames(2);
        Assert.Equal((1, 1), (watcher.Shown, watcher.Hidden));
        Assert.False(blades[465].IsVisible);
        Assert.DoesNotContain(blades[465], Seen(rt));
        root.SetActive(true);
        rt.Frames(2);
        Assert.Equal((2, 1), (watcher.Shown, watcher.Hidden));

        // The group taken off: the blades are walked one by one, still visible, with no call.
        EngineObject.Destroy(root.GetComponent<RenderGroup>()!);
        rt.Frames(2);
        Assert.Equal((2, 1), (watcher.Shown, watcher.Hidden));
        Assert.Contains(blades[465], Seen(rt));
        Assert.True(blades[465].IsVisible);

        // And one leaving the view now is told so by the walk.
        blades[465].transform.Position = new Vector3(0, 0, -400);
        rt.Frame();
        Assert.Equal((2, 2), (watcher.Shown, watcher.Hidden));

        // A group put back takes them over, visible as they were.
        blades[465].transform.Position = Vector3.Zero;
        rt.Frame();
        root.AddComponent<RenderGroup>();
        rt.Frames(3);
        Assert.Equal((3, 2), (watcher.Shown, watcher.Hidden));
        Assert.Contains(blades[465], Seen(rt));
    }

    /// <summary>What a frame draws, as world-space triangles named by material, apart for the loose lawn and the merged one.</summary>
    private struct Drawn(HashSet<Renderer> loose, List<string> looseTriangles, List<string> mergedTriangles, List<Renderer> apart) : IDrawnVisitor
    {
        public int Merges;

        public void Visit(Renderer renderer, in Matrix4x4 world)
        {
            if (renderer is not MeshRenderer { Mesh: { } mesh, SharedMaterial: { } material }) return;
            if (!loose.Contains(renderer)) apart.Add(renderer);
            Add(loose.Contains(renderer) ? looseTriangles : mergedTriangles, mesh, material, world);
        }

        public void VisitMerged(Mesh mesh, Material material)
        {
            Merges++;
            Add(mergedTriangles, mesh, material, Matrix4x4.Identity);
        }

        // Each triangle as its three corners from the least, turning the way it faces.
        private static void Add(List<string> into, Mesh mesh, Material material, Matrix4x4 world)
        {
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            bool mirrored = world.GetDeterminant() < 0;
            for (int k = 0; k + 2 < mesh.IndexCount; k += 3)
            {
                var corners = new[] { t[k], mirrored ? t[k + 2] : t[k + 1], mirrored ? t[k + 1] : t[k + 2] }
                    .Select(i => Vector3.Transform(v[i], world)).Select(p => $"({p.X:F3} {p.Y:F3} {p.Z:F3})").ToArray();
                int first = Array.IndexOf(corners, corners.Min(StringComparer.Ordinal));
                into.Add($"{material.Name} {corners[first]} {corners[(first + 1) % 3]} {corners[(first + 2) % 3]}");
            }
        }
    }

    [Fact]
    public void A_merged_group_draws_what_its_members_draw_one_by_one_and_draws_it_again_after_every_change()
    {
        using var rt = new TestRuntime();
        var loose = Lawn(Vector3.Zero, grouped: false, out _);
        var merged = Lawn(Vector3.Zero, grouped: true, out var mergedRoot);
        mergedRoot.GetComponent<RenderGroup>()!.MergeCells = true;
        var looseSet = loose.ToHashSet<Renderer>();
        // From high above, the whole lawn is in view: every blade drawn, merged or not.
        Camera(new Vector3(0, 60, 0.01f), Vector3.Zero);
        var red = new Material("Red");
        var tall = new Mesh("Tall")
        {
            Vertices = [new(-0.1f, 0, 0), new(0.1f, 0, 0), new(0, 1.5f, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Triangles = [0, 1, 2],
        };

        List<Renderer> Same(string when)
        {
            rt.Frame();
            var looseTriangles = new List<string>();
            var mergedTriangles = new List<string>();
            var apart = new List<Renderer>();
            var drawn = new Drawn(looseSet, looseTriangles, mergedTriangles, apart);
            rt.Runtime.Service<VisibilitySystem>().ForEachDrawn(ref drawn);
            Assert.True(drawn.Merges > 0, when);
            looseTriangles.Sort(StringComparer.Ordinal);
            mergedTriangles.Sort(StringComparer.Ordinal);
            Assert.True(looseTriangles.SequenceEqual(mergedTriangles),
                $"{when}: {looseTriangles.Except(mergedTriangles).FirstOrDefault()} drawn one by one only, {mergedTriangles.Except(looseTriangles).FirstOrDefault()} merged only");
            return apart;
        }

        Assert.Empty(Same("at first"));
        var steps = new (string What, int Blade, Action<MeshRenderer> Change)[]
        {
            ("switched off", 10, r => r.Enabled = false),
            ("made inactive", 11, r => r.gameObject.SetActive(false)),
            ("moved", 12, r => r.transform.LocalPosition += new Vector3(0.3f, 0.2f, 0)),
            ("turned and mirrored", 13, r => { r.transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0); r.transform.LocalScale = new Vector3(-1, 2, 1); }),
            ("given another material", 14, r => r.SharedMaterial = red),
            ("given a mesh with normals", 15, r => r.Mesh = tall),
            ("without a material", 16, r => r.SharedMaterial = null),
            ("destroyed", 17, r => EngineObject.Destroy(r.gameObject)),
            ("switched on again", 10, r => r.Enabled = true),
        };
        foreach (var (what, blade, change) in steps)
        {
            change(loose[blade]);
            change(merged[blade]);
            Assert.Empty(Same(what));
        }

        // A shared mesh edited changes every blade drawing it; the group moved, every blade.
        tall.Vertices = [new(-0.1f, 0, 0), new(0.1f, 0, 0), new(0, 0.9f, 0)];
        Same("with a mesh edited");
        mergedRoot.transform.Position = new Vector3(0.5f, 0, 0);
        foreach (var r in loose) if (!r.IsDestroyed) r.transform.Position += new Vector3(0.5f, 0, 0);
        Same("with the group moved");

        // A blade drawn by instancing is drawn apart, as before.
        loose[20].Instanced = merged[20].Instanced = true;
        Assert.Equal([merged[20]], Same("with an instanced blade"));
    }

    private sealed class MatrixComparer : IEqualityComparer<Matrix4x4>
    {
        public static readonly MatrixComparer Instance = new();

        public bool Equals(Matrix4x4 a, Matrix4x4 b)
        {
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
            return true;
        }

        public int GetHashCode(Matrix4x4 m) => 0;
    }
}

internal static class CameraPlacing
{
    public static void Aim(this Transform cam, Vector3 position, Vector3 target)
    {
        cam.Position = position;
        cam.LookAt(target);
    }
}
