using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Content;

/// <summary>
/// Poses a character built by <see cref="CharacterBuilder"/> procedurally, after every behaviour has
/// run (LateUpdate): it reads the character's <see cref="Animator"/> (on the same object, else the
/// nearest parent) and turns its parameters into limb rotations:
/// <list type="bullet">
/// <item>bool "IsWalking": the walk cycle — legs and arms swing in opposition, the body bobs and leans;
/// a character that pushes the cutter (<see cref="HoldsHandle"/>) keeps its arms forward on the handle;</item>
/// <item>bool "ShouldCut": the chop swing — both arms rise overhead and strike down;</item>
/// <item>state "Jump" (played with <c>Animator.Play</c>): a hop with squash before, stretch in the air and a
/// squash on landing.</item>
/// </list>
/// Cycles run at the animator's playback speed and stop with game time. Without an animator, the
/// <see cref="Walking"/> / <see cref="Cutting"/> flags can be driven directly (props, previews).
/// The rest pose is taken from the joints on the first frame. Allocates nothing per frame.
/// </summary>
public sealed class CharacterPoser : MonoBehaviour
{
    public Transform? Model;
    public Transform? Hips;
    public Transform? Head;
    public Transform? ArmLeft;
    public Transform? ArmRight;
    public Transform? LegLeft;
    public Transform? LegRight;

    /// <summary>Arms reach forward to the cutter's handle while the character walks or stands.</summary>
    public bool HoldsHandle;
    /// <summary>Walk cycles per second at playback speed 1.</summary>
    public float StepRate = 1.6f;
    /// <summary>Leg swing either side of straight, in degrees.</summary>
    public float StrideDegrees = 34f;
    public float ArmSwingDegrees = 30f;
    public float BobHeight = 0.06f;
    /// <summary>Chop swings per second at playback speed 1.</summary>
    public float CutRate = 2.4f;
    /// <summary>How long the hop of the "Jump" state lasts, in seconds at speed 1.</summary>
    public float JumpDuration = 0.6f;
    public float JumpHeight = 0.35f;

    /// <summary>Used when there is no animator (set from code); with an animator they mirror its parameters.</summary>
    public bool Walking;
    public bool Cutting;

    [NonSerialized] private bool _hasRest;
    [NonSerialized] private Quaternion _armLRest, _armRRest, _legLRest, _legRRest, _hipsRest, _headRest;
    [NonSerialized] private Vector3 _modelRestPos, _modelRestScale;
    [NonSerialized] private float _walkPhase, _walkBlend, _cutPhase, _cutBlend, _jumpTime = -1f;
    [NonSerialized] private Animator? _animator;
    [NonSerialized] private bool _animatorLooked;
    [NonSerialized] private int _seenEntries = -1;

    /// <summary>The walk cycle's phase, 0 … 1 (for tests and effects such as footstep puffs).</summary>
    public float WalkPhase => _walkPhase;
    /// <summary>True while the jump hop plays.</summary>
    public bool Jumping => _jumpTime >= 0f;

    public override void Start() => CaptureRest();

    /// <summary>Takes the joints' current local poses as the rest pose.</summary>
    public void CaptureRest()
    {
        _armLRest = ArmLeft?.LocalRotation ?? Quaternion.Identity;
        _armRRest = ArmRight?.LocalRotation ?? Quaternion.Identity;
        _legLRest = LegLeft?.LocalRotation ?? Quaternion.Identity;
        _legRRest = LegRight?.LocalRotation ?? Quaternion.Identity;
        _hipsRest = Hips?.LocalRotation ?? Quaternion.Identity;
        _headRest = Head?.LocalRotation ?? Quaternion.Identity;
        _modelRestPos = Model?.LocalPosition ?? Vector3.Zero;
        _modelRestScale = Model?.LocalScale ?? Vector3.One;
        _hasRest = true;
    }

    /// <summary>Starts the hop at once (what the animator's "Jump" state does).</summary>
    public void PlayJump() => _jumpTime = 0f;

    public override void LateUpdate()
    {
        if (!_hasRest) CaptureRest();
        float speed = ReadAnimator();
        float dt = Time.DeltaTime * speed;

        // Blend in and out of the cycles so starting and stopping never snaps.
        _walkBlend = Mathx.MoveTowards(_walkBlend, Walking ? 1f : 0f, Time.DeltaTime * 7f);
        _cutBlend = Mathx.MoveTowards(_cutBlend, Cutting ? 1f : 0f, Time.DeltaTime * 8f);
        if (_walkBlend > 0f) _walkPhase = (_walkPhase + dt * StepRate) % 1f;
        else _walkPhase = 0f;
        if (_cutBlend > 0f) _cutPhase = (_cutPhase + dt * CutRate) % 1f;
        else _cutPhase = 0f;

        float s = MathF.Sin(_walkPhase * MathF.Tau);
        float leg = s * StrideDegrees * _walkBlend;

        // Arms: swing against the legs, hold the handle, or chop.
        float armL, armR;
        if (HoldsHandle)
        {
            float hold = -62f + 4f * s * _walkBlend;
            armL = hold; armR = hold;
        }
        else
        {
            armL = -s * ArmSwingDegrees * _walkBlend;
            armR = s * ArmSwingDegrees * _walkBlend;
        }
        if (_cutBlend > 0f)
        {
            float chop = Chop(_cutPhase);
            armL = Mathx.LerpUnclamped(armL, chop, _cutBlend);
            armR = Mathx.LerpUnclamped(armR, chop, _cutBlend);
        }

        // Jump: crouch, fly stretched with arms up, land squashed, settle.
        float lift = 0f, squash = 0f;
        if (_jumpTime >= 0f)
        {
            _jumpTime += dt;
            float t = _jumpTime / MathF.Max(0.05f, JumpDuration);
            if (t >= 1.35f) _jumpTime = -1f;
            else
            {
                JumpShape(t, out lift, out squash);
                float arms = -150f * MathF.Max(0f, MathF.Sin(MathF.Min(t, 1f) * MathF.PI));
                armL = Mathx.LerpUnclamped(armL, arms, 0.8f);
                armR = Mathx.LerpUnclamped(armR, arms, 0.8f);
            }
        }

        if (LegLeft is not null) LegLeft.LocalRotation = _legLRest * Mathx.Euler(leg, 0, 0);
        if (LegRight is not null) LegRight.LocalRotation = _legRRest * Mathx.Euler(-leg, 0, 0);
        if (ArmLeft is not null) ArmLeft.LocalRotation = _armLRest * Mathx.Euler(armL, 0, 0);
        if (ArmRight is not null) ArmRight.LocalRotation = _armRRest * Mathx.Euler(armR, 0, 0);

        // Body: lean into the walk (more when pushing), roll a little with each step, twist into a chop.
        float lean = _walkBlend * (HoldsHandle ? 9f : 5f) + _cutBlend * 6f * MathF.Sin(_cutPhase * MathF.Tau);
        float roll = MathF.Cos(_walkPhase * MathF.Tau) * 3f * _walkBlend;
        if (Hips is not null) Hips.LocalRotation = _hipsRest * Mathx.Euler(lean, 0, roll);
        if (Head is not null) Head.LocalRotation = _headRest * Mathx.Euler(-lean * 0.6f, 0, -roll * 0.8f);

        if (Model is not null)
        {
            float bob = (0.5f - 0.5f * MathF.Cos(_walkPhase * MathF.Tau * 2f)) * BobHeight * _walkBlend;
            Model.LocalPosition = _modelRestPos + new Vector3(0, bob + lift, 0);
            float sy = 1f - squash, sxz = 1f + squash * 0.5f;
            Model.LocalScale = _modelRestScale * new Vector3(sxz, sy, sxz);
        }
    }

    /// <summary>Arm angle of the chop at phase 0 … 1: a slow rise overhead, then a fast strike.</summary>
    private static float Chop(float phase)
    {
        const float raised = -160f, struck = -35f;
        if (phase < 0.65f)
        {
            float t = phase / 0.65f;
            return Mathx.LerpUnclamped(struck, raised, t * t * (3 - 2 * t));
        }
        float k = (phase - 0.65f) / 0.35f;
        return Mathx.LerpUnclamped(raised, struck, k * k);
    }

    /// <summary>Height and squash (positive squashes, negative stretches) of the hop at time t (1 = landing).</summary>
    private void JumpShape(float t, out float lift, out float squash)
    {
        const float crouch = 0.15f;
        if (t < crouch)
        {
            lift = 0f;
            squash = 0.18f * MathF.Sin(t / crouch * MathF.PI * 0.5f);
        }
        else if (t < 1f)
        {
            float a = (t - crouch) / (1f - crouch);
            lift = JumpHeight * 4f * a * (1f - a);
            squash = -0.14f * MathF.Sin(a * MathF.PI) + 0.18f * MathF.Max(0f, 1f - a * 6f);
        }
        else
        {
            float a = (t - 1f) / 0.35f;
            lift = 0f;
            squash = 0.16f * MathF.Sin(a * MathF.PI) * (1f - a);
        }
    }

    /// <summary>
    /// An animator controller with the states this poser understands: "Idle" by default, "Walk"
    /// while "IsWalking", "Cut" while "ShouldCut", and "Jump" (0.6 s, then back to the bools' state).
    /// </summary>
    public static AnimatorController StandardController()
    {
        var c = new AnimatorController("Character") { DefaultState = "Idle" };
        c.BoolStates["ShouldCut"] = "Cut";
        c.BoolStates["IsWalking"] = "Walk";
        c.AddState("Idle", 1f, AnimatorStateEnd.Loop);
        c.AddState("Walk", 1f, AnimatorStateEnd.Loop);
        c.AddState("Cut", 1f, AnimatorStateEnd.Loop);
        c.AddState("Jump", 0.6f, AnimatorStateEnd.ReturnToBase);
        return c;
    }

    /// <summary>Mirrors the animator's parameters into the flags; returns the playback speed.</summary>
    private float ReadAnimator()
    {
        if (!_animatorLooked || (_animator is not null && _animator.IsDestroyed))
        {
            _animator = GetComponent<Animator>() ?? GetComponentInParent<Animator>();
            _animatorLooked = true;
        }
        var a = _animator;
        if (a is null) return 1f;
        if (!a.IsActiveAndEnabled) return 0f;
        Walking = a.GetBool("IsWalking");
        Cutting = a.GetBool("ShouldCut");
        // Every entry into "Jump" (also a restart) starts one hop.
        int entries = a.StateEntries;
        if (entries != _seenEntries)
        {
            if (a.IsInState("Jump")) PlayJump();
            _seenEntries = entries;
        }
        return a.Speed;
    }
}
