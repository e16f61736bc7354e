// Small builders for the physics and navigation tests: a fresh world, boxes, floors, controllers.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Platform;

namespace Nightstep.Engine.Tests.Physics;

/// <summary>
/// The builders put entities straight into the static World, so a test calls Fresh first and then
/// the builders; calling Fresh later would discard what they made.
/// </summary>
internal static class TestScene
{
    /// <summary>
    /// Empties the world and the log and stops log echoing, so a warning found later comes from the
    /// test itself. Keep the returned driver when frames have to run, as for trigger events or
    /// after World.Destroy; tests that only cast can ignore it.
    /// </summary>
    public static FrameDriver Fresh()
    {
        World.Reset();
        Log.Clear();
        Log.Echo = false;
        return new FrameDriver(new HeadlessPlatform());
    }

    /// <summary>
    /// The size is the full edge length and the yaw is in degrees. Boxes are static unless asked
    /// otherwise, so a test about moving bodies must pass isStatic: false.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 center, Vector3 size, int layer = Layers.Default, float yaw = 0f, bool isStatic = true)
    {
        var e = new Entity(name) { Layer = layer };
        e.Transform.Position = center;
        e.Transform.Rotation = Rotation.FromYaw(yaw);
        var box = e.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsStatic = isStatic;
        return box;
    }

    /// <summary>A floor slab on the floor layer whose top is at height 0.</summary>
    public static BoxCollider Floor(float minX, float minZ, float maxX, float maxZ) =>
        Box("Floor", new Vector3((minX + maxX) * 0.5f, -0.5f, (minZ + maxZ) * 0.5f), new Vector3(maxX - minX, 1f, maxZ - minZ), Layers.Floor);

    /// <summary>A wall box standing on the floor, from (x0, z0) to (x1, z1), two units tall.</summary>
    public static BoxCollider Wall(float x0, float z0, float x1, float z1, string name = "Wall") =>
        Box(name, new Vector3((x0 + x1) * 0.5f, 1f, (z0 + z1) * 0.5f), new Vector3(MathF.Abs(x1 - x0), 2f, MathF.Abs(z1 - z0)));

    public static SphereCollider Sphere(string name, Vector3 center, float radius, int layer = Layers.Default, bool isStatic = true)
    {
        var e = new Entity(name) { Layer = layer };
        e.Transform.Position = center;
        var s = e.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsStatic = isStatic;
        return s;
    }

    /// <summary>
    /// The height includes both round ends: radius 0.5 and height 2 leave a segment from -0.5 to
    /// 0.5 around the centre. IsStatic is not set here, so the collider's own default applies.
    /// </summary>
    public static CapsuleCollider Capsule(string name, Vector3 center, float radius, float height, int layer = Layers.Default)
    {
        var e = new Entity(name) { Layer = layer };
        e.Transform.Position = center;
        var c = e.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        return c;
    }

    /// <summary>A controller (radius 0.5, height 2) with its feet at <paramref name="feet"/>.</summary>
    public static CharacterController Controller(string name, Vector3 feet, int layer = Layers.Characters)
    {
        var e = new Entity(name) { Layer = layer };
        e.Transform.Position = feet;
        // Radius and height are left at the component's defaults, which the tests' expected
        // positions rely on.
        return e.AddComponent<CharacterController>();
    }

    /// <summary>
    /// Turns the face names used in test data into unit vectors; an unknown name throws, so a
    /// typing error in the data cannot pass unnoticed.
    /// </summary>
    public static Vector3 Axis(string name) => name switch
    {
        "+X" => Vector3.UnitX,
        "-X" => -Vector3.UnitX,
        "+Y" => Vector3.UnitY,
        "-Y" => -Vector3.UnitY,
        "+Z" => Vector3.UnitZ,
        "-Z" => -Vector3.UnitZ,
        _ => throw new ArgumentException(name),
    };

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        // Measures the straight distance between the points, not each axis separately. A NaN in
        // either point makes the comparison false, so it fails too.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
