/*
 * Checks three smoothers that ease a float, an angle in degrees and a vector towards a target.
 * Shared rules (pausing, resting, no overshoot) run once per kind through the AnySmoother wrapper,
 * fed by Kinds; rules special to one type use it directly. Smoothers take no time argument in
 * Step, so a test runs a frame of the test world first and steps afterwards. Game time is shared
 * by the whole test, and disposing the world ends it.
 */
using System.Numerics;
using Nightstep.Engine.Timing;
using Nightstep.Game.Maths;

namespace Nightstep.Game.Tests.Maths;

public sealed class SmootherTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>The three smoothers behind one face; the vector one runs the same value on x, its double on y and its negation on z.</summary>
    private sealed class AnySmoother
    {
        private readonly FloatSmoother? _float;
        private readonly AngleSmoother? _angle;
        private readonly VectorSmoother? _vector;

        public AnySmoother(string kind, float smoothTime)
        {
            // Sets exactly one of the three fields, so the null-conditional calls below reach just
            // that smoother. Any kind other than "float" or "angle" gives the vector one.
            switch (kind)
            {
                case "float":
                    _float = new FloatSmoother(smoothTime);
                    break;
                case "angle":
                    _angle = new AngleSmoother(smoothTime);
                    break;
                default:
                    _vector = new VectorSmoother(smoothTime);
                    break;
            }
        }

        public void Init(float value, float target)
        {
            _float?.Init(value, target);
            _angle?.Init(value, target);
            _vector?.Init(Spread(value), Spread(target));
        }

        public void Step()
        {
            _float?.Step();
            _angle?.Step();
            _vector?.Step();
        }

        public float Value
        {
            get
            {
                if (_vector is null)
                {
                    // The conditional call yields a nullable float, so a missing float smoother
                    // falls through to the angle one.
                    return _float?.GetValue() ?? _angle!.GetValue();
                }
                var v = _vector.GetValue();
                // Reading the value is also a check: at x = 10 it demands y = 20 and z = -10, so a
                // component that eases at its own pace fails whichever test reads it.
                Assert.Equal(v.X * 2f, v.Y, 4);
                Assert.Equal(-v.X, v.Z, 4);
                return v.X;
            }
        }

        private static Vector3 Spread(float value) => new(value, value * 2f, -value);
    }

    public static TheoryData<string> Kinds => new() { "float", "angle", "vector" };

    /// <summary>
    /// The frame must come before the step, because it sets the elapsed time that the step uses.
    /// </summary>
    private void StepFrames(AnySmoother smoother, int frames, float dt = GameTestWorld.FrameTime)
    {
        for (var i = 0; i < frames; i++)
        {
            _world.RunFrame(dt);
            smoother.Step();
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Step_WhenTimeScaleIsZero_LeavesValueAndVelocityForLater(string kind)
    {
        var paused = new AnySmoother(kind, 0.3f);
        var reference = new AnySmoother(kind, 0.3f);
        paused.Init(0f, 40f);
        reference.Init(0f, 40f);
        // The two smoothers advance in separate frames, which is fair because both get the same
        // number of frames of the same length.
        StepFrames(paused, 5);
        StepFrames(reference, 5);
        var before = paused.Value;

        GameTime.TimeScale = 0f;
        StepFrames(paused, 10);
        // Compared without tolerance: ten steps at time scale zero may not move the value at all.
        Assert.Equal(before, paused.Value);

        GameTime.TimeScale = 1f;
        StepFrames(paused, 3);
        StepFrames(reference, 3);
        // Matches only if the velocity survived the pause. A smoother that had lost it would start
        // again from rest and lag behind the reference.
        Assert.Equal(reference.Value, paused.Value, 4);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Step_WhenTargetEqualsCurrentAtRest_StaysExactlyThere(string kind)
    {
        var smoother = new AnySmoother(kind, 0.2f);
        smoother.Init(12.345f, 12.345f);

        StepFrames(smoother, 30);

        // An exact comparison, so that even rounding drift over the 30 steps would show.
        Assert.Equal(12.345f, smoother.Value);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Step_WhenApproachingFromRest_NeverOvershootsAndSettlesOnTarget(string kind)
    {
        var smoother = new AnySmoother(kind, 0.25f);
        smoother.Init(0f, 90f);
        var previous = 0f;

        for (var i = 0; i < 120; i++)
        {
            StepFrames(smoother, 1);
            // The lower bound is the value of the frame before, so one range check covers both
            // moving backwards and passing 90.
            Assert.InRange(smoother.Value, previous, 90f);
            previous = smoother.Value;
        }

        Assert.Equal(90f, smoother.Value, 2);
    }

    [Fact]
    public void Step_WhenFrameRateDiffers_ReachesAboutTheSameValueInTheSameTime()
    {
        var at60 = new FloatSmoother(0.5f);
        var at30 = new FloatSmoother(0.5f);
        at60.Init(0f, 100f);
        at30.Init(0f, 100f);

        // 30 frames of 1/60 s and 15 frames of 1/30 s both make half a second, so the two results
        // can be compared.
        for (var i = 0; i < 30; i++)
        {
            _world.RunFrame(1f / 60f);
            at60.Step();
        }
        for (var i = 0; i < 15; i++)
        {
            _world.RunFrame(1f / 30f);
            at30.Step();
        }

        // a critically damped spring from rest covers 1 - (1 + wt)e^(-wt) of the way: 59.4% at w = 4/s, t = 0.5 s
        Assert.InRange(at60.GetValue(), 58.4f, 60.4f);
        // Over a distance of 100, halving the frame rate may shift the result by 0.2 at most.
        Assert.InRange(MathF.Abs(at60.GetValue() - at30.GetValue()), 0f, 0.2f);
    }

    [Fact]
    public void AngleSmoother_WhenTargetIsAcrossZero_TurnsUpThroughThreeSixtyWithoutWrapping()
    {
        var smoother = new AngleSmoother(0.2f);
        smoother.Init(350f, 10f);
        // From 350 to 10 the choice is 340 down or 20 up. The shorter turn wins, so the goal
        // becomes 370.
        Assert.Equal(20f, smoother.GetRemaining(), 4);

        for (var i = 0; i < 120; i++)
        {
            _world.RunFrame();
            smoother.Step();
            // A value wrapped back into 0 to 360 would drop to about 10 and fall out of this
            // range.
            Assert.InRange(smoother.GetValue(), 350f, 370f);
        }

        Assert.Equal(370f, smoother.GetValue(), 2);
        Assert.Equal(0f, smoother.GetRemaining(), 2);
    }

    /// <summary>
    /// The plain difference is brought into half a turn either way: 10 to 350 is 340, less 360
    /// gives -20, and 370 to 0 is -370, plus 360 gives -10. An exact half turn comes out as +180,
    /// even for a target of -180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(370f, 0f, -10f)]
    public void AngleSmoother_GetRemaining_WhenTargetAnywhere_IsShortestSignedTurn(float current, float target, float expected)
    {
        var smoother = new AngleSmoother();
        smoother.Init(current, target);
        Assert.Equal(expected, smoother.GetRemaining(), 4);
    }

    [Fact]
    public void GetRemaining_WhenTargetBelowCurrent_IsNegative()
    {
        var scalar = new FloatSmoother();
        scalar.Init(5f, 2f);
        var vector = new VectorSmoother();
        vector.Init(new Vector3(5f, 0f, 1f), new Vector3(2f, 3f, 1f));

        Assert.Equal(-3f, scalar.GetRemaining());
        Assert.Equal(new Vector3(-3f, 3f, 0f), vector.GetRemaining());
    }

    [Fact]
    public void SetTarget_WhenChangedMidMove_KeepsMomentumInsteadOfRestarting()
    {
        var moving = new FloatSmoother(0.3f);
        moving.Init(0f, 10f);
        for (var i = 0; i < 10; i++)
        {
            _world.RunFrame();
            moving.Step();
        }
        var fromRest = new FloatSmoother(0.3f);
        // Starts at the same value with the same target and smooth time but no velocity, so any
        // lead of the other smoother is momentum.
        fromRest.Init(moving.GetValue(), 20f);

        moving.SetTarget(20f);
        // Sets the smooth time it already has: this call must not reset the velocity either.
        moving.SetSmoothTime(0.3f);
        // One frame serves both steps, so they use the same elapsed time.
        _world.RunFrame();
        moving.Step();
        fromRest.Step();

        Assert.True(moving.GetValue() > fromRest.GetValue() + 0.1f, $"{moving.GetValue()} vs {fromRest.GetValue()}");
    }
}
