using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>A back-stack object: remembers where it sits on its first frame, hides itself, and can be sent back there.</summary>
public sealed class PLayerBackStack : MonoBehaviour
{
    public Vector3 StartLocalPosition;

    public override void Start()
    {
        StartLocalPosition = transform.LocalPosition;
        gameObject.SetActive(false);
    }

    public void ResetPosition()
    {
        Log.Debug("Reset Position Called");
        transform.TweenLocalPosition(StartLocalPosition, 0.5f);
    }
}
