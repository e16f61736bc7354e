/*
 * Checks that Rotation.DeltaAngle gives target minus current wrapped into the range above -180 up
 * to 180, so 350 to 10 gives 20 and half a turn is positive either way.
 */
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Tests;

public class RotationDeltaAngleTests
{
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(720f, 10f, 10f)]
    [InlineData(-30f, 30f, 60f)]
    [InlineData(45f, 45f, 0f)]
    public void DeltaAngle_WhenAnglesGiven_ReturnsShortestSignedTurnUpToHalfTurn(float current, float target, float expected)
    {
        Assert.Equal(expected, Rotation.DeltaAngle(current, target), 3);
    }
}
