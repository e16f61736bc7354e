/*
 * Checks Rotation by what its quaternions do to known axes and by comparing them with the same
 * turns built from System.Numerics. Angles are in degrees, and Euler turns apply Z first, then X,
 * then Y. The last test compares exact bits instead of using a tolerance, by way of the two Bits
 * helpers, which tell 0 from -0.
 */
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
        // Different Euler angles can describe one rotation, so the rotations are compared and not
        // the angles.
        Assert.True(Rotation.Angle(q, back) < 0.05f, $"{e}");
    }

    [Fact]
    public void Euler_AppliesZThenXThenY()
    {
        // If Y came first, +Z would go to +X, the X turn would leave it there, and v.Y would be 0
        // instead of -1.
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
        // Opposite directions have no single turn axis, so only where the vector lands is checked.
        var opposite = Rotation.FromTo(Vector3.UnitX, -Vector3.UnitX).Rotate(Vector3.UnitX);
        Assert.True(Vector3.Distance(opposite, -Vector3.UnitX) < 1e-4f);
        Assert.Equal(Quaternion.Identity, Rotation.FromTo(Vector3.Zero, Vector3.UnitX));
    }

    // the zero-angle turns skip their sine, cosine and arc sine: the results must be the very bits of the full sums,
    // zero signs included (a stray -0 would change an atan2 further on)
    [Theory]
    [InlineData("0", "0")]
    [InlineData("-0", "0")]
    [InlineData("0", "-0")]
    [InlineData("-0", "-0")]
    [InlineData("12.5", "0")]
    [InlineData("0", "-33")]
    [InlineData("1e-40", "-1e-40")]
    public void EulerAndBack_WithZeroTurns_GiveTheBitsOfTheFullFormulas(string xText, string zText)
    {
        // Parsing "-0" gives negative zero, which has its sign bit set though it compares equal to
        // 0.
        var x = float.Parse(xText, System.Globalization.CultureInfo.InvariantCulture);
        var z = float.Parse(zText, System.Globalization.CultureInfo.InvariantCulture);
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            // The first eight turns are 0 to 315 in steps of 45; the rest fall between -360 and
            // 360, the same in each run because the seed is fixed.
            var y = i < 8 ? i * 45f : (float)(random.NextDouble() * 720.0 - 360.0);
            // Concatenate applies its first argument first, which gives the order Z, X, Y.
            var full = Quaternion.Concatenate(Quaternion.Concatenate(
                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Rotation.Deg2Rad),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Rotation.Deg2Rad)),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Rotation.Deg2Rad));
            var q = Rotation.Euler(x, y, z);
            Assert.Equal(Bits(full), Bits(q));

            var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
            // The clamp keeps rounding from pushing the sine past 1, where Asin gives NaN. Near a
            // quarter turn about X the Atan2 arguments shrink towards 0, hence the limit below;
            // the largest x here, 12.5, has a sine of about 0.22 and stays well inside it.
            var sx = Math.Clamp(-m.M32, -1f, 1f);
            if (MathF.Abs(sx) < 0.99999f)
            {
                var expected = new Vector3(Rotation.Wrap360(MathF.Asin(sx) * Rotation.Rad2Deg),
                    Rotation.Wrap360(MathF.Atan2(m.M31, m.M33) * Rotation.Rad2Deg), Rotation.Wrap360(MathF.Atan2(m.M12, m.M22) * Rotation.Rad2Deg));
                Assert.Equal(Bits(expected), Bits(Rotation.ToEuler(q)));
            }
        }
    }

    private static string Bits(Quaternion q) => $"{BitConverter.SingleToInt32Bits(q.X):x8} {BitConverter.SingleToInt32Bits(q.Y):x8} {BitConverter.SingleToInt32Bits(q.Z):x8} {BitConverter.SingleToInt32Bits(q.W):x8}";

    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8} {BitConverter.SingleToInt32Bits(v.Y):x8} {BitConverter.SingleToInt32Bits(v.Z):x8}";
}
