using Trimlands.Desktop.Rendering;

namespace Trimlands.Desktop;

/// <summary>
/// The simulation without a window: each frame advances 1/60 s of real time, as fast as the
/// machine allows. Nothing here touches the window library. The scene is still looked at through
/// the game's camera each frame (without drawing), so visibility callbacks behave as in a window.
/// </summary>
internal static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    public static void Run(GameSession session, Func<bool> interrupted)
    {
        var gatherer = new SceneGatherer { CameraProvider = CameraSource.Find };
        var screen = session.Runtime.Screen;
        while (!session.ShouldQuit && !interrupted())
        {
            session.Step(FrameTime);
            var (w, h) = SceneResolution.Of(screen, screen.Width, screen.Height);
            gatherer.Gather(session.Runtime, w, h);
        }
    }
}
