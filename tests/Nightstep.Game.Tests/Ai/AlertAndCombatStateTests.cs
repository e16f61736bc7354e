/*
 * Checks the guard's alert and combat states in play: surprise, chase, search of the last known
 * position (LKP), looking at an alert, smoke blindness and takedown. Each test bakes an AiArena,
 * places a guard made from the real template, and then provokes it with a standing player, an
 * event or a directly set detection state. Events take effect on the states' data when sent, but
 * the current state changes only when a frame runs, so the tests step the arena before asking for
 * it. RunUntil returns -1 on a timeout, which is why its result is compared with zero.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Game.Ai;
using Nightstep.Game.Ai.Rules;
using Nightstep.Game.Core;
using Nightstep.Game.Player;
using static Nightstep.Game.Ai.DetectionComponent;

namespace Nightstep.Game.Tests.Ai;

public class AlertAndCombatStateTests
{
    /// <summary>A stand-still player: registered, with a health that dies of the first hit.</summary>
    private static Entity StandingPlayer(Vector3 position)
    {
        return GameTestWorld.Build("Player", e =>
        {
            e.Layer = Layers.Characters;
            e.Transform.Position = position;
            e.AddComponent<PlayerComponent>();
            e.AddComponent<PlayerHealthComponent>();
        });
    }

    [Fact]
    public void Seen_SurprisedThenChasedAndKilled_WithinTheDefaultTimes()
    {
        using var arena = new AiArena();
        arena.Bake();
        var guard = arena.Guard(Vector3.Zero, 0f);
        var player = StandingPlayer(new Vector3(0.5f, 0f, 4f));
        var detection = guard.GetComponent<DetectionComponent>()!;
        var states = new List<RuleAiState>();

        // RunUntil calls this after each frame, so it doubles as a recorder: a state is added only
        // when it differs from the last one, which leaves the sequence of changes.
        var killed = arena.RunUntil(() =>
        {
            var s = AiArena.CurrentOf(guard);
            if (states.Count == 0 || states[^1] != s)
            {
                states.Add(s);
            }
            return player.GetComponent<PlayerHealthComponent>()!.IsDead();
        }, 3f);

        // meter: 4/s for 0.25 s; surprise 0.25 s; a 2.5 m run at 6.5
        Assert.InRange(killed, 0.5f, 1.6f);
        Assert.Equal([RuleAiState.Patrol, RuleAiState.Surprised, RuleAiState.ChaseTarget], states);
        Assert.Equal(DetectionState.Combat, detection.GetDetectionState());
        var chase = guard.GetComponent<AiStateComponent>()!.GetState<RuleAiStateChaseTarget>()!;
        Assert.True(chase.IsStateFinished());

        // the chase stays finished: the guard stands where it struck
        var struck = guard.Transform.Position;
        arena.Run(1f);
        // The tolerance allows for the distance the agent needs to brake after the blow.
        Assert.True(AiArena.HorizontalDistance(struck, guard.Transform.Position) < 0.3f);
    }

    [Fact]
    public void Surprised_FreezesTheGuardWhereItStands()
    {
        using var arena = new AiArena();
        arena.Bake();
        var a = AiArena.Place(new Vector3(0f, 0f, 12f), 0f);
        var b = AiArena.Place(new Vector3(0f, 0f, -12f), 0f);
        var guard = arena.Guard(new Vector3(0f, 0f, -12f), 0f, AiArena.Route(a, b));
        // The guard is given time to get walking towards the far place, since freezing a guard
        // that stood still would prove nothing.
        arena.Run(1.5f);
        var detection = guard.GetComponent<DetectionComponent>()!;

        EventManager.SendGlobalEventGeneric(EventTypeNS.OnAlertingAction, guard.Transform.Position + new Vector3(0f, 0f, 6f));
        // Both short runs together stay within the 0.25 s the surprise lasts. The first lets the
        // agent stop; in the second, a guard still walking at 3 m/s would cover 0.3 m, far over
        // the 0.05 allowed.
        arena.Run(0.1f);
        var frozenAt = guard.Transform.Position;
        arena.Run(0.1f);

        Assert.Equal(DetectionState.Surprised, detection.GetDetectionState());
        Assert.Equal(RuleAiState.Surprised, AiArena.CurrentOf(guard));
        Assert.True(AiArena.HorizontalDistance(frozenAt, guard.Transform.Position) < 0.05f);
    }

    [Fact]
    public void CheckLkp_WithAZeroLkpVelocity_FacesPlusZThenLooksLeftAndRightThenGivesUp()
    {
        using var arena = new AiArena();
        arena.Bake();
        var guard = arena.Guard(Vector3.Zero, 90f);
        var detection = guard.GetComponent<DetectionComponent>()!;
        var check = guard.GetComponent<AiStateComponent>()!.GetState<RuleAiStateCheckLkp>()!;
        arena.Run(0.2f);

        // The alert lies along +X, so the guard arrives with a yaw of about 90 degrees and has to
        // turn to face +Z, which is yaw 0.
        EventManager.SendGlobalEventGeneric(EventTypeNS.OnAlertingAction, new Vector3(4f, 0f, 0f));
        Assert.True(arena.RunUntil(() => check.GetSubstate() == RuleAiStateCheckLkp.SubstateCheckLkp.Wait, 3f) > 0f);
        Assert.True(AiArena.HorizontalDistance(guard.Transform.Position, new Vector3(4f, 0f, 0f)) < 0.5f);
        Assert.True(arena.RunUntil(() => check.GetSubstate() == RuleAiStateCheckLkp.SubstateCheckLkp.LookLeft, 3f) > 0f);
        // Moves the yaw from 0..360 to -180..180 so that a range around zero can be tested: 358
        // becomes 178 after the shift and wrap, then -2.
        var faced = Rotation.Wrap360(AiArena.Yaw(guard) + 180f) - 180f;
        Assert.InRange(faced, -6f, 6f); // turned (nearly: the wait is 1 s) to the world's +Z

        // each look is done within 1 degree before the next: 85 to the left of where it faced, then 85 to the right
        Assert.True(arena.RunUntil(() => check.GetSubstate() == RuleAiStateCheckLkp.SubstateCheckLkp.LookRight, 3f) > 0f);
        Assert.InRange(DeltaAngle(faced - 85f, AiArena.Yaw(guard)), -1f, 1f);
        Assert.True(arena.RunUntil(() => detection.GetLkpState() == LkpState.LkpInvalid, 3f) > 0f);
        // The right look is measured from the direction faced at first, not from the left look, so
        // the guard sweeps about 170 degrees between the two.
        Assert.InRange(DeltaAngle(faced + 85f, AiArena.Yaw(guard)), -1f, 1f);

        Assert.Equal(DetectionState.Cautious, detection.GetDetectionState());
        // The search ends by invalidating the LKP, but another state is chosen only in the
        // following frame.
        arena.World.RunFrame(AiArena.Dt);
        Assert.NotEqual(RuleAiState.CheckLkp, AiArena.CurrentOf(guard));
    }

    /// <summary>
    /// Signed shortest turn from one yaw to the other, positive to the right. From 350 to 10 the
    /// sum is -160, which wraps to 200 and gives 20.
    /// </summary>
    private static float DeltaAngle(float from, float to) => Rotation.Wrap360(to - from + 180f) - 180f;

    [Fact]
    public void CheckLkp_WhenTheLkpCannotBeReachedClosely_CountsItReachedOnceTheAgentStopsNearIt()
    {
        using var arena = new AiArena();
        arena.Wall(new Vector3(5f, 0f, 0f), new Vector2(2f, 2f)); // the alert point lies inside this block
        arena.Bake();
        var guard = arena.Guard(Vector3.Zero, 90f);
        var check = guard.GetComponent<AiStateComponent>()!.GetState<RuleAiStateCheckLkp>()!;
        arena.Run(0.2f);

        // an LKP inside the block: the guard can only get near it
        guard.GetComponent<DetectionComponent>()!.SetDetectionState(DetectionState.Cautious);
        // State and LKP are set directly, so the search is tested without the alert event that the
        // previous test sends.
        guard.GetComponent<DetectionComponent>()!.UpdateLkp(new Vector3(5f, 0f, 0f));

        Assert.True(arena.RunUntil(() => check.GetSubstate() == RuleAiStateCheckLkp.SubstateCheckLkp.Wait, 4f) > 0f);
        var d = AiArena.HorizontalDistance(guard.Transform.Position, new Vector3(5f, 0f, 0f));
        // The upper bound is about 1.87 m. Being at least 0.5 m away shows that the guard really
        // stopped short, unlike in the open-floor search, where it ends closer than that.
        Assert.InRange(d, 0.5f, MathF.Sqrt(3.5f));
    }

    [Fact]
    public void LookAtAlert_WhenAnAlertArrivesDuringASearch_IsHandledOnceTheSearchEnds()
    {
        using var arena = new AiArena();
        arena.Bake();
        var guard = arena.Guard(Vector3.Zero, 0f);
        var ai = guard.GetComponent<AiStateComponent>()!;
        var look = ai.GetState<RuleAiStateLookAtAlert>()!;
        guard.GetComponent<DetectionComponent>()!.SetDetectionState(DetectionState.Cautious);
        guard.GetComponent<DetectionComponent>()!.UpdateLkp(new Vector3(0f, 0f, 3f));
        // Long enough for the search to have begun, yet too short for it to end, so the alert
        // below arrives in the middle of it.
        arena.Run(0.6f);
        Assert.Equal(RuleAiState.CheckLkp, AiArena.CurrentOf(guard));

        EventManager.SendEventGeneric(guard, EventTypeNS.OnAlerted, new Vector3(-6f, 0f, 3f));
        // The alert is stored as soon as it is sent, although another state is running; that is
        // what lets it be handled later.
        Assert.True(look.HasAlert());
        Assert.True(arena.RunUntil(() => AiArena.CurrentOf(guard) == RuleAiState.LookAtAlert, 8f) > 0f);
        var seconds = arena.RunUntil(() => !look.HasAlert(), 5f);

        // The guard looks for about 3 s; the margin of 0.05 s is three frames.
        Assert.InRange(seconds, 2.95f, 3.05f);
        // The search ended near (0, 0, 3) and the alert is at (-6, 0, 3). Yaw 90 is +X, so -X is
        // 270.
        Assert.InRange(AiArena.Yaw(guard), 268f, 272f); // towards the alert, due -X from the search spot
        arena.World.RunFrame(AiArena.Dt);
        Assert.NotEqual(RuleAiState.LookAtAlert, AiArena.CurrentOf(guard));
    }

    [Fact]
    public void Blind_WithOverlappingClouds_LastsUntilEveryCloudIsLeft()
    {
        using var arena = new AiArena();
        arena.Bake();
        var guard = arena.Guard(Vector3.Zero, 0f);
        var blind = guard.GetComponent<AiStateComponent>()!.GetState<RuleAiStateBlind>()!;
        // Each event changes a counter, up on enter and down on leave; the runs in between only
        // let the component choose its state again.
        void Smoke(bool enter) => EventManager.SendEventGeneric(guard, EventTypeNS.OnEnterSmokeBomb, enter);
        arena.Run(0.1f);

        Smoke(true);
        Smoke(true);
        // The count has gone 1, 2 and now 1, so one cloud still covers the guard.
        Smoke(false);
        arena.Run(0.1f);
        Assert.Equal(RuleAiState.Blind, AiArena.CurrentOf(guard));
        Smoke(false);
        arena.Run(0.1f);
        Assert.NotEqual(RuleAiState.Blind, AiArena.CurrentOf(guard));

        // a leave without an enter goes negative: one extra enter before it blinds again
        Smoke(false);
        Smoke(true);
        arena.Run(0.1f);
        // The count went to -1 and back to 0. Only a count above zero blinds, so the guard stays
        // unblinded although the last event was an enter.
        Assert.Equal(0, blind.GetSmokeBombCount());
        Assert.NotEqual(RuleAiState.Blind, AiArena.CurrentOf(guard));
        Smoke(true);
        arena.Run(0.1f);
        Assert.Equal(RuleAiState.Blind, AiArena.CurrentOf(guard));
    }

    [Fact]
    public void TakedownVictim_PreemptsAChaseAndHoldsTheGuardStill()
    {
        using var arena = new AiArena();
        arena.Bake();
        var guard = arena.Guard(Vector3.Zero, 0f);
        StandingPlayer(new Vector3(0f, 0f, 7f));
        Assert.True(arena.RunUntil(() => AiArena.CurrentOf(guard) == RuleAiState.ChaseTarget, 3f) > 0f);
        // Gets the guard up to speed in mid-chase; with 7 m to the player, it is still well short
        // of striking.
        arena.Run(0.2f);

        EventManager.SendEventGeneric(guard, EventTypeNS.TakedownVictimToggled, true);
        arena.World.RunFrame(AiArena.Dt);
        // One frame is enough because TakedownVictim comes before the chase in the state order,
        // although the chase could still go on.
        Assert.Equal(RuleAiState.TakedownVictim, AiArena.CurrentOf(guard));
        arena.Run(0.4f); // the agent brakes
        var held = guard.Transform.Position;
        arena.Run(0.5f);

        Assert.True(AiArena.HorizontalDistance(held, guard.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Chase_WhenEnteredAgainAfterItFinished_StartsANewChase()
    {
        using var arena = new AiArena();
        arena.Bake();
        var guard = arena.Guard(Vector3.Zero, 0f);
        var player = StandingPlayer(new Vector3(0f, 0f, 7f));
        var chase = guard.GetComponent<AiStateComponent>()!.GetState<RuleAiStateChaseTarget>()!;
        var agent = guard.GetComponent<Engine.Navigation.NavMeshAgent>()!;
        Assert.True(arena.RunUntil(() => AiArena.CurrentOf(guard) == RuleAiState.ChaseTarget, 3f) > 0f);
        // The player here is in fact alive, so the guard still has someone to chase after the
        // event has finished its first chase.
        EventManager.SendGlobalEvent(EventTypeNS.PlayerKilled); // another guard's kill ends this chase
        arena.Run(0.5f);
        Assert.True(chase.IsStateFinished());
        var halted = guard.Transform.Position;

        // a takedown that lets the guard go again takes it out of the chase and back in
        EventManager.SendEventGeneric(guard, EventTypeNS.TakedownVictimToggled, true);
        arena.World.RunFrame(AiArena.Dt);
        Assert.Equal(3f, agent.Speed); // the chase gave its speed back on leaving
        EventManager.SendEventGeneric(guard, EventTypeNS.TakedownVictimToggled, false);
        arena.World.RunFrame(AiArena.Dt);

        Assert.Equal(RuleAiState.ChaseTarget, AiArena.CurrentOf(guard));
        // Entering the state again clears the finished flag. Without that, the guard would be in
        // the chase but stand still.
        Assert.False(chase.IsStateFinished());
        Assert.Equal(chase.p_chaseSpeed, agent.Speed);
        Assert.True(arena.RunUntil(() => player.GetComponent<PlayerHealthComponent>()!.IsDead(), 4f) > 0f);
        // Shows that the guard ran a second time instead of striking from where it had halted.
        Assert.True(AiArena.HorizontalDistance(halted, guard.Transform.Position) > 1f);
    }

    [Fact]
    public void PlayerKilled_HaltsEveryChasingGuard()
    {
        using var arena = new AiArena();
        arena.Bake();
        var first = arena.Guard(new Vector3(-2f, 0f, 0f), 0f);
        var second = arena.Guard(new Vector3(2f, 0f, 0f), 0f);
        var player = StandingPlayer(new Vector3(0f, 0f, 7f));
        Assert.True(arena.RunUntil(() => AiArena.CurrentOf(first) == RuleAiState.ChaseTarget &&
                                         AiArena.CurrentOf(second) == RuleAiState.ChaseTarget, 3f) > 0f);

        // The hit kills the player while both guards are still about 7 m away. The second guard
        // took no part in it, so its halt can only come from the player's death.
        EventManager.SendEventGeneric(player, EventTypeNS.OnDamageTaken, first);
        arena.Run(0.5f);
        var a = first.Transform.Position;
        var b = second.Transform.Position;
        // At the chase speed of 6.5, a guard that had not halted would cover about 3 m in this
        // time.
        arena.Run(0.5f);

        Assert.True(player.GetComponent<PlayerHealthComponent>()!.IsDead());
        Assert.True(AiArena.HorizontalDistance(a, first.Transform.Position) < 0.05f);
        Assert.True(AiArena.HorizontalDistance(b, second.Transform.Position) < 0.05f);
    }
}
