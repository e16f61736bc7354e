/*
 * Plays whole encounters and scenes without a window and checks how they end. The yard tests share
 * one setup, a guard and a player in a baked arena, and cover a chase that kills the player and a
 * dash that kills the guard. The scene tests load the registered scenes instead and check the
 * debug views, the sandbox guards' routes and the restart after death. Input goes in through the
 * scripted keyboard and gamepad, except that the restart test sends the damage event straight to
 * the player.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Ai;
using Nightstep.Game.Ai.Rules;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Presentation;
using Nightstep.Game.Player;
using Nightstep.Game.Tests.Ai;
using static Nightstep.Game.Ai.DetectionComponent;

namespace Nightstep.Game.Tests.Content;

/// <summary>Headless plays of real scenes, driven through the game's own input.</summary>
public class EncounterTests
{
    /// <summary>The open yard of both encounters: a guard at (0, 0, 6) turned to <paramref name="guardYaw"/>, the player at
    /// <paramref name="playerAt"/>, and a fifth of a second for everyone to settle.</summary>
    private static AiArena Encounter(float guardYaw, Vector3 playerAt, out Entity guard, out Entity player)
    {
        // The caller owns the returned arena and has to dispose it, which the tests do with a
        // using declaration.
        var arena = new AiArena();
        arena.Bake();
        guard = arena.Guard(new Vector3(0f, 0f, 6f), guardYaw);
        player = arena.AddPlayer(playerAt);
        arena.Run(0.2f);
        return arena;
    }

    [Fact]
    public void Player_WhoWalksIntoACone_IsSurprisedChasedAndKilledWithinTheDefaultTimes()
    {
        using var arena = Encounter(guardYaw: 180f, new Vector3(0f, 0f, -5f), out var guard, out var player);
        var detection = guard.GetComponent<DetectionComponent>()!;
        var health = player.GetComponent<PlayerHealthComponent>()!;
        var seen = new List<RuleAiState>();

        arena.Input!.Hold(Key.W);
        // The condition does two jobs on each check: it records the guard's state and reports
        // whether the player is dead.
        var killed = arena.RunUntil(() =>
        {
            var s = AiArena.CurrentOf(guard);
            // A state is added only when it differs from the last one, so Patrol, Patrol,
            // Surprised is kept as Patrol, Surprised. The comparison below therefore checks the
            // order of states and not how long each lasted.
            if (seen.Count == 0 || seen[^1] != s)
            {
                seen.Add(s);
            }
            return health.IsDead();
        }, 4f);

        // 11 m to cover at 8 per second into a cone whose meter fills in a fraction of a second
        Assert.InRange(killed, 0.3f, 2f);
        Assert.Equal([RuleAiState.Patrol, RuleAiState.Surprised, RuleAiState.ChaseTarget], seen);
        Assert.Equal(DetectionState.Combat, detection.GetDetectionState());
        var stopped = player.Transform.Position;
        // W is still held. A living player would cover about 4 m in this half second at 8 per
        // second, so staying within 0.05 shows that the body ignores input.
        arena.Run(0.5f);
        Assert.True(AiArena.HorizontalDistance(stopped, player.Transform.Position) < 0.05f, "the dead player still walks");
    }

    [Fact]
    public void DashFromBehind_KillsTheGuardAndGivesTheChargeBack()
    {
        using var arena = Encounter(guardYaw: 0f, Vector3.Zero, out var guard, out var player);
        var dash = player.GetComponent<PlayerDashComponent>()!;

        // the gamepad's right stick aims up the yard at the guard's back; letting it spring back launches
        arena.Input!.ConnectGamepad();
        arena.Input.Stick(GamepadAxis.RightX, 0f);
        arena.Input.Stick(GamepadAxis.RightY, 1f);
        arena.Run(0.1f);
        Assert.Same(guard, player.GetComponent<DashTargetingComponent>()!.GetTargetEntity());
        arena.Input.Stick(GamepadAxis.RightY, 0f);
        // One frame is enough for the released stick to launch the dash and spend the charge;
        // checking that here gives the returned charge below its meaning.
        arena.World.RunFrame(AiArena.Dt);
        Assert.False(dash.HasCharge());

        // A guard counts as dead once it is no longer registered as an enemy. Its entity stays
        // alive as a body with detection switched off, as the last two assertions show.
        var died = arena.RunUntil(() => !guard.GetComponent<EnemyComponent>()!.IsRegistered(), 12f);

        Assert.True(died > 0f);
        Assert.True(dash.HasCharge());
        Assert.False(guard.GetComponent<DetectionComponent>()!.IsDetectionEnabled());
        Assert.True(Entity.IsAlive(guard));
    }

    [Theory]
    [InlineData(TrainingScenes.Takedown)]
    [InlineData(TrainingScenes.Dash)]
    [InlineData(ToolsTrainingScene.Name)]
    [InlineData(GameScenes.GeneratedLevel)]
    [InlineData(GameScenes.Sandbox)]
    public void PlayScene_AfterTheBootstrap_HasEveryDebugViewOff(string scene)
    {
        using var world = new GameTestWorld();
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Bootstrap);
        SceneManager.LoadScene(scene);
        world.RunFrames(90);

        // Walks the enum values from 0 up to Count, so a debug view added before Count is covered
        // without changing this test.
        var on = Enumerable.Range(0, (int)DebugKit.Count).Select(static i => (DebugKit)i).Where(DebugSettings.IsActive).ToList();
        Assert.True(on.Count == 0, $"{scene} turns on {string.Join(", ", on)}");
        Assert.NotNull(DebugSettings.GetInstance()); // the toggles exist; the player's tools may turn them on
    }

    [Fact]
    public void Sandbox_HasPatrollingGuardsThatWalkTheirRoutesWithTheDetectionViewOn()
    {
        using var world = new GameTestWorld();
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Sandbox);
        world.RunFrames(2);
        // ToList takes a copy, so changes to the live enemy list during the frames below cannot
        // disturb the comparison.
        var all = CommonObjects.GetObjectList(ObjectGroups.Enemies).ToList();
        var guards = all.Where(e => e.Name != SandboxEncounter.SentryName).ToList(); // the sentry stands guard
        // Positions are kept in the order of the guards list, because the loop below pairs
        // start[i] with guards[i].
        var start = guards.Select(g => g.Transform.Position).ToList();

        world.RunFrames(240);

        Assert.True(guards.Count >= 4, $"{guards.Count} patrolling guards");
        Assert.Single(all, e => e.Name == SandboxEncounter.SentryName);
        Assert.False(DebugSettings.IsActive(DebugKit.Detection)); // the cones on the floor show the guards' sight
        Assert.All(all, g => Assert.True(g.GetComponentInChildren<VisionConeComponent>()!.IsVisible(), $"{g.Name} shows no cone"));
        for (var i = 0; i < guards.Count; i++)
        {
            var ai = guards[i].GetComponent<AiStateComponent>()!;
            Assert.Equal(RuleAiState.Patrol, ai.GetCurrentState()!.GetStateType());
            Assert.True(ai.GetState<RuleAiStatePatrol>()!.GetPatrolPoints().Count > 1, $"{guards[i].Name} has no route");
            // This is the straight distance between the first and last position, not the length of
            // the path walked.
            Assert.True(AiArena.HorizontalDistance(start[i], guards[i].Transform.Position) > 1f, $"{guards[i].Name} stood still");
        }
    }

    [Fact]
    public void Sandbox_AfterThePlayerDied_ReloadsOnR()
    {
        using var world = new GameTestWorld();
        var input = new ScriptedInput(world.Platform);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Sandbox);
        world.RunFrames(2);
        var player = CommonObjects.GetPlayerObject()!;

        input.Hold(Key.R);
        world.RunFrames(2);
        Assert.Same(player, CommonObjects.GetPlayerObject()); // alive: R does nothing
        // R has to come up before the player dies, so that holding it again afterwards is a new
        // press.
        input.Release(Key.R);
        EventManager.SendEventGeneric(player, EventTypeNS.OnDamageTaken, new Entity("Blade"));
        world.RunFrame();
        input.Hold(Key.R);
        world.RunFrames(3);

        var fresh = CommonObjects.GetPlayerObject();
        Assert.NotNull(fresh);
        // A different player entity shows that the scene was built again and the dead player was
        // not simply revived.
        Assert.NotSame(player, fresh);
        Assert.False(fresh!.GetComponent<PlayerHealthComponent>()!.IsDead());
    }
}
