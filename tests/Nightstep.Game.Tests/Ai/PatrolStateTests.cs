/*
 * Plays guards through patrol routes in a simulated arena and checks how the patrol state walks,
 * turns, waits, passes through points, skips one it cannot reach, and finds its way back after an
 * interruption. A test sets up an AiArena, adds walls if it needs them, bakes the navigation mesh,
 * and then places the route and the guard. Time moves on when the test calls Run, RunUntil or
 * RunFrame, so events sent in between are acted on in the frames that follow. The tests watch the
 * guard's transform, its current AI state, and the patrol's substate and point index.
 */
using System.Numerics;
using Nightstep.Engine.Navigation;
using Nightstep.Game.Ai;
using Nightstep.Game.Core;
using static Nightstep.Game.Ai.Rules.RuleAiStatePatrol;

namespace Nightstep.Game.Tests.Ai;

public class PatrolStateTests
{
    /// <summary>
    /// The angle is an offset from the yaw of the place that holds the point; on a place with yaw 0
    /// it is the world yaw itself.
    /// </summary>
    private static PatrolPoint Look(float offset, float duration) => new() { p_doLookAt = true, p_lookAtOffsetAngle = offset, p_duration = duration };

    [Fact]
    public void Patrol_AtAPlaceWithSeveralActivities_OnlyTurnsAndWaitsThere()
    {
        using var arena = new AiArena();
        arena.Bake();
        var a = AiArena.Place(new Vector3(0f, 0f, 4f), 0f, Look(0f, 0.5f), Look(90f, 0.5f), Look(180f, 0.5f));
        var b = AiArena.Place(new Vector3(0f, 0f, -6f), 0f);
        var guard = arena.Guard(Vector3.Zero, 0f, AiArena.Route(a, b));
        var patrol = AiArena.PatrolOf(guard);

        // RunUntil steps the simulation until the condition holds or the time limit runs out. A
        // result above zero is taken as the time it took, which is why these calls are asserted.
        Assert.True(arena.RunUntil(() => patrol.GetSubstate() == SubstatePatrol.Wait, 5f) > 0f);
        // Taken on arrival, so the later distance check measures movement between activities and
        // not the walk to the place.
        var standing = guard.Transform.Position;
        Assert.Equal(0, patrol.GetCurrentPointIndex());

        // the next two points share the place: reached at once, each turned to and waited at
        Assert.True(arena.RunUntil(() => patrol.GetCurrentPointIndex() == 2 && patrol.GetSubstate() == SubstatePatrol.Wait, 4f) > 0f);
        Assert.True(AiArena.HorizontalDistance(standing, guard.Transform.Position) < 0.35f);
        // The third activity looks at 0 + 180 degrees. The ten degrees either side allow for a
        // wait that begins before the turn is exact.
        Assert.InRange(AiArena.Yaw(guard), 170f, 190f);
    }

    [Fact]
    public void Patrol_AtAPointWithoutLookOrWait_PassesThroughInOneFrame()
    {
        using var arena = new AiArena();
        arena.Bake();
        var pass = AiArena.Place(new Vector3(0f, 0f, 3f), 0f);
        var end = AiArena.Place(new Vector3(0f, 0f, 8f), 0f, Look(0f, 10f));
        var guard = arena.Guard(Vector3.Zero, 0f, AiArena.Route(pass, end));
        var patrol = AiArena.PatrolOf(guard);

        // The condition passed to RunUntil doubles as a probe: while the guard serves the first
        // point, it counts waiting frames and tracks the lowest speed.
        var waitFrames = 0;
        var minSpeed = float.MaxValue;
        arena.RunUntil(() =>
        {
            if (patrol.GetCurrentPointIndex() == 0)
            {
                waitFrames += patrol.GetSubstate() == SubstatePatrol.Wait ? 1 : 0;
                var v = guard.GetComponent<NavMeshAgent>()!.Velocity;
                // The first metre is left out, because the guard starts from rest and its
                // acceleration would otherwise count as slowing down.
                if (guard.Transform.Position.Z > 1f)
                {
                    minSpeed = MathF.Min(minSpeed, new Vector2(v.X, v.Z).Length());
                }
            }
            return patrol.GetCurrentPointIndex() == 1;
        }, 5f);

        // Even a point with nothing to do goes through the Wait substate, for exactly one frame.
        // That must not brake the agent, which the speed check shows.
        Assert.Equal(1, waitFrames);
        Assert.True(minSpeed > 1f, $"slowed to {minSpeed}");
    }

    [Fact]
    public void Patrol_WhenTheNextPointLiesBehind_TurnsInPlaceFirstThenWalks()
    {
        using var arena = new AiArena();
        arena.Bake();
        var ahead = AiArena.Place(new Vector3(0f, 0f, 1f), 0f);
        var behind = AiArena.Place(new Vector3(0f, 0f, -5f), 0f);
        // The guard starts on the first place, so that point is reached without walking and the
        // turn can be measured from a known position.
        var start = new Vector3(0f, 0f, 1f);
        var guard = arena.Guard(start, 0f, AiArena.Route(ahead, behind));
        var patrol = AiArena.PatrolOf(guard);

        // at the first point, facing +Z: the second lies 6 m behind
        Assert.True(arena.RunUntil(() => patrol.GetSubstate() == SubstatePatrol.AlignToNextPoint, 2f) > 0f);
        var turned = arena.RunUntil(() => patrol.GetSubstate() == SubstatePatrol.Goto, 3f);

        Assert.True(turned > 0f);
        Assert.True(AiArena.HorizontalDistance(start, guard.Transform.Position) < 0.2f, "walked before turning");
        var yaw = AiArena.Yaw(guard);
        // From Z = 1 to Z = -5 the heading is 180. Walking may begin before the turn is finished:
        // a yaw of 155 is 25 degrees off and still passes.
        Assert.InRange(MathF.Abs(yaw - 180f), 0f, 30f);
        Assert.True(arena.RunUntil(() => guard.Transform.Position.Z < -4.5f, 4f) > 0f);
    }

    [Fact]
    public void Patrol_WhenAPointCannotBeReached_SkipsItAfterThreeSecondsStuck()
    {
        using var arena = new AiArena();
        // a closed room around the second point
        arena.Wall(new Vector3(8f, 0f, 4f), new Vector2(6f, 0.4f));
        // Together the four walls enclose a square of 6 by 6 m centred on (8, 1), with sides at X
        // = 5 and 11 and at Z = -2 and 4.
        arena.Wall(new Vector3(8f, 0f, -2f), new Vector2(6f, 0.4f));
        arena.Wall(new Vector3(5f, 0f, 1f), new Vector2(0.4f, 6f));
        arena.Wall(new Vector3(11f, 0f, 1f), new Vector2(0.4f, 6f));
        // Baking has to follow the walls, or the mesh would not contain the closed room and the
        // second point could be reached.
        arena.Bake();
        var first = AiArena.Place(new Vector3(-4f, 0f, 1f), 0f);
        var locked = AiArena.Place(new Vector3(8f, 0f, 1f), 0f);
        var third = AiArena.Place(new Vector3(-4f, 0f, -8f), 0f);
        var guard = arena.Guard(new Vector3(-4f, 0f, 1f), 90f, AiArena.Route(first, locked, third));
        var patrol = AiArena.PatrolOf(guard);

        Assert.True(arena.RunUntil(() => patrol.GetCurrentPointIndex() == 1, 2f) > 0f);
        var skippedAfter = arena.RunUntil(() => patrol.GetCurrentPointIndex() == 2, 12f);

        // it walks about 8 m to the room's wall, then stands there for the detector's 3 s
        Assert.InRange(skippedAfter, 3f, 9f);
        // The wall's centre line is at X = 5, so the guard gave up outside the room and did not
        // pass through it.
        Assert.True(guard.Transform.Position.X < 5f);
        Assert.True(arena.RunUntil(() => AiArena.HorizontalDistance(guard.Transform.Position, third.Transform.Position) < 0.5f, 8f) > 0f);
    }

    [Fact]
    public void Patrol_WithOnePoint_WalksThereTurnsToItsAngleAndStays()
    {
        using var arena = new AiArena();
        arena.Bake();
        // The place's yaw of 90 plus an offset of 0 gives the angle checked below. The duration is
        // zero, so what keeps the guard here is the lack of another point, not the wait time.
        var post = AiArena.Place(new Vector3(3f, 0f, 3f), 90f, Look(0f, 0f));
        var guard = arena.Guard(Vector3.Zero, 0f, AiArena.Route(post));

        // The post is about 4.2 m away; four seconds have to cover both the walk and the turn.
        arena.Run(4f);
        var settled = guard.Transform.Position;
        arena.Run(2f);

        Assert.True(AiArena.HorizontalDistance(settled, post.Transform.Position) < 0.35f);
        // Exact equality is intended: once settled, the guard must not creep or be steered again
        // over the next two seconds.
        Assert.Equal(settled, guard.Transform.Position);
        Assert.InRange(AiArena.Yaw(guard), 85f, 95f);
        Assert.Equal(SubstatePatrol.Wait, AiArena.PatrolOf(guard).GetSubstate());
    }

    [Fact]
    public void Patrol_TowardsAPointWithASpeedOverride_WalksAtItAndGivesTheSpeedBackWhenInterrupted()
    {
        using var arena = new AiArena();
        arena.Bake();
        var slow = AiArena.Place(new Vector3(0f, 0f, 10f), 0f);
        slow.p_speedOverride = 1.5f;
        var back = AiArena.Place(new Vector3(0f, 0f, -10f), 180f);
        // The guard starts 20 m from the slow point, so after one second at 1.5 m/s it is still
        // well on its way when the speed is read.
        var guard = arena.Guard(new Vector3(0f, 0f, -10f), 0f, AiArena.Route(slow, back));
        var agent = guard.GetComponent<NavMeshAgent>()!;
        var patrol = AiArena.PatrolOf(guard);
        arena.Run(1f);
        Assert.Same(slow.GetPatrolPoints()[0], patrol.GetCurrentPatrolPoint());
        Assert.Equal(1.5f, agent.Speed);
        Assert.InRange(new Vector2(agent.Velocity.X, agent.Velocity.Z).Length(), 1.4f, 1.51f);

        EventManager.SendGlobalEventGeneric(EventTypeNS.OnAlertingAction, guard.Transform.Position + new Vector3(1f, 0f, 4f));
        // One frame is enough for the guard to react and leave the patrol state, and by its end
        // the override must be gone from the agent.
        arena.World.RunFrame(AiArena.Dt);
        Assert.NotEqual(RuleAiState.Patrol, AiArena.CurrentOf(guard));
        Assert.Equal(Nightstep.Game.Content.Characters.EnemyTemplates.GuardWalkSpeed, agent.Speed);

        // walking back to the route, towards the same point, it keeps that point's speed again
        Assert.True(arena.RunUntil(() => AiArena.CurrentOf(guard) == RuleAiState.Patrol, 20f) > 0f);
        Assert.Equal(SubstatePatrol.ReturnToPatrol, patrol.GetSubstate());
        Assert.Equal(1.5f, agent.Speed);
    }

    [Fact]
    public void Patrol_InterruptedAgainOnItsWayBack_KeepsTheFirstPlaceItLeftTheRoute()
    {
        using var arena = new AiArena();
        arena.Bake();
        var a = AiArena.Place(new Vector3(-10f, 0f, 0f), 0f);
        var b = AiArena.Place(new Vector3(10f, 0f, 0f), 0f);
        var guard = arena.Guard(new Vector3(-10f, 0f, 0f), 90f, AiArena.Route(a, b));
        var patrol = AiArena.PatrolOf(guard);
        // Waits until the guard is well between the two places, so the spot where it leaves the
        // route differs from both points.
        Assert.True(arena.RunUntil(() => guard.Transform.Position.X > -4f, 6f) > 0f);

        EventManager.SendGlobalEventGeneric(EventTypeNS.OnAlertingAction, guard.Transform.Position + new Vector3(5f, 0f, 3f));
        arena.World.RunFrame(AiArena.Dt);
        Assert.NotEqual(RuleAiState.Patrol, AiArena.CurrentOf(guard));
        // Read right after the patrol was left; this is the position that the second interruption
        // must not overwrite.
        var left = patrol.GetInterruptPos();
        Assert.True(arena.RunUntil(() => AiArena.CurrentOf(guard) == RuleAiState.Patrol, 20f) > 0f);
        arena.Run(0.5f);
        Assert.Equal(SubstatePatrol.ReturnToPatrol, patrol.GetSubstate());
        // The guard has to be clearly away from that spot when it is interrupted again. If the two
        // positions nearly matched, an overwritten value could go unnoticed.
        Assert.True(AiArena.HorizontalDistance(guard.Transform.Position, left) > 2f);

        // a second interruption on the way back (a takedown that lets it go)
        EventManager.SendEventGeneric(guard, EventTypeNS.TakedownVictimToggled, true);
        arena.Run(0.5f);
        Assert.Equal(RuleAiState.TakedownVictim, AiArena.CurrentOf(guard));
        // Ending the takedown lets the guard resume; the stored position is compared before any
        // further frame runs.
        EventManager.SendEventGeneric(guard, EventTypeNS.TakedownVictimToggled, false);

        Assert.Equal(left, patrol.GetInterruptPos());
        Assert.True(arena.RunUntil(() => AiArena.CurrentOf(guard) == RuleAiState.Patrol, 20f) > 0f);
        Assert.True(arena.RunUntil(() => patrol.GetSubstate() != SubstatePatrol.ReturnToPatrol, 8f) > 0f);
        // The return ends near the stored spot, not exactly on it, so the guard can join its route
        // again without stopping on one precise point.
        Assert.True(AiArena.HorizontalDistance(guard.Transform.Position, left) < 1.8f);
    }

    [Fact]
    public void Patrol_WithoutADefinition_StandsGuardAndReturnsToItsPostAfterAnAlert()
    {
        using var arena = new AiArena();
        arena.Bake();
        var post = new Vector3(2f, 0f, -3f);
        // No route is passed, so the starting position and yaw serve as the post. A yaw of 270
        // faces -X, which puts the alert below straight ahead.
        var guard = arena.Guard(post, 270f);
        arena.Run(0.5f);
        Assert.Equal(RuleAiState.Patrol, AiArena.CurrentOf(guard));

        // a hit seen 5 m ahead: surprise, search the spot and look around, look at it, then back to the post
        EventManager.SendGlobalEventGeneric(EventTypeNS.OnAlertingAction, post + new Vector3(-5f, 0f, 0f));
        // The guard must first be seen leaving. Otherwise the next condition could already hold
        // while it was still standing at its post.
        Assert.True(arena.RunUntil(() => AiArena.HorizontalDistance(guard.Transform.Position, post) > 3f, 4f) > 0f);
        // The patrol state alone is not enough, because it is active during the walk back too;
        // Wait shows that the guard has arrived.
        var back = arena.RunUntil(() => AiArena.CurrentOf(guard) == RuleAiState.Patrol &&
                                        AiArena.PatrolOf(guard).GetSubstate() == SubstatePatrol.Wait, 20f);

        Assert.True(back > 0f);
        // Gives the guard time to finish turning to its original yaw, which is then checked to
        // within two degrees.
        arena.Run(1f);
        Assert.True(AiArena.HorizontalDistance(guard.Transform.Position, post) < 0.35f);
        Assert.InRange(AiArena.Yaw(guard), 268f, 272f);
    }

    [Fact]
    public void Patrol_AfterAnInterruption_WalksBackToWhereItLeftTheRouteThenOnToThePointItServed()
    {
        using var arena = new AiArena();
        arena.Bake();
        var a = AiArena.Place(new Vector3(-8f, 0f, 0f), 0f);
        var b = AiArena.Place(new Vector3(8f, 0f, 0f), 0f);
        var guard = arena.Guard(new Vector3(-8f, 0f, 0f), 90f, AiArena.Route(a, b));
        var patrol = AiArena.PatrolOf(guard);
        Assert.True(arena.RunUntil(() => guard.Transform.Position.X > -2f, 6f) > 0f);
        // Kept as a reference, so the later check can tell the very same point from another one at
        // a similar place.
        var served = patrol.GetCurrentPatrolPoint();

        // an alert off to the side pulls the guard away from its route
        EventManager.SendGlobalEventGeneric(EventTypeNS.OnAlertingAction, guard.Transform.Position + new Vector3(5f, 0f, 3f));
        arena.World.RunFrame(AiArena.Dt);
        Assert.NotEqual(RuleAiState.Patrol, AiArena.CurrentOf(guard));
        var left = patrol.GetInterruptPos();
        Assert.True(arena.RunUntil(() => AiArena.CurrentOf(guard) == RuleAiState.Patrol, 20f) > 0f);

        Assert.Equal(SubstatePatrol.ReturnToPatrol, patrol.GetSubstate());
        // The route runs along Z = 0, so this shows that the alert really drew the guard aside and
        // there is a way back to walk.
        Assert.True(guard.Transform.Position.Z > 2f);
        Assert.True(arena.RunUntil(() => patrol.GetSubstate() != SubstatePatrol.ReturnToPatrol, 6f) > 0f);
        Assert.True(AiArena.HorizontalDistance(guard.Transform.Position, left) < 1.8f);
        // The interruption neither advances the route nor starts it again: the guard still serves
        // the point it was heading for, and the last check sees it arrive at B.
        Assert.Same(served, patrol.GetCurrentPatrolPoint());
        Assert.True(arena.RunUntil(() => AiArena.HorizontalDistance(guard.Transform.Position, b.Transform.Position) < 0.5f, 6f) > 0f);
    }
}
