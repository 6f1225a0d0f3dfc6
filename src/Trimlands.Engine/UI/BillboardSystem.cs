namespace Trimlands.Engine;

/// <summary>
/// World-space canvases that ask for it (<see cref="Canvas.FaceCamera"/>: the prices over locks, the
/// texts over igloos and shops) turn to face the view camera each frame, once the camera is placed.
/// </summary>
public sealed class BillboardSystem : ILateFrameSystem
{
    public int LateOrder => FrameOrder.Billboards;

    public void AfterLateUpdate()
    {
        var runtime = Runtime.Require();
        var ui = runtime.TryService<UiSystem>();
        if (ui is null || ui.CanvasCount == 0) return;
        var camera = runtime.TryService<CameraSystem>()?.ViewCamera;
        if (camera is null) return;
        var rotation = camera.transform.Rotation;
        for (int i = 0; i < ui.CanvasCount; i++)
        {
            var canvas = ui.GetCanvas(i);
            if (!canvas.IsScreenSpace && canvas.FaceCamera && canvas.IsActiveAndEnabled && canvas.transform.Rotation != rotation)
                canvas.transform.Rotation = rotation;
        }
    }
}
