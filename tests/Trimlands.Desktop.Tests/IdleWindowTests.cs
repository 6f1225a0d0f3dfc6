using Raylib_cs;
using Trimlands.Desktop.Window;
using Trimlands.Game;

namespace Trimlands.Desktop.Tests;

/// <summary>An idle game is idle: paused, or with the window left, the window draws a few frames a second.</summary>
[Collection(WindowCollection.Name)]
public class IdleWindowTests
{
    private static void Run(WindowApp app, double seconds)
    {
        double end = Raylib.GetTime() + seconds;
        while (Raylib.GetTime() < end) Assert.True(app.Frame(), "the run ended");
    }

    /// <summary>Frames drawn, and of them frames that drew the 3D scene, over <paramref name="seconds"/> of real time.</summary>
    private static (int Frames, int Scenes) Count(WindowApp app, double seconds)
    {
        int frames = app.FramesDrawn, scenes = app.ScenesDrawn;
        Run(app, seconds);
        return (app.FramesDrawn - frames, app.ScenesDrawn - scenes);
    }

    [WindowFact]
    public void Paused_or_left_the_window_draws_only_a_few_frames_a_second_and_no_3d_scene()
    {
        using var data = new TempFolder();
        var options = CommandLine.Parse(["--scene", "1", "--mute", "--size", "640x360", "--data-dir", data.Path]).Options!;
        using var session = GameSession.Open(options);
        using var app = new WindowApp(session);
        bool focused = true;
        app.FocusProbe = () => focused;
        app.Start();
        Run(app, 1.0);
        var menu = PauseMenu.Find()!;
        // At most this many frames in two seconds once idle (a frame at each end of the span as well).
        int most = (int)(2.0 / FramePacer.IdleFrameSeconds) + 2;

        // Paused: after the menu's pop, a few frames a second, none of them drawing the scene; what
        // was unsaved is saved as the game goes idle (its steps, and their save every 2 s, all but stop).
        session.Preferences.SetInt("Far field lock", 12);
        menu.Open();
        Run(app, FramePacer.AwakeSeconds + 0.2);
        var paused = Count(app, 2.0);
        Assert.InRange(paused.Frames, 1, most);
        Assert.Equal(0, paused.Scenes);
        Assert.False(session.Preferences.IsDirty);
        Assert.Contains("\"Far field lock\"", File.ReadAllText(data.File("prefs.json")));

        // Played again, every frame draws the scene, at the game's pace.
        menu.Close();
        var playing = Count(app, 0.5);
        Assert.False(app.Idle);
        Assert.Equal(playing.Frames, playing.Scenes);

        // The window left: the game pauses behind its menu and the window idles the same way.
        focused = false;
        Run(app, 0.1);
        Assert.True(menu.IsOpen, "losing the focus did not pause the game");
        Run(app, FramePacer.AwakeSeconds + 0.2);
        var left = Count(app, 2.0);
        Assert.InRange(left.Frames, 1, most);
        Assert.Equal(0, left.Scenes);
        Assert.Contains("Window lost the focus: paused", File.ReadAllText(data.File("log.txt")));
    }
}
