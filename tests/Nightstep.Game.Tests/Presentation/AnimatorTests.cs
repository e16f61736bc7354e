/*
 * Covers three components that drive a transform: one moves an entity back and forth about a
 * stored origin, one spins it about a local axis, and one holds its world position or rotation
 * while the parent moves. The position tests step the world in frames as long as the fixed step,
 * so the fixed clock can be read as the animation's time. Evaluate is also called directly, which
 * checks the curve without running a frame.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Timing;
using Nightstep.Game.Presentation;
using static Nightstep.Game.Presentation.SimplePosAnimComponent;

namespace Nightstep.Game.Tests.Presentation;

public sealed class AnimatorTests : IDisposable
{
    // the fixed step is 0.02 s: a frame of 0.02 s takes exactly one step, so the fixed clock follows the frames
    private const float Frame = 0.02f;
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The offset is one unit up and the duration one second, so the measured height is the curve's
    /// output with no scaling.
    /// </summary>
    private static SimplePosAnimComponent Bobber(Vector3 at, ECycleType cycle, ECurveType curve = ECurveType.Linear)
    {
        SimplePosAnimComponent? anim = null;
        GameTestWorld.Build("Bobber", e =>
        {
            e.Transform.Position = at;
            anim = e.AddComponent<SimplePosAnimComponent>();
            anim.p_offset = new Vector3(0f, 1f, 0f);
            anim.p_loopDuration = 1f;
            anim.p_cycleType = cycle;
            anim.p_curveType = curve;
        });
        return anim!;
    }

    /// <summary>Runs until the fixed clock reads <paramref name="seconds"/> and returns the entity's height above its origin.</summary>
    private float HeightAt(SimplePosAnimComponent anim, float seconds)
    {
        // Adding 0.02 repeatedly can leave the clock a hair below the wanted time. Without the
        // tolerance one extra step would run, putting a linear loop 0.02 too high. A time already
        // reached runs no frame.
        while (GameTime.FixedTime < seconds - 1e-4f)
        {
            _world.RunFrame(Frame);
        }
        return anim.Transform.Position.Y - anim.GetOriginPos().Y;
    }

    /// <summary>
    /// A loop's height is the fraction of the current second, so 1.2 gives 0.2. A ping-pong fits
    /// the way up and the way down into one duration: 0.3 gives 2 * 0.3 = 0.6, the top is at 0.5,
    /// and 0.8 gives 2 * (1 - 0.8) = 0.4.
    /// </summary>
    [Theory]
    [InlineData(ECycleType.Loop, 0.5f, 0.5f)]
    [InlineData(ECycleType.Loop, 0.9f, 0.9f)]
    [InlineData(ECycleType.Loop, 1.2f, 0.2f)] // snapped back at one second
    [InlineData(ECycleType.PingPong, 0.3f, 0.6f)]
    [InlineData(ECycleType.PingPong, 0.5f, 1f)]
    [InlineData(ECycleType.PingPong, 0.8f, 0.4f)]
    [InlineData(ECycleType.PingPong, 1.2f, 0.4f)]
    public void Linear_OfOneUnitOverOneSecond_IsWhereTheCycleSays(ECycleType cycle, float seconds, float height)
    {
        var anim = Bobber(new Vector3(2f, 0f, 3f), cycle);
        Assert.Equal(height, HeightAt(anim, seconds), 3);
        // The origin must stay where the entity was placed; if it followed the animated position,
        // the offsets would add up.
        Assert.Equal(new Vector3(2f, 0f, 3f), anim.GetOriginPos());
    }

    /// <summary>
    /// At a phase of 0.25 the expected values are (1 - cos 45°) / 2 = 0.1464 for SmoothBoth, sin
    /// 22.5° = 0.3827 for SmoothEnd and 1 - cos 22.5° = 0.0761 for SmoothStart.
    /// </summary>
    [Theory]
    [InlineData(ECurveType.Linear, 0.25f, 0.25f)]
    [InlineData(ECurveType.SmoothBoth, 0.25f, 0.1464f)]
    [InlineData(ECurveType.SmoothEnd, 0.25f, 0.3827f)]
    [InlineData(ECurveType.SmoothStart, 0.25f, 0.0761f)]
    [InlineData(ECurveType.SmoothBoth, 0.5f, 0.5f)]
    public void Curve_EasesThePhase(ECurveType curve, float phase, float expected)
    {
        var anim = Bobber(Vector3.Zero, ECycleType.Loop, curve);
        Assert.Equal(expected, anim.Evaluate(phase), 4);
    }

    /// <summary>
    /// NaN has its own case because it compares false with everything, so a test for "zero or less"
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Evaluate_WithADurationThatIsNotPositive_StaysAtTheOrigin(float duration)
    {
        var anim = Bobber(Vector3.Zero, ECycleType.PingPong);
        anim.p_loopDuration = duration;
        Assert.Equal(0f, anim.Evaluate(0.3f));
    }

    [Fact]
    public void Reenabling_AfterTheEntityWasMoved_AnimatesAboutItsNewPlace()
    {
        var anim = Bobber(Vector3.Zero, ECycleType.PingPong);
        HeightAt(anim, 0.3f);
        // The move happens while the component is off, so the animation cannot overwrite it;
        // enabling then takes the new position as the origin. By then the bob had lifted the
        // entity by 0.6, which must not leak into that origin.
        anim.Enabled = false;
        anim.Transform.Position = new Vector3(5f, 2f, 0f);
        anim.Enabled = true;
        _world.RunFrame(Frame);
        Assert.Equal(new Vector3(5f, 2f, 0f), anim.GetOriginPos());
    }

    [Fact]
    public void TimeScaleZero_StopsTheBobAndTheSpin()
    {
        var anim = Bobber(Vector3.Zero, ECycleType.Loop);
        var spin = new Entity("Spinner").AddComponent<SpinComponent>();
        // Brings both into mid-motion first. At the default speed the spinner has turned 0.3 *
        // 1080 = 324 degrees, so a reset to the starting pose would be noticed too.
        HeightAt(anim, 0.3f);
        var height = anim.Transform.Position.Y;
        var rotation = spin.Transform.LocalRotation;

        GameTime.TimeScale = 0f;
        _world.RunFrames(10, Frame);

        Assert.Equal(height, anim.Transform.Position.Y);
        Assert.Equal(rotation, spin.Transform.LocalRotation);
    }

    [Fact]
    public void Spin_OfTheDefault1080DegreesPerSecond_TurnsThreeTimesASecondAboutTheLocalXAxis()
    {
        var parent = new Entity("Turned parent");
        // With the parent turned, the local x axis differs from the world's, so a spin about the
        // wrong one would show.
        parent.Transform.Rotation = Rotation.FromYaw(90f);
        var spin = new Entity("Spinner", parent.Transform).AddComponent<SpinComponent>();
        var up = new List<Vector3>();
        const float Sixth = 1f / 72f; // a sixth of a turn, at 1080 degrees per second, takes 1/18 s: four frames of 1/72 s
        for (var i = 0; i < 18; i++)
        {
            // Each frame turns 1080 / 72 = 15 degrees, so four frames give 60. The 72 frames of
            // the whole loop make one second.
            _world.RunFrames(4, Sixth);
            up.Add(spin.Transform.LocalRotation.Rotate(Vector3.UnitY));
        }
        // 18 sixths make three whole turns
        Assert.Equal(0f, Vector3.Distance(Vector3.UnitY, up[^1]), 3);
        // Index 5 follows six steps of 60 degrees, one whole turn; index 2 below follows three,
        // which points up straight down.
        Assert.Equal(0f, Vector3.Distance(Vector3.UnitY, up[5]), 3);
        Assert.Equal(-1f, up[2].Y, 3); // half a turn
        Assert.All(up, u => Assert.Equal(0f, u.X, 4)); // about the local x axis only
        Assert.Equal(Vector3.UnitX, spin.Transform.LocalRotation.Rotate(Vector3.UnitX), new Vector3Comparer());
    }

    [Fact]
    public void Spin_AboutAZeroAxis_LeavesTheRotationAlone()
    {
        var spin = new Entity("Spinner").AddComponent<SpinComponent>();
        // A zero axis has no direction, and normalising it would give NaN, so the rotation must
        // stay exactly the identity.
        spin.p_rotationAxis = Vector3.Zero;
        _world.RunFrames(3);
        Assert.Equal(Quaternion.Identity, spin.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void MaintainTransform_PinsWhatItIsAskedToWhileTheParentMoves(bool position, bool rotation)
    {
        var parent = new Entity("Character");
        var marker = new Entity("Marker", parent.Transform);
        marker.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var keep = marker.AddComponent<MaintainTransformComponent>();
        keep.p_maintainPosition = position;
        keep.p_maintainRotation = rotation;
        // The flags were set after the component was added, so it is switched off and on to take
        // its pose with them in place and the parent still at the origin.
        keep.Enabled = false;
        keep.Enabled = true; // takes the pose now

        // The marker's offset lies along the yaw axis, so turning the parent does not shift it. An
        // unpinned position therefore ends at (4, 2, 0) whatever happens to the rotation.
        parent.Transform.SetPositionAndRotation(new Vector3(4f, 0f, 0f), Rotation.FromYaw(90f));
        _world.RunFrame();

        Assert.Equal(position ? new Vector3(0f, 2f, 0f) : new Vector3(4f, 2f, 0f), marker.Transform.Position, new Vector3Comparer());
        Assert.Equal(rotation ? 0f : 90f, Rotation.Wrap360(Rotation.YawOf(marker.Transform.Forward)), 2);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
