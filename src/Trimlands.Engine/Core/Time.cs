namespace Trimlands.Engine;

/// <summary>The runtime's clock: game time (scaled) and unscaled time, advanced once a frame.</summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;
    /// <summary>The longest frame the simulation accepts; a longer hitch is treated as this long.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;

    public int FrameCount { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = FixedStep;
    internal bool InFixedStep { get; set; }
    internal double FixedAccumulator { get; set; }

    /// <summary>0 stops game time: physics steps, routine waits, delayed calls and tweens stand still.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        Time += DeltaTime;
        FixedAccumulator += DeltaTime;
    }
}

/// <summary>Static view of the running runtime's clock.</summary>
public static class Time
{
    private static Clock C => Runtime.Require().Clock;

    /// <summary>Seconds of game time the current frame covers (the fixed step inside physics steps).</summary>
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    /// <summary>Game time in seconds at the start of this frame.</summary>
    public static float Elapsed => (float)C.Time;
    public static double ElapsedAsDouble => C.Time;
    public static float UnscaledElapsed => (float)C.UnscaledTime;
    public static float FixedElapsed => (float)C.FixedTime;
    public static int FrameCount => C.FrameCount;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }
}

/// <summary>Screen and application settings the game may set (resolution, frame rate, quitting).</summary>
public sealed class ScreenState
{
    /// <summary>The size of the window (or the screen) in pixels.</summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>The size at which the 3D scene is rendered, as the game last set it (defaults to the window).</summary>
    public int RenderWidth { get; private set; }
    public int RenderHeight { get; private set; }
    public bool FullScreenRequested { get; private set; }
    public int TargetFrameRate { get; set; } = -1;
    public float Dpi { get; set; } = 96f;

    /// <summary>
    /// The game is paused behind a menu: nothing but the menu changes, so the program may draw only
    /// a few frames a second until input comes (set by the game while its pause menu is open).
    /// </summary>
    public bool Idle { get; set; }

    /// <summary>
    /// The window has the keyboard's focus (reported by the program before each step; true where there
    /// is no window, and in a run that plays a set number of steps, which nothing should pause).
    /// </summary>
    public bool Focused { get; set; } = true;

    /// <summary>The window covers the screen (reported by the program).</summary>
    public bool IsFullScreen { get; set; }

    /// <summary>The player asked for full screen to be switched over; the program does it and clears this.</summary>
    public bool FullScreenToggleRequested { get; set; }

    /// <summary>The player's frame cap (0: none, only the display's pace); below 0 the game's <see cref="TargetFrameRate"/> applies.</summary>
    public int FrameCap { get; set; } = -1;

    /// <summary>The player wants each frame shown in step with the display.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>The frame rate the program should hold: the player's cap when one was chosen, else the game's; 0 or less for none.</summary>
    public int EffectiveFrameCap => FrameCap >= 0 ? FrameCap : TargetFrameRate;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RenderWidth = Math.Max(1, width);
        RenderHeight = Math.Max(1, height);
        FullScreenRequested = fullScreen;
    }
}

public static class Screen
{
    public static int Width => Runtime.Require().Screen.Width;
    public static int Height => Runtime.Require().Screen.Height;
    public static void SetResolution(int width, int height, bool fullScreen) => Runtime.Require().Screen.SetResolution(width, height, fullScreen);
}

public static class Application
{
    public static string Version => "1.0.0";
    public static int TargetFrameRate
    {
        get => Runtime.Require().Screen.TargetFrameRate;
        set => Runtime.Require().Screen.TargetFrameRate = value;
    }
    /// <summary>Asks the program to quit at the end of this frame (the quit step then runs).</summary>
    public static void Quit() => Runtime.Require().RequestQuit();
}
