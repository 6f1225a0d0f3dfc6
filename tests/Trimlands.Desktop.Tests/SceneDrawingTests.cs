/*
 * Builds small scenes in a TestRuntime, draws them with FrameRenderer in a real window and checks
 * the pixels read back. Each test places a camera and objects, runs one runtime frame, and only
 * then opens the window, so the scene stays still while it is drawn. One test draws the same scene
 * with instancing on and off and compares draw calls, triangles and pixels. The other samples the
 * middle column to follow the sky down to the land. The runtime's screen, the window and the pixel
 * array share one size, which the row arithmetic relies on.
 */
using System.Numerics;
using Raylib_cs;
using Trimlands.Desktop.Rendering;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using EngineColor = Trimlands.Engine.Color;
using EngineMesh = Trimlands.Engine.Mesh;

namespace Trimlands.Desktop.Tests;

/// <summary>What the scene drawer puts on the screen, read back from a real window.</summary>
[Collection(WindowCollection.Name)]
public class SceneDrawingTests
{
    /// <summary>
    /// Width is also the row length of the pixel arrays: the pixel at (x, y) is at y * Width + x.
    /// </summary>
    private const int Width = 480, Height = 270;

    private static MeshRenderer Thing(EngineMesh mesh, EngineMaterialLook look, Vector3 at, Vector3 scale, float yaw = 0f)
    {
        var go = new GameObject(mesh.Name);
        go.transform.Position = at;
        go.transform.Rotation = Mathx.Euler(0, yaw, 0);
        go.transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        // The shared material has to be in place before Material is used for the tint. The tint
        // goes through Material because one paint is handed to many objects that each need their
        // own colour.
        r.SharedMaterial = look.Shared;
        if (look.Tint is { } tint) r.Material!.Color = tint;
        return r;
    }

    /// <summary>
    /// A null Tint leaves the shared material's own colour, as the ground and the land use it.
    /// </summary>
    private readonly record struct EngineMaterialLook(Engine.Material Shared, EngineColor? Tint = null);

    /// <summary>Draws the runtime's frame twice (the second is read back) and returns its pixels.</summary>
    private static unsafe Raylib_cs.Color[] Draw(Runtime runtime, FrameRenderer renderer)
    {
        var pixels = new Raylib_cs.Color[Width * Height];
        for (int i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            renderer.Render(runtime, Width, Height);
            // Raylib collects vertices and sends them later, so the batch is flushed here;
            // otherwise the screen could be read before everything is on it.
            Rlgl.DrawRenderBatchActive();
            if (i == 1)
            {
                var image = Raylib.LoadImageFromScreen();
                // The pixels are copied out before UnloadImage frees the native memory they lie
                // in. The span takes the image to hold at least Width * Height pixels of four
                // bytes.
                new ReadOnlySpan<Raylib_cs.Color>(image.Data, Width * Height).CopyTo(pixels);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
        return pixels;
    }

    /// <summary>
    /// The window closes even when an assertion in the body throws. GPU resources must be disposed
    /// inside the body, as the using renderers are, because CloseWindow ends the graphics context
    /// they belong to.
    /// </summary>
    private static void InWindow(Action body)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Trimlands scene drawing test");
        try { body(); }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>The mesh with a vertex of its own per corner, each with its facet's normal.</summary>
    private static EngineMesh WithFacetNormals(string name, EngineMesh mesh)
    {
        // Corners are not shared between facets, since a shared vertex could hold only one normal.
        // The wedge's 4 vertices and 4 triangles become 12 vertices, indexed 0 to 11 in order.
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // For the wedge's first triangle (0, 2, 1), b - a is (0.5, 0.8, 0.5) and c - a is (1,
            // 0, 0). Their cross product is (0, 0.5, -0.8), which points up and out of the wedge's
            // front.
            Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
            // Our triangles wind clockwise seen from the front (left-handed world).
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            vertices.AddRange([a, b, c]);
            normals.AddRange([n, n, n]);
        }
        return new EngineMesh(name) { Vertices = vertices.ToArray(), Normals = normals.ToArray(), Triangles = Enumerable.Range(0, vertices.Count).ToArray() };
    }

    /// <summary>
    /// The largest difference in any one colour channel, alpha left out: (10, 20, 30) against (12,
    /// 15, 30) gives 5.
    /// </summary>
    private static int Difference(Raylib_cs.Color a, Raylib_cs.Color b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    [WindowFact]
    public void Repeated_meshes_drawn_in_one_call_look_as_they_do_drawn_one_by_one()
    {
        using var rt = new TestRuntime();
        rt.Runtime.Screen.Width = Width;
        rt.Runtime.Screen.Height = Height;
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 50;
        camera.transform.Position = new Vector3(0, 5, -9);
        camera.transform.LookAt(new Vector3(0, 0, 2));

        // A lit box and a spire with normals, and a wedge without (its facets take their own
        // normals), each repeated in colours of their own, stretched, turned and mirrored, on a
        // ground of one draw.
        var box = ParticleMesh.Cube;
        var wedge = new EngineMesh("Wedge")
        {
            Vertices = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0, 0.8f, 0), new(0, 0, 0.6f)],
            Triangles = [0, 2, 1, 1, 2, 3, 3, 2, 0, 0, 1, 3],
        };
        // The same shape as the wedge but with normals stored in the mesh, so both ways of getting
        // a normal are drawn and compared.
        var spire = WithFacetNormals("Spire", wedge);
        // One material for all the repeated objects, so that colour, placement and mesh are what
        // sets them apart.
        var paint = new Engine.Material("Paint");
        var ground = new EngineMesh("Ground")
        {
            Vertices = [new(-20, 0, -20), new(-20, 0, 20), new(20, 0, 20), new(20, 0, -20)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        Thing(ground, new(new Engine.Material("Grass") { Color = new EngineColor(0.4f, 0.7f, 0.3f) }), Vector3.Zero, Vector3.One);
        Thing(box, new(paint, new EngineColor(0.9f, 0.2f, 0.2f)), new Vector3(-3, 0.5f, 0), Vector3.One, 30);
        Thing(box, new(paint, new EngineColor(0.2f, 0.3f, 0.9f)), new Vector3(0, 0.5f, 1), new Vector3(2.5f, 0.6f, 1), 60);
        Thing(box, new(paint, new EngineColor(0.9f, 0.8f, 0.2f)), new Vector3(3, 0.5f, 3), new Vector3(1.2f, 2, 0.7f), -20);
        // A negative X scale mirrors the box, which reverses the winding of its triangles. This
        // box and the next one therefore make a draw call of their own, apart from the three
        // unmirrored boxes.
        Thing(box, new(paint, new EngineColor(0.9f, 0.9f, 0.9f)), new Vector3(-1.5f, 0.5f, 4), new Vector3(-1.5f, 1, 1), 45);
        Thing(box, new(paint, new EngineColor(0.6f, 0.2f, 0.8f)), new Vector3(1.5f, 0.5f, 5), new Vector3(-1, 1.5f, 1), -45);
        Thing(wedge, new(paint, new EngineColor(0.3f, 0.8f, 0.8f)), new Vector3(-2, 0, -2), new Vector3(2, 1.5f, 1), 10);
        Thing(wedge, new(paint, new EngineColor(0.8f, 0.5f, 0.3f)), new Vector3(2, 0, -2), new Vector3(1, 1, 2), 100);
        Thing(spire, new(paint, new EngineColor(0.9f, 0.9f, 0.5f)), new Vector3(-4, 0, 3), new Vector3(1, 3, 1), 25);
        Thing(spire, new(paint, new EngineColor(0.5f, 0.9f, 0.5f)), new Vector3(4, 0, 0), new Vector3(3, 1, 1.5f), -70);
        rt.Frame();

        InWindow(() =>
        {
            using var renderer = new FrameRenderer();
            Assert.True(renderer.Drawer.ShadersValid);
            var batched = Draw(rt.Runtime, renderer);
            // Taken before the next Draw so that it describes the batched picture. Draw renders
            // two frames yet five calls are expected, so the figures are those of a single frame.
            var drawn = renderer.Drawer.Stats;
            // The same renderer and the same unmoved scene are used again, so the way of drawing
            // is all that changes.
            renderer.Drawer.Instancing = false;
            var oneByOne = Draw(rt.Runtime, renderer);
            var single = renderer.Drawer.Stats;

            // The ground alone, the two mirrored boxes, the other boxes, the wedges and the spires: five calls instead of ten.
            Assert.Equal((5, 10), (drawn.DrawCalls, single.DrawCalls));
            Assert.Equal(drawn.Triangles, single.Triangles);
            // A pixel counts as differing when a channel is more than 2 levels off. Of 129,600
            // pixels fewer than 129 may do so; the worst difference is only reported in the
            // message.
            int differing = 0, worst = 0;
            for (int i = 0; i < batched.Length; i++)
            {
                int d = Difference(batched[i], oneByOne[i]);
                if (d > 2) differing++;
                worst = Math.Max(worst, d);
            }
            // Rounding may move an edge by a pixel here and there, never a surface's shade.
            Assert.True(differing < batched.Length / 1000, $"{differing} pixels differ (by up to {worst})");
        });
    }

    [WindowFact]
    public void The_sky_fills_what_the_land_leaves_from_the_camera_background_down_to_the_horizon()
    {
        using var rt = new TestRuntime();
        rt.Runtime.Screen.Width = Width;
        rt.Runtime.Screen.Height = Height;
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var lens = camera.AddComponent<Camera>();
        lens.FieldOfView = 50;
        lens.BackgroundColor = new EngineColor(0.2f, 0.4f, 0.9f);
        camera.transform.Position = new Vector3(0, 3, 0);
        camera.transform.Rotation = Mathx.Euler(12, 0, 0); // looking a little down: the land ends short of the top
        // The far edge is 60 ahead and 3 below the camera, about 3 degrees under level. The view
        // is tilted 12 degrees down, so that edge shows above the middle of the picture with sky
        // over it.
        var land = new EngineMesh("Land")
        {
            Vertices = [new(-60, 0, 0), new(-60, 0, 60), new(60, 0, 60), new(60, 0, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        // Unlit, so no shading changes the colour and the land stays clearly redder than it is
        // blue.
        Thing(land, new(new Engine.Material("Earth") { Color = new EngineColor(0.8f, 0.3f, 0.1f), Unlit = true }), Vector3.Zero, Vector3.One);
        rt.Frame();

        InWindow(() =>
        {
            using var renderer = new FrameRenderer();
            var pixels = Draw(rt.Runtime, renderer);
            Raylib_cs.Color At(int row) => pixels[row * Width + Width / 2];
            var top = At(0);
            // 55% of the way from the background to white: (0.2, 0.4, 0.9) becomes about (0.64,
            // 0.73, 0.955).
            var horizon = SceneDrawer.ToRl(EngineColor.Lerp(lens.BackgroundColor, EngineColor.White, 0.55f));
            Assert.True(Difference(top, SceneDrawer.ToRl(lens.BackgroundColor)) <= 3, $"top of the sky: {top}");
            // Going down, the sky pales towards the horizon colour until the land begins.
            int landRow = Enumerable.Range(0, Height).First(y => At(y).R > At(y).B);
            // The land's first row is the first one with more red than blue. Keeping it 10 rows
            // from either edge ensures that both sky and land are really in the picture.
            Assert.InRange(landRow, 10, Height - 10);
            // Two rows above the land, clear of an edge row where the colours could mix.
            var low = At(landRow - 2);
            Assert.True(low.B > low.R && low.R > top.R + 20 && Difference(low, horizon) < Difference(top, horizon), $"sky over the land: {low}");
            // The land's colour is about 204 red and 26 blue out of 255; the limits leave room
            // around those values.
            Assert.True(At(Height - 1).R > 150 && At(Height - 1).B < 80, $"near land: {At(Height - 1)}");
        });
    }
}
