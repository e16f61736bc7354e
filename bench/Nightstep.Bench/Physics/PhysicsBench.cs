// Ray casts and sphere casts against the 60 x 70 level of 400 boxes.
using System.Numerics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Randomness;

namespace Nightstep.Bench.Physics;

/// <summary>
/// Builds the seeded level once, draws 4096 start points and level unit directions, and times six
/// kinds of query on them through Sampler.Run. The queries share both arrays and the hit counter,
/// so level and inputs must be ready before the first timing. Drawing the inputs beforehand keeps
/// random numbers out of the timed calls.
/// </summary>
internal static class PhysicsBench
{
    private const int Calls = 200_000;

    public static void Run()
    {
        BoxLevel.Build();
        var world = Nightstep.Engine.Physics.Physics.Current;
        var origins = new Vector3[4096];
        var directions = new Vector3[4096];
        // Seeded again after Build, so the rays don't depend on how many numbers the level has
        // drawn.
        SharedRandom.InitState(5);
        for (var i = 0; i < origins.Length; i++)
        {
            origins[i] = BoxLevel.RandomPoint(1f);
            var yaw = SharedRandom.Range(0f, MathF.Tau);
            directions[i] = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        }
        var blocking = LayerMask.AllExcept(Layers.IgnoreQueries, Layers.Floor, Layers.Characters);
        var hits = 0;
        Console.WriteLine($"physics: {world.StaticColliders.Count} static colliders on {BoxLevel.Width} x {BoxLevel.Depth}");
        Sampler.Run("raycast, horizontal, 20 units, walls", Calls, i =>
        {
            // The mask wraps the call number into the arrays because 4096 is a power of two: call
            // 4100 uses entry 4.
            var k = i & 4095;
            hits += world.Raycast(origins[k], directions[k], out _, 20f, blocking) ? 1 : 0;
        });
        Sampler.Run("raycast, horizontal, unlimited, walls", Calls, i =>
        {
            var k = i & 4095;
            hits += world.Raycast(origins[k], directions[k], out _, float.PositiveInfinity, blocking) ? 1 : 0;
        });
        Sampler.Run("raycast, down from a camera, default layers", Calls, i =>
        {
            var k = i & 4095;
            var from = origins[k] + new Vector3(0f, 20f, -12f);
            hits += world.Raycast(from, Vector3.Normalize(origins[k] - from), out _) ? 1 : 0;
        });
        Sampler.Run("sphere cast r 0.5, 10 units, walls", Calls, i =>
        {
            var k = i & 4095;
            // Lowered from height 1 to 0, the centre is level with the floor's top and the
            // sphere's lower half is inside the floor; this works as a wall test because the mask
            // leaves the floor out.
            hits += world.SphereCast(origins[k] - Vector3.UnitY, 0.5f, directions[k], out _, 10f, blocking) ? 1 : 0;
        });
        Sampler.Run("sphere cast r 0.5, 30 units, walls", Calls, i =>
        {
            var k = i & 4095;
            hits += world.SphereCast(origins[k] - Vector3.UnitY, 0.5f, directions[k], out _, 30f, blocking) ? 1 : 0;
        });
        var found = new List<Collider>(64);
        Sampler.Run("overlap sphere r 2", Calls, i => hits += world.OverlapSphere(origins[i & 4095], 2f, found));
        Console.WriteLine($"(hits {hits})");
    }
}
