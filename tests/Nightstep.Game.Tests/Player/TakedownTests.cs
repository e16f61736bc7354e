/*
 * Runs the player's takedown against real guards in a baked arena, from the tap or a dash's
 * hand-over through Approach, Takedown and Cooldown back to Ready. Rig builds the arena, one guard
 * and the player, and records their events in order in a list. The tests then place entities, give
 * scripted input, run frames until a state is reached, and check health, events, time scale and
 * which components are switched on. Several of them interrupt the course: the player dies, the
 * victim vanishes, a wall blocks the way, or a dash or second victim comes in between.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Core;
using Nightstep.Game.Player;
using Nightstep.Game.Tests.Ai;

namespace Nightstep.Game.Tests.Player;

public class TakedownTests
{
    /// <summary>The arena with a guard and the real player; events on both entities recorded in order.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly AiArena Arena = new();
        public readonly Entity Guard;
        public readonly Entity Player;
        /// <summary>
        /// Holds the event names in the order they arrived. Apart from the global OnEnemyKilled,
        /// entries come from the first guard and the player, so a second guard's toggles and death
        /// do not appear here.
        /// </summary>
        public readonly List<string> Events = new();

        public Rig(Vector3 guardPos, float guardYaw, Vector3 playerPos, int guardHealth = 1)
        {
            Arena.Bake();
            Guard = Arena.Guard(guardPos, guardYaw);
            Guard.GetComponent<HealthComponent>()!.p_maxHealth = guardHealth;
            // Switched off and on so that the guard starts its life again with the maximum set
            // above. With guardHealth 2, one takedown then leaves it at 1.
            Guard.SetActive(false);
            Guard.SetActive(true);
            Player = Arena.AddPlayer(playerPos);
            foreach (var (entity, type) in new[]
                     {
                         (Guard, EventTypeNS.TakedownVictimToggled), (Guard, EventTypeNS.OnDeath),
                         (Player, EventTypeNS.OnTakedownBegin), (Player, EventTypeNS.OnTakedownSuccess), (Player, EventTypeNS.InterruptInvisibility),
                     })
            {
                var name = type.ToString();
                // A bool payload is added to the name, as in "TakedownVictimToggled=True"; an
                // event without one is recorded by its bare name.
                EventManager.RegisterListener(entity, type, p => Events.Add(name + (EventParam.GetParam(p, out bool b) ? "=" + b : "")));
            }
            EventManager.RegisterGlobalListener(EventTypeNS.OnEnemyKilled, _ => Events.Add("OnEnemyKilled"));
            // One frame runs before a test acts, so the ambient target is already chosen when the
            // constructor returns.
            Arena.World.RunFrame(AiArena.Dt);
            Log.Clear();
        }

        public PlayerTakedownComponent Takedown => Player.GetComponent<PlayerTakedownComponent>()!;

        public TargetingComponent Targeting => Player.GetComponent<TargetingComponent>()!;

        public void Tap() => Tap(TakedownInput.SpaceKey);

        /// <summary>One press of a takedown input, released again, in the frames it takes.</summary>
        public void Tap(TakedownInput input)
        {
            var scripted = Arena.Input!;
            switch (input)
            {
                case TakedownInput.SpaceKey:
                    scripted.Hold(Key.Space);
                    Arena.World.RunFrame(AiArena.Dt);
                    // Released after the frame with no further frame run, so the caller sees the
                    // state that the press itself produced. The release reaches the game in the
                    // next frame the test runs.
                    scripted.Release(Key.Space);
                    break;
                case TakedownInput.DashStickTap:
                {
                    // the dash stick's area is the lower-right of the screen in both orientations
                    var at = new Vector2(Screen.Width * 0.8f, Screen.Height * 0.15f);
                    // Goes down and up at the same point, so there is no drag to aim a dash with.
                    // Unlike the key and the button, this tap gets another frame after its release
                    // before the caller looks at the state.
                    scripted.TouchBegin(4, at);
                    Arena.World.RunFrame(AiArena.Dt);
                    scripted.TouchEnd(4);
                    Arena.World.RunFrame(AiArena.Dt);
                    break;
                }
                case TakedownInput.GamepadSouth:
                    scripted.ConnectGamepad();
                    scripted.PadButton(GamepadButton.South, true);
                    Arena.World.RunFrame(AiArena.Dt);
                    scripted.PadButton(GamepadButton.South, false);
                    break;
            }
        }

        public void Dispose() => Arena.Dispose();
    }

    [Fact]
    public void ProximityTakedown_FromBehind_ApproachesInSlowMotionKillsAndCoolsDown()
    {
        // With yaw 0 the guard looks towards +Z, so the player at the origin is behind its back.
        // The distance of 2 lies inside the ambient targeting range of 2.5.
        using var rig = new Rig(new Vector3(0f, 0f, 2f), 0f, Vector3.Zero);
        Assert.Same(rig.Guard, rig.Targeting.GetAmbientTarget());

        rig.Tap();
        Assert.Equal(TakedownState.Approach, rig.Takedown.GetState());
        // The range is 0 from the approach until the cooldown ends, so no new ambient target is
        // offered meanwhile. It is back at 2.5 once the state is Ready.
        Assert.Equal(0f, rig.Targeting.GetAmbientTargetingRange());
        // The agent is already off in the frame of the tap, while the AI state follows one frame
        // later.
        Assert.False(rig.Guard.GetComponent<NavMeshAgent>()!.Enabled);
        rig.Arena.World.RunFrame(AiArena.Dt); // the guard's AI chose before the player's tap in that frame
        Assert.Equal(RuleAiState.TakedownVictim, AiArena.CurrentOf(rig.Guard));

        Assert.True(rig.Arena.RunUntil(() => rig.Takedown.GetState() == TakedownState.Takedown, 2f) > 0f);
        Assert.True(GameTime.TimeScale < 0.5f);
        Assert.True(rig.Arena.RunUntil(() => rig.Takedown.GetState() == TakedownState.Cooldown, 8f) > 0f);

        // The order matters: the victim is let go and the success is announced before the damage
        // lands, so OnDeath and OnEnemyKilled come last.
        Assert.Equal(["TakedownVictimToggled=True", "OnTakedownBegin", "TakedownVictimToggled=False", "OnTakedownSuccess",
            "InterruptInvisibility", "OnDeath", "OnEnemyKilled"], rig.Events);
        // A dead guard leaves the enemy group although its entity lives on, so group membership
        // and Entity.IsAlive answer different questions.
        Assert.DoesNotContain(rig.Guard, CommonObjects.GetObjectList(ObjectGroups.Enemies));
        Assert.True(Entity.IsAlive(rig.Guard)); // the body stays
        Assert.Equal(0f, rig.Targeting.GetAmbientTargetingRange());

        Assert.True(rig.Arena.RunUntil(() => rig.Takedown.GetState() == TakedownState.Ready, 4f) > 0f);
        Assert.Equal(2.5f, rig.Targeting.GetAmbientTargetingRange());
        Assert.False(rig.Guard.GetComponent<NavMeshAgent>()!.Enabled); // its body stays switched off
        Assert.False(rig.Guard.GetComponent<CharacterController>()!.Enabled);
    }

    [Fact]
    public void ProximityTakedown_WhenTheNearGuardIsAlreadyDead_DoesNotStartOnItsBody()
    {
        using var rig = new Rig(new Vector3(0f, 0f, 2f), 0f, Vector3.Zero);
        Assert.Same(rig.Guard, rig.Targeting.GetAmbientTarget());
        // Kills the guard directly, without an attacker, after it was already chosen as the
        // ambient target. The frame that follows gives the targeting a chance to notice.
        rig.Guard.GetComponent<HealthComponent>()!.TakeDamage(1, null);
        rig.Arena.World.RunFrame(AiArena.Dt);

        rig.Tap();
        // Ten more frames would also reveal a takedown that began late.
        rig.Arena.World.RunFrames(10, AiArena.Dt);

        Assert.Equal(TakedownState.Ready, rig.Takedown.GetState());
        Assert.Null(rig.Takedown.GetTarget());
        Assert.DoesNotContain("OnTakedownBegin", rig.Events);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Theory]
    [InlineData(TakedownState.Approach)]
    [InlineData(TakedownState.Takedown)]
    public void Takedown_WhenThePlayerIsKilledDuringIt_LetsTheVictimGoAndTheDeadPlayerStaysDown(TakedownState killedIn)
    {
        using var rig = new Rig(new Vector3(0f, 0f, 2f), 0f, Vector3.Zero);
        rig.Tap();
        // Zero is accepted here because for Approach the condition already holds right after the
        // tap; for Takedown some frames have to pass first.
        Assert.True(rig.Arena.RunUntil(() => rig.Takedown.GetState() == killedIn, 2f) >= 0f);
        Assert.Equal(killedIn, rig.Takedown.GetState());

        // another guard's hit, as its chase delivers it: the hit, then the player's movement switched off
        var killer = rig.Arena.Guard(new Vector3(6f, 0f, 0f), -90f);
        EventManager.SendEventGeneric(rig.Player, EventTypeNS.OnDamageTaken, killer);
        rig.Player.GetComponent<PlayerMovementComponent>()!.SetExternallyDisabled(true);
        // Taken right after the hit. With W held from here on, any later distance would mean that
        // the walk or the takedown still moves a dead player.
        var fell = rig.Player.Transform.Position;
        rig.Arena.Input!.Hold(Key.W);
        // Eight seconds leave time for a takedown that was still running to reach its kill, so the
        // guard's untouched health below means it was called off.
        rig.Arena.Run(8f);

        Assert.True(rig.Player.GetComponent<PlayerHealthComponent>()!.IsDead());
        Assert.NotEqual(TakedownState.Approach, rig.Takedown.GetState());
        Assert.NotEqual(TakedownState.Takedown, rig.Takedown.GetState());
        Assert.Equal(1, rig.Guard.GetComponent<HealthComponent>()!.GetCurrentHealth()); // a dead player kills no one
        Assert.Contains(rig.Guard, CommonObjects.GetObjectList(ObjectGroups.Enemies));
        // The last toggle counts: the victim was claimed with True at the start and must have been
        // released by the end.
        Assert.Equal("TakedownVictimToggled=False", rig.Events.Last(static e => e.StartsWith("TakedownVictimToggled", StringComparison.Ordinal)));
        // Height is set to 0 on both points, so just sliding along the ground is measured.
        Assert.InRange(Vector3.Distance(fell with { Y = 0f }, rig.Player.Transform.Position with { Y = 0f }), 0f, 0.05f);
        Assert.Equal(1f, GameTime.TimeScale, 3);

        rig.Tap(); // and no new takedown once dead
        Assert.NotEqual(TakedownState.Approach, rig.Takedown.GetState());
    }

    /// <summary>
    /// Public because a public theory takes it as a parameter, and C# does not allow a parameter
    /// type less accessible than its method.
    /// </summary>
    public enum TakedownInput
    {
        SpaceKey,
        DashStickTap,
        GamepadSouth,
    }

    [Theory]
    [InlineData(TakedownInput.SpaceKey)]
    [InlineData(TakedownInput.DashStickTap)]
    [InlineData(TakedownInput.GamepadSouth)]
    public void ProximityTakedown_WhenTriggeredByEachTakedownInput_KillsTheGuardNextToThePlayer(TakedownInput input)
    {
        // Slightly to the side of straight ahead: the distance is about 2.06, still inside the
        // range of 2.5.
        using var rig = new Rig(new Vector3(0.5f, 0f, 2f), 0f, Vector3.Zero);

        rig.Tap(input);
        Assert.Equal(TakedownState.Approach, rig.Takedown.GetState());
        Assert.True(rig.Arena.RunUntil(() => rig.Takedown.GetState() == TakedownState.Cooldown, 8f) > 0f);

        Assert.Equal(0, rig.Guard.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.False(rig.Player.GetComponent<PlayerDashComponent>()!.IsDashing()); // a tap is no dash
    }

    [Fact]
    public void Takedown_WhenSomethingStandsBetweenThePlayerAndTheVictim_GoesOnToTheKillAfterTheApproachLimit()
    {
        using var rig = new Rig(new Vector3(0f, 0f, 2f), 0f, Vector3.Zero);
        // Stands halfway between the player at Z 0 and the guard at Z 2, and at 3 units wide it
        // blocks the straight way.
        rig.Arena.Wall(new Vector3(0f, 0f, 1f), new Vector2(3f, 0.2f));

        var start = GameTime.Time;
        rig.Takedown.TriggerTakedown(rig.Guard); // a hand-over does not look at the path
        // The allowance is far longer than the approach limit because slow motion spreads that
        // limit over many more frames.
        Assert.True(rig.Arena.RunUntil(() => rig.Takedown.GetState() != TakedownState.Approach, 20f) > 0f);
        var approach = GameTime.Time - start; // game time, slowed by the takedown's own slow motion
        Assert.True(rig.Player.Transform.Position.Z < 1f); // held back by the wall all along

        // The state changes on a frame, so the measured time may run past the limit by a small
        // step; 0.02 allows for that.
        Assert.InRange(approach, PlayerTakedownComponent.ApproachTimeLimit, PlayerTakedownComponent.ApproachTimeLimit + 0.02f);
        Assert.Equal(TakedownState.Takedown, rig.Takedown.GetState());
        Assert.True(rig.Arena.RunUntil(() => rig.Takedown.GetState() == TakedownState.Ready, 8f) > 0f);
        Assert.Equal(0, rig.Guard.GetComponent<HealthComponent>()!.GetCurrentHealth());
        // A lowest time scale of 1 means that no slow motion request is left behind after the
        // takedown.
        Assert.Equal(1f, TimeScaleManager.GetInstance().GetLowestTimescale());
        Assert.False(rig.Player.GetComponent<PlayerMovementComponent>()!.IsExternallyDisabled());
    }

    [Fact]
    public void ProximityTakedown_OnAGuardInCombatFacingThePlayer_FailsButADashTakesItDown()
    {
        // Yaw 180 turns the guard towards -Z, so it looks straight at the player.
        using var rig = new Rig(new Vector3(0f, 0f, 2f), 180f, Vector3.Zero);
        var detection = rig.Guard.GetComponent<DetectionComponent>()!;
        detection.SetDetectionState(DetectionComponent.DetectionState.Combat);
        detection._currentDetectionRatio = 1f;
        // no reach: it can defend itself but never strikes first
        detection.p_killRange = 0f;
        rig.Arena.World.RunFrame(AiArena.Dt);
        Assert.True(detection.GetCanDefendFromPlayer());

        rig.Tap();

        // The failed attempt goes to Cooldown without an approach. It claims no victim, sends no
        // recorded event, leaves time at normal speed and keeps the guard's agent running.
        Assert.Equal(TakedownState.Cooldown, rig.Takedown.GetState());
        Assert.Empty(rig.Events);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(rig.Guard.GetComponent<NavMeshAgent>()!.Enabled);
        var cooldown = rig.Arena.RunUntil(() => rig.Takedown.GetState() == TakedownState.Ready, 2f);
        // RunUntil gives back the time that passed, so this fixes the cost of a failed attempt at
        // about half a second.
        Assert.InRange(cooldown, 0.45f, 0.55f);
        Assert.Equal(1, rig.Guard.GetComponent<HealthComponent>()!.GetCurrentHealth());

        // The hand-over goes straight to the takedown instead of through the tap, and must kill
        // the same guard that the tap failed on.
        rig.Takedown.TriggerTakedown(rig.Guard); // what the dash does on reaching it
        Assert.True(rig.Arena.RunUntil(() => rig.Events.Contains("OnDeath"), 8f) > 0f);
    }

    [Fact]
    public void Takedown_WhenTheVictimVanishesDuringTheApproach_PlaysTheKillPhaseWithoutAVictim()
    {
        // At 2.4 the guard is just inside the range of 2.5, which keeps the approach long enough
        // to be interrupted.
        using var rig = new Rig(new Vector3(0f, 0f, 2.4f), 0f, Vector3.Zero);
        rig.Tap();
        Assert.Equal(TakedownState.Approach, rig.Takedown.GetState());
        // Drops the TakedownVictimToggled=True of the approach. OnTakedownBegin is sent when the
        // kill phase starts, so it still arrives after this.
        rig.Events.Clear();

        World.Destroy(rig.Guard);
        rig.Arena.World.RunFrame(AiArena.Dt);
        Assert.Equal(TakedownState.Takedown, rig.Takedown.GetState());
        rig.Arena.World.RunFrame(AiArena.Dt);

        // Without a victim the kill phase lasts a single frame instead of its full duration, and
        // no OnTakedownSuccess follows.
        Assert.Equal(TakedownState.Cooldown, rig.Takedown.GetState());
        Assert.Equal(["OnTakedownBegin"], rig.Events);
    }

    [Fact]
    public void Takedown_OnAGuardWithTwoHitPoints_LeavesItAliveWithItsBodySwitchedOff()
    {
        using var rig = new Rig(new Vector3(0f, 0f, 2f), 0f, Vector3.Zero, guardHealth: 2);

        rig.Tap();
        Assert.True(rig.Arena.RunUntil(() => rig.Takedown.GetState() == TakedownState.Cooldown, 8f) > 0f);

        // A takedown removes one hit point, not the whole health: 2 becomes 1, so there is no
        // death and the guard stays in the enemy group.
        Assert.Equal(1, rig.Guard.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.DoesNotContain("OnDeath", rig.Events);
        Assert.Contains(rig.Guard, CommonObjects.GetObjectList(ObjectGroups.Enemies));
        Assert.False(rig.Guard.GetComponent<NavMeshAgent>()!.Enabled);
        Assert.False(EnemyBodyPartsEnabled(rig.Guard));
    }

    [Fact]
    public void ProximityTakedown_WhenADashReachesAnotherGuardDuringTheKillPhase_BothVictimsGetTheirWholeCourse()
    {
        using var rig = new Rig(new Vector3(0f, 0f, 2f), 0f, Vector3.Zero);
        // Three units away, this guard is beyond the ambient range of 2.5, so the tap below takes
        // the first one. It looks towards -Z, away from the player.
        var second = rig.Arena.Guard(new Vector3(0f, 0f, -3f), 180f);
        rig.Arena.World.RunFrame(AiArena.Dt);
        rig.Tap();
        Assert.True(rig.Arena.RunUntil(() => rig.Takedown.IsDuringTakedown(), 2f) >= 0f);

        // aim at the second guard with the right stick and let go while the first one's kill phase plays
        var input = rig.Arena.Input!;
        input.ConnectGamepad();
        input.Stick(GamepadAxis.RightY, -1f);
        rig.Arena.World.RunFrames(3, AiArena.Dt);
        // Letting the stick go launches the dash, so the aim has to be held for some frames before
        // this.
        input.Stick(GamepadAxis.RightY, 0f);
        rig.Arena.World.RunFrame(AiArena.Dt);
        var dash = rig.Player.GetComponent<PlayerDashComponent>()!;
        Assert.True(dash.IsDashing());
        Assert.Same(second, dash.GetTargetEntity());
        // Both run at once: the dash is already on its way while the first victim's kill phase
        // still plays.
        Assert.True(rig.Takedown.IsDuringTakedown());

        // The target changes when the dash reaches the second guard and hands it over.
        Assert.True(rig.Arena.RunUntil(() => rig.Takedown.GetTarget() == second, 8f) >= 0f);
        var first = rig.Guard;
        Assert.Equal(0, first.GetComponent<HealthComponent>()!.GetCurrentHealth()); // its kill finished when the next began
        Assert.Contains("OnDeath", rig.Events);

        // the second one's kill phase runs its full length
        Assert.True(rig.Arena.RunUntil(() => rig.Takedown.IsDuringTakedown(), 4f) >= 0f);
        var killStart = GameTime.Time;
        Assert.True(rig.Arena.RunUntil(() => !rig.Takedown.IsDuringTakedown(), 20f) >= 0f);
        // Measured in game time from the start of the second kill phase. A timer carried over from
        // the first victim would make it too short; 0.01 allows for the last frame's step.
        Assert.InRange(GameTime.Time - killStart, rig.Takedown.p_takedownDuration, rig.Takedown.p_takedownDuration + 0.01f);

        Assert.Equal(0, second.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.Empty(CommonObjects.GetObjectList(ObjectGroups.Enemies));
        // Takedown and dash each have a state of their own, so both must be back at Ready before
        // checking that nothing is left over.
        Assert.True(rig.Arena.RunUntil(() => rig.Takedown.GetState() == TakedownState.Ready && dash.GetState() == DashState.Ready, 8f) >= 0f);
        Assert.Equal(1f, TimeScaleManager.GetInstance().GetLowestTimescale());
        Assert.False(rig.Player.GetComponent<PlayerMovementComponent>()!.IsExternallyDisabled());
    }

    /// <summary>Aims the dash with the right stick (towards -Z) and lets go, as a player launches it.</summary>
    private static void AimAndReleaseDash(Rig rig)
    {
        var input = rig.Arena.Input!;
        input.ConnectGamepad();
        input.Stick(GamepadAxis.RightY, -1f);
        rig.Arena.World.RunFrames(3, AiArena.Dt);
        input.Stick(GamepadAxis.RightY, 0f);
        rig.Arena.World.RunFrame(AiArena.Dt);
    }

    [Fact]
    public void Dash_ReleasedWhileATakedownApproaches_IsNotLaunchedAndTheApproachKillsItsVictim()
    {
        using var rig = new Rig(new Vector3(0f, 0f, 2f), 0f, Vector3.Zero);
        // Stands where the dash will be aimed, so a dash launched by mistake would have a victim
        // to hit.
        var second = rig.Arena.Guard(new Vector3(0f, 0f, -3f), 180f);
        // holds the approach up to its time limit, so the dash is let go while it still runs
        rig.Arena.Wall(new Vector3(0f, 0f, 1f), new Vector2(3f, 0.2f));
        rig.Arena.World.RunFrame(AiArena.Dt);
        rig.Takedown.TriggerTakedown(rig.Guard); // the wall keeps a tap from choosing it; the approach is the same
        rig.Arena.World.RunFrame(AiArena.Dt);
        Assert.Equal(TakedownState.Approach, rig.Takedown.GetState());
        var dash = rig.Player.GetComponent<PlayerDashComponent>()!;
        Assert.False(dash.IsDashTargetingAvailable()); // no aim ring while the approach carries the player

        AimAndReleaseDash(rig);

        Assert.Equal(TakedownState.Approach, rig.Takedown.GetState());
        Assert.False(dash.IsDashing());
        // The dash is aimed towards -Z, so a launch would push the player below 0; the small
        // margin absorbs minor movement.
        Assert.True(rig.Player.Transform.Position.Z >= -0.01f); // carried only towards the victim
        Assert.True(rig.Arena.RunUntil(() => rig.Takedown.GetState() == TakedownState.Cooldown, 20f) > 0f); // slowed time
        Assert.Equal(0, rig.Guard.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.Equal(1, second.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.True(rig.Arena.RunUntil(() => rig.Takedown.GetState() == TakedownState.Ready, 4f) > 0f);
        Assert.True(dash.IsDashTargetingAvailable()); // the charge was kept for the next dash
    }

    [Fact]
    public void ProximityTakedown_TappedWhileTheDashCarriesThePlayer_DoesNotStart()
    {
        // This guard is within reach of a tap, so the dash is what has to keep the takedown from
        // starting on it.
        using var rig = new Rig(new Vector3(0f, 0f, 2f), 0f, Vector3.Zero);
        var second = rig.Arena.Guard(new Vector3(0f, 0f, -3f), 180f);
        rig.Arena.World.RunFrame(AiArena.Dt);
        AimAndReleaseDash(rig);
        var dash = rig.Player.GetComponent<PlayerDashComponent>()!;
        Assert.True(dash.IsDashing());
        Assert.Same(second, dash.GetTargetEntity());

        rig.Tap();

        // Passes whether there is no target yet or the dash has already handed over the second
        // guard; just the nearby one is ruled out.
        Assert.NotSame(rig.Guard, rig.Takedown.GetTarget());
        Assert.True(rig.Arena.RunUntil(() => rig.Takedown.GetState() == TakedownState.Ready && dash.GetState() == DashState.Ready, 8f) >= 0f);
        Assert.Equal(1, rig.Guard.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.Equal(0, second.GetComponent<HealthComponent>()!.GetCurrentHealth()); // the dash's own takedown
    }

    [Fact]
    public void TriggerTakedown_WhenAnotherVictimIsStillBeingApproached_LetsThatOneGoUnharmed()
    {
        using var rig = new Rig(new Vector3(0f, 0f, 2.4f), 0f, Vector3.Zero);
        // Outside the ambient range at distance 3, so the tap picks the first guard and this one
        // comes in through the direct call.
        var second = rig.Arena.Guard(new Vector3(3f, 0f, 0f), 90f);
        rig.Arena.World.RunFrame(AiArena.Dt);
        rig.Tap();
        Assert.Equal(TakedownState.Approach, rig.Takedown.GetState());

        rig.Takedown.TriggerTakedown(second);
        // Gives the released guard a second to return to its own behaviour before it is examined.
        rig.Arena.Run(1f);

        var first = rig.Guard;
        Assert.Equal(1, first.GetComponent<HealthComponent>()!.GetCurrentHealth());
        // The approach had switched the agent off and made the AI a takedown victim, so letting go
        // has to undo both as well as leave the health alone.
        Assert.True(first.GetComponent<NavMeshAgent>()!.Enabled);
        Assert.True(first.GetComponent<DetectionComponent>()!.IsDetectionEnabled());
        Assert.NotEqual(RuleAiState.TakedownVictim, AiArena.CurrentOf(first));
        Assert.Equal("TakedownVictimToggled=False", rig.Events.Last(static e => e.StartsWith("TakedownVictimToggled", StringComparison.Ordinal)));
        Assert.True(rig.Arena.RunUntil(() => second.GetComponent<HealthComponent>()!.GetCurrentHealth() == 0, 8f) >= 0f);
    }

    /// <summary>
    /// True if either part is on, so asserting False demands that both the capsule and the
    /// character controller are off.
    /// </summary>
    private static bool EnemyBodyPartsEnabled(Entity e) =>
        e.GetComponent<CapsuleCollider>()!.Enabled || e.GetComponent<CharacterController>()!.Enabled;
}
