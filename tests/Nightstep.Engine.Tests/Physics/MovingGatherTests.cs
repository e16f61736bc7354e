// Moving colliders far from a query are turned away by a bound about their position instead of their shape: the bound
// must never turn away one whose shape does meet the query, whatever turns, offsets and scales sit up its chain.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;

namespace Nightstep.Engine.Tests.Physics;

public class MovingGatherTests
{
    [Theory]
    // kind, parent yaw, parent scale, own scale, own roll, centre offset, swept along the capsule's axis
    [InlineData("capsule", 0f, 1f, 1f, 1f, 0f, 1f, false)]
    [InlineData("capsule", 37f, 1f, 1f, 1f, 0f, 1f, false)]
    [InlineData("capsule", 37f, 3f, 0.5f, 1f, 90f, 1f, false)] // stretched across, lying on its side
    [InlineData("capsule", -20f, 0.5f, 4f, 2f, 45f, 2f, false)] // stretched upwards and tilted
    [InlineData("capsule", 0f, -2f, 1f, 1f, 0f, 1.5f, false)] // mirrored
    [InlineData("controller", 37f, 3f, 0.5f, 1f, 0f, 1f, false)] // a controller never scales nor tilts
    // the centre offset along the axis, met end on: the shape reaches as far as the bound allows
    [InlineData("capsule", 0f, 1f, 1f, 1f, 0f, 1f, true)]
    [InlineData("controller", 0f, 1f, 1f, 1f, 0f, 1f, true)]
    public void OverlapSphere_ForMovingCollidersSweptAcrossItsEdge_FindsExactlyThoseWhoseShapesMeetIt(string kind, float parentYaw, float parentScaleX,
        float parentScaleY, float ownScale, float roll, float offset, bool alongAxis)
    {
        var driver = TestScene.Fresh();
        var holder = new Entity("holder").Transform;
        holder.Position = new Vector3(40f, 0f, -30f);
        holder.Rotation = Rotation.FromYaw(parentYaw);
        holder.LocalScale = new Vector3(parentScaleX, parentScaleY, 1f);
        var body = new Entity("body", holder);
        body.Transform.LocalScale = new Vector3(ownScale);
        body.Transform.LocalRotation = Rotation.Euler(0f, 0f, roll);
        Collider collider;
        if (kind == "capsule")
        {
            var capsule = body.AddComponent<CapsuleCollider>();
            capsule.Center = alongAxis ? new Vector3(0f, offset, 0f) : new Vector3(0.3f, offset, -0.2f);
            capsule.Radius = 0.4f;
            capsule.Height = 2f;
            collider = capsule;
        }
        else
        {
            var controller = body.AddComponent<CharacterController>();
            controller.Center = alongAxis ? new Vector3(0f, offset, 0f) : new Vector3(0.3f, offset, -0.2f);
            collider = controller;
        }
        collider.IsStatic = false;
        driver.RunFrame(0.1f);
        var world = World.GetSystem<PhysicsWorld>();
        var found = new List<Collider>();
        var centre = new Vector3(40f, 1f, -30f);
        var met = 0;
        var toShape = collider.Shape.Center - body.Transform.Position; // aim the sweep through the shape, wherever its offsets put it

        // a small sphere passed by in fine steps, so that some places only just touch and some only just miss
        for (var step = -400; step <= 400; step++)
        {
            var along = alongAxis ? new Vector3(0f, step * 0.01f, 0f) : new Vector3(step * 0.0125f, step * 0.004f, 0.1f);
            body.Transform.Position = centre - toShape + along;
            var radius = 0.05f;
            world.OverlapSphere(centre, radius, found);
            var expected = Geometry.SphereOverlaps(collider.Shape, centre, radius);
            Assert.True(expected == found.Contains(collider), $"step {step}: shape meets {expected}, found {found.Count}");
            met += expected ? 1 : 0;
        }
        Assert.InRange(met, 1, 800); // the sweep crossed the shape
    }
}
