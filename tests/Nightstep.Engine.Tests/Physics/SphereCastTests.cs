/*
 * Checks casts of a moving sphere and the overlap query against boxes, round shapes, floors and
 * characters. Distances are those travelled by the sphere's centre until its surface touches, so
 * they come out shorter than a ray's by an amount that depends on the shape met. Most expected
 * values are worked out by hand; turned boxes are compared with a slow search that steps along the
 * path, using seeded random cases. Scenes come from TestScene, whose Fresh call clears the static
 * world and log before colliders are placed.
 */
using System.Numerics;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Randomness;
using static Nightstep.Engine.Physics.Physics;

namespace Nightstep.Engine.Tests.Physics;

public class SphereCastTests
{
    [Fact]
    public void SphereCast_AtWallOneUnitAway_StopsAfterHalfAUnit()
    {
        TestScene.Fresh();
        // the wall's face is one unit in front of the caster
        var wall = TestScene.Wall(1f, -5f, 1.2f, 5f);

        Assert.True(SphereCast(new Vector3(0f, 1f, 0f), 0.5f, Vector3.UnitX, out var hit, 10f));

        Assert.Equal(0.5f, hit.Distance, 4);
        Assert.Same(wall, hit.Collider);
        // The point is where the surfaces touch, on the wall's face, and not the sphere's centre,
        // which has stopped at x = 0.5.
        TestScene.Near(new Vector3(1f, 1f, 0f), hit.Point);
        TestScene.Near(-Vector3.UnitX, hit.Normal);
    }

    // A sphere of radius 0.5 moving along -X towards a 2x2x2 box at the origin, at several heights and depths:
    // flat face, rounded top edge, rounded corner, and just clear of the corner.
    [Theory]
    [InlineData(0f, 0f, 3.5f, 1f, 0f, 0f)]
    [InlineData(1.3f, 0f, 3.6f, 0.8f, 0.6f, 0f)]
    [InlineData(1.3f, 1.3f, 3.7354f, 0.5292f, 0.6f, 0.6f)]
    [InlineData(1.6f, 0f, -1f, 0f, 0f, 0f)]
    [InlineData(1.36f, 1.36f, -1f, 0f, 0f, 0f)]
    public void SphereCast_AtBoxFaceEdgeAndCorner_StopsWhereTheSphereTouches(float y, float z, float distance, float nx, float ny, float nz)
    {
        TestScene.Fresh();
        TestScene.Box("Box", Vector3.Zero, new Vector3(2f));

        // At y = 1.3 the centre is 0.3 above the top edge, so it touches when sqrt(0.25 - 0.09) =
        // 0.4 before it: x = 1.4, distance 3.6, normal (0.4, 0.3) / 0.5. At the corner the gap is
        // sqrt(0.25 - 0.18) = 0.2646, giving 3.7354. With 1.36 in both y and z the corner is 0.509
        // away at its closest, just beyond the radius.
        var hits = SphereCast(new Vector3(5f, y, z), 0.5f, -Vector3.UnitX, out var hit, 20f);

        // A negative distance in the data marks a case that must miss; its normal is not looked
        // at.
        if (distance < 0f)
        {
            Assert.False(hits);
            return;
        }
        Assert.True(hits);
        Assert.Equal(distance, hit.Distance, 3);
        TestScene.Near(new Vector3(nx, ny, nz), hit.Normal, 2e-3f);
        // the reported point is on the box, under the sphere
        Assert.Equal(0.5f, Vector3.Distance(hit.Point, new Vector3(5f - hit.Distance, y, z)), 3);
    }

    [Fact]
    public void SphereCast_AgainstTurnedBoxes_MatchesAMarchingSearch()
    {
        TestScene.Fresh();
        // The fixed seed makes the 300 cases the same on each run, so a case number in a failure
        // message can be looked up again.
        SharedRandom.InitState(1234);
        var center = new Vector3(0.5f, 1f, -0.3f);
        var half = new Vector3(1.5f, 0.6f, 0.8f);
        var rotation = Rotation.Euler(20f, 35f, 10f);
        var box = TestScene.Box("Box", center, half * 2f);
        box.Transform.Rotation = rotation;
        // For a unit quaternion the conjugate is the inverse, which takes world points into the
        // box's own axes.
        var inverse = Quaternion.Conjugate(rotation);
        var compared = 0;

        for (var i = 0; i < 300; i++)
        {
            var origin = center + RandomUnit() * SharedRandom.Range(3f, 5f);
            // The aim is a point 1.5 from the centre. That is outside the box in some directions
            // and inside in others, so the cases mix hits with misses.
            var target = center + RandomUnit() * 1.5f;
            var dir = Vector3.Normalize(target - origin);
            var radius = SharedRandom.Range(0.05f, 0.8f);
            // A cast ignores a collider it already touches at its start, whereas the march would
            // report contact at 0, so the two could not be compared.
            if (DistanceToBox(origin) <= radius)
            {
                continue;
            }
            var expected = MarchToContact(origin, dir, radius, 12f);
            var hits = SphereCast(origin, radius, dir, out var hit, 12f);
            if (expected < 0f)
            {
                // reported contacts the march missed can only be grazes finer than its step
                Assert.True(!hits || MinDistanceAlong(origin, dir, 12f) <= radius + 2e-3f, $"case {i}: phantom hit at {hit.Distance}");
                continue;
            }
            // From here the march has found contact, so the cast must too. The march rounds up to
            // its next step of 0.001, so the exact distance may be up to one step smaller than
            // expected but hardly larger; the bounds below are uneven for that reason.
            Assert.True(hits, $"case {i}: expected contact at {expected}");
            // the march finds the first step of 0.001 at which the sphere touches
            Assert.InRange(hit.Distance, expected - 1.5e-3f, expected + 1e-4f);
            compared++;
        }
        // Without a minimum number of real contacts the test could pass while comparing almost
        // nothing.
        Assert.True(compared > 150);

        // Clamping the local point to the half sizes gives the nearest point of the box, so the
        // result is 0 for a point inside.
        float DistanceToBox(Vector3 p)
        {
            var local = Vector3.Transform(p - center, inverse);
            return Vector3.Distance(local, Vector3.Clamp(local, -half, half));
        }

        // Returns the first step at which the sphere touches, or -1 when it gets to max without
        // contact. Positions are computed from the step number, so rounding errors do not add up
        // along the way.
        float MarchToContact(Vector3 o, Vector3 d, float r, float max)
        {
            for (var k = 0; k * 1e-3f <= max; k++)
            {
                if (DistanceToBox(o + d * (k * 1e-3f)) <= r)
                {
                    return k * 1e-3f;
                }
            }
            return -1f;
        }

        // Evaluated only when the cast reports a hit that the march did not find, to tell a graze
        // between two steps from a false hit.
        float MinDistanceAlong(Vector3 o, Vector3 d, float max)
        {
            var m = float.MaxValue;
            for (var k = 0; k * 1e-3f <= max; k++)
            {
                m = MathF.Min(m, DistanceToBox(o + d * (k * 1e-3f)));
            }
            return m;
        }
    }

    [Theory]
    [InlineData("sphere", 3.5303f)]
    [InlineData("capsule", 4f)]
    public void SphereCast_AtRoundColliders_StopsWhereTheRadiiMeet(string shape, float distance)
    {
        TestScene.Fresh();
        // sphere radius 1 / capsule radius 0.5, both at the origin; the caster has radius 0.5 and comes from x = 5
        Collider target = shape == "sphere" ? TestScene.Sphere("S", Vector3.Zero, 1f) : TestScene.Capsule("C", Vector3.Zero, 0.5f, 2f);

        // Contact comes when the centres are the sum of the radii apart. For the sphere that is
        // 1.5 with a height offset of 0.3, so x = sqrt(2.25 - 0.09) = 1.4697 and the distance
        // 3.5303. The capsule's segment spans height 0.3, so x is simply 1.
        Assert.True(SphereCast(new Vector3(5f, 0.3f, 0f), 0.5f, -Vector3.UnitX, out var hit));

        Assert.Same(target, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Theory]
    [InlineData(0.7f)]
    [InlineData(0.5f)]
    public void SphereCast_StartingOverlappingOrTouching_IgnoresThatColliderAndHitsTheNext(float radius)
    {
        TestScene.Fresh();
        // the caster's centre is 0.5 from the first box: radius 0.7 overlaps it, 0.5 touches it
        TestScene.Box("First", new Vector3(-1f, 0f, 0f), new Vector3(1f));
        var next = TestScene.Box("Next", new Vector3(5f, 0f, 0f), new Vector3(1f));

        Assert.True(SphereCast(Vector3.Zero, radius, Vector3.UnitX, out var hit));

        Assert.Same(next, hit.Collider);
        // The next box's face is at x = 4.5 and the sphere stops one radius short of it: 3.8 for
        // radius 0.7 and 4 for 0.5.
        Assert.Equal(4.5f - radius, hit.Distance, 3);
    }

    [Fact]
    public void SphereCast_WithRadiusZero_IsARayCast_AndANegativeRadiusHitsNothing()
    {
        TestScene.Fresh();
        TestScene.Box("Box", new Vector3(5f, 0f, 0f), new Vector3(2f));

        Assert.True(SphereCast(Vector3.Zero, 0f, Vector3.UnitX, out var hit));
        Assert.Equal(4f, hit.Distance, 4);
        Assert.False(SphereCast(Vector3.Zero, -1f, Vector3.UnitX, out _));
        Assert.False(SphereCast(Vector3.Zero, float.NaN, Vector3.UnitX, out _));
        // Both bad radii were cast before this check, so it shows that at least one of them logged
        // a warning naming the method.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("SphereCast"));
    }

    [Fact]
    public void SphereCast_WithLayerMask_PassesOverTheFloorAndThroughCharacters()
    {
        TestScene.Fresh();
        TestScene.Floor(-20f, -20f, 20f, 20f);
        TestScene.Controller("Enemy", new Vector3(3f, 0f, 0f));
        var wall = TestScene.Wall(6f, -3f, 7f, 3f);
        var blocking = LayerMask.AllExcept(Layers.IgnoreQueries, Layers.Floor, Layers.Characters);

        // from the player's feet: the sphere overlaps the floor at its start and passes the enemy
        Assert.True(SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out var hit, 10f, blocking));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(5.5f, hit.Distance, 3);
        // With no mask given, characters count. The cast is raised to height 1 so that the
        // sphere's lowest point, at 0.5, stays clear of the floor.
        Assert.True(SphereCast(new Vector3(0f, 1f, 0f), 0.5f, Vector3.UnitX, out var all, 10f));
        Assert.Equal("Enemy", all.Entity.Name);
    }

    [Fact]
    public void OverlapSphere_FillsTheListWithWhatItTouches()
    {
        TestScene.Fresh();
        // Its face is at x = 1, exactly on the query sphere's surface, as is the nearest point of
        // the ball below. Mere touching counts as overlap here.
        var near = TestScene.Box("Near", new Vector3(1.5f, 0f, 0f), new Vector3(1f));
        var touching = TestScene.Sphere("Touching", new Vector3(0f, 0f, 2f), 1f, isStatic: false);
        TestScene.Box("Far", new Vector3(5f, 0f, 0f), new Vector3(1f));
        var trigger = TestScene.Sphere("Trigger", new Vector3(-1f, 0f, 0f), 0.5f);
        trigger.IsTrigger = true;
        var character = TestScene.Box("Character", new Vector3(0f, 0f, -1f), new Vector3(0.5f), Layers.Characters);
        // The list starts with a collider far outside the query, to show that old contents are
        // replaced and not added to.
        var results = new List<Collider> { TestScene.Box("Stale", new Vector3(50f, 0f, 0f), Vector3.One) };

        Assert.Equal(3, OverlapSphere(Vector3.Zero, 1f, results));
        // Compared as sets, because the order of the results is not promised.
        Assert.Equal(new HashSet<Collider> { near, touching, character }, results.ToHashSet());
        Assert.Equal(2, OverlapSphere(Vector3.Zero, 1f, results, ~(1 << Layers.Characters)));
        // The query runs as the argument of Take and refills the list before Contains reads it, so
        // the trigger is looked for among the new results.
        Assert.Contains(trigger, results.Take(OverlapSphere(Vector3.Zero, 1f, results, triggers: QueryTriggers.Collide)));
        Assert.Equal(0, OverlapSphere(new Vector3(float.NaN, 0f, 0f), 1f, results));
    }

    /// <summary>
    /// Draws points in a cube and keeps those inside the unit sphere, so that directions do not
    /// crowd towards the cube's corners. Very short vectors are drawn again because dividing by a
    /// tiny length magnifies rounding errors.
    /// </summary>
    private static Vector3 RandomUnit()
    {
        while (true)
        {
            var v = new Vector3(SharedRandom.Range(-1f, 1f), SharedRandom.Range(-1f, 1f), SharedRandom.Range(-1f, 1f));
            var l = v.Length();
            if (l is > 0.1f and <= 1f)
            {
                return v / l;
            }
        }
    }
}
