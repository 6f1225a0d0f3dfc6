using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Drag steering of the runner: while the pointer is held, the steered object slides sideways by the
/// whole drag since the press (<see cref="Sensitivity"/> world units per pixel), inside the open
/// interval (<see cref="LimitxMin"/>, <see cref="LimitxMax"/>) of local x. A drag that would carry it
/// past a limit leaves it where it is, so it stops short of the rail.
/// </summary>
public sealed class TouchControll : MonoBehaviour
{
    private const float GlideSeconds = 0.1f;

    public static TouchControll? Instance { get => RuntimeSingleton<TouchControll>.Get(); set => RuntimeSingleton<TouchControll>.Set(value); }

    public bool ShouldControlWork = true;
    public bool ShouldSlide = true;
    public Vector3 Startpos;
    public Vector3 Playerpos;
    public float CureentXPos;
    public float Sensitivity;
    public float LimitxMin, LimitxMax;
    public float Diff;
    public Vector3 NextPosition;

    // The glide toward the last target: 0.1 seconds with the default ease, restarted by each new target.
    [NonSerialized] private float _glideFrom, _glideTo, _glideTime = GlideSeconds;

    public override void Awake() => Instance = this;

    public override void OnDestroy() => RuntimeSingleton<TouchControll>.Release(this);

    public void SetShouldSlide(bool Value) => ShouldSlide = Value;

    public override void Update()
    {
        if (ShouldControlWork)
        {
            if (Input.GetMouseButtonDown(0))
            {
                var p = Input.MousePosition;
                Startpos = new Vector3(p.X, p.Y, 0f);
                Playerpos = transform.LocalPosition;
            }
            if (Input.GetMouseButton(0))
            {
                CureentXPos = Input.MousePosition.X;
                Steer();
            }
        }
        Glide();
    }

    private void Steer()
    {
        float x = transform.LocalPosition.X;
        if (!ShouldSlide || !(x > LimitxMin && x < LimitxMax)) return;
        float target = Playerpos.X - (Startpos.X - CureentXPos) * Sensitivity;
        Diff = target;
        NextPosition = new Vector3(target, 0f, 0f);
        if (!(target > LimitxMin && target < LimitxMax)) return;
        _glideFrom = x;
        _glideTo = target;
        _glideTime = 0f;
    }

    private void Glide()
    {
        if (_glideTime >= GlideSeconds) return;
        _glideTime = MathF.Min(GlideSeconds, _glideTime + Time.DeltaTime);
        float k = Easing.Evaluate(Ease.OutQuad, _glideTime / GlideSeconds);
        var p = transform.LocalPosition;
        transform.LocalPosition = new Vector3(_glideFrom + (_glideTo - _glideFrom) * k, p.Y, p.Z);
    }
}
