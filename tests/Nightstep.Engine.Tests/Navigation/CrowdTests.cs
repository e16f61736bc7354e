using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Tests.Physics;

namespace Nightstep.Engine.Tests.Navigation;

/// <summary>Agents in each other's way: no overlap along their moves, no stall, the same result whatever the order
/// they were registered in.</summary>
public class CrowdTests
{
    private const float Radius = 0.35f;

    /// <summary>A 20 x 12 floor with walls along its edges and any walls given (x0, z0, x1, z1); the mesh is built for
    /// <see cref="Radius"/> and made the active one.</summary>
    private static FrameDriver Floor(params (float X0, float Z0, float X1, float Z1)[] walls)
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(-10f, -6f, 10f, 6f);
        TestScene.Wall(-11f, -7f, 11f, -6f);
        TestScene.Wall(-11f, 6f, 11f, 7f);
        TestScene.Wall(-11f, -6f, -10f, 6f);
        TestScene.Wall(10f, -6f, 11f, 6f);
        foreach (var (x0, z0, x1, z1) in walls)
        {
            TestScene.Wall(x0, z0, x1, z1);
        }
        World.GetSystem<NavigationSystem>().SetMesh(NavMeshBuilder.Build(Vector3.Zero, new Vector3(22f, 6f, 14f), Radius));
        return driver;
    }

    private static NavMeshAgent Agent(string name, Vector2 at, float speed)
    {
        var e = new Entity(name) { Layer = Engine.Physics.Layers.Characters };
        e.Transform.Position = new Vector3(at.X, 0f, at.Y);
        var agent = e.AddComponent<NavMeshAgent>();
        agent.Radius = Radius;
        agent.Speed = speed;
        agent.Acceleration = 24f;
        return agent;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The least distance between two points moving in straight lines over the same time.</summary>
    private static float ClosestApproach(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        var d0 = a0 - b0;
        var dv = a1 - a0 - (b1 - b0);
        var vv = dv.LengthSquared();
        var t = vv > 1e-12f ? Math.Clamp(-Vector2.Dot(d0, dv) / vv, 0f, 1f) : 0f;
        return (d0 + dv * t).Length();
    }

    /// <summary>Runs until every agent stands within 0.05 of its goal (or the time is up) and returns the least distance
    /// between any two bodies along their moves, over the sum of their radii.</summary>
    private static float Run(FrameDriver driver, IReadOnlyList<NavMeshAgent> agents, IReadOnlyList<Vector2> goals, float dt, float seconds)
    {
        var closest = float.MaxValue;
        var before = new Vector2[agents.Count];
        for (var frame = 0; frame < seconds / dt; frame++)
        {
            for (var i = 0; i < agents.Count; i++)
            {
                before[i] = Flat(agents[i].Transform.Position);
            }
            driver.RunFrame(dt);
            for (var i = 0; i < agents.Count; i++)
            {
                for (var j = i + 1; j < agents.Count; j++)
                {
                    var d = ClosestApproach(before[i], Flat(agents[i].Transform.Position), before[j], Flat(agents[j].Transform.Position));
                    closest = MathF.Min(closest, d / (2f * Radius));
                }
            }
            if (agents.Select((a, i) => Vector2.Distance(Flat(a.Transform.Position), goals[i])).All(d => d < 0.05f) && agents.All(a => a.Velocity == Vector3.Zero))
            {
                break;
            }
        }
        return closest;
    }

    private static List<NavMeshAgent> Send(FrameDriver driver, (Vector2 From, Vector2 To)[] trips, float speed, float dt)
    {
        var agents = trips.Select((t, i) => Agent($"Agent {i}", t.From, speed)).ToList();
        driver.RunFrame(dt);
        for (var i = 0; i < agents.Count; i++)
        {
            Assert.True(agents[i].SetDestination(new Vector3(trips[i].To.X, 0f, trips[i].To.Y)));
        }
        return agents;
    }

    [Theory]
    [InlineData("head-on", 0.1f)]
    [InlineData("head-on", 0.333f)]
    [InlineData("crossing", 0.1f)]
    [InlineData("crossing", 0.333f)]
    public void TwoAgentsInTheOpen_AtAnyFrameTime_PassWithoutTheirBodiesMeetingAndBothArrive(string meeting, float dt)
    {
        var driver = Floor();
        (Vector2 From, Vector2 To)[] trips = meeting == "head-on"
            ? [(new(-4f, 0f), new(4f, 0f)), (new(4f, 0f), new(-4f, 0f))]
            : [(new(-4f, 0f), new(4f, 0f)), (new(0f, -4f), new(0f, 4f))];
        var agents = Send(driver, trips, 3.5f, dt);

        var closest = Run(driver, agents, trips.Select(t => t.To).ToList(), dt, 10f);

        // measured along the moves between frames: at long frames two bodies could pass through each other unseen
        Assert.True(closest >= 0.9f, $"the bodies came within {closest:0.00} of their radii");
        for (var i = 0; i < agents.Count; i++)
        {
            Assert.True(Vector2.Distance(Flat(agents[i].Transform.Position), trips[i].To) < 0.05f, $"{agents[i].Name} stands at {agents[i].Transform.Position}");
        }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.333f)]
    public void TwoAgentsHeadOnInACorridorOneAgentWide_BothGetThrough(float dt)
    {
        // a corridor 1 wide from x -4 to 4: its walkable strip, half a unit wide, takes one agent at a time
        var driver = Floor((-4f, 0.5f, 4f, 6f), (-4f, -6f, 4f, -0.5f));
        (Vector2 From, Vector2 To)[] trips = [(new(-7f, 0f), new(7f, 0f)), (new(7f, 0f), new(-7f, 0f))];
        var agents = Send(driver, trips, 3.5f, dt);

        var closest = Run(driver, agents, trips.Select(t => t.To).ToList(), dt, 20f);

        Assert.True(closest >= 0.9f, $"the bodies came within {closest:0.00} of their radii");
        for (var i = 0; i < agents.Count; i++)
        {
            Assert.True(Vector2.Distance(Flat(agents[i].Transform.Position), trips[i].To) < 0.05f, $"{agents[i].Name} stands at {agents[i].Transform.Position}");
        }
    }

    /// <summary>Two groups of five swap places through a door 1.6 wide in a wall across x 0.</summary>
    private static (Vector2 From, Vector2 To)[] DoorTrips()
    {
        var trips = new List<(Vector2, Vector2)>();
        for (var i = 0; i < 5; i++)
        {
            var z = -3f + 1.5f * i;
            trips.Add((new Vector2(-3f, z), new Vector2(3f, z)));
            trips.Add((new Vector2(3f, z), new Vector2(-3f, z)));
        }
        return trips.ToArray();
    }

    private static readonly (float, float, float, float)[] DoorWall = [(-0.2f, -6f, 0.2f, -0.8f), (-0.2f, 0.8f, 0.2f, 6f)];

    [Fact]
    public void TwoGroupsSwappingRoomsThroughOneDoor_AllArriveAndStayWithoutOverlapping()
    {
        var driver = Floor(DoorWall);
        var trips = DoorTrips();
        var agents = Send(driver, trips, 3.5f, 0.1f);

        var closest = Run(driver, agents, trips.Select(t => t.To).ToList(), 0.1f, 40f);
        driver.RunFrames(20, 0.1f);

        Assert.True(closest >= 0.9f, $"the bodies came within {closest:0.00} of their radii");
        for (var i = 0; i < agents.Count; i++)
        {
            Assert.True(Vector2.Distance(Flat(agents[i].Transform.Position), trips[i].To) < 0.05f, $"{agents[i].Name} stands at {agents[i].Transform.Position}");
        }
    }

    [Fact]
    public void ACrowd_RegisteredInTheOppositeOrder_EndsExactlyTheSame()
    {
        Vector3[] Play(bool reversed)
        {
            var driver = Floor(DoorWall);
            var trips = DoorTrips();
            var order = Enumerable.Range(0, trips.Length).ToArray();
            if (reversed)
            {
                Array.Reverse(order);
            }
            var agents = new NavMeshAgent[trips.Length];
            foreach (var i in order)
            {
                agents[i] = Agent($"Agent {i}", trips[i].From, 3.5f);
            }
            driver.RunFrame(0.1f);
            foreach (var i in order)
            {
                agents[i].SetDestination(new Vector3(trips[i].To.X, 0f, trips[i].To.Y));
            }
            // mid-crossing, when the door is busiest
            driver.RunFrames(60, 0.1f);
            return agents.Select(a => a.Transform.Position).ToArray();
        }

        var forward = Play(false);
        var backward = Play(true);

        Assert.Equal(forward, backward);
        Assert.Contains(forward, p => p.X is > -2f and < 2f);
    }

    /// <summary>Small crowds look at every pair and large ones go through a grid; both must choose the same moves.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void ACrowd_SolvedByEveryPairOrThroughTheGrid_MovesExactlyTheSame(int rows)
    {
        // rows of ten swapping rooms through the door: 10 agents, then 60 pressing in from both sides
        (Vector2 From, Vector2 To)[] Trips() => Enumerable.Range(0, rows).SelectMany(r => DoorTrips()
            .Select(t => (t.From + new Vector2(MathF.Sign(t.From.X) * 1.2f * r, 0.6f * (r % 2)), t.To + new Vector2(MathF.Sign(t.To.X) * 1.2f * r, 0.6f * (r % 2))))).ToArray();
        List<Vector3[]> Play(int smallCrowd)
        {
            var driver = Floor(DoorWall);
            World.GetSystem<NavigationSystem>().Crowd.SmallCrowd = smallCrowd;
            var agents = Send(driver, Trips(), 3.5f, 0.1f);
            var frames = new List<Vector3[]>();
            for (var f = 0; f < 80; f++)
            {
                driver.RunFrame(0.1f);
                frames.Add(agents.Select(a => a.Transform.Position).ToArray());
            }
            return frames;
        }

        var byPairs = Play(int.MaxValue);
        var byGrid = Play(0);

        for (var f = 0; f < byPairs.Count; f++)
        {
            Assert.True(byPairs[f].SequenceEqual(byGrid[f]), $"frame {f}: the moves differ");
        }
        Assert.Contains(byPairs[40], p => p.X is > -2f and < 2f);
    }
}
