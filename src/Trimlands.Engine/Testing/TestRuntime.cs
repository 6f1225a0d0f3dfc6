using System.Numerics;

namespace Trimlands.Engine.Testing;

/// <summary>
/// A runtime for headless tests: a test clock stepped by hand at 60 frames a second, scripted
/// input, in-memory preferences and a captured log. Exceptions thrown by behaviours fail the test.
/// </summary>
public sealed class TestRuntime : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public TestRuntime(int seed = 1234, IPreferences? preferences = null)
    {
        Log = new CapturedLog();
        Preferences = preferences ?? new MemoryPreferences();
        Runtime = new Runtime(new RuntimeOptions
        {
            Logger = new Logger(Log),
            Preferences = Preferences,
            Seed = seed,
            RethrowExceptions = true,
        });
        Scene = Runtime.Scenes.CreateEmpty();
    }

    public Runtime Runtime { get; }
    public CapturedLog Log { get; }
    public IPreferences Preferences { get; }
    public Scene Scene { get; private set; }
    public Clock Clock => Runtime.Clock;
    public InputState Input => Runtime.Input;

    /// <summary>Runs one frame of <see cref="FrameTime"/> (or the given length) of real time.</summary>
    public void Frame(float seconds = FrameTime) => Runtime.Step(seconds);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Runtime.Step(FrameTime);
    }

    /// <summary>Runs frames of <see cref="FrameTime"/> until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds)
    {
        double target = Runtime.Clock.UnscaledTime + seconds - 1e-6;
        while (Runtime.Clock.UnscaledTime < target) Runtime.Step(FrameTime);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        double limit = Runtime.Clock.UnscaledTime + maxSeconds;
        while (!condition())
        {
            if (Runtime.Clock.UnscaledTime > limit) throw new TimeoutException($"Condition not met within {maxSeconds} s");
            Runtime.Step(FrameTime);
        }
    }

    // ---- scripted input ----

    public void PointerDown(Vector2 position) => Input.SetPointer(position, true);
    public void PointerMove(Vector2 position) => Input.SetPointerPosition(position);
    public void PointerUp() => Input.SetPointer(Input.PointerPosition, false);
    public void Key(KeyCode key, bool held) => Input.SetKey(key, held);
    public void Stick(Vector2 axes) => Input.SetStick(axes);

    /// <summary>A key pressed and let go between two frames, then the frame (it is held for that frame) and the next.</summary>
    public void Press(KeyCode key)
    {
        Input.TapKey(key);
        Frames(2);
    }

    /// <summary>A gamepad button pressed and let go between two frames, then the frame and the next.</summary>
    public void Press(GamepadButton button)
    {
        Input.TapButton(button);
        Frames(2);
    }

    /// <summary>Registers a scene builder and loads it at once.</summary>
    public Scene LoadScene(int buildIndex, string name, Action<Scene> build)
    {
        Runtime.Scenes.Register(buildIndex, name, build);
        Scene = Runtime.Scenes.LoadNow(buildIndex);
        return Scene;
    }

    public void Dispose() => Runtime.Dispose();
}
