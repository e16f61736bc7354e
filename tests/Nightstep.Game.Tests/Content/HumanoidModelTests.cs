/*
 * Builds the guard's model, drives it only through animator parameters and triggers, and reads the
 * resulting pose from the bones. Each test sets parameters, runs frames so that the controller can
 * move the bones, and then checks rotations, directions or the pose's flags. The cases cover the
 * skeleton and its material, running and stopping, falling dead, and an attack with one arm.
 */
using System.Numerics;
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Core;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Tests.Content;

public class HumanoidModelTests
{
    /// <summary>
    /// At this step 30 frames are one second of animation.
    /// </summary>
    private const float Dt = 1f / 30f;

    /// <summary>
    /// The model is built on a template and then instantiated, so the animator returned is the one
    /// on the live copy. A world must exist before this is called.
    /// </summary>
    private static (Entity Entity, Animator Animator) Guard()
    {
        var template = Entity.CreateTemplate("Guard");
        HumanoidModel.Build(template, HumanoidModel.GuardPalette, new HumanoidAnimatorController("Guard"));
        var e = World.Instantiate(template);
        return (e, e.GetComponentInChildren<Animator>()!);
    }

    /// <summary>
    /// For a turn about the X axis alone, this part of the quaternion is the sine of half the
    /// angle: 0.2 means about 23 degrees and 0.02 about 2.
    /// </summary>
    private static float LegSwing(Entity e) => MathF.Abs(e.Transform.Find("Model/Body/LegL")!.LocalRotation.X);

    [Fact]
    public void Build_GivesEveryBoneTheControllerPosesAndDrawsWithTheLitMaterial()
    {
        using var world = new GameTestWorld();
        var (e, animator) = Guard();

        foreach (var path in new[]
                 {
                     HumanoidAnimatorController.BodyPath, HumanoidAnimatorController.TorsoPath, HumanoidAnimatorController.HeadPath,
                     HumanoidAnimatorController.ArmLPath, HumanoidAnimatorController.ArmRPath, HumanoidAnimatorController.LegLPath,
                     HumanoidAnimatorController.LegRPath,
                 })
        {
            Assert.NotNull(animator.Transform.Find(path));
        }
        var renderers = new List<MeshRenderer>();
        e.GetComponentsInChildren(renderers);
        Assert.All(renderers, r => Assert.Equal(Shader.LitColor, r.SharedMaterial!.Shader.Name));
        // the brim and the baton stick out in front: the model shows where it faces
        Assert.True(e.Transform.Find("Model/Body/Torso/Head/Brim")!.Entity.GetComponent<MeshFilter>() is { Mesh: { } brim } &&
                    brim.Bounds.Max.Z > 0.25f);
    }

    [Fact]
    public void Pose_WhenRunning_SwingsTheLegsAndStandsStillWhenStopped()
    {
        using var world = new GameTestWorld();
        var (e, animator) = Guard();

        animator.SetFloat(AnimParamHash.RunSpeed, 16f); // 4 units per second, squared
        var swing = 0f;
        for (var i = 0; i < 30; i++)
        {
            world.RunFrame(Dt);
            // The legs pass through the middle while swinging, so the largest value over the
            // second is kept instead of the last one.
            swing = MathF.Max(swing, LegSwing(e));
        }
        animator.SetFloat(AnimParamHash.RunSpeed, 0f);
        world.RunFrames(30, Dt);

        Assert.True(swing > 0.2f, $"legs swung {swing}");
        Assert.True(LegSwing(e) < 0.02f);
    }

    [Theory]
    [InlineData(2f, 1f)]  // killed from behind: falls forward
    [InlineData(-2f, -1f)]
    public void Pose_OnDeath_FallsTowardsTheKillersPushAndStaysDown(float forwardVector, float fallSign)
    {
        using var world = new GameTestWorld();
        var (e, animator) = Guard();

        // The sign has to be set before the trigger, since it decides the direction of the fall.
        // An upright body's up vector has Z 0; lying forward it has Z 1, lying backward Z -1.
        animator.SetFloat(AnimParamHash.ForwardVector, forwardVector);
        animator.SetTrigger(AnimParamHash.Death);
        world.RunFrames(30, Dt);
        // Running and attacking are asked for after the death to show that a dead pose obeys
        // neither.
        animator.SetFloat(AnimParamHash.RunSpeed, 25f);
        animator.SetTrigger(AnimParamHash.BeginAttack);
        world.RunFrames(10, Dt);

        var pose = (HumanoidAnimatorController.HumanoidPose)animator.Pose!;
        Assert.True(pose.IsDead);
        Assert.False(pose.IsAttacking);
        var up = e.Transform.Find("Model/Body")!.Up;
        Assert.Equal(fallSign, up.Z, 2);
        Assert.True(e.Transform.Find("Model/Body")!.Position.Y > 0.1f); // lifted to lie on the floor, not in it
    }

    [Fact]
    public void Pose_OnAnAttack_SwingsTheArmTheRandomValuePicksAndThenLowersIt()
    {
        using var world = new GameTestWorld();
        var (e, animator) = Guard();
        var armR = e.Transform.Find("Model/" + HumanoidAnimatorController.ArmRPath)!;
        var armL = e.Transform.Find("Model/" + HumanoidAnimatorController.ArmLPath)!;

        // A value of 0.2 picks the right arm; the left one must be hanging at the end.
        animator.SetFloat(AnimParamHash.Random01, 0.2f);
        animator.SetTrigger(AnimParamHash.BeginAttack);
        var highest = 0f;
        for (var i = 0; i < 8; i++)
        {
            world.RunFrame(Dt);
            // The arm points along its local -Y, so the turned vector's Y is -1 when it hangs and
            // 1 when it points straight up. The peak is kept because the arm may already be coming
            // down by the eighth frame.
            highest = MathF.Max(highest, (armR.Rotation.Rotate(-Vector3.UnitY)).Y);
        }
        world.RunFrames(20, Dt);

        Assert.True(highest > 0.5f, $"the right hand rose to {highest}"); // above the shoulder
        Assert.True(armL.Rotation.Rotate(-Vector3.UnitY).Y < -0.9f);
        // Below -0.9 the arm is within about 26 degrees of hanging straight down, so the swing is
        // over for it.
        Assert.True(armR.Rotation.Rotate(-Vector3.UnitY).Y < -0.9f);
        Assert.False(((HumanoidAnimatorController.HumanoidPose)animator.Pose!).IsAttacking);
    }
}
