/*
 * Checks how scenes are loaded, at once, at the end of a frame or in the background, and what is
 * logged, destroyed or saved on the way. Each test registers the same two scenes before loading
 * one, then asks for another and runs frames until the change shows. Each scene's builder makes a
 * marker object, so finding a marker or seeing it destroyed tells which scene's contents are
 * alive.
 */
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Core;

public sealed class SceneTests
{
    private sealed class Saver : MonoBehaviour
    {
        /// <summary>
        /// Leaves a trace in the preferences, by which the quit test knows that the callback ran.
        /// </summary>
        public override void OnApplicationQuit() => Runtime.Require().Preferences.SetInt("quit", 1);
    }

    /// <summary>
    /// Must come before any load. Only indexes 0 and 1 are registered, so 42 serves as an unknown
    /// scene.
    /// </summary>
    private static void Register(TestRuntime rt)
    {
        rt.Runtime.Scenes.Register(0, "Loading", s => new GameObject("loading marker"));
        rt.Runtime.Scenes.Register(1, "Meadow", s => new GameObject("meadow marker").AddComponent<Saver>());
    }

    [Fact]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame_and_keeps_surviving_objects()
    {
        using var rt = new TestRuntime();
        Register(rt);
        rt.Runtime.Scenes.LoadNow(0);
        var keeper = new GameObject("keeper");
        // Has to be set before the load, which destroys the old scene's marker but must spare this
        // object.
        EngineObject.DontDestroyOnLoad(keeper);
        var marker = GameObject.Find("loading marker")!;

        SceneManager.LoadScene(1);
        // LoadScene only requests the change: the old scene stays active until the frame has run.
        Assert.Equal("Loading", SceneManager.GetActiveScene().Name);
        rt.Frame();
        Assert.Equal("Meadow", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.True(marker.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(GameObject.Find("keeper"));

        // Reloading by name builds a fresh copy.
        var first = GameObject.Find("meadow marker")!;
        // Asking for the scene that is already active is not skipped: its objects are destroyed
        // and built anew.
        SceneManager.LoadScene("Meadow");
        rt.Frame();
        Assert.True(first.IsDestroyed);
        Assert.NotNull(GameObject.Find("meadow marker"));
    }

    [Fact]
    public void A_background_load_waits_at_ninety_percent_until_activation_is_allowed()
    {
        using var rt = new TestRuntime();
        Register(rt);
        rt.Runtime.Scenes.LoadNow(0);
        var op = SceneManager.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        // Thirty frames give the load ample time, so it is the activation flag that holds progress
        // at 0.9 and the old scene in place.
        rt.Frames(30);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("Loading", SceneManager.GetActiveScene().Name);

        op.AllowSceneActivation = true;
        rt.Frame();
        Assert.True(op.IsDone);
        Assert.Equal("Meadow", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Every_load_at_once_or_in_the_background_writes_one_line_with_its_index_and_name()
    {
        using var rt = new TestRuntime();
        Register(rt);
        rt.Runtime.Scenes.LoadNow(0);
        Assert.Equal(1, rt.Log.Count("Scene loaded: 0 Loading"));

        SceneManager.LoadScene(1);
        Assert.Equal(0, rt.Log.Count("Scene loaded: 1 Meadow"));
        rt.Frame();
        Assert.Equal(1, rt.Log.Count("Scene loaded: 1 Meadow"));

        var op = SceneManager.LoadSceneAsync("Loading");
        op.AllowSceneActivation = false;
        rt.Frames(10);
        // The one line counted is from LoadNow at the start. The held load writes its own only
        // when it is activated, which makes two.
        Assert.Equal(1, rt.Log.Count("Scene loaded: 0 Loading"));
        op.AllowSceneActivation = true;
        rt.Frame();
        Assert.Equal(2, rt.Log.Count("Scene loaded: 0 Loading"));

        SceneManager.LoadScene(42);
        rt.Frame();
        // The three lines are Loading, Meadow and Loading again. The failed request for 42 adds
        // none.
        Assert.Equal(3, rt.Log.Lines.Count(l => l.StartsWith("Scene loaded:", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_nothing_changes()
    {
        using var rt = new TestRuntime();
        Register(rt);
        rt.Runtime.Scenes.LoadNow(0);
        SceneManager.LoadScene(42);
        rt.Frame();
        Assert.Equal("Loading", SceneManager.GetActiveScene().Name);
        Assert.True(rt.Log.Contains("build index 42"));
    }

    [Fact]
    public void The_quit_step_reaches_behaviours_and_saves_the_store()
    {
        using var rt = new TestRuntime();
        Register(rt);
        rt.Runtime.Scenes.LoadNow(1);
        rt.Frame();
        rt.Runtime.Quit();
        Assert.Equal(1, rt.Preferences.GetInt("quit"));
        // Quitting saves exactly once, and the value set by Saver can be read from the store
        // afterwards.
        Assert.Equal(1, ((MemoryPreferences)rt.Preferences).SaveCount);
    }
}
