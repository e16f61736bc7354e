using System.Numerics;
using Nightstep.Engine.Physics;

namespace Nightstep.Engine.Tests.Physics;

public class ClosestPointTests
{
    public static TheoryData<string, Vector3, Vector3> Cases() => new()
    {
        // a 2 x 2 x 2 box at the origin turned 45 degrees about Y: the face towards +X+Z is at distance 1
        { "box", new Vector3(2f, 0f, 2f), new Vector3(MathF.Sqrt(0.5f), 0f, MathF.Sqrt(0.5f)) },
        { "box", new Vector3(0f, 5f, 0f), new Vector3(0f, 1f, 0f) },
        { "box", new Vector3(0.2f, 0.3f, -0.1f), new Vector3(0.2f, 0.3f, -0.1f) }, // inside: the point itself
        // a sphere of radius 1 at (0, 1, 0)
        { "sphere", new Vector3(3f, 1f, 0f), new Vector3(1f, 1f, 0f) },
        { "sphere", new Vector3(0f, 1.5f, 0f), new Vector3(0f, 1.5f, 0f) },
        // an upright capsule of radius 0.5 and height 2 at (0, 1, 0): core from y 0.5 to 1.5
        { "capsule", new Vector3(2f, 1.2f, 0f), new Vector3(0.5f, 1.2f, 0f) },
        { "capsule", new Vector3(0f, 4f, 0f), new Vector3(0f, 2f, 0f) },
        { "capsule", new Vector3(0f, -3f, 0f), new Vector3(0f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ClosestPoint_OfEachShape_IsOnItsSurfaceOrThePointInside(string shape, Vector3 point, Vector3 expected)
    {
        TestScene.Fresh();
        Collider collider = shape switch
        {
            "box" => TestScene.Box("Box", Vector3.Zero, new Vector3(2f), yaw: 45f),
            "sphere" => TestScene.Sphere("Sphere", new Vector3(0f, 1f, 0f), 1f),
            _ => TestScene.Capsule("Capsule", new Vector3(0f, 1f, 0f), 0.5f, 2f),
        };

        TestScene.Near(expected, collider.ClosestPoint(point));
    }
}
