using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Content;

/// <summary>
/// Poses a cow built by the cow prefab after every behaviour has run: while its animator's bool
/// "ShouldEat" is set, or it has eaten a unit in the last half second (a cow fed no faster than it
/// eats sets and clears the bool within one step), the head goes down to the trough and chews;
/// otherwise it comes up and now and then looks about. The tail swings all the while. Allocates
/// nothing per frame.
/// </summary>
public sealed class CowPoser : MonoBehaviour
{
    public Animator? Anim;
    public Transform? Neck;
    public Transform? Jaw;
    public Transform? Tail;
    /// <summary>The cow whose eaten units keep the head down.</summary>
    public Cow? Cow;
    /// <summary>How far the head goes down to eat, in degrees.</summary>
    public float EatPitch = 38f;
    /// <summary>A phase of its own, so the herd does not move in step.</summary>
    public float Phase;

    [NonSerialized] private float _eat;
    [NonSerialized] private float _time;
    [NonSerialized] private Quaternion _neckRest, _jawRest, _tailRest;
    [NonSerialized] private bool _hasRest;
    [NonSerialized] private int _eaten;
    [NonSerialized] private float _sinceBite = float.MaxValue;

    /// <summary>0 head up … 1 head down in the trough.</summary>
    public float EatBlend => _eat;

    public override void LateUpdate()
    {
        if (!_hasRest)
        {
            _hasRest = true;
            if (Neck is not null) _neckRest = Neck.LocalRotation;
            if (Jaw is not null) _jawRest = Jaw.LocalRotation;
            if (Tail is not null) _tailRest = Tail.LocalRotation;
        }
        float dt = Time.DeltaTime;
        _time += dt;
        _sinceBite += dt;
        if (Cow is not null && Cow.Temp2 != _eaten)
        {
            _eaten = Cow.Temp2;
            _sinceBite = 0f;
        }
        bool eating = Anim is not null && Anim.GetBool("ShouldEat") || _sinceBite < 0.5f;
        float goal = eating ? 1f : 0f;
        _eat += Math.Clamp(goal - _eat, -dt * 2.5f, dt * 2.5f);
        float t = _time + Phase;
        if (Neck is not null)
        {
            float look = (1f - _eat) * 14f * MathF.Sin(t * 0.7f) * MathF.Max(0f, MathF.Sin(t * 0.23f));
            float pitch = _eat * EatPitch + _eat * 4f * MathF.Sin(t * 9f);
            Neck.LocalRotation = _neckRest * Mathx.Euler(pitch, look, 0f);
        }
        if (Jaw is not null) Jaw.LocalRotation = _jawRest * Mathx.Euler(_eat * 10f * (0.5f + 0.5f * MathF.Sin(t * 12f)), 0f, 0f);
        if (Tail is not null) Tail.LocalRotation = _tailRest * Mathx.Euler(0f, 0f, 18f * MathF.Sin(t * 2.1f));
    }
}
