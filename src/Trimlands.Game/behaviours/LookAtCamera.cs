using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>A billboard: after the frame's updates it turns its back (+Z) straight away from the camera.</summary>
public sealed class LookAtCamera : MonoBehaviour
{
    public Camera? cam;

    public override void Start() => cam = Camera.Main;

    public override void LateUpdate()
    {
        if (cam is null) return;
        transform.LookAt(cam.transform.Position);
        transform.Rotate(Mathx.Up, 180f, Space.Self);
    }
}
