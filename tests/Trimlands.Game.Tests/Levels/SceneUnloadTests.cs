using System.Runtime.CompilerServices;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

/// <summary>
/// A scene that is left is gone: after a player has played a scene for a while (the built-in player
/// mows, pays, tweens panels, wakes the pools) and moved on, nothing that outlives scenes — the
/// tween engine's spares, the field clock's waits, the view's lists, the singletons, the survivors
/// that cross scenes — keeps any of its objects alive.
/// </summary>
public sealed class SceneUnloadTests
{
    // Every scene, then the one it is left for (the way back from each side scene is the Meadow).
    public static TheoryData<int, int> Scenes => new()
    {
        { LoadingScene.BuildIndex, MeadowLevel.BuildIndex },
        { MeadowLevel.BuildIndex, GlacierLevel.BuildIndex },
        { GlacierLevel.BuildIndex, TimberlandLevel.BuildIndex },
        { TimberlandLevel.BuildIndex, BlossomLevel.BuildIndex },
        { BlossomLevel.BuildIndex, CowFarmLevel.BuildIndex },
        { RunnerLevel.BuildIndex, MeadowLevel.BuildIndex },
        { BallPaintingLevel.BuildIndex, MeadowLevel.BuildIndex },
        { CowFarmLevel.BuildIndex, MeadowLevel.BuildIndex },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_played_and_left_twice_can_be_collected_whole(int played, int next)
    {
        using var rt = TestGame.Start(options: new GameOptions { Autoplay = true, Headless = true, Mute = true });
        var left = new List<(string What, WeakReference Ref)>();
        // The second time nothing runs after the scene is left: what it handed to the next frame (a
        // collider's exit call) must not hold it either.
        for (int pass = 0; pass < 2; pass++) PlayAndLeave(rt, played, next, left, framesAfter: pass == 0 ? 120 : 0);

        Collect();
        var persistent = rt.Runtime.Scenes.Persistent;
        var alive = left.Where(w => w.Ref.IsAlive && !Survives(w.Ref.Target, persistent)).ToList();
        if (alive.Count == 0) return;
        // Say how the first one found is still reached, from the runtime or a static.
        string path = Retention.PathTo(alive[0].Ref.Target!, rt.Runtime) ?? "(no path found from the runtime or a static)";
        Assert.Fail($"scene {played}, left for scene {next}, is still held after a full collection: " +
            $"{string.Join(", ", alive.Select(w => w.What).Distinct().Take(8))}; the first is reached by {path}");
    }

    // What the scene handed on to the scenes after it (a timed-lock manager, a ball-painting manager) lives on by design.
    private static bool Survives(object? target, Scene persistent) => target switch
    {
        GameObject go => !go.IsDestroyed && go.transform.Root.gameObject.Scene == persistent,
        Component c => !c.IsDestroyed && c.gameObject.transform.Root.gameObject.Scene == persistent,
        _ => false,
    };

    [Theory]
    [InlineData(MeadowLevel.BuildIndex, GlacierLevel.BuildIndex)]
    [InlineData(GlacierLevel.BuildIndex, TimberlandLevel.BuildIndex)]
    public void A_scene_left_in_its_first_frames_can_be_collected_whole(int played, int next)
    {
        using var rt = TestGame.Start(options: new GameOptions { Autoplay = true, Headless = true, Mute = true });
        var left = new List<(string What, WeakReference Ref)>();
        rt.Runtime.Scenes.LoadNow(played);
        rt.Frames(600);
        EnterAndLeave(rt, next, played, left);
        rt.Frames(1);
        Collect();
        var alive = left.Where(w => w.Ref.IsAlive && !Survives(w.Ref.Target, rt.Runtime.Scenes.Persistent)).ToList();
        if (alive.Count == 0) return;
        string path = Retention.PathTo(alive[0].Ref.Target!, rt.Runtime) ?? "(no path found from the runtime or a static)";
        Assert.Fail($"scene {next}, left at once for scene {played}, is still held: {string.Join(", ", alive.Select(w => w.What).Distinct().Take(8))}; the first is reached by {path}");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void EnterAndLeave(TestRuntime rt, int entered, int back, List<(string, WeakReference)> left)
    {
        var scene = rt.Runtime.Scenes.LoadNow(entered);
        left.AddRange(Watch(scene));
        rt.Runtime.Scenes.LoadNow(back);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PlayAndLeave(TestRuntime rt, int played, int next, List<(string, WeakReference)> left, int framesAfter)
    {
        var scene = rt.Runtime.Scenes.LoadNow(played);
        left.AddRange(Watch(scene));
        // The side games and the loading scene may move on by themselves: what they made up to then counts.
        for (int f = 0; f < 900 && rt.Runtime.Scenes.ActiveScene == scene; f++) rt.Frame();
        if (rt.Runtime.Scenes.ActiveScene == scene) left.AddRange(Watch(scene));
        rt.Runtime.Scenes.LoadNow(next);
        rt.Frames(framesAfter);
    }

    /// <summary>Weak references to every object and component of the scene (made here, so no local keeps them).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string, WeakReference)> Watch(Scene scene)
    {
        var watched = new List<(string, WeakReference)>();
        void Visit(GameObject go, string path)
        {
            watched.Add((path, new WeakReference(go)));
            for (int i = 0; i < go.ComponentCount; i++)
            {
                var c = go.GetComponentAt(i);
                if (c is not Transform) watched.Add(($"{path} [{c.GetType().Name}]", new WeakReference(c)));
            }
            for (int i = 0; i < go.transform.ChildCount; i++)
            {
                var child = go.transform.GetChild(i).gameObject;
                Visit(child, path + "/" + child.Name);
            }
        }
        foreach (var root in scene.Roots) Visit(root, root.Name);
        watched.Add(($"the scene '{scene.Name}'", new WeakReference(scene)));
        return watched;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Collect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
    }
}
