/*
 * Pins down the conventions of the MathNs helpers with worked numbers: signs and wrapping of
 * angles, easing curves, yaw against 2D angles, distances and circle overlaps. Nearly every test
 * calls a pure function and compares within a tolerance. The damping test is the exception: it
 * depends on the frame time, so it changes GameTime.TimeScale and steps the test world before each
 * pair of calls. Yaw 0 points along +Z and grows towards +X, while 2D angles start at +X, with
 * world Z as the second axis.
 */
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Timing;
using Nightstep.Game.Maths;

namespace Nightstep.Game.Tests.Maths;

public sealed class MathNsTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The result is the floored remainder, unlike the % operator: 5 mod -3 is 5 - (-3)(-2) = -1
    /// where % gives 2, and -5 mod 3 is 1 where % gives -2.
    /// </summary>
    [Theory]
    [InlineData(-1f, 360f, 359f)]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-720f, 360f, 0f)]
    [InlineData(5f, -3f, -1f)]
    [InlineData(-5f, 3f, 1f)]
    public void Mod_WhenSignsVary_ResultTakesTheDivisorsSign(float dividend, float divisor, float expected)
    {
        Assert.Equal(expected, MathNs.Mod(dividend, divisor), 4);
    }

    /// <summary>
    /// The expected values follow a sine: "end" is sin(90° · t), "start" is 1 - cos(90° · t) and
    /// "both" is (1 - cos(180° · t)) / 2. At t = 0.25 the last gives (1 - 0.7071) / 2 = 0.1464.
    /// </summary>
    [Theory]
    [InlineData("end", 0.5f, 0.70710677f)]
    [InlineData("start", 0.5f, 0.29289323f)]
    [InlineData("both", 0.25f, 0.14644662f)]
    [InlineData("both", 0.5f, 0.5f)]
    [InlineData("end", 1f, 1f)]
    [InlineData("start", 1f, 1f)]
    [InlineData("both", 1f, 1f)]
    [InlineData("end", 0f, 0f)]
    [InlineData("start", 0f, 0f)]
    public void Curves_WhenCursorGiven_EaseFromZeroToOne(string curve, float t, float expected)
    {
        var value = curve switch
        {
            "end" => MathNs.CurveSmoothEnd(t),
            "start" => MathNs.CurveSmoothStart(t),
            _ => MathNs.CurveSmooth(t),
        };
        Assert.Equal(expected, value, 5);
    }

    /// <summary>
    /// The result is a2 - a1 brought into the half turn either side of zero: from 3 to -3 the plain
    /// difference is -6, and adding 2π gives 0.2832.
    /// </summary>
    [Theory]
    [InlineData(0.1f, -0.1f, -0.2f)]
    [InlineData(3f, -3f, 0.28318531f)]
    [InlineData(-3f, 3f, -0.28318531f)]
    [InlineData(0f, 7f, 0.71681469f)]
    public void DeltaAngleRad_WhenAnglesCrossTheHalfTurn_ReturnsTheShortWayRound(float a1, float a2, float expected)
    {
        Assert.Equal(expected, MathNs.DeltaAngleRad(a1, a2), 4);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(-90f, -1f, 0f)]
    [InlineData(135f, 1f, -1f)]
    [InlineData(-30f, -0.5f, 0.8660254f)]
    public void YawHelpers_WhenYawGiven_AgreeWithTheEnginesYawAnd2DAngles(float yawDegrees, float x, float z)
    {
        var yaw = yawDegrees * Rotation.Deg2Rad;
        var dir = MathNs.GetDirFromYaw(yaw);

        // The rows give only a direction, such as (1, -1) for 135°, so it is normalised before it
        // is compared with the unit vector.
        Assert.Equal(Vector3.Normalize(new Vector3(x, 0f, z)), dir, new VectorTolerance(1e-5f));
        Assert.Equal(yawDegrees, Rotation.YawOf(dir), 3);
        var horizontal = MathNs.ToHorizVector2(dir);
        var angle = MathF.Atan2(horizontal.Y, horizontal.X);
        // Both conversions are 90° minus the angle: yaw 135° becomes -45°. The comparison goes
        // through DeltaAngleRad because yaw -90° lands on the half turn, where Atan2 may return
        // 180° or -180° for the same direction.
        Assert.Equal(0f, MathNs.DeltaAngleRad(angle, MathNs.YawToAngle2D(yaw)), 5);
        Assert.Equal(0f, MathNs.DeltaAngleRad(yaw, MathNs.Angle2DToYaw(angle)), 5);
    }

    [Fact]
    public void YawRotations_WhenApplied_TurnForwardClockwiseSeenFromAbove()
    {
        // Quaternion rotation leaves small rounding errors in components that should be zero, so
        // exact equality would fail.
        var tolerance = new VectorTolerance(1e-5f);
        Assert.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathNs.rotYaw90CW), tolerance);
        Assert.Equal(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, MathNs.rotYaw90CW), tolerance);
        Assert.Equal(-Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathNs.rotYaw90CCW), tolerance);
        Assert.Equal(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, MathNs.rotYaw180), tolerance);
    }

    [Fact]
    public void HorizontalMapping_WhenRoundTripped_KeepsXzAndIgnoresHeightInLengths()
    {
        var v = new Vector3(3f, 12f, 4f);
        Assert.Equal(new Vector2(3f, 4f), MathNs.ToHorizVector2(v));
        Assert.Equal(v, MathNs.ToVector3FromHoriz(MathNs.ToHorizVector2(v), 12f));
        Assert.Equal(5f, MathNs.GetHorizontalLength(v));
        // Unlike the horizontal length above, which is √(9 + 16) = 5, the square length includes
        // the height: 9 + 144 + 16 = 169.
        Assert.Equal(169f, MathNs.GetSquareLength(v));
    }

    [Fact]
    public void Curves_WhenBuiltFromValues_ArePointAndLine()
    {
        var point = MathNs.GetPointCurve(5f);
        var line = MathNs.GetLineCurve(2f, 4f);
        // The point curve holds its value outside 0 to 1 as well, while the line goes from 2 to 4
        // over that span, so 0.75 gives 2 + 0.75 · 2 = 3.5.
        Assert.Equal(5f, point.Evaluate(-1f));
        Assert.Equal(5f, point.Evaluate(3f));
        Assert.Equal(2f, line.Evaluate(0f), 5);
        Assert.Equal(3.5f, line.Evaluate(0.75f), 5);
        Assert.Equal(4f, line.Evaluate(1f), 5);
    }

    // Segment from (0,0) to (4,0); the same cases in 3D on the XZ plane with a height offset on the point.
    [Theory]
    [InlineData(2f, 3f, 9f)]
    [InlineData(2f, 0f, 0f)]
    [InlineData(-3f, 4f, 25f)]
    [InlineData(7f, -4f, 25f)]
    [InlineData(4f, 1f, 1f)]
    [InlineData(0f, -2f, 4f)]
    public void GetSqDistFromPointToLineSegment_WhenPointBesideOrPastEnds_MeasuresToSegmentOrNearestEnd(float px, float py, float expected)
    {
        // Past an end the distance runs to that end: (-3, 4) gives 9 + 16 = 25 from the origin,
        // and (7, -4) gives 3² + 4² = 25 from (4, 0).
        Assert.Equal(expected, MathNs.GetSqDistFromPointToLineSegment(Vector2.Zero, new Vector2(4f, 0f), new Vector2(px, py)), 4);
        var start = new Vector3(1f, 0f, 1f);
        // The point is raised by 2, which adds 2² = 4 to each squared distance. The shifted start
        // shows that the result does not rely on a segment at the origin.
        Assert.Equal(expected + 4f, MathNs.GetSqDistFromPointToLineSegment(start, start + new Vector3(4f, 0f, 0f), start + new Vector3(px, 2f, py)), 4);
    }

    // Segment P1 (0,0) -> P2 (10,0).
    [Theory]
    [InlineData(0f, 0f, 1f, false)]
    [InlineData(-0.5f, 0.5f, 1f, false)]
    [InlineData(5f, 0.9f, 1f, true)]
    [InlineData(5f, 1f, 1f, true)]
    [InlineData(5f, 1.1f, 1f, false)]
    [InlineData(10f, 0f, 1f, false)]
    [InlineData(10.5f, 0f, 1f, false)]
    [InlineData(0.1f, -0.5f, 1f, true)]
    public void IntersectCircleLineSegment_WhenFootOfPerpendicularMoves_TestsOnlyTheOpenSegment(float cx, float cy, float r, bool expected)
    {
        // Two rules show in the rows: touching counts, as at distance 1 with radius 1, and the
        // foot of the perpendicular must lie strictly between the ends, so a circle centred on
        // (10, 0) is not reported.
        Assert.Equal(expected, MathNs.IntersectCircleLineSegment(Vector2.Zero, new Vector2(10f, 0f), new Vector2(cx, cy), r));
    }

    // Sector at the origin facing +Y (2D angle 90°), radius 10, opening 90°: corners at (±7.07, 7.07).
    [Theory]
    [InlineData(0f, 5f, 1f, true)]
    [InlineData(0f, 10.5f, 1f, true)]
    [InlineData(0f, 11.5f, 1f, false)]
    [InlineData(-7.85f, 6.72f, 1f, true)]
    [InlineData(-2f, -0.5f, 1f, false)]
    [InlineData(0f, -3f, 1f, false)]
    [InlineData(4f, 3f, 0.8f, true)]
    [InlineData(5f, 3f, 0.5f, false)]
    [InlineData(20f, 20f, 3f, false)]
    public void IntersectCircleArc_WhenCircleNearSector_DetectsOverlapByConeCornersAndEdges(float cx, float cy, float r, bool expected)
    {
        var center = new Vector2(cx, cy);
        var facing = MathNs.PI_DIV_2;

        // The rows reach different parts of the test. (-7.85, 6.72) lies outside the cone but
        // about 0.85 from a corner, within radius 1. (4, 3) is 1 / √2 = 0.71 from the right edge,
        // within 0.8, while (5, 3) is 1.41 away with radius 0.5.
        Assert.Equal(expected, MathNs.IntersectCircleArc(center, r, Vector2.Zero, facing, 10f, 90f));
        var corner = 10f * MathF.Sqrt(0.5f);
        // The overload that takes the corners ready-made must agree with the one that works them
        // out. They lie 45° either side of the facing, at 10 · √0.5 = 7.07 on each axis.
        Assert.Equal(expected, MathNs.IntersectCircleArc(center, r, Vector2.Zero, facing, 10f, 90f, new Vector2(-corner, corner), new Vector2(corner, corner)));
    }

    [Fact]
    public void IntersectCircleArc_WhenCircleCoversApexFromBehind_ReportsNoOverlap_KnownLimitation()
    {
        // the apex is an end of both edge segments, and segment ends are not tested
        Assert.False(MathNs.IntersectCircleArc(new Vector2(0f, -0.5f), 1f, Vector2.Zero, MathNs.PI_DIV_2, 10f, 90f));
    }

    [Fact]
    public void SmoothDamp_WhenGamePaused_ReturnsCurrentAndKeepsVelocity()
    {
        // The scale must be set before the frame runs, so that the frame is stepped with no game
        // time passing.
        GameTime.TimeScale = 0f;
        _world.RunFrame();
        var velocity = 3f;
        var angleVelocity = -2f;

        Assert.Equal(1f, MathNs.SmoothDamp(1f, 5f, ref velocity, 0.2f));
        Assert.Equal(350f, MathNs.SmoothDampAngle(350f, 10f, ref angleVelocity, 0.2f));
        Assert.Equal((3f, -2f), (velocity, angleVelocity));

        // Puts the shared time scale back to normal and steps once more, so the damping has time
        // to act on.
        GameTime.TimeScale = 1f;
        _world.RunFrame();
        Assert.InRange(MathNs.SmoothDamp(1f, 5f, ref velocity, 0.2f), 1.01f, 5f);
        // The short way from 350° to 10° goes up through 360°, hence the bound of 370. The lower
        // bound is under 350 because the kept velocity of -2 may first carry the angle slightly
        // back.
        Assert.InRange(MathNs.SmoothDampAngle(350f, 10f, ref angleVelocity, 0.2f), 349f, 370f);
    }

    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal but could hash differently, so all share one
        /// hash code to keep the comparer's contract.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
