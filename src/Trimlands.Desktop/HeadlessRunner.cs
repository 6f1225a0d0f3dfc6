namespace Trimlands.Desktop;

/// <summary>
/// The simulation without a window: one step (1/60 s of game time) after another, as fast as the
/// machine allows. Nothing here touches the window library; the engine's frame still looks at the
/// scene through the game's camera, so visibility callbacks behave as in a window.
/// </summary>
internal static class HeadlessRunner
{
    public static void Run(GameSession session)
    {
        while (!session.ShouldQuit) session.Step();
    }
}
