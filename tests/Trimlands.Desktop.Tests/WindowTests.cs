/*
 * Checks the desktop program from outside and from inside. Three tests start the game through
 * ProgramRunner and judge it by its exit code, its error output and what it leaves in a temporary
 * data folder. The other two open a raylib window in the test process itself, one to read back
 * pixels drawn by FrameRenderer, one to count uploads made through MeshCache. Those two need the
 * window open before any drawing or upload, and their renderer or cache must be disposed before
 * CloseWindow takes the graphics context away, which is why it is declared inside the try block.
 */
using System.Numerics;
using Raylib_cs;
using Trimlands.Desktop.Rendering;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Desktop.Tests;

/// <summary>Tests that open a real window (under Xvfb in CI); skipped where there is no display.</summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    [WindowFact]
    public void A_run_of_180_frames_of_the_Meadow_leaves_a_screenshot_of_the_window_that_shows_a_scene()
    {
        using var data = new TempFolder();
        var shot = data.File("shots/last.png");
        // The Meadow opens behind its fade cover, which lifts a second in: 180 frames are past it however fast the window runs.
        var result = ProgramRunner.Run(TimeSpan.FromMinutes(4), "--scene", "1", "--frames", "180", "--mute", "--screenshot", shot, "--data-dir", data.Path);

        Assert.True(result.ExitCode == 0, result.StandardError);
        Assert.True(File.Exists(shot), "no screenshot was written");
        var png = PngImage.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Far from uniform: many colours, and real contrast between light and dark parts.
        var colours = new HashSet<int>();
        // Running sums for the mean and the standard deviation, so no list of samples is needed.
        // Taking every fourth pixel both ways gives 320 x 180 = 57,600 samples of a 1280 x 720
        // picture.
        double sum = 0, sumSquares = 0;
        int samples = 0;
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
            {
                var (r, g, b) = png.Pixel(x, y);
                // The three channels are packed into one integer so that the set counts distinct
                // colours: (255, 128, 0) becomes 16711680 + 32768 + 0 = 16744448.
                colours.Add(r << 16 | g << 8 | b);
                // The weights add up to 1, so a grey pixel's luma equals its channel value.
                double luma = 0.299 * r + 0.587 * g + 0.114 * b;
                sum += luma;
                sumSquares += luma * luma;
                samples++;
            }
        double mean = sum / samples;
        // Standard deviation as the root of the mean square less the squared mean. A picture of
        // one colour gives about 0; one half black and half white gives sqrt(32512.5 - 16256.25) =
        // 127.5.
        double spread = Math.Sqrt(sumSquares / samples - mean * mean);
        Assert.True(colours.Count > 500, $"only {colours.Count} colours");
        Assert.True(spread > 12, $"luminance spread only {spread:0.0}");
        Assert.Contains("Screenshot written", File.ReadAllText(data.File("log.txt")));
    }

    [WindowFact]
    public void The_window_opens_at_the_size_it_had_at_the_last_quit_unless_size_says_otherwise()
    {
        using var data = new TempFolder();
        var shot = data.File("shot.png");
        // This run has to quit normally, because its window size reaches the next run through the
        // state file in the shared data folder.
        var first = ProgramRunner.Run(TimeSpan.FromMinutes(2), "--frames", "5", "--mute", "--size", "800x600", "--data-dir", data.Path);
        Assert.True(first.ExitCode == 0, first.StandardError);
        Assert.True(File.Exists(data.File(WindowState.FileName)));

        // No size is passed here, so 800 x 600 can come only from what the first run left behind.
        var again = ProgramRunner.Run(TimeSpan.FromMinutes(2), "--frames", "5", "--mute", "--screenshot", shot, "--data-dir", data.Path);
        Assert.True(again.ExitCode == 0, again.StandardError);
        Assert.Equal((800, 600), (PngImage.Read(shot).Width, PngImage.Read(shot).Height));

        // The same screenshot path is used again. If this run failed to replace the picture, the
        // old 800 x 600 one would be read and the size check below would fail.
        var sized = ProgramRunner.Run(TimeSpan.FromMinutes(2), "--frames", "5", "--mute", "--size", "640x360", "--screenshot", shot, "--data-dir", data.Path);
        Assert.True(sized.ExitCode == 0, sized.StandardError);
        Assert.Equal((640, 360), (PngImage.Read(shot).Width, PngImage.Read(shot).Height));
        Assert.DoesNotContain("ALSA", sized.StandardError); // no sound device is one line in the log, not a screenful here
    }

    [WindowFact]
    public void A_window_run_on_a_held_data_folder_shows_why_and_exits_with_code_3()
    {
        using var data = new TempFolder();
        // The handle stays open with FileShare.None for the whole run, standing in for a second
        // copy of the game. Being declared after the folder, it is released before the folder is
        // disposed.
        using var held = new FileStream(data.File(DataFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        var result = ProgramRunner.Run(TimeSpan.FromMinutes(2), "--frames", "10", "--data-dir", data.Path);
        Assert.Equal(3, result.ExitCode);
        Assert.StartsWith("Trimlands: another copy of the game is running", Assert.Single(result.ErrorLines));
        // The lock file is alone in the folder, so the refused run left neither a log nor a window
        // state there.
        Assert.Equal([DataFolderLock.FileName], Directory.GetFiles(data.Path).Select(Path.GetFileName));
    }

    [WindowFact]
    public unsafe void Plus_x_is_drawn_on_the_right_and_plus_y_at_the_top()
    {
        using var rt = new TestRuntime();
        // The runtime's screen gets the same size as the window opened below, so that points
        // projected by the camera can be used as pixel positions in the captured picture.
        rt.Runtime.Screen.Width = 640;
        rt.Runtime.Screen.Height = 360;
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 50;
        camera.transform.Position = new Vector3(0, 0, -8);
        Box(new Vector3(3, 0, 0), new Engine.Color(1, 0, 0));   // right
        Box(new Vector3(-3, 0, 0), new Engine.Color(0, 0, 1));  // left
        Box(new Vector3(0, 2, 0), new Engine.Color(1, 1, 0));   // up
        rt.Frame();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 360, "Trimlands handedness test");
        try
        {
            using var renderer = new FrameRenderer();
            Raylib_cs.Image image = default;
            for (int i = 0; i < 2; i++)
            {
                Raylib.BeginDrawing();
                renderer.Render(rt.Runtime, 640, 360);
                // Raylib gathers draw calls into a batch. The batch is flushed before the screen
                // is read, since anything still waiting in it would be missing from the image.
                Rlgl.DrawRenderBatchActive();
                if (i == 1) image = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
            }
            try
            {
                // LoadImageFromScreen gives four 8-bit channels per pixel, the layout of raylib's
                // Color, so the data can be read as an array of colours, row after row from the
                // top.
                var pixels = (Raylib_cs.Color*)image.Data;
                Raylib_cs.Color At(Vector3 world)
                {
                    var p = camera.GetComponent<Camera>()!.WorldToScreenPoint(world);
                    // Screen points count y from the bottom and image rows count from the top, so
                    // y is flipped: in a picture 360 high, y = 0 is row 359. The pointer read has
                    // no bounds check, so a point passed in must project inside the picture.
                    int x = (int)p.X, y = image.Height - 1 - (int)p.Y;
                    return pixels[y * image.Width + x];
                }
                // The points lie half a unit nearer the camera than the box centres. A picture
                // mirrored left to right would swap red and blue here and fail both side checks.
                var right = At(new Vector3(3, 0, -0.5f));
                var left = At(new Vector3(-3, 0, -0.5f));
                var up = At(new Vector3(0, 2, -0.5f));
                Assert.True(right.R > 150 && right.B < 100, $"right of centre: {right}");
                Assert.True(left.B > 150 && left.R < 100, $"left of centre: {left}");
                Assert.True(up.R > 150 && up.G > 150 && up.B < 100, $"above centre: {up}");
            }
            finally
            {
                // The pixels are unmanaged memory that the garbage collector does not free, so
                // they are released even when a colour check throws.
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void Meshes_upload_once_and_dynamic_ones_are_updated_in_place_while_they_fit()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Uploading needs a graphics context, which opening the window creates.
        Raylib.InitWindow(320, 180, "Trimlands mesh upload test");
        try
        {
            var dynamic = new Engine.Mesh("Terrain") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 2, 1] };
            dynamic.MarkDynamic();
            var fixedMesh = new Engine.Mesh("Rock") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 2, 1] };
            using var cache = new MeshCache();
            var d = cache.Get(dynamic, 1);
            var f = cache.Get(fixedMesh, 1);
            // Reading Mesh is what brings the buffers up to date, so these discarded reads are the
            // step under test and not dead code.
            _ = d.Mesh; _ = f.Mesh;
            _ = d.Mesh; _ = f.Mesh;                       // unchanged: nothing uploaded again
            Assert.Equal((1, 1, 1, 1), (d.Uploads, d.Reallocations, f.Uploads, f.Reallocations));

            // The vertex count stays at three, so the new data fits the buffers the dynamic mesh
            // already has.
            dynamic.Vertices = [Vector3.Zero, Vector3.UnitX * 2, Vector3.UnitZ * 2];
            fixedMesh.Vertices = [Vector3.Zero, Vector3.UnitX * 2, Vector3.UnitZ * 2];
            _ = d.Mesh; _ = f.Mesh;
            Assert.Equal((2, 1), (d.Uploads, d.Reallocations));   // in place
            Assert.Equal((2, 2), (f.Uploads, f.Reallocations));   // a static mesh is uploaded anew

            var many = new Vector3[300];
            // 297 indices make 99 triangles, while the last three of the 300 vertices are used by
            // none. The two counts checked below therefore cannot be derived from each other.
            var triangles = new int[297];
            for (int i = 0; i < many.Length; i++) many[i] = new Vector3(i, 0, i % 7);
            for (int i = 0; i < triangles.Length; i++) triangles[i] = i;
            dynamic.Vertices = many;
            dynamic.Triangles = triangles;
            // Vertices and triangles were both replaced before this read, so the growth costs one
            // reallocation, not two.
            ref var grown = ref d.Mesh;
            Assert.Equal(2, d.Reallocations);                       // outgrew its buffers
            Assert.Equal((300, 99), (grown.VertexCount, grown.TriangleCount));
            // The cache finds an entry by its mesh: a different second argument still returns the
            // same object, with its counts and buffers.
            Assert.Same(cache.Get(dynamic, 2), d);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Unlit material makes the drawn colour depend on the given colour alone, so the scene needs
    /// no light for the pixel checks.
    /// </summary>
    private static void Box(Vector3 at, Engine.Color color)
    {
        var go = new GameObject("Box");
        go.transform.Position = at;
        go.AddComponent<MeshFilter>().Mesh = ParticleMesh.Cube;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Engine.Material("Box") { Color = color, Unlit = true };
    }
}
