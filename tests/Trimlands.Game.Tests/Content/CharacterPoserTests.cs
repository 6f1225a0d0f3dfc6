/*
 * Runs built characters frame by frame and checks the poses that the animator's flags, clips and
 * speed produce on their limbs and model. Motion is judged by the direction in which a limb
 * points, gathered over many frames as extremes, so the tests do not depend on the exact frame of
 * a peak. Rest values are read before a motion starts and compared again once it has ended.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;
using Trimlands.Game.Content;

namespace Trimlands.Game.Tests.Content;

public sealed class CharacterPoserTests
{
    // How far a limb hanging from its joint points forward (+Z of the character), −1 … 1.
    private static float Swing(Transform joint) => Vector3.Transform(-Vector3.UnitY, joint.LocalRotation).Z;

    [Fact]
    public void Walking_swings_legs_against_each_other_and_arms_against_the_legs_then_settles_at_rest()
    {
        using var rt = TestGame.Start();
        var rig = CharacterBuilder.Build("Walker");
        rt.Frames(2);
        // The rest pose is read after two frames, so it is the pose the poser itself gives a
        // standing character.
        float restLeg = Swing(rig.LegLeft), restArm = Swing(rig.ArmLeft);
        var restModel = rig.Model.LocalPosition;

        rig.Animator.SetBool("IsWalking", true);
        float minLeg = 0, maxLeg = 0, maxBob = 0;
        bool opposed = true, armsAgainstLegs = true;
        for (int i = 0; i < 90; i++)
        {
            rt.Frame();
            float l = Swing(rig.LegLeft), r = Swing(rig.LegRight), a = Swing(rig.ArmLeft);
            minLeg = MathF.Min(minLeg, l);
            maxLeg = MathF.Max(maxLeg, l);
            maxBob = MathF.Max(maxBob, rig.Model.LocalPosition.Y - restModel.Y);
            // Close to the crossing point the signs flip, so only swings beyond 0.15 are judged.
            if (MathF.Abs(l) > 0.15f)
            {
                opposed &= MathF.Sign(l) == -MathF.Sign(r);
                // The arm is measured from its own rest angle, since it need not hang straight
                // down, while the leg's sign is taken from the vertical.
                armsAgainstLegs &= MathF.Sign(a - restArm) == -MathF.Sign(l);
            }
        }
        Assert.True(maxLeg > 0.35f && minLeg < -0.35f, $"legs swing {minLeg:0.00} … {maxLeg:0.00}");
        Assert.True(opposed, "the legs should swing in opposition");
        Assert.True(armsAgainstLegs, "each arm should swing against the leg on its side");
        Assert.InRange(maxBob, 0.02f, 0.2f);

        rig.Animator.SetBool("IsWalking", false);
        rt.Advance(0.5f);
        Assert.Equal(restLeg, Swing(rig.LegLeft), 3);
        Assert.Equal(restArm, Swing(rig.ArmLeft), 3);
        Assert.Equal(restModel, rig.Model.LocalPosition);
    }

    [Fact]
    public void Playback_speed_zero_freezes_the_walk_and_a_faster_speed_steps_faster()
    {
        using var rt = TestGame.Start();
        var rig = CharacterBuilder.Build("Walker");
        rig.Animator.SetBool("IsWalking", true);
        rt.Advance(0.5f);
        rig.Animator.Speed = 0f;
        // One frame runs at speed zero before the pose is stored, so the comparison starts from a
        // frozen pose.
        rt.Frame();
        var frozen = rig.LegLeft.LocalRotation;
        float phase = rig.Poser.WalkPhase;
        rt.Advance(0.3f);
        Assert.Equal(frozen, rig.LegLeft.LocalRotation);

        rig.Animator.Speed = 2f;
        rt.Frame();
        // The phase wraps at 1, so a step from 0.95 to 0.03 gives (0.03 - 0.95 + 1) % 1 = 0.08 and
        // not a negative number.
        float step2 = (rig.Poser.WalkPhase - phase + 1f) % 1f;
        rig.Animator.Speed = 1f;
        phase = rig.Poser.WalkPhase;
        rt.Frame();
        float step1 = (rig.Poser.WalkPhase - phase + 1f) % 1f;
        // Both steps last a single frame, so double speed must cover double the phase.
        Assert.Equal(2f * step1, step2, 3);
    }

    [Fact]
    public void Jump_squashes_lifts_and_lands_and_the_chop_raises_the_arms_overhead()
    {
        using var rt = TestGame.Start();
        var rig = CharacterBuilder.Build("Jumper");
        rt.Frames(2);
        rig.Animator.Play("Jump");
        float minScale = 1, maxLift = 0;
        for (int i = 0; i < 60; i++)
        {
            rt.Frame();
            minScale = MathF.Min(minScale, rig.Model.LocalScale.Y);
            maxLift = MathF.Max(maxLift, rig.Model.LocalPosition.Y);
        }
        Assert.True(minScale < 0.9f, "the hop should squash");
        Assert.InRange(maxLift, 0.2f, 0.5f);
        // Sixty frames have to be enough for the hop to end and the scale to return to exactly one
        // before the chop begins.
        Assert.False(rig.Poser.Jumping);
        Assert.Equal(Vector3.One, rig.Model.LocalScale);

        rig.Animator.SetBool("ShouldCut", true);
        // The measure is -1 for an arm hanging straight down, 0 for a level one and 1 for one
        // straight up, so 0.7 is about 45 degrees above level.
        float highest = 0, lowest = 0;
        for (int i = 0; i < 60; i++)
        {
            rt.Frame();
            // Overhead the arm points up: its hanging direction turns to +Y.
            float up = Vector3.Transform(-Vector3.UnitY, rig.ArmRight.LocalRotation).Y;
            highest = MathF.Max(highest, up);
            lowest = MathF.Min(lowest, up);
        }
        Assert.True(highest > 0.7f, "the chop should lift the arms overhead");
        Assert.True(lowest < 0f, "and strike down in front");
    }

    [Fact]
    public void A_copied_character_poses_its_own_limbs()
    {
        using var rt = TestGame.Start();
        var rig = CharacterBuilder.Build("Original");
        rt.Frames(1);
        var copy = EngineObject.Instantiate(rig.Root);
        var poser = copy.GetComponent<CharacterPoser>()!;
        // The limb references must lead into the copy's own tree; otherwise walking the copy would
        // move the source's legs.
        Assert.True(poser.LegLeft!.IsChildOf(copy.transform));
        copy.GetComponent<Animator>()!.SetBool("IsWalking", true);
        rt.Advance(0.3f);
        Assert.NotEqual(0f, Swing(poser.LegLeft), 2);
        // Only the copy's animator was told to walk, so the source's leg still hangs straight
        // down.
        Assert.Equal(0f, Swing(rig.LegLeft), 3);
    }
}
