/*
 * Checks ray casts against small scenes built with TestScene: where a ray meets boxes, spheres and
 * capsules, which collider wins, and how distance limits, layer masks, trigger settings and bad
 * input filter the result. A casting test first calls TestScene.Fresh, because colliders and log
 * entries live in static state that would carry over from the test before. It then places
 * colliders, casts, and compares the hit with numbers worked out by hand. Several tests cast,
 * change the scene and cast again, so that a result kept from before the change shows up as a
 * failure.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using static Nightstep.Engine.Physics.Physics;

namespace Nightstep.Engine.Tests.Physics;

public class RaycastTests
{
    // A 2x2x2 box at the origin; rays at its faces, edges and corners. Normals list every face the contact lies on.
    [Theory]
    [InlineData(5f, 0f, 0f, -1f, 0f, 0f, 1f, 0f, 0f, 4f, "+X")]
    [InlineData(0.3f, 0.2f, -6f, 0f, 0f, 1f, 0.3f, 0.2f, -1f, 5f, "-Z")]
    [InlineData(0f, 9f, 0.5f, 0f, -1f, 0f, 0f, 1f, 0.5f, 8f, "+Y")]
    [InlineData(3f, 3f, 0f, -1f, -1f, 0f, 1f, 1f, 0f, 2.8284f, "+X|+Y")]
    [InlineData(-4f, 0.4f, -4f, 1f, 0f, 1f, -1f, 0.4f, -1f, 4.2426f, "-X|-Z")]
    [InlineData(4f, 4f, 4f, -1f, -1f, -1f, 1f, 1f, 1f, 5.1962f, "+X|+Y|+Z")]
    [InlineData(5f, 1f, 0f, -1f, 0f, 0f, 1f, 1f, 0f, 4f, "+X|+Y")]
    public void Raycast_AtBoxFacesEdgesAndCorners_HitsTheSurfacePoint(
        float ox, float oy, float oz, float dx, float dy, float dz, float px, float py, float pz, float distance, string normals)
    {
        TestScene.Fresh();
        var box = TestScene.Box("Box", Vector3.Zero, new Vector3(2f));

        // The direction is passed without normalising, yet the distance is in world units: from
        // (3, 3, 0) along (-1, -1, 0) the box corner at (1, 1, 0) is 2 * sqrt(2) = 2.8284 away,
        // not 2 direction lengths.
        Assert.True(Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var hit));

        TestScene.Near(new Vector3(px, py, pz), hit.Point);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Same(box, hit.Collider);
        Assert.Same(box.Entity, hit.Entity);
        // On an edge or corner the normal of any listed face will do, but it must be one face's
        // normal. A blend such as (0.707, 0.707, 0) is about 0.77 away from +X and fails.
        Assert.Contains(normals.Split('|'), n => Vector3.Distance(TestScene.Axis(n), hit.Normal) < 1e-4f);
    }

    /// <summary>
    /// Near misses around a box that ends at 1 on each axis. The first ray runs 0.001 above the top
    /// and the fourth 0.01 beside the +X face. The second reaches x = 1 and y = 1 only when z is
    /// already 1.6. The third starts in front of the box but points away from it.
    /// </summary>
    [Theory]
    [InlineData(5f, 1.001f, 0f, -1f, 0f, 0f)]
    [InlineData(3f, 3f, 0f, -1f, -1f, 0.8f)]
    [InlineData(5f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1.01f, -5f, 0f, 0f, 1f, 0f)]
    public void Raycast_PassingBesideTheBox_HitsNothing(float ox, float oy, float oz, float dx, float dy, float dz)
    {
        TestScene.Fresh();
        TestScene.Box("Box", Vector3.Zero, new Vector3(2f));

        Assert.False(Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out _));
    }

    [Fact]
    public void Raycast_AtBoxTurnedAndScaledWithItsEntity_HitsTheTurnedSurface()
    {
        TestScene.Fresh();
        var box = TestScene.Box("Box", new Vector3(10f, 0f, 0f), new Vector3(1f), yaw: 45f);
        // The scale doubles the size of 1 to a 2x2x2 box in the world. If it were ignored, the
        // edge would be sqrt(0.5) before the centre and the distance 9.293 instead of 8.586.
        box.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        Assert.True(Raycast(new Vector3(0f, 0f, 0f), Vector3.UnitX, out var hit));

        // a 2x2 square turned by 45 degrees reaches its vertical edge sqrt(2) before its centre
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);
        // The ray meets the vertical edge between two faces, so either face's normal is
        // acceptable. The test therefore asks only for a horizontal normal that points back
        // towards the ray.
        Assert.True(MathF.Abs(hit.Normal.Y) < 1e-4f && hit.Normal.X < 0f);
    }

    // A ray from inside a collider does not hit it but does hit the next one along the way.
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Raycast_StartingInsideACollider_IgnoresItAndHitsTheNext(string shape)
    {
        TestScene.Fresh();
        Component inner = shape switch
        {
            "box" => TestScene.Box("Inner", Vector3.Zero, new Vector3(2f)),
            "sphere" => TestScene.Sphere("Inner", Vector3.Zero, 1f),
            _ => TestScene.Capsule("Inner", Vector3.Zero, 1f, 3f),
        };
        // The near face stands at x = 6 - 1 = 5, so from the start at x = 0.2 the expected
        // distance is 4.8, measured from the ray's origin and not from where it leaves the inner
        // shape.
        var next = TestScene.Box("Next", new Vector3(6f, 0f, 0f), new Vector3(2f));

        Assert.True(Raycast(new Vector3(0.2f, 0.1f, 0f), Vector3.UnitX, out var hit));

        Assert.Same(next, hit.Collider);
        Assert.NotSame(inner, hit.Collider);
        Assert.Equal(4.8f, hit.Distance, 3);
    }

    [Fact]
    public void Raycast_StartingOnASurface_HitsItWhenGoingInAndNotWhenLeaving()
    {
        TestScene.Fresh();
        var box = TestScene.Box("Box", Vector3.Zero, new Vector3(2f));

        // The start lies exactly on the +X face. Going in counts as a hit at distance 0, while the
        // same point going out hits nothing, so an object resting on a surface can cast away from
        // it.
        Assert.True(Raycast(new Vector3(1f, 0f, 0f), -Vector3.UnitX, out var inward));
        Assert.Same(box, inward.Collider);
        Assert.Equal(0f, inward.Distance, 4);
        Assert.False(Raycast(new Vector3(1f, 0f, 0f), Vector3.UnitX, out _));
    }

    /// <summary>
    /// Offsets are chosen for round numbers. A ray 0.6 off the sphere's axis meets it at z =
    /// -sqrt(1 - 0.36) = -0.8, so 4.2 away. At y = 0.8 the ray is 0.3 above the end of the
    /// capsule's segment and meets the cap at x = sqrt(0.25 - 0.09) = 0.4, so 4.6 away; at y = 0.2
    /// it meets the straight side at x = 0.5.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0f, 0f, -5f, 0f, 0f, 1f, 0f, 0f, -1f, 4f)]
    [InlineData("sphere", 0.6f, 0f, -5f, 0f, 0f, 1f, 0.6f, 0f, -0.8f, 4.2f)]
    [InlineData("capsule", 5f, 0.2f, 0f, -1f, 0f, 0f, 0.5f, 0.2f, 0f, 4.5f)]
    [InlineData("capsule", 5f, 0.8f, 0f, -1f, 0f, 0f, 0.4f, 0.8f, 0f, 4.6f)]
    [InlineData("capsule", 0f, 5f, 0f, 0f, -1f, 0f, 0f, 1f, 0f, 4f)]
    public void Raycast_AtRoundShapes_HitsTheirSurface(string shape, float ox, float oy, float oz, float dx, float dy, float dz,
        float px, float py, float pz, float distance)
    {
        TestScene.Fresh();
        // sphere: radius 1 at the origin; capsule: radius 0.5, height 2 (segment from y -0.5 to 0.5)
        Collider c = shape == "sphere" ? TestScene.Sphere("S", Vector3.Zero, 1f) : TestScene.Capsule("C", Vector3.Zero, 0.5f, 2f);

        Assert.True(Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var hit));

        TestScene.Near(new Vector3(px, py, pz), hit.Point);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Same(c, hit.Collider);
        // The normal has to be of unit length and face against the ray, whichever part of the
        // round shape was struck.
        Assert.Equal(1f, hit.Normal.Length(), 3);
        Assert.True(Vector3.Dot(hit.Normal, new Vector3(dx, dy, dz)) < 0f);
    }

    [Fact]
    public void Raycast_ThroughSeveralColliders_ReturnsTheNearest()
    {
        TestScene.Fresh();
        // added far to near, static and moving, so neither order nor kind decides
        TestScene.Box("Far", new Vector3(30f, 0f, 0f), new Vector3(2f));
        TestScene.Sphere("Middle", new Vector3(20f, 0f, 0f), 1f, isStatic: false);
        var near = TestScene.Box("Near", new Vector3(10f, 0f, 0f), new Vector3(2f));
        // This box is as close as the nearest one but lies behind the origin, so it would compete
        // if the cast treated the ray as a line.
        TestScene.Box("Behind", new Vector3(-10f, 0f, 0f), new Vector3(2f));

        Assert.True(Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(near, hit.Collider);

        // No frame runs between switching the collider off and casting again, so the change must
        // count at once. The next surface is the moving sphere's, at x = 19.
        near.Enabled = false;
        Assert.True(Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("Middle", hit.Entity.Name);
    }

    /// <summary>
    /// The box's near face is at x = 5 - 1 = 4, so 3.9 falls short and 4.1 reaches it. Infinity
    /// means no limit, and a negative limit hits nothing.
    /// </summary>
    [Theory]
    [InlineData(3.9f, false)]
    [InlineData(4.1f, true)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(-1f, false)]
    public void Raycast_WithMaximumDistance_HitsOnlyWithinIt(float maxDistance, bool hits)
    {
        TestScene.Fresh();
        TestScene.Box("Box", new Vector3(5f, 0f, 0f), new Vector3(2f));

        Assert.Equal(hits, Raycast(Vector3.Zero, Vector3.UnitX, out _, maxDistance));
    }

    /// <summary>
    /// A collider is hit when the bit of its layer is set in the mask. 0xFFFFF9FB has bits 2, 9 and
    /// 10 cleared, and needs unchecked because it does not fit a positive int. Layer 31 is the sign
    /// bit, so a filter that tested the masked value for being greater than zero would lose it.
    /// </summary>
    [Theory]
    [InlineData(Layers.Default, LayerMask.DefaultRaycastLayers, true)]
    [InlineData(Layers.IgnoreQueries, LayerMask.DefaultRaycastLayers, false)]
    [InlineData(Layers.IgnoreQueries, LayerMask.AllLayers, true)]
    [InlineData(Layers.Floor, LayerMask.DefaultRaycastLayers, true)]
    [InlineData(Layers.Characters, unchecked((int)0xFFFFF9FB), false)]
    [InlineData(Layers.Floor, unchecked((int)0xFFFFF9FB), false)]
    [InlineData(Layers.Default, unchecked((int)0xFFFFF9FB), true)]
    [InlineData(Layers.Floor, 1 << Layers.Floor, true)]
    [InlineData(Layers.Default, 1 << Layers.Floor, false)]
    [InlineData(31, LayerMask.AllLayers, true)]
    public void Raycast_WithLayerMask_HitsOnlyCollidersOnItsLayers(int layer, int mask, bool hits)
    {
        TestScene.Fresh();
        TestScene.Box("Box", new Vector3(5f, 0f, 0f), new Vector3(2f), layer);

        Assert.Equal(hits, Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, mask));
    }

    // moving colliders a mask leaves out are skipped as a whole: the set of their layers must follow every change
    [Theory]
    [InlineData("layer changed", true)]
    [InlineData("seen one added", true)]
    [InlineData("made moving", true)]
    [InlineData("seen one switched off", false)]
    public void Raycast_PastMovingCollidersOnMaskedLayers_SeesTheirLayersChange(string change, bool hits)
    {
        TestScene.Fresh();
        const int sight = unchecked((int)0xFFFFF9FB); // every layer but characters, floor and ignore-queries
        // The hidden box stands in front, with its face at x = 4, and the other one behind it at x
        // = 7. A hit before the change can only come from the one behind, since the mask leaves
        // characters out.
        var hidden = TestScene.Box("Character", new Vector3(5f, 0f, 0f), new Vector3(2f), Layers.Characters, isStatic: false);
        var seen = change == "seen one switched off" ? TestScene.Box("Crate", new Vector3(8f, 0f, 0f), new Vector3(2f), isStatic: false) : null;
        var wall = change == "made moving" ? TestScene.Box("Wall", new Vector3(8f, 0f, 0f), new Vector3(2f)) : null;
        // This first cast is part of the test: it lets the engine work out its layer information
        // before the change, so that anything not updated afterwards gives a wrong answer below.
        Assert.Equal(seen is not null || wall is not null, Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, sight));

        switch (change)
        {
            case "layer changed":
                // The box in front is now on a layer in the mask, so the ray that passed it must
                // hit it.
                hidden.Entity.Layer = Layers.Default;
                break;
            case "seen one added":
                TestScene.Box("Crate", new Vector3(8f, 0f, 0f), new Vector3(2f), isStatic: false);
                break;
            case "made moving":
                // The wall leaves the static colliders and joins the moving ones, bringing a
                // visible layer that the hidden character did not have.
                wall!.IsStatic = false;
                break;
            case "seen one switched off":
                // With the crate off, only the hidden character is left among the moving
                // colliders, hence the expected miss.
                seen!.Enabled = false;
                break;
        }

        Assert.Equal(hits, Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, sight));
    }

    [Fact]
    public void LayerMask_Helpers_BuildTheGameMasks()
    {
        // The three excluded layers are the cleared bits 2, 9 and 10 of this value, the same mask
        // the layer tests above write out by hand.
        Assert.Equal(unchecked((int)0xFFFFF9FB), LayerMask.AllExcept(Layers.IgnoreQueries, Layers.Floor, Layers.Characters));
        // Layer numbers outside 0 to 31 must be dropped before shifting. C# uses only the low five
        // bits of the shift count, so 1 << 40 would set bit 8 and 1 << -1 would set bit 31.
        Assert.Equal((1 << 9) | (1 << 10), LayerMask.GetMask(Layers.Floor, Layers.Characters, 40, -1));
        Assert.True(LayerMask.Contains(LayerMask.DefaultRaycastLayers, Layers.Floor));
        Assert.False(LayerMask.Contains(LayerMask.DefaultRaycastLayers, Layers.IgnoreQueries));
    }

    [Fact]
    public void Raycast_ThroughTrigger_IgnoresItUnlessAskedFor()
    {
        TestScene.Fresh();
        var trigger = TestScene.Box("Trigger", new Vector3(3f, 0f, 0f), new Vector3(1f));
        trigger.IsTrigger = true;
        var wall = TestScene.Box("Wall", new Vector3(8f, 0f, 0f), new Vector3(1f));

        // The trigger is nearer, at x = 2.5 against 7.5 for the wall, so hitting the wall shows
        // that the trigger was passed over.
        Assert.True(Raycast(Vector3.Zero, Vector3.UnitX, out var byDefault));
        Assert.Same(wall, byDefault.Collider);
        Assert.True(Raycast(Vector3.Zero, Vector3.UnitX, out var asked, triggers: QueryTriggers.Collide));
        Assert.Same(trigger, asked.Collider);
        // The global flag decides only for casts that give no triggers argument. An explicit
        // Ignore still wins over it, as the last cast shows.
        QueriesHitTriggers = true;
        Assert.True(Raycast(Vector3.Zero, Vector3.UnitX, out var global));
        Assert.Same(trigger, global.Collider);
        Assert.True(Raycast(Vector3.Zero, Vector3.UnitX, out var ignored, triggers: QueryTriggers.Ignore));
        Assert.Same(wall, ignored.Collider);
    }

    [Fact]
    public void Raycast_AfterStaticColliderMovedResizedOrRemoved_SeesItsNewState()
    {
        var driver = TestScene.Fresh();
        // many statics so the grid has cells to get wrong
        for (var i = 0; i < 50; i++)
        {
            // The row stands at z = 40, clear of the rays at z = 0 and z = 20, so it fills the
            // scene without ever being the answer.
            TestScene.Box("Filler", new Vector3(i * 3f, 0f, 40f), new Vector3(1f));
        }
        var box = TestScene.Box("Box", new Vector3(5f, 0f, 0f), new Vector3(2f));
        var parent = new Entity("Parent");
        box.Transform.SetParent(parent.Transform);
        // Casting before the move makes sure the box has been found at its old place, so a stale
        // position would show in the next cast.
        Assert.True(Raycast(Vector3.Zero, Vector3.UnitX, out var first));
        Assert.Equal(4f, first.Distance, 3);

        parent.Transform.Position = new Vector3(0f, 0f, 20f); // moving the parent moves the collider
        Assert.False(Raycast(Vector3.Zero, Vector3.UnitX, out _));
        Assert.True(Raycast(new Vector3(0f, 0f, 20f), Vector3.UnitX, out var moved));
        Assert.Same(box, moved.Collider);

        // Half of the new length is 3, so the near face moves from x = 4 to x = 2 while the centre
        // stays at 5.
        box.Size = new Vector3(6f, 2f, 2f);
        Assert.True(Raycast(new Vector3(0f, 0f, 20f), Vector3.UnitX, out var grown));
        Assert.Equal(2f, grown.Distance, 3);

        World.Destroy(box.Entity);
        // A frame is run after Destroy before casting, so this test promises nothing about a cast
        // made between the two.
        driver.RunFrame(1f / 60f);
        Assert.False(Raycast(new Vector3(0f, 0f, 20f), Vector3.UnitX, out _));
    }

    [Fact]
    public void Raycast_AgainstCopiesOfATemplate_HitsTheCopiesAndNeverTheTemplate()
    {
        var driver = TestScene.Fresh();
        var tile = Entity.CreateTemplate("Tile");
        var wall = new Entity("Wall", tile.Transform);
        wall.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f);
        box.IsTrigger = false;

        // The template's wall has a live box 5 units along this ray, but a template's colliders
        // must stay out of queries.
        Assert.False(Raycast(Vector3.Zero, Vector3.UnitX, out _));
        var first = World.Instantiate(tile, new Vector3(0f, 0f, 10f), Quaternion.Identity);
        // The yaw of 90 degrees swings the wall from 5 along +X to 5 along -Z, so its centre is at
        // z = 15.
        var second = World.Instantiate(tile, new Vector3(0f, 0f, 20f), Rotation.FromYaw(90f));

        Assert.False(Raycast(Vector3.Zero, Vector3.UnitX, out _));
        Assert.True(Raycast(new Vector3(0f, 0f, 10f), Vector3.UnitX, out var hitFirst));
        // The hit must name the copy's own collider, not the template's one that it was made from.
        Assert.Same(first.GetComponentInChildren<BoxCollider>(), hitFirst.Collider);
        Assert.Equal(4f, hitFirst.Distance, 3);
        // the second copy is turned: its wall stands at -z of its origin
        Assert.True(Raycast(new Vector3(0f, 0f, 20f), -Vector3.UnitZ, out var hitSecond));
        Assert.Same(second.GetComponentInChildren<BoxCollider>(), hitSecond.Collider);
        // Only the first copy goes away. The second must still be hit, so removing one copy may
        // not disturb others of the same template.
        World.Destroy(first);
        driver.RunFrame(1f / 60f);
        Assert.False(Raycast(new Vector3(0f, 0f, 10f), Vector3.UnitX, out _));
        Assert.True(Raycast(new Vector3(0f, 0f, 20f), -Vector3.UnitZ, out _));
    }

    [Fact]
    public void Raycast_DownOntoALargeLevel_LandsOnTheFloorOrTheBoxTop()
    {
        TestScene.Fresh();
        TestScene.Floor(-50f, -50f, 50f, 50f);
        TestScene.Wall(10f, 10f, 12f, 12f);

        Assert.True(Raycast(new Vector3(-20f, 30f, 5f), -Vector3.UnitY, out var floor));
        Assert.Equal(Layers.Floor, floor.Entity.Layer);
        Assert.Equal(0f, floor.Point.Y, 4);
        // This uses the overload that takes a Ray. The slight tilt moves the hit only 0.028 in z
        // over the 28 units down, so it stays well inside the wall's top, which is at height 2.
        Assert.True(Raycast(new Ray(new Vector3(11f, 30f, 11f), new Vector3(0f, -1f, 0.001f)), out var top));
        Assert.Equal(2f, top.Point.Y, 3);
    }

    /// <summary>
    /// A zero direction is a quiet miss, while NaN or infinity in the origin or direction is a miss
    /// that also logs a warning.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, false)]
    [InlineData(float.NaN, 0f, 0f, 1f, 0f, 0f, true)]
    [InlineData(0f, 0f, 0f, float.PositiveInfinity, 0f, 0f, true)]
    [InlineData(0f, float.NegativeInfinity, 0f, 1f, 0f, 0f, true)]
    public void Raycast_WithUnusableInput_HitsNothing(float ox, float oy, float oz, float dx, float dy, float dz, bool warns)
    {
        TestScene.Fresh();
        TestScene.Box("Box", new Vector3(5f, 0f, 0f), new Vector3(2f));

        Assert.False(Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var hit));
        // A miss leaves no collider in the out value, so callers cannot pick up one from an
        // earlier cast.
        Assert.Null(hit.Collider);
        Assert.Equal(warns, Log.Entries.Any(e => e.Level == LogLevel.Warning));
    }
}
