using System.Numerics;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Tests;

public class RotationTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    public void FromYaw_TurnsForward_ClockwiseSeenFromAbove(float yaw, float x, float y, float z)
    {
        var v = Rotation.FromYaw(yaw).Rotate(Vector3.UnitZ);
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
        Assert.Equal(z, v.Z, 4);
        Assert.Equal(Rotation.Euler(0f, yaw, 0f).Rotate(Vector3.UnitZ).X, v.X, 4);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(60f, 200f, 5f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(330f, 45f, 300f)]
    public void ToEuler_RoundTripsEuler(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var e = Rotation.ToEuler(q);
        var back = Rotation.Euler(e);
        Assert.True(Rotation.Angle(q, back) < 0.05f, $"{e}");
    }

    [Fact]
    public void Euler_AppliesZThenXThenY()
    {
        var q = Rotation.Euler(90f, 90f, 0f);
        // X by 90 turns +Z down to -Y... applied before Y, which leaves -Y alone
        var v = q.Rotate(Vector3.UnitZ);
        Assert.Equal(-1f, v.Y, 4);
        var w = Rotation.Euler(0f, 90f, 90f).Rotate(Vector3.UnitX);
        // Z by 90 turns +X to +Y first; Y then leaves it
        Assert.Equal(1f, w.Y, 4);
    }

    [Fact]
    public void LookRotation_AndFromTo_TurnForwardOntoTarget()
    {
        var target = Vector3.Normalize(new Vector3(1f, 0.5f, -2f));
        var look = Rotation.LookRotation(target).Rotate(Vector3.UnitZ);
        Assert.True(Vector3.Distance(look, target) < 1e-4f);
        var ft = Rotation.FromTo(Vector3.UnitZ, target).Rotate(Vector3.UnitZ);
        Assert.True(Vector3.Distance(ft, target) < 1e-4f);
        var opposite = Rotation.FromTo(Vector3.UnitX, -Vector3.UnitX).Rotate(Vector3.UnitX);
        Assert.True(Vector3.Distance(opposite, -Vector3.UnitX) < 1e-4f);
        Assert.Equal(Quaternion.Identity, Rotation.FromTo(Vector3.Zero, Vector3.UnitX));
    }
}
