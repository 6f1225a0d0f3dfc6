namespace Trimlands.Engine;

/// <summary>
/// The order of the systems that run after LateUpdate, each frame, before the end of the frame.
/// This is the one place it is stated: every <see cref="ILateFrameSystem"/> names its slot here, and
/// the runtime runs them from the lowest slot up whatever order they were made in.
/// <list type="number">
/// <item><see cref="Cameras"/>: camera brains blend between rigs and place the cameras, after every
/// behaviour has moved what they follow.</item>
/// <item><see cref="Billboards"/>: world-space canvases that ask for it turn to face the camera just placed.</item>
/// <item><see cref="Visibility"/>: renderers are culled against that camera's view and the
/// OnBecameVisible / OnBecameInvisible calls go out; the renderer draws what this step found.</item>
/// <item><see cref="Ui"/>: the pointer's presses and clicks on screen-space buttons.</item>
/// <item><see cref="Audio"/>: sources waiting to play on awake start, playing ones advance.</item>
/// <item><see cref="Game"/>: the game's own systems (the grass field's waits), last, so that what
/// the steps above started in this frame is seen by them in the same frame.</item>
/// </list>
/// </summary>
public static class FrameOrder
{
    public const int Cameras = 100;
    public const int Billboards = 200;
    public const int Visibility = 300;
    public const int Ui = 400;
    public const int Audio = 500;
    public const int Game = 600;
}
