/*
 * Walks navigation agents across small box levels in simulated frames and checks their paths,
 * speed, turning and resting places. A test starts a new scene, either through Level or directly
 * through TestScene.Fresh, places agents with Agent, gives orders, and steps the returned
 * FrameDriver before reading the agents' public state. The world, the active mesh and the log are
 * reached statically, so the new scene has to come before any entity. A mesh holds the walls that
 * stood when it was built, so tests that add or remove walls build again before sending an agent.
 * Flat, PathLength and ClosestBox do the measuring in the ground plane, ignoring height.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Tests.Physics;

namespace Nightstep.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// One simulated frame at 60 a second, so frame counts below read as time: 30 frames are half a
    /// second and 60 * 10 are ten seconds.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A 30 x 30 floor with a few walls and pillars; its mesh is the active one.</summary>
    private static (FrameDriver Driver, List<(Vector2 Min, Vector2 Max)> Boxes) Level()
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(0f, 0f, 30f, 30f);
        // Corners are ground-plane pairs in which Y holds the world's z. The first row fences the
        // floor just outside its edges. The wall at x 8 leaves a gap north of z 18 and the one at
        // x 16 a gap south of z 12, so crossing the level from west to east means weaving round
        // both ends.
        var boxes = new List<(Vector2, Vector2)>
        {
            (new(0f, -1f), new(30f, 0f)), (new(0f, 30f), new(30f, 31f)), (new(-1f, 0f), new(0f, 30f)), (new(30f, 0f), new(31f, 30f)),
            (new(8f, 0f), new(9f, 18f)), (new(16f, 12f), new(17f, 30f)), (new(21f, 4f), new(26f, 6f)),
            (new(3f, 22f), new(5f, 24f)), (new(11f, 24f), new(13f, 26f)), (new(24f, 20f), new(25.5f, 21.5f)),
        };
        foreach (var (min, max) in boxes)
        {
            TestScene.Wall(min.X, min.Y, max.X, max.Y);
        }
        var surface = new Entity("Level").AddComponent<NavMeshSurface>();
        surface.Center = new Vector3(15f, 0f, 15f);
        surface.Size = new Vector3(30f, 8f, 30f);
        // The build comes after the floor and walls exist, since colliders added later would be
        // missing from the mesh. It also makes this mesh the active one, which agents need before
        // they can be sent anywhere.
        surface.BuildNavMesh();
        return (driver, boxes);
    }

    /// <summary>
    /// Puts the agent at floor height on the Characters layer, which does not count as an obstacle
    /// when a mesh is built.
    /// </summary>
    private static NavMeshAgent Agent(string name, float x, float z)
    {
        var e = new Entity(name) { Layer = Engine.Physics.Layers.Characters };
        e.Transform.Position = new Vector3(x, 0f, z);
        return e.AddComponent<NavMeshAgent>();
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void Agents_SentAcrossALevelOfBoxes_ReachTheirDestinationsWithoutWalkingIntoTheBoxes()
    {
        var (driver, boxes) = Level();
        // Starts and targets are paired by index with the agents created below, so trips[i]
        // belongs to agents[i].
        var trips = new (float X, float Z, float Tx, float Tz)[]
        {
            (3f, 3f, 27f, 27f), (27f, 3f, 3f, 27f), (12f, 2f, 12f, 28f), (28f, 15f, 2f, 10f), (5f, 15f, 23f, 12f),
        };
        var agents = trips.Select((t, i) => Agent($"Guard {i}", t.X, t.Z)).ToList();
        // One frame passes before the orders here, while several other tests send an agent
        // straight after creating it; both orders have to work.
        driver.RunFrame(Dt);
        for (var i = 0; i < trips.Length; i++)
        {
            agents[i].Speed = 4f;
            Assert.True(agents[i].SetDestination(new Vector3(trips[i].Tx, 0f, trips[i].Tz)));
            // No frame runs between the order and these checks, so planning must be finished when
            // SetDestination returns.
            Assert.Equal(NavMeshPathStatus.Complete, agents[i].PathStatus);
            Assert.False(agents[i].PathPending);
            Assert.Equal(agents[i].PathCorners.Length == 0 ? 0f : PathLength(agents[i]), agents[i].RemainingDistance, 2);
        }
        var closest = float.MaxValue;
        // At most 1500 frames, or 25 seconds, ending early once the agents have arrived and come
        // to rest. Running out of time is no failure in itself; the checks after the loop catch an
        // agent that is still on its way.
        for (var frame = 0; frame < 60 * 25 && agents.Any(a => a.RemainingDistance > 1e-4f || a.Velocity != Vector3.Zero); frame++)
        {
            driver.RunFrame(Dt);
            foreach (var a in agents)
            {
                var p = a.Transform.Position;
                Assert.Equal(0f, p.Y);
                // walking speed, plus a little where agents push each other apart
                Assert.True(a.Velocity.Length() <= a.Speed * 1.5f, $"{a.Name} moved at {a.Velocity.Length()}");
                foreach (var (min, max) in boxes)
                {
                    // Distance from a point to a rectangle: per axis, how far the point lies
                    // outside the span, or 0 within it. For p at (7.5, 5) and the wall from (8, 0)
                    // to (9, 18), dx is 0.5 and dz is 0, giving 0.5. A point inside a box gives 0
                    // and so fails the margin check below.
                    var dx = MathF.Max(MathF.Max(min.X - p.X, p.X - max.X), 0f);
                    var dz = MathF.Max(MathF.Max(min.Y - p.Z, p.Z - max.Y), 0f);
                    closest = MathF.Min(closest, MathF.Sqrt(dx * dx + dz * dz));
                }
            }
        }

        for (var i = 0; i < trips.Length; i++)
        {
            Assert.True(Flat(agents[i].Transform.Position, new Vector3(trips[i].Tx, 0f, trips[i].Tz)) < 0.05f, $"{agents[i].Name} stopped at {agents[i].Transform.Position}");
            Assert.True(agents[i].Velocity.Length() < 1e-3f, $"{agents[i].Name} moves at {agents[i].Velocity}, {agents[i].RemainingDistance} to go");
            // Arriving does not clear the path; an agent at rest on its destination still reports
            // one.
            Assert.True(agents[i].HasPath);
        }
        // the margin is the agent radius; cells of a quarter unit may cut a corner by half a cell diagonal
        Assert.True(closest > 0.5f - 0.18f, $"an agent came within {closest} of a box");
    }

    [Fact]
    public void SetDestination_ToTheSameTargetAfterTheMeshWasRebuiltWithoutAWall_PlansANewPath()
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(0f, 0f, 30f, 30f);
        // Spans the floor's full width, so the target at z 25 is cut off from the start at z 5
        // until this wall is gone.
        var door = TestScene.Wall(0f, 14f, 30f, 15f);
        var surface = new Entity("Level").AddComponent<NavMeshSurface>();
        surface.Center = new Vector3(15f, 0f, 15f);
        surface.Size = new Vector3(30f, 8f, 30f);
        surface.BuildNavMesh();
        var agent = Agent("Brute", 5f, 5f);
        var target = new Vector3(5f, 0f, 25f);
        agent.SetDestination(target);
        driver.RunFrames(5, Dt);
        Assert.Equal(NavMeshPathStatus.Partial, agent.PathStatus);

        // The entity has to be inactive before the rebuild, as the builder would otherwise still
        // find the wall's collider.
        door.Entity.SetActive(false);
        surface.BuildNavMesh();
        // The target is the same as before, so an agent that compared only targets would keep its
        // old partial path.
        agent.SetDestination(target);

        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        // The straight way is 20 long and five frames use up little of it. The old path ended at
        // the wall's margin near z 13.5, about 8.5 from the start, so it could not reach 15.
        Assert.True(agent.RemainingDistance > 15f);
    }

    [Fact]
    public void Agent_Accelerates_ReachesItsSpeed_AndBrakesToStopOnTheSpot()
    {
        var (driver, _) = Level();
        var agent = Agent("Guard", 10f, 20f);
        agent.Speed = 4f;
        // Reaching 4 at 8 per second squared takes half a second and 1 unit, and braking takes the
        // same. The 5 units leave 3 at full speed, about 1.75 seconds in all, well within the 180
        // frames.
        agent.Acceleration = 8f;
        agent.SetDestination(new Vector3(15f, 0f, 20f));
        var speeds = new List<float>();
        var xs = new List<float>();

        for (var i = 0; i < 180; i++)
        {
            driver.RunFrame(Dt);
            speeds.Add(agent.Velocity.Length());
            xs.Add(agent.Transform.Position.X);
        }

        // Index 14 is the fifteenth frame: 15 * 8 / 60 = 2, half the top speed.
        Assert.Equal(2f, speeds[14], 1);
        Assert.Equal(4f, speeds.Max(), 2);
        // Pairs each position with the next one, so a single backward step fails even if the agent
        // ends in the right place.
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.Second >= p.First - 1e-5f), "the agent walked backwards");
        Assert.True(xs.Max() <= 15f + 1e-4f, $"overshot to {xs.Max()}");
        Assert.Equal(15f, xs[^1], 3);
        Assert.Equal(0f, speeds[^1]);
        Assert.Equal(0f, agent.RemainingDistance, 3);
    }

    [Fact]
    public void Agent_WithStoppingDistance_StopsThatFarShort()
    {
        var (driver, _) = Level();
        var agent = Agent("Guard", 10f, 20f);
        agent.StoppingDistance = 2f;
        agent.SetDestination(new Vector3(15f, 0f, 20f));

        driver.RunFrames(240, Dt);

        Assert.Equal(13f, agent.Transform.Position.X, 2);
        // The remaining distance runs to the destination itself, not to the point where the agent
        // stops, so it stays at 2.
        Assert.Equal(2f, agent.RemainingDistance, 2);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Agent_Stopped_BrakesAndWaits_AndResumed_WalksOn()
    {
        var (driver, _) = Level();
        var agent = Agent("Guard", 10f, 20f);
        agent.Speed = 4f;
        agent.Acceleration = 8f;
        agent.SetDestination(new Vector3(15f, 0f, 20f));
        driver.RunFrames(30, Dt);

        agent.IsStopped = true;
        // Braking from 4 at 8 per second squared takes 30 frames; the 40 here let the agent come
        // to rest before its position is noted.
        driver.RunFrames(40, Dt);
        var held = agent.Transform.Position;
        driver.RunFrames(60, Dt);

        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Stopping keeps the path, which is why clearing IsStopped below is enough to walk on
        // without a new order.
        Assert.True(agent.HasPath);
        Assert.True(agent.RemainingDistance > 1f);
        agent.IsStopped = false;
        driver.RunFrames(120, Dt);
        Assert.Equal(15f, agent.Transform.Position.X, 3);
    }

    [Fact]
    public void Agent_WhenTheDestinationChanges_FollowsTheNewOne()
    {
        var (driver, _) = Level();
        var agent = Agent("Guard", 3f, 3f);
        agent.Speed = 5f;
        agent.SetDestination(new Vector3(27f, 0f, 27f));
        // One second at speed 5 covers at most 5 units, so the agent is still near its start when
        // the order changes.
        driver.RunFrames(60, Dt);

        Assert.True(agent.SetDestination(new Vector3(3f, 0f, 27f)));
        var nearest = float.MaxValue;
        for (var i = 0; i < 60 * 12; i++)
        {
            driver.RunFrame(Dt);
            nearest = MathF.Min(nearest, Flat(agent.Transform.Position, new Vector3(27f, 0f, 27f)));
        }

        Assert.True(Flat(agent.Transform.Position, new Vector3(3f, 0f, 27f)) < 0.05f);
        // The new destination is 24 from the old one. An agent still following the first route
        // would come closer than 15 at some point, even if it turned round later.
        Assert.True(nearest > 15f);
        Assert.Equal(new Vector3(3f, 0f, 27f), agent.Destination);
    }

    [Fact]
    public void Agent_SentIntoAClosedRoom_WalksToTheNearestReachablePointAndSaysHowFarThatIs()
    {
        var (driver, _) = Level();
        // a closed box of walls from 19 to 23 on both axes, its inside unreachable
        TestScene.Wall(19f, 19f, 23f, 19.5f);
        // With walls 0.5 thick and a margin of 0.5 the inside keeps 2 x 2 of walkable ground, so
        // the target could be stood on; it is just not connected to the rest.
        TestScene.Wall(19f, 22.5f, 23f, 23f);
        TestScene.Wall(19f, 19f, 19.5f, 23f);
        TestScene.Wall(22.5f, 19f, 23f, 23f);
        // The mesh from Level was built before these walls stood, so a new one replaces it as the
        // active mesh.
        Core.World.GetSystem<NavigationSystem>().SetMesh(NavMeshBuilder.Build(new Vector3(15f, 0f, 15f), new Vector3(30f, 8f, 30f), 0.5f));
        var agent = Agent("Guard", 12f, 21f);
        var target = new Vector3(21f, 0f, 21f);

        // True means a path was found, even one that ends short of the target; PathStatus tells
        // the two apart.
        Assert.True(agent.SetDestination(target));

        Assert.Equal(NavMeshPathStatus.Partial, agent.PathStatus);
        // the reachable point nearest to the target is outside the west wall (x 19), level with it
        var end = agent.PathCorners[^1];
        // The wall's face at 19 less the radius of 0.5 gives 18.5. The point south of the room is
        // also 2.5 from the target, but lies about 9.3 from the start against 6.5 for this one.
        TestScene.Near(new Vector3(18.5f, 0f, 21f), end, 0.01f);
        // measured along the way round the long wall in between, to the reachable point (not to the target)
        Assert.Equal(PathLength(agent), agent.RemainingDistance, 3);
        Assert.True(agent.RemainingDistance > Flat(agent.Transform.Position, target));
        driver.RunFrames(60 * 10, Dt);
        TestScene.Near(end, agent.Transform.Position, 0.01f);
        Assert.Equal(0f, agent.RemainingDistance, 3);
        // Destination keeps the point that was asked for, not the reachable point where the path
        // ends.
        Assert.Equal(target, agent.Destination);
    }

    [Fact]
    public void Agent_OffTheMesh_IsMovedOntoItWhenClose_AndStaysWithAWarningWhenFar()
    {
        var (driver, _) = Level();
        // inside the wall from x 8 to 9, 0.3 from its west face
        var near = Agent("Near", 8.3f, 5f);
        // Far beyond the mesh, which covers x 0 to 30, and so out of reach of the move onto it.
        var far = Agent("Far", 60f, 5f);

        driver.RunFrame(Dt);

        Assert.True(near.IsOnNavMesh);
        // The wall's west face at x 8 less the radius of 0.5 gives 7.5.
        TestScene.Near(new Vector3(7.5f, 0f, 5f), near.Transform.Position, 0.01f);
        Assert.False(far.IsOnNavMesh);
        // The target is walkable, so the refusal comes from where the agent stands.
        Assert.False(far.SetDestination(new Vector3(5f, 0f, 5f)));
        Assert.False(far.HasPath);
        driver.RunFrames(10, Dt);
        Assert.Equal(new Vector3(60f, 0f, 5f), far.Transform.Position);
        // Exactly one entry after eleven frames and a refused order: the warning must not repeat
        // each frame.
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Far' is not on the navigation mesh"));
    }

    [Fact]
    public void Agent_Warp_MovesAtOnceAndDropsThePath_ButNotOffTheMesh()
    {
        var (driver, _) = Level();
        var agent = Agent("Guard", 3f, 3f);
        agent.SetDestination(new Vector3(27f, 0f, 27f));
        driver.RunFrames(10, Dt);

        Assert.True(agent.Warp(new Vector3(20f, 0f, 25f)));
        Assert.Equal(new Vector3(20f, 0f, 25f), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        // Further frames show that the dropped path does not pull the agent back towards its old
        // destination.
        driver.RunFrames(10, Dt);
        Assert.Equal(new Vector3(20f, 0f, 25f), agent.Transform.Position);

        // A refused warp must leave the agent where it was, not at the nearest edge of the mesh.
        Assert.False(agent.Warp(new Vector3(80f, 0f, 25f)));
        Assert.Equal(new Vector3(20f, 0f, 25f), agent.Transform.Position);
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0f, 0f)));
    }

    [Fact]
    public void Agent_Disabled_StandsStill_AndWorksAgainOnceEnabled()
    {
        var (driver, _) = Level();
        var agent = Agent("Guard", 3f, 3f);
        agent.SetDestination(new Vector3(6f, 0f, 3f));
        driver.RunFrames(10, Dt);

        agent.Entity.SetActive(false);
        var at = agent.Transform.Position;
        driver.RunFrames(60, Dt);
        Assert.Equal(at, agent.Transform.Position);
        Assert.False(agent.HasPath);
        // An inactive agent refuses orders, and its old path is gone, so it has to be sent again
        // after it is enabled.
        Assert.False(agent.SetDestination(new Vector3(6f, 0f, 3f)));
        Assert.Equal(Vector3.Zero, agent.Velocity);

        agent.Entity.SetActive(true);
        Assert.True(agent.SetDestination(new Vector3(6f, 0f, 3f)));
        driver.RunFrames(120, Dt);
        Assert.Equal(6f, agent.Transform.Position.X, 3);
    }

    [Fact]
    public void Agents_SentToTheSameSpot_StandApartInsteadOfStacking()
    {
        var (driver, _) = Level();
        var agents = new[] { Agent("A", 3f, 26f), Agent("B", 6f, 28f), Agent("C", 3f, 19f), Agent("D", 7f, 20f) };
        driver.RunFrame(Dt);
        foreach (var a in agents)
        {
            a.SetDestination(new Vector3(6f, 0f, 24f));
        }

        // Seven seconds to arrive and push each other into place before the measuring starts.
        driver.RunFrames(60 * 7, Dt);
        // settled for good: over the last second nobody steps (an agent held off the spot by the others may not walk
        // back a step every other frame)
        var fastest = new float[agents.Length];
        for (var f = 0; f < 60; f++)
        {
            driver.RunFrame(Dt);
            for (var i = 0; i < agents.Length; i++)
            {
                fastest[i] = MathF.Max(fastest[i], agents[i].Velocity.Length());
            }
        }

        for (var i = 0; i < agents.Length; i++)
        {
            Assert.True(fastest[i] < 0.05f, $"{agents[i].Name} still moves, at up to {fastest[i]}");
            // Starting at i + 1 compares each pair once: six pairs for four agents.
            for (var j = i + 1; j < agents.Length; j++)
            {
                var d = Flat(agents[i].Transform.Position, agents[j].Transform.Position);
                // Two agents of radius 0.5 touch at a distance of 1; the limit allows an overlap
                // of 0.03.
                Assert.True(d > 0.97f, $"{agents[i].Name} and {agents[j].Name} stand {d} apart");
            }
        }
        // the first to arrive is nudged by the others settling, but stays within a radius of the spot
        Assert.True(agents.Min(a => Flat(a.Transform.Position, new Vector3(6f, 0f, 24f))) < 0.35f);
    }

    [Fact]
    public void Agents_WalkingTowardsEachOther_PassAndBothArrive()
    {
        var (driver, _) = Level();
        // Both walk along z 15 and each one's destination is the other's start, so they meet head
        // on and have to give way sideways.
        var east = Agent("East", 10f, 15f);
        var west = Agent("West", 15f, 15f);
        driver.RunFrame(Dt);
        east.SetDestination(new Vector3(15f, 0f, 15f));
        west.SetDestination(new Vector3(10f, 0f, 15f));

        driver.RunFrames(60 * 6, Dt);

        Assert.True(Flat(east.Transform.Position, new Vector3(15f, 0f, 15f)) < 0.05f, $"east at {east.Transform.Position}");
        Assert.True(Flat(west.Transform.Position, new Vector3(10f, 0f, 15f)) < 0.05f, $"west at {west.Transform.Position}");
    }

    [Theory]
    [InlineData(0.333f, 6.5f)]
    [InlineData(0.2f, 6.5f)]
    [InlineData(1f / 60f, 3.5f)]
    public void Agent_RoundWallEnds_AtAnyFrameTime_ReachesItsDestinationAndKeepsOffTheWalls(float dt, float speed)
    {
        var (driver, boxes) = Level();
        // west of the long wall (x 8 to 9, z 0 to 18) round its north end, then round the south end of the next one
        // (x 16 to 17, z 12 to 30): two corners, each passed within one long frame
        var agent = Agent("Guard", 5f, 10f);
        // At 6.5 a frame of 0.333 covers about 2.2 units, more than the thickness of a wall, so a
        // step that did not follow the path's corners could cut across a wall end.
        agent.Speed = speed;
        agent.Acceleration = 24f;
        driver.RunFrame(dt);
        var goal = new Vector3(20f, 0f, 20f);
        Assert.True(agent.SetDestination(goal));

        var closest = float.MaxValue;
        // The frame limit scales with dt to allow 20 simulated seconds in each case: 100 frames at
        // 0.2, 1200 at 1/60.
        for (var frame = 0; frame < 20f / dt && Flat(agent.Transform.Position, goal) > 0.01f; frame++)
        {
            driver.RunFrame(dt);
            closest = MathF.Min(closest, ClosestBox(agent.Transform.Position, boxes));
        }

        Assert.True(Flat(agent.Transform.Position, goal) < 0.05f, $"stopped at {agent.Transform.Position}, {agent.RemainingDistance} to go");
        Assert.True(closest > 0.5f - 0.18f, $"came within {closest} of a wall");
    }

    [Theory]
    [InlineData("an agent walks through its doorway", false)]
    [InlineData("an agent walks through its doorway", true)]
    [InlineData("its transform is moved", false)]
    [InlineData("its transform is moved", true)]
    public void Agent_PushedOffItsDestination_WalksBack(string push, bool sentAgain)
    {
        var (driver, _) = Level();
        // a wall across x 13 with a doorway 1.5 wide from z 7.25 to 8.75: one agent at a time
        TestScene.Wall(12.8f, 3f, 13.2f, 7.25f);
        // Taking the margin of 0.5 off both sides of the 1.5 doorway leaves a strip 0.5 wide, from
        // z 7.75 to 8.25. The guard's spot lies in the middle of it, so a passer cannot avoid
        // pushing it.
        TestScene.Wall(12.8f, 8.75f, 13.2f, 11f);
        Core.World.GetSystem<NavigationSystem>().SetMesh(NavMeshBuilder.Build(new Vector3(15f, 0f, 15f), new Vector3(30f, 8f, 30f), 0.5f));
        var agent = Agent("Guard", 10f, 8f);
        var spot = new Vector3(13f, 0f, 8f);
        agent.SetDestination(spot);
        driver.RunFrames(120, Dt);
        Assert.True(Flat(agent.Transform.Position, spot) < 0.01f);

        NavMeshAgent? other = null;
        if (push == "its transform is moved")
        {
            // East of the wall and north of the doorway, so the way back leads round the wall's
            // end and not straight to the spot.
            agent.Transform.Position = new Vector3(14.2f, 0f, 8.9f);
        }
        else
        {
            other = Agent("Passer", 10.5f, 8f);
            driver.RunFrame(Dt);
            other.SetDestination(new Vector3(16f, 0f, 8f));
            // Stops as soon as the guard has been pushed 0.2 off its spot, so that a repeated
            // order reaches it while it is displaced.
            for (var i = 0; i < 300 && Flat(agent.Transform.Position, spot) < 0.2f; i++)
            {
                driver.RunFrame(Dt);
            }
            // Without this check the test could pass with a guard that had never been moved.
            Assert.True(Flat(agent.Transform.Position, spot) >= 0.2f, "the passer never moved it");
        }
        // The guard has to return in both cases: by itself, and when the same destination is
        // ordered again after the push.
        if (sentAgain)
        {
            Assert.True(agent.SetDestination(spot));
        }
        driver.RunFrames(60 * 10, Dt);

        Assert.True(Flat(agent.Transform.Position, spot) < 0.05f, $"it stands at {agent.Transform.Position}");
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(0f, agent.RemainingDistance, 2);
        if (other is not null)
        {
            Assert.True(Flat(other.Transform.Position, new Vector3(16f, 0f, 8f)) < 0.05f, $"the passer stands at {other.Transform.Position}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Agent_WithUpdateRotation_TurnsToFaceWhereItWalks(bool turns)
    {
        var (driver, _) = Level();
        var agent = Agent("Guard", 10f, 20f);
        agent.UpdateRotation = turns;
        // 40 frames at 360 degrees a second allow a turn of 240, more than the 90 needed. With
        // rotation updates off the yaw must stay at its initial 0.
        agent.AngularSpeed = 360f;
        agent.SetDestination(new Vector3(14f, 0f, 20f));

        driver.RunFrames(40, Dt);

        // walking along +X is a yaw of 90
        Assert.Equal(turns ? 90f : 0f, Rotation.Wrap360(Rotation.YawOf(agent.Transform.Forward)), 1);
    }

    [Fact]
    public void Agent_TurnedByHandWhileWalkingStraight_TurnsBackFromWhereItWasTurned()
    {
        var (driver, _) = Level();
        var agent = Agent("Guard", 9.5f, 20f);
        agent.UpdateRotation = true;
        agent.AngularSpeed = 360f;
        agent.Speed = 2f;
        // Six units at speed 2 take over three seconds, so the agent is still walking a straight
        // line when it is turned by hand.
        agent.SetDestination(new Vector3(15.5f, 0f, 20f));
        // long enough to face +X (a yaw of 90) and keep that turn from one update to the next, not to arrive
        driver.RunFrames(30, Dt);
        Assert.Equal(90f, Rotation.Wrap360(Rotation.YawOf(agent.Transform.Forward)), 1);

        // Slowed down so that a single frame turns only 90 / 60 = 1.5 degrees. An agent that kept
        // its own copy of the yaw would show about 90 instead.
        agent.AngularSpeed = 90f;
        agent.Transform.Rotation = Rotation.FromYaw(0f);
        driver.RunFrame(Dt);

        // one update's turn of 90 degrees a second from the yaw it was given, not a return to the old one
        Assert.Equal(90f * Dt, Rotation.Wrap360(Rotation.YawOf(agent.Transform.Forward)), 2);
    }

    [Fact]
    public void Agent_WithoutAMesh_CannotBeSentAnywhere()
    {
        // A fresh scene with no surface built, so there is no active mesh.
        var driver = TestScene.Fresh();
        var agent = Agent("Guard", 0f, 0f);

        Assert.False(agent.SetDestination(new Vector3(5f, 0f, 0f)));
        driver.RunFrames(5, Dt);

        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no navigation mesh"));
    }

    /// <summary>
    /// Gives the distance to the nearest box, 0 when the point is inside one, and float.MaxValue
    /// for an empty list.
    /// </summary>
    private static float ClosestBox(Vector3 p, List<(Vector2 Min, Vector2 Max)> boxes)
    {
        var closest = float.MaxValue;
        foreach (var (min, max) in boxes)
        {
            var dx = MathF.Max(MathF.Max(min.X - p.X, p.X - max.X), 0f);
            var dz = MathF.Max(MathF.Max(min.Y - p.Z, p.Z - max.Y), 0f);
            closest = MathF.Min(closest, MathF.Sqrt(dx * dx + dz * dz));
        }
        return closest;
    }

    /// <summary>
    /// Adds up the flat lengths between neighbouring corners, independently of the agent's own
    /// RemainingDistance. With no corners or just one the loop does not run and the sum is 0.
    /// </summary>
    private static float PathLength(NavMeshAgent agent)
    {
        var c = agent.PathCorners;
        var sum = 0f;
        for (var i = 1; i < c.Length; i++)
        {
            sum += Flat(c[i - 1], c[i]);
        }
        return sum;
    }
}
