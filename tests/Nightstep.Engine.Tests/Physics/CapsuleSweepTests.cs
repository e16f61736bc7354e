/*
 * Fires randomly placed upright capsules at one turned box through Geometry.Capsule and compares
 * the contact distance with a brute-force answer. The single theory draws its cases, skips those
 * that start in contact, then asks March for the expected distance. March and Closest both rest on
 * CapsuleDistance, and all three are local functions sharing the box's centre, half extents and
 * inverse rotation. Boxes turned only about Y are held to a tight window, the tilted one to looser
 * bounds.
 */
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Randomness;

namespace Nightstep.Engine.Tests.Physics;

// The controller's upright-capsule sweep, checked against a march that measures the capsule's distance to the box
// by sampling points along its segment.
public class CapsuleSweepTests
{
    private const float Radius = 0.45f;
    /// <summary>
    /// Distance between the two end-sphere centres, not the full height, which is 1 + 2 * 0.45 =
    /// 1.9.
    /// </summary>
    private const float Length = 1f;

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 37f, 0f, true)]
    [InlineData(25f, 10f, 15f, false)]
    public void Capsule_AgainstBoxes_StopsWhereTheCapsuleTouches(float pitch, float yaw, float roll, bool exact)
    {
        SharedRandom.InitState(99);
        var half = new Vector3(1.2f, 0.7f, 0.5f);
        var center = new Vector3(0f, 1f, 0f);
        var rotation = Rotation.Euler(pitch, yaw, roll);
        var box = ShapeData.Box(center, rotation, half);
        var inverse = Quaternion.Conjugate(rotation);
        var compared = 0;
        for (var i = 0; i < 150; i++)
        {
            // a0 is the bottom sphere's centre, so the Y range is shifted down by half of Length
            // to put the capsule's middle evenly about the box.
            var a0 = center + new Vector3(SharedRandom.Range(-4f, 4f), SharedRandom.Range(-2.5f, 1.5f), SharedRandom.Range(-4f, 4f));
            var target = center + new Vector3(SharedRandom.Range(-1f, 1f), SharedRandom.Range(-1.5f, 0.5f), SharedRandom.Range(-1f, 1f));
            var dir = Vector3.Normalize(target - a0);
            if (CapsuleDistance(a0) <= Radius + 0.01f)
            {
                continue;
            }
            var outcome = Geometry.Capsule(box, a0, Length, Radius, dir, 10f, out var t, out var n);
            var expected = March(a0, dir);
            if (expected < 0f)
            {
                // A graze can fall between two march steps, so a reported hit is accepted if the
                // path comes within 0.02 of touching.
                Assert.True(outcome == CastOutcome.Miss || Closest(a0, dir) <= Radius + 0.02f, $"case {i}: phantom contact at {t}");
                continue;
            }
            Assert.Equal(CastOutcome.Hit, outcome);
            if (exact)
            {
                // March returns the first sample at or past contact, so the true distance may be
                // slightly smaller than expected.
                Assert.InRange(t, expected - 5e-4f, expected + 2e-3f);
            }
            else
            {
                // covering spheres may touch a little late, never early, and never sink far in
                Assert.True(t >= expected - 5e-4f, $"case {i}: early contact {t} < {expected}");
                Assert.True(CapsuleDistance(a0 + dir * t) >= Radius * 0.95f, $"case {i}: sank in at {t}");
            }
            Assert.True(Vector3.Dot(n, dir) < 0f);
            compared++;
        }
        // Fails if skipped starts and misses leave too few real contacts for the test to mean
        // anything.
        Assert.True(compared > 60);

        float CapsuleDistance(Vector3 bottom)
        {
            var m = float.MaxValue;
            for (var k = 0; k <= 100; k++)
            {
                // In the box's own frame the nearest box point is a plain clamp; a sample inside
                // gives distance 0.
                var local = Vector3.Transform(bottom + new Vector3(0f, Length * k / 100f, 0f) - center, inverse);
                m = MathF.Min(m, Vector3.Distance(local, Vector3.Clamp(local, -half, half)));
            }
            return m;
        }

        // steps of 0.01, then 0.0002 inside the step where the capsule first touches
        float March(Vector3 o, Vector3 d)
        {
            for (var k = 0; k <= 1000; k++)
            {
                if (CapsuleDistance(o + d * (k * 1e-2f)) <= Radius)
                {
                    // First touch at k = 37 refines from 0.36 to 0.37; the Max keeps k = 0 from
                    // starting behind the origin.
                    var from = MathF.Max(0f, (k - 1) * 1e-2f);
                    for (var j = 0; j <= 50; j++)
                    {
                        if (CapsuleDistance(o + d * (from + j * 2e-4f)) <= Radius)
                        {
                            return from + j * 2e-4f;
                        }
                    }
                    return k * 1e-2f;
                }
            }
            return -1f;
        }

        float Closest(Vector3 o, Vector3 d)
        {
            var m = float.MaxValue;
            for (var k = 0; k <= 1000; k++)
            {
                m = MathF.Min(m, CapsuleDistance(o + d * (k * 1e-2f)));
            }
            return m;
        }
    }
}
