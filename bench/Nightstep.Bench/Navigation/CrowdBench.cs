// Crowd scenes for the navigation update: pairs meeting in the open, two groups swapping rooms through one door, and
// a column of fast agents round the corner of a narrow corridor. Each prints who arrived, who is still there at the end,
// the closest approach of two bodies along their motion between frames, and the time and bytes of one update.
using System.Diagnostics;
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;

namespace Nightstep.Bench.Navigation;

internal static class CrowdBench
{
    /// <summary>An agent counts as at its destination within this horizontal distance of it.</summary>
    private const float AtGoal = 0.1f;

    private readonly record struct Rect(float X0, float Z0, float X1, float Z1);

    private sealed record Scene(string Name, float Dt, float Radius, float Speed, float Seconds, Rect Floor, Rect[] Walls, (Vector2 From, Vector2 To)[] Trips);

    public static void Run()
    {
        Console.WriteLine($"crowds: arrived = came within {AtGoal} of its destination, stayed = within it at the end; closest = least distance");
        Console.WriteLine("        between two bodies along their straight moves between frames, over the sum of radii; update = one navigation step,");
        Console.WriteLine("        median and 99th percentile over the updates while anyone walks, and the bytes allocated per update");
        foreach (var scene in Scenes())
        {
            // warm the JIT on this scene's paths until its optimised recompiles are in
            var warm = Stopwatch.GetTimestamp();
            for (var i = 0; i < 2 || Stopwatch.GetElapsedTime(warm).TotalSeconds < 1.5; i++)
            {
                Play(scene);
            }
            var result = Play(scene);
            var again = Play(scene);
            Console.WriteLine($"{scene.Name,-38} arrived {result.Arrived,2}/{scene.Trips.Length,-2} stayed {result.Stayed,2}/{scene.Trips.Length,-2} " +
                              $"closest {result.Closest,5:0.00}  all in {(result.AllIn < 0 ? "never" : $"{result.AllIn:0.0} s"),-7} " +
                              $"update median {result.Median,6:0.0} us  p99 {result.P99,6:0.0} us ({result.Busy} walking)  {result.Bytes,4:0.0} B  " +
                              $"same again {(result.Hash == again.Hash ? "yes" : "NO")}");
        }
        World.Reset();
    }

    private static IEnumerable<Scene> Scenes()
    {
        var open = new Rect(-10f, -10f, 10f, 10f);
        foreach (var dt in new[] { 0.1f, 0.333f })
        {
            yield return new Scene($"two head-on, {dt} s frames", dt, 0.35f, 3.5f, 8f, open, [],
                [(new(-4f, 0f), new(4f, 0f)), (new(4f, 0f), new(-4f, 0f))]);
            yield return new Scene($"two crossing square, {dt} s frames", dt, 0.35f, 3.5f, 8f, open, [],
                [(new(-4f, 0f), new(4f, 0f)), (new(0f, -4f), new(0f, 4f))]);
        }
        yield return Door();
        yield return Corridor();
    }

    /// <summary>Two rooms 12 x 10 on either side of a wall 0.4 thick with a door 1.6 wide in its middle; 30 agents in
    /// each room, every one sent to the mirror of its place in the other room (where an agent of the other group starts).</summary>
    private static Scene Door()
    {
        var trips = new List<(Vector2, Vector2)>();
        for (var side = -1; side <= 1; side += 2)
        {
            for (var row = 0; row < 5; row++)
            {
                for (var col = 0; col < 6; col++)
                {
                    var at = new Vector2(-4.5f + 1.8f * col, side * (2.5f + 1.5f * row));
                    trips.Add((at, new Vector2(at.X, -at.Y)));
                }
            }
        }
        Rect[] walls = [new(-6f, -0.2f, -0.8f, 0.2f), new(0.8f, -0.2f, 6f, 0.2f)];
        return new Scene("60 through a 1.6 door, 0.1 s frames", 0.1f, 0.35f, 3.5f, 60f, new Rect(-6f, -10.2f, 6f, 10.2f), walls, trips.ToArray());
    }

    /// <summary>An L of corridors 2 wide, 30 along X, then 15 along Z into a room 14 x 12. Sixty agents stand two
    /// abreast down the first leg and walk round the corner to places in the room, the first in line to the places
    /// farthest from the corridor, so that the column does not have to overtake itself.</summary>
    private static Scene Corridor()
    {
        var starts = new List<Vector2>();
        for (var row = 0; row < 30; row++)
        {
            starts.Add(new Vector2(25f - 0.8f * row, 1.4f));
            starts.Add(new Vector2(25f - 0.8f * row, 0.6f));
        }
        var places = new List<Vector2>();
        for (var row = 0; row < 6; row++)
        {
            for (var col = 0; col < 10; col++)
            {
                places.Add(new Vector2(23.6f + 1.2f * col, 16.5f + 1.8f * row));
            }
        }
        var exit = new Vector2(29f, 15f);
        var to = places.OrderByDescending(p => Vector2.Distance(p, exit)).ThenBy(p => p.X).ToArray();
        Rect[] walls =
        [
            // the inside of the L, then the room's front wall either side of the corridor's end
            new(0f, 2f, 28f, 15f), new(22f, 15f, 28f, 15.2f), new(30f, 0f, 36f, 15.2f),
        ];
        return new Scene("60 round an L corridor, 0.333 s, 6.5", 0.333f, 0.35f, 6.5f, 40f, new Rect(0f, 0f, 36f, 27f), walls,
            starts.Zip(to).ToArray());
    }

    private readonly record struct Result(int Arrived, int Stayed, float Closest, float AllIn, int Busy, double Median, double P99, double Bytes, int Hash);

    private static Result Play(Scene scene)
    {
        World.Reset();
        Log.Echo = false;
        var f = scene.Floor;
        Box(new Vector3((f.X0 + f.X1) * 0.5f, -0.5f, (f.Z0 + f.Z1) * 0.5f), new Vector3(f.X1 - f.X0, 1f, f.Z1 - f.Z0), Layers.Floor);
        // outer walls round the floor, then the scene's own
        Wall(new Rect(f.X0 - 1f, f.Z0 - 1f, f.X1 + 1f, f.Z0));
        Wall(new Rect(f.X0 - 1f, f.Z1, f.X1 + 1f, f.Z1 + 1f));
        Wall(new Rect(f.X0 - 1f, f.Z0, f.X0, f.Z1));
        Wall(new Rect(f.X1, f.Z0, f.X1 + 1f, f.Z1));
        foreach (var w in scene.Walls)
        {
            Wall(w);
        }
        var size = new Vector3(f.X1 - f.X0 + 2f, 6f, f.Z1 - f.Z0 + 2f);
        var mesh = NavMeshBuilder.Build(new Vector3((f.X0 + f.X1) * 0.5f, 0f, (f.Z0 + f.Z1) * 0.5f), size, scene.Radius);
        var navigation = World.GetSystem<NavigationSystem>();
        navigation.SetMesh(mesh);

        var n = scene.Trips.Length;
        var agents = new NavMeshAgent[n];
        for (var i = 0; i < n; i++)
        {
            var e = new Entity($"Agent {i}") { Layer = Layers.Characters };
            e.Transform.Position = new Vector3(scene.Trips[i].From.X, 0f, scene.Trips[i].From.Y);
            var a = e.AddComponent<NavMeshAgent>();
            // as the game's guards walk
            a.Radius = scene.Radius;
            a.Speed = scene.Speed;
            a.Acceleration = 24f;
            a.AngularSpeed = 540f;
            agents[i] = a;
        }
        navigation.Step(scene.Dt);
        for (var i = 0; i < n; i++)
        {
            agents[i].SetDestination(new Vector3(scene.Trips[i].To.X, 0f, scene.Trips[i].To.Y));
        }

        var frames = (int)MathF.Ceiling(scene.Seconds / scene.Dt);
        // only the updates while anyone is walking: the ones after all have arrived cost next to nothing
        var ticks = new long[frames];
        var busy = 0;
        var before = new Vector2[n];
        var after = new Vector2[n];
        var arrived = new bool[n];
        var closest = float.MaxValue;
        var allIn = -1f;
        long bytes = 0;
        for (var frame = 0; frame < frames; frame++)
        {
            for (var i = 0; i < n; i++)
            {
                before[i] = Flat(agents[i].Transform.Position);
            }
            // someone still on the way, or moved by the last update
            var walking = false;
            for (var i = 0; i < n && !walking; i++)
            {
                walking = agents[i].Velocity != Vector3.Zero || Vector2.Distance(before[i], scene.Trips[i].To) > AtGoal;
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            navigation.Step(scene.Dt);
            var elapsed = Stopwatch.GetTimestamp() - t0;
            if (walking)
            {
                ticks[busy++] = elapsed;
            }

            bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            for (var i = 0; i < n; i++)
            {
                after[i] = Flat(agents[i].Transform.Position);
                arrived[i] |= Vector2.Distance(after[i], scene.Trips[i].To) <= AtGoal;
            }
            for (var i = 0; i < n; i++)
            {
                for (var j = i + 1; j < n; j++)
                {
                    closest = MathF.Min(closest, ClosestApproach(before[i], after[i], before[j], after[j]) / (agents[i].Radius + agents[j].Radius));
                }
            }
            if (allIn < 0f && arrived.All(a => a))
            {
                allIn = (frame + 1) * scene.Dt;
            }
        }
        var stayed = 0;
        var hash = new HashCode();
        for (var i = 0; i < n; i++)
        {
            var p = Flat(agents[i].Transform.Position);
            stayed += Vector2.Distance(p, scene.Trips[i].To) <= AtGoal ? 1 : 0;
            hash.Add(p);
        }
        Array.Sort(ticks, 0, busy);
        var us = 1e6 / Stopwatch.Frequency;
        return new Result(arrived.Count(a => a), stayed, closest, allIn, busy, ticks[busy / 2] * us, ticks[busy * 99 / 100] * us, bytes / (double)frames, hash.ToHashCode());
    }

    /// <summary>The least distance between two points each moving in a straight line from its first to its second
    /// position over the same time.</summary>
    private static float ClosestApproach(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        var d0 = a0 - b0;
        var dv = (a1 - a0) - (b1 - b0);
        var vv = dv.LengthSquared();
        var t = vv > 1e-12f ? Math.Clamp(-Vector2.Dot(d0, dv) / vv, 0f, 1f) : 0f;
        return (d0 + dv * t).Length();
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static void Wall(Rect r) =>
        Box(new Vector3((r.X0 + r.X1) * 0.5f, 1f, (r.Z0 + r.Z1) * 0.5f), new Vector3(r.X1 - r.X0, 2f, r.Z1 - r.Z0), Layers.Default);

    private static void Box(Vector3 center, Vector3 size, int layer)
    {
        var e = new Entity("Box") { Layer = layer };
        e.Transform.Position = center;
        e.AddComponent<BoxCollider>().Size = size;
    }
}
