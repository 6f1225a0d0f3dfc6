/*
 * Builds small scenes in a TestRuntime and checks the lists a SceneGatherer fills from them. Most
 * tests take the same path: LookingForward makes the camera and gatherer, Thing adds renderers,
 * frames step the engine, and Gather sorts what is in view into single draws, batches, shadows or
 * particles. A few tests call the parts beside it directly: RendererVisibility, ViewMatrices,
 * SceneResolution and DrawOrder. A test that makes game objects opens its TestRuntime first, and
 * after a change to the scene it steps a frame before it gathers again.
 */
using System.Numerics;
using Trimlands.Desktop.Rendering;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Desktop.Tests;

/// <summary>What the renderer takes from the scene graph each frame (no window needed).</summary>
public class GathererTests
{
    /// <summary>
    /// Counts the visibility callbacks, so a test can tell one call per change from one call per
    /// frame.
    /// </summary>
    private sealed class Watcher : MonoBehaviour
    {
        public int Shown, Hidden;
        public override void OnBecameVisible() => Shown++;
        public override void OnBecameInvisible() => Hidden++;
    }

    /// <summary>
    /// A flat one metre square in the XZ plane with each vertex at Y 0, which the shadow and blend
    /// shape tests count on. The tests share this one object and compare it by reference, so none
    /// may write to it.
    /// </summary>
    private static readonly Mesh Quad = new("Quad")
    {
        Vertices = [new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>
    /// The material goes in as the shared one. A test that then sets a colour through Material
    /// works on that renderer's own copy, which is how things of one look get different colours.
    /// </summary>
    private static MeshRenderer Thing(string name, Vector3 position, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.transform.Position = position;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// The camera is given no position or rotation, so it sits at the origin and looks along +Z: a
    /// thing at z 10 is ahead and one at z -10 is behind. It carries the main camera tag because
    /// tests also reach it through Camera.Main.
    /// </summary>
    private static SceneGatherer LookingForward(Runtime runtime)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 60;
        return new SceneGatherer { CameraProvider = CameraSource.Find };
    }

    [Fact]
    public void Renderers_outside_the_view_are_culled_and_visibility_changes_are_reported_once()
    {
        using var rt = new TestRuntime();
        var gatherer = LookingForward(rt.Runtime);
        var material = new Material("Plain");
        var ahead = Thing("Ahead", new Vector3(0, 0, 10), Quad, material);
        var behind = Thing("Behind", new Vector3(0, 0, -10), Quad, material);
        var watcher = ahead.gameObject.AddComponent<Watcher>();
        rt.Frame();

        rt.Frame();
        gatherer.Gather(rt.Runtime, 1280, 720);
        // Nothing has moved since the last gather, so this second round must not raise Shown to 2.
        rt.Frame();
        gatherer.Gather(rt.Runtime, 1280, 720);
        // Considered counts the renderers looked at, Visible those left after culling: both things
        // are looked at, and only the one ahead is kept.
        Assert.Equal((2, 1), (gatherer.Considered, gatherer.Visible));
        Assert.True(ahead.IsVisible);
        Assert.False(behind.IsVisible);
        Assert.Equal(1, watcher.Shown);
        Assert.Single(gatherer.Opaque);
        Assert.Empty(gatherer.Shadows);

        // A renderer that casts a shadow gets a soft disc on the ground under its bottom.
        ahead.CastShadows = true;
        // The quad has no thickness, so its bottom is at its own height, 2. The disc is expected
        // 0.03 above that, at 2.03.
        ahead.transform.Position = new Vector3(0, 2, 10);
        rt.Frame();
        gatherer.Gather(rt.Runtime, 1280, 720);
        var shadow = Assert.Single(gatherer.Shadows);
        Assert.Equal(new Vector3(0, 2.03f, 10), shadow.Center);
        // The quad reaches 0.5 from its middle, so the disc must be wider than the thing that
        // casts it.
        Assert.True(shadow.Radius.X > 0.5f);

        // Now behind the camera: it must get one Hidden call, and Shown must stay at 1.
        ahead.transform.Position = new Vector3(0, 0, -20);
        rt.Frame();
        gatherer.Gather(rt.Runtime, 1280, 720);
        Assert.False(ahead.IsVisible);
        Assert.Equal((1, 1), (watcher.Shown, watcher.Hidden));

        // Inactive objects and disabled renderers are not looked at at all.
        behind.gameObject.SetActive(false);
        // One is switched off by its object and the other by its renderer, so both ways are
        // covered. The check is on Considered, since Visible would also be 0 if they were merely
        // culled.
        ahead.Enabled = false;
        rt.Frame();
        gatherer.Gather(rt.Runtime, 1280, 720);
        Assert.Equal(0, gatherer.Considered);
    }

    [Fact]
    public void Visibility_reports_turn_into_one_call_per_change()
    {
        // Drives RendererVisibility by hand through whole reports, where a renderer left out of a
        // report counts as gone from view.
        using var rt = new TestRuntime();
        var material = new Material("Plain");
        var a = Thing("A", Vector3.Zero, Quad, material);
        var b = Thing("B", Vector3.Zero, Quad, material);
        var wa = a.gameObject.AddComponent<Watcher>();
        var wb = b.gameObject.AddComponent<Watcher>();
        var visibility = rt.Runtime.Service<RendererVisibility>();
        // The frame's own visibility step sees both as well, so the frames below change nothing.
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 60;
        // Ten metres back from the origin, looking along +Z, the camera has both things in view.
        cam.transform.Position = new Vector3(0, 0, -10);

        // One complete report. Changes are worked out against the report before it, so the list
        // must name everything in view and not just what is new.
        void Report(params Renderer[] seen)
        {
            visibility.BeginReport();
            foreach (var r in seen) visibility.ReportVisible(r);
            visibility.EndReport();
        }

        Report(a, a, b);          // reported twice: still one call
        Report(a, b);
        Assert.Equal((1, 0, 1, 0), (wa.Shown, wa.Hidden, wb.Shown, wb.Hidden));
        Assert.Equal(2, visibility.VisibleCount);

        // Leaving a out is what hides it; nothing is called on a itself.
        Report(b);
        Assert.Equal((1, 1), (wa.Shown, wa.Hidden));
        Assert.False(a.IsVisible);
        Assert.True(b.IsVisible);

        Report(a, b);             // back in view
        Assert.Equal(2, wa.Shown);

        // The frame after Destroy lets the removal take effect before the next report.
        EngineObject.Destroy(b.gameObject);
        rt.Frame();
        Report(a);                // a destroyed renderer leaves quietly
        // b was visible in the last report and is missing from this one, yet it gets no Hidden
        // call because it was destroyed. It must still leave the count, which drops from 2 to 1.
        Assert.Equal(0, wb.Hidden);
        Assert.Equal(1, visibility.VisibleCount);
    }

    [Fact]
    public void Instanced_renderers_batch_by_mesh_and_look_and_carry_their_own_colour_and_scale()
    {
        using var rt = new TestRuntime();
        var gatherer = LookingForward(rt.Runtime);
        var shared = new Material("Blade");
        // The same vertices and triangles in another Mesh object: batches go by the object and not
        // by its contents, so this one needs a batch of its own.
        var other = new Mesh("Other") { Vertices = Quad.Vertices, Triangles = Quad.Triangles };
        var colors = new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1) };
        for (int i = 0; i < 3; i++)
        {
            var r = Thing("Blade " + i, new Vector3(i - 1, 0, 8), Quad, shared);
            r.Instanced = true;
            r.Sway = true;
            r.Material!.Color = colors[i]; // each blade's own copy
            r.transform.LocalScale = new Vector3(1, 0.5f + i, 1);
        }
        Thing("Odd one", new Vector3(0, 1, 8), other, shared).Instanced = true;
        // Not marked as instanced, so it must end up in Opaque and outside the batches.
        Thing("Plain", new Vector3(0, 2, 8), Quad, shared);
        rt.Frame();

        rt.Frame();
        gatherer.Gather(rt.Runtime, 800, 600);
        // One batch for the three blades and one for the odd mesh, four instances in all. The
        // blades share a batch although each has its own material copy, because colour travels
        // with the instance and does not split a batch.
        Assert.Equal(2, gatherer.Batches.Count);
        var blades = Assert.Single(gatherer.Batches, b => b.Mesh == Quad);
        Assert.True(blades.Sway);
        Assert.Equal(3, blades.Count);
        Assert.Equal(4, gatherer.InstanceCount);
        Assert.Single(gatherer.Opaque);
        // Instances are expected in the order they were made: the middle blade is the nearest to
        // the camera but stays at index 1.
        for (int i = 0; i < 3; i++)
        {
            var m = blades.Instances[i];
            // Column-vector layout: translation in the last column, colour in the bottom row.
            Assert.Equal(new Vector4(colors[i].R, colors[i].G, colors[i].B, 1), new Vector4(m.M41, m.M42, m.M43, m.M44));
            Assert.Equal(i - 1, m.M14, 4);
            // M22 holds the height scale, so the three blades give 0.5, 1.5 and 2.5.
            Assert.Equal(0.5f + i, m.M22, 4);
        }
    }

    [Fact]
    public void Opaque_meshes_drawn_more_than_once_with_one_look_become_one_batch_nearest_first()
    {
        // Only renderers not marked as instanced are used here; the gatherer itself finds those
        // that repeat and puts them in Repeated, leaving the rest as single draws.
        using var rt = new TestRuntime();
        var gatherer = LookingForward(rt.Runtime);
        var wood = new Material("Wood");
        var stone = new Material("Stone") { Unlit = true };
        var glass = new Material("Glass") { Transparent = true };
        var other = new Mesh("Other") { Vertices = Quad.Vertices, Triangles = Quad.Triangles };
        // Three posts of one mesh and look, each in a colour of its own, farthest first.
        for (int i = 0; i < 3; i++)
            Thing("Post " + i, new Vector3(0, 0, 12 - 2 * i), Quad, wood).Material!.Color = new Color(0.1f * i, 0.5f, 0.2f, 0.5f);
        // A negative scale on one axis turns the triangles' winding round, so mirrored posts
        // cannot share a draw with the plain ones and need a batch of their own.
        var mirrored = Thing("Mirrored post", new Vector3(1, 0, 9), Quad, wood);
        mirrored.transform.LocalScale = new Vector3(-1, 1, 1);
        Thing("Mirrored post 2", new Vector3(-1, 0, 9), Quad, wood).transform.LocalScale = new Vector3(-1, 1, 1);
        Thing("Stone", new Vector3(0, 1, 9), Quad, stone);   // the same mesh, another look: alone
        Thing("Odd one", new Vector3(0, 2, 9), other, wood);
        Thing("Pane", new Vector3(0, 3, 9), Quad, glass);
        Thing("Pane 2", new Vector3(1, 3, 9), Quad, glass);  // see-through ones stay single draws
        rt.Frames(2);
        gatherer.Gather(rt.Runtime, 800, 600);

        // A draw that is neither the stone nor the odd mesh becomes "?", so a post left behind as
        // a single draw fails the check. Sorting the names keeps the test free of draw order.
        Assert.Equal(["Odd one", "Stone"], gatherer.Opaque.Select(d => d.Material.Name == "Stone" ? "Stone" : d.Mesh.Name == "Other" ? "Odd one" : "?").Order());
        Assert.Equal(2, gatherer.Transparent.Count);
        Assert.Equal(2, gatherer.Repeated.Count);
        var posts = Assert.Single(gatherer.Repeated, b => !b.Mirrored);
        Assert.True(posts.PerPixel);
        Assert.Same(Quad, posts.Mesh);
        Assert.Equal(3, posts.Count);
        for (int k = 0; k < 3; k++)
        {
            var m = posts.Instances[k];
            // The posts were made at z 12, 10 and 8, so index k holds post 2 - k, at z 8, 10 and
            // 12.
            Assert.Equal(8 + 2 * k, m.M34, 4);                      // nearest first
            // Red follows the post and not the index: 0.2, 0.1 and 0. The posts' colours were
            // given alpha 0.5, which must not reach an opaque batch.
            Assert.Equal(new Vector4(0.1f * (2 - k), 0.5f, 0.2f, 1f), new Vector4(m.M41, m.M42, m.M43, m.M44)); // opaque: alpha 1
        }
        // Nearest is a squared distance: the closest post is 8 m from the camera at the origin,
        // which gives 64.
        Assert.Equal(Vector3.DistanceSquared(new Vector3(0, 0, 8), Camera.Main!.transform.Position), posts.Nearest, 3);
        Assert.Equal(2, Assert.Single(gatherer.Repeated, b => b.Mirrored).Count);
        // The batches are in order of distance too: 64 for the plain posts against 1 + 81 = 82 for
        // the mirrored ones.
        Assert.True(gatherer.Repeated[0].Nearest <= gatherer.Repeated[1].Nearest);

        // One of them gone: the other two are still one batch; one left alone is a single draw again.
        mirrored.gameObject.SetActive(false);
        rt.Frames(1);
        gatherer.Gather(rt.Runtime, 800, 600);
        // With one mirrored post left, its batch is gone and it joins the stone and the odd mesh
        // in Opaque, which makes three.
        Assert.Equal(3, Assert.Single(gatherer.Repeated).Count);
        Assert.Equal(3, gatherer.Opaque.Count);
    }

    [Fact]
    public void Far_instances_are_drawn_with_their_mesh_stand_ins_each_in_its_own_colour()
    {
        using var rt = new TestRuntime();
        var gatherer = LookingForward(rt.Runtime);
        var far = new Mesh("Far") { Vertices = Quad.Vertices, Triangles = [0, 1, 2] };
        var middle = new Mesh("Middle") { Vertices = Quad.Vertices, Triangles = Quad.Triangles, Distant = far, DistantFrom = 30f };
        var near = new Mesh("Near") { Vertices = Quad.Vertices, Triangles = [0, 1, 2, 0, 2, 3, 0, 1, 2], Distant = middle, DistantFrom = 15f };
        var material = new Material("Blade");
        // One blade every metre and a half from 3 m to 60 m, each its own colour.
        var colours = new List<Color>();
        var distances = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            float z = 3f + i * 1.5f;
            var r = Thing("Blade " + i, new Vector3((i % 3 - 1) * 0.3f, 0, z), near, material);
            r.Instanced = true;
            // Red is i / 40 and so different for each blade, which lets the colour serve as the
            // blade's identity further down.
            var colour = new Color(i / 40f, 1f - i / 40f, (i % 7) / 7f);
            r.Material!.Color = colour;
            colours.Add(colour);
            // z stands in for the distance: the sideways offset of at most 0.3 m adds only about
            // 0.003 m at 15 m.
            distances.Add(z);
        }
        rt.Frames(2);
        gatherer.Gather(rt.Runtime, 800, 600);

        // Instances carry no name, so each is traced back to its blade by the colour in its bottom
        // row. A blade drawn with two meshes at once would fail TryAdd.
        var drawn = new Dictionary<Color, Mesh>();
        foreach (var batch in gatherer.Batches)
            for (int k = 0; k < batch.Count; k++)
            {
                var m = batch.Instances[k];
                var colour = new Color(m.M41, m.M42, m.M43, m.M44);
                Assert.True(drawn.TryAdd(colour, batch.Mesh), $"colour {colour} drawn twice");
            }
        // No blade may drop out at a change of mesh.
        Assert.Equal(colours.Count, drawn.Count);
        for (int i = 0; i < colours.Count; i++)
        {
            var mesh = drawn[colours[i]];
            // Each change is spread over a band round its distance, never further than half the band.
            float d = distances[i];
            // Inside a band either neighbouring mesh is right, so expected is null there and the
            // blade is not checked. Outside the bands the mesh is fixed by the distance.
            var expected = d < 15f - SceneGatherer.DetailBand / 2 ? near
                : d > 30f + SceneGatherer.DetailBand / 2 ? far
                : d > 15f + SceneGatherer.DetailBand / 2 && d < 30f - SceneGatherer.DetailBand / 2 ? middle
                : null;
            if (expected is not null) Assert.Same(expected, mesh);
        }
        // One batch for each of the three meshes, whatever the colours.
        Assert.Equal(3, gatherer.Batches.Count);
    }

    [Fact]
    public void Far_single_meshes_are_drawn_with_their_stand_ins_and_repeats_of_a_stand_in_share_a_batch()
    {
        using var rt = new TestRuntime();
        var gatherer = LookingForward(rt.Runtime);
        var far = new Mesh("Far head") { Vertices = Quad.Vertices, Triangles = [0, 1, 2] };
        var head = new Mesh("Head") { Vertices = Quad.Vertices, Triangles = Quad.Triangles, Distant = far, DistantFrom = 20f };
        var petals = new Material("Petals");
        // One near flower head, and a row of them well past the change (beyond its band).
        Thing("Near", new Vector3(0, 0, 8), head, petals);
        for (int i = 0; i < 4; i++) Thing("Far " + i, new Vector3(i - 1.5f, 0, 30), head, petals).Material!.Color = new Color(0.2f * i, 0.5f, 0.5f);
        rt.Frames(2);
        gatherer.Gather(rt.Runtime, 800, 600);

        // The near head shares mesh and material with the far ones but is drawn with another mesh,
        // so it stays a single draw.
        var near = Assert.Single(gatherer.Opaque);
        Assert.Same(head, near.Mesh);
        var batch = Assert.Single(gatherer.Repeated);
        Assert.Same(far, batch.Mesh);
        Assert.Equal(4, batch.Count);
        // Each keeps its own colour and place.
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f], Enumerable.Range(0, 4).Select(k => MathF.Round(batch.Instances[k].M41, 3)).Order());
        // Changing the mesh must not move the thing: each instance keeps its depth of 30.
        Assert.All(Enumerable.Range(0, 4), k => Assert.Equal(30f, batch.Instances[k].M34, 3));
    }

    [Fact]
    public void A_thinned_mesh_is_drawn_whole_near_and_in_part_far_always_the_same_instances()
    {
        using var rt = new TestRuntime();
        var gatherer = LookingForward(rt.Runtime);
        // Past 20 m about half of the tufts are to be drawn; nearer than that, all of them.
        var tuft = new Mesh("Tuft") { Vertices = Quad.Vertices, Triangles = Quad.Triangles, SparseFrom = 20f, SparseShare = 0.5f };
        var material = new Material("Blade");
        // Rows of tufts near (5 to 10 m) and far (30 to 40 m).
        int near = 0, far = 0;
        // 21 columns by 3 near and 4 far rows gives 63 near and 84 far tufts, each at a place of
        // its own.
        for (int x = -10; x <= 10; x++)
            foreach (float z in new[] { 5f, 7f, 9f, 30f, 33f, 36f, 39f })
            {
                Thing("Tuft", new Vector3(x * 0.4f, 0, z), tuft, material).Instanced = true;
                if (z < 20f) near++; else far++;
            }
        rt.Frames(2);

        // Gathers afresh and returns the places drawn, read from the last column of each matrix.
        // As no two tufts share a place, the set also tells which ones were drawn.
        HashSet<Vector3> Drawn()
        {
            gatherer.Gather(rt.Runtime, 800, 600);
            var at = new HashSet<Vector3>();
            foreach (var batch in gatherer.Batches)
                for (int k = 0; k < batch.Count; k++)
                    at.Add(new Vector3(batch.Instances[k].M14, batch.Instances[k].M24, batch.Instances[k].M34));
            return at;
        }
        var first = Drawn();
        Assert.Equal(near, first.Count(p => p.Z < 20f));
        int farDrawn = first.Count(p => p.Z > 20f);
        // The share holds only roughly, as tufts are kept or dropped one by one: half of 84 is 42,
        // and 25 to 58 is accepted.
        Assert.InRange(farDrawn, far * 3 / 10, far * 7 / 10);
        // A second gather of the same scene must pick the same tufts, or distant grass would
        // flicker from frame to frame.
        Assert.Equal(first, Drawn());
    }

    [Fact]
    public void Our_plus_x_is_on_the_right_and_plus_y_at_the_top_of_the_screen()
    {
        // A camera at the origin looking along +Z (forward), +Y up.
        var view = new ViewMatrices(new CameraView { Rotation = Quaternion.Identity, FieldOfView = 60, Near = 0.3f, Far = 100 }, 16f / 9f);
        Assert.True(view.WorldToPixels(new Vector3(2, 0, 10), 1280, 720, out var right, out float depth));
        Assert.True(view.WorldToPixels(new Vector3(0, 2, 10), 1280, 720, out var up, out _));
        Assert.True(view.WorldToPixels(new Vector3(0, 0, 10), 1280, 720, out var centre, out _));
        // A point behind the camera has no pixel, and the call says so by returning false.
        Assert.False(view.WorldToPixels(new Vector3(0, 0, -10), 1280, 720, out _, out _));
        Assert.Equal(new Vector2(640, 360), centre);
        Assert.True(right.X > 640 && MathF.Abs(right.Y - 360) < 0.01f);
        Assert.True(up.Y < 360 && MathF.Abs(up.X - 640) < 0.01f); // pixel rows count down from the top
        // Depth is measured along the view direction: the point is about 10.2 m away in a straight
        // line, but its depth is 10.
        Assert.Equal(10f, depth, 3);

        // The same point through the engine's camera lands on the same pixel.
        using var rt = new TestRuntime();
        // The engine's camera works from the runtime's screen size, so this must match the 1280 by
        // 720 given to WorldToPixels before the two are compared.
        rt.Runtime.Screen.Width = 1280;
        rt.Runtime.Screen.Height = 720;
        var camera = new GameObject("Cam").AddComponent<Camera>();
        camera.FieldOfView = 60;
        var screen = camera.WorldToScreenPoint(new Vector3(2, 1, 10));
        Assert.True(view.WorldToPixels(new Vector3(2, 1, 10), 1280, 720, out var ours, out _));
        Assert.Equal(screen.X, ours.X, 2);
        // The engine counts screen Y from the bottom and the renderer from the top, so one is
        // taken from 720.
        Assert.Equal(720 - screen.Y, ours.Y, 2);
    }

    [Fact]
    public void Blend_shapes_bend_a_copy_of_the_mesh_when_the_weights_change()
    {
        using var rt = new TestRuntime();
        var gatherer = LookingForward(rt.Runtime);
        var go = new GameObject("Grass pile");
        go.transform.Position = new Vector3(0, 0, 6);
        var skinned = go.AddComponent<SkinnedMeshRenderer>();
        skinned.Mesh = Quad;
        skinned.SharedMaterial = new Material("Pile");
        skinned.BlendShapes = new BlendShapeSet();
        // One offset for each of the quad's four vertices: at full weight the shape lowers them
        // all by 1.
        skinned.BlendShapes.Add("Eaten", [new(0, -1, 0), new(0, -1, 0), new(0, -1, 0), new(0, -1, 0)]);
        rt.Frame();

        rt.Frame();
        gatherer.Gather(rt.Runtime, 800, 600);
        var morphed = Assert.Single(gatherer.Opaque).Mesh;
        // With blend shapes present the renderer gets a copy even at weight 0, with the same
        // vertices for now.
        Assert.NotSame(Quad, morphed);
        Assert.Equal(Quad.Vertices, morphed.Vertices);
        // The version is kept to show whether a later gather wrote to the copy again.
        int version = morphed.Version;

        rt.Frame();
        gatherer.Gather(rt.Runtime, 800, 600);
        Assert.Equal(version, morphed.Version); // unchanged weights: nothing redone

        // Weights run to 100, so 50 moves each vertex half the way: 0 - 1 * 0.5 = -0.5.
        skinned.SetBlendShapeWeight(0, 50);
        rt.Frame();
        gatherer.Gather(rt.Runtime, 800, 600);
        // The same copy is bent again and no new mesh is made for the new weight.
        Assert.Same(morphed, gatherer.Opaque[0].Mesh);
        Assert.All(morphed.Vertices, v => Assert.Equal(-0.5f, v.Y, 4));
        Assert.Equal(0f, Quad.Vertices[0].Y); // the shared mesh itself is untouched
    }

    [Fact]
    public void Particles_are_drawn_as_little_cubes_in_their_colour_times_the_emission_tint()
    {
        using var rt = new TestRuntime();
        var gatherer = LookingForward(rt.Runtime);
        var go = new GameObject("Cut burst");
        go.transform.Position = new Vector3(0, 0, 8);
        var burst = go.AddComponent<ParticleSystem>();
        // Without this the burst could start by itself in the first frame; here only Play starts
        // it.
        burst.PlayOnAwake = false;
        burst.Count = 5;
        // White leaves the tint as it is: 1 * 0.2, 1 * 0.8 and 1 * 0.1 are the values read back
        // below.
        burst.StartColor = new Color(1, 1, 1);
        burst.Material = new Material("Effect") { Unlit = true };
        burst.Material.SetColor("_EmisColor", new Color(0.2f, 0.8f, 0.1f));
        rt.Frame();
        burst.Play();

        rt.Frame();
        gatherer.Gather(rt.Runtime, 800, 600);
        // The unlit material decides the list: all five go to UnlitParticles and none to
        // LitParticles.
        Assert.Equal(5, gatherer.UnlitParticles.Count);
        Assert.Equal(0, gatherer.LitParticles.Count);
        var m = gatherer.UnlitParticles.Instances[0];
        Assert.Equal(0.2f, m.M41, 3);
        Assert.Equal(0.8f, m.M42, 3);
        Assert.Equal(0.1f, m.M43, 3);
    }

    [Fact]
    public void World_space_canvases_that_ask_for_it_face_the_camera()
    {
        using var rt = new TestRuntime();
        var gatherer = LookingForward(rt.Runtime);
        var camera = Camera.Main!;
        // The camera must be turned, or a label that never moved would pass as well.
        camera.transform.Rotation = Mathx.Euler(30, 45, 0);
        var label = new GameObject("Lock label").AddComponent<Canvas>();
        label.RenderMode = CanvasRenderMode.WorldSpace;
        label.FaceCamera = true;
        // A world space canvas that does not ask to face the camera, to show that its rotation is
        // left alone.
        var still = new GameObject("Sign").AddComponent<Canvas>();
        still.RenderMode = CanvasRenderMode.WorldSpace;
        rt.Frame();

        rt.Frame();
        gatherer.Gather(rt.Runtime, 800, 600);
        // The dot product of two unit quaternions is 1 when they are the same rotation; the small
        // gap allows for rounding.
        Assert.True(Quaternion.Dot(camera.transform.Rotation, label.transform.Rotation) > 0.9999f);
        Assert.Equal(Quaternion.Identity, still.transform.Rotation);
    }

    /// <summary>
    /// The last row keeps the pixel count and takes the window's shape: 1024 * 576 = 589,824, which
    /// is 768 * 768.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1280, 720, 1280, 720)]      // the game set nothing: the window's size
    [InlineData(1024, 576, 1280, 720, 1024, 576)] // 80 % of the recorded 1280x720
    [InlineData(1024, 576, 1920, 1080, 1024, 576)] // a bigger window shows the same pixels, scaled up
    [InlineData(1536, 864, 1280, 720, 1280, 720)] // never more than the window
    [InlineData(1024, 576, 1000, 1000, 768, 768)] // another shape: the same number of pixels, the window's shape
    public void The_scene_renders_at_the_size_the_game_asked_for(int renderW, int renderH, int windowW, int windowH, int w, int h)
    {
        var screen = new ScreenState();
        // A width of 0 stands for a game that never called SetResolution.
        if (renderW > 0) screen.SetResolution(renderW, renderH, true);
        Assert.Equal((w, h), SceneResolution.Of(screen, windowW, windowH));
    }

    [Fact]
    public void Draws_at_one_distance_go_out_in_the_same_order_however_the_scene_was_walked()
    {
        // A shadow and a hill at one place, as scenery cells are, and a batch of each: listed either way round, sorted alike.
        var hill = new Mesh("Hills");
        var shadow = new Mesh("Shadows");
        var look = new Material("Scenery");
        var at = Matrix4x4.CreateTranslation(3, 0, 5);
        // Place, material and distance are the same for each item, so only the mesh can settle the
        // order.
        DrawItem Item(Mesh mesh) => new() { Mesh = mesh, Material = look, World = at, Distance = 34f };
        foreach (var sort in new[] { DrawOrder.NearestFirst, DrawOrder.FarthestFirst })
        {
            var one = new List<DrawItem> { Item(hill), Item(shadow) };
            var other = new List<DrawItem> { Item(shadow), Item(hill) };
            // List.Sort does not keep the order of items that compare as equal. If the comparer
            // left a tie here, the result could depend on how the list was filled.
            one.Sort(sort);
            other.Sort(sort);
            Assert.Equal(one.Select(d => d.Mesh.Name), other.Select(d => d.Mesh.Name));
        }
        // Batches are sorted by a comparer of their own, so the same tie is tried there, with both
        // at Nearest 9.
        var batches = new[] { new InstanceBatch(hill, null, false, false) { Nearest = 9f }, new InstanceBatch(shadow, null, false, false) { Nearest = 9f } };
        var reversed = batches.Reverse().ToArray();
        Array.Sort(batches, DrawOrder.NearestBatchFirst);
        Array.Sort(reversed, DrawOrder.NearestBatchFirst);
        Assert.Equal(batches.Select(b => b.Mesh.Name), reversed.Select(b => b.Mesh.Name));
    }
}
