using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Two gates that swing open when a scene event (usually a lock's unlock) calls <see cref="OnDoorOpen"/>;
/// once the first gate is open every navigation surface of the level is rebuilt.
/// </summary>
public sealed class Door : MonoBehaviour
{
    [Wired] public Transform? Gate1, Gate2;
    /// <summary>The gates' open rotations as world Euler angles (degrees).</summary>
    public Vector3 Rot1, Rot2;
    /// <summary>The gates' open local rotations, used instead when <see cref="ShouldQuatrion"/> is set.</summary>
    public Quaternion Rot1Q = Quaternion.Identity, Rot2Q = Quaternion.Identity;
    public bool ShouldQuatrion;

    public void OnDoorOpen()
    {
        Tween? first;
        if (ShouldQuatrion)
        {
            first = Gate1?.TweenLocalRotation(Rot1Q, 0.5f);
            Gate2?.TweenLocalRotation(Rot2Q, 0.5f);
        }
        else
        {
            first = Gate1?.TweenRotation(Rot1, 0.5f);
            Gate2?.TweenRotation(Rot2, 0.5f);
        }
        first?.OnComplete(() => GameManager.Instance?.BuildNavmesh(false));
    }
}
