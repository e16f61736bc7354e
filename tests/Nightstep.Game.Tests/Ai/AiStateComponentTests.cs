/*
 * Checks how AiStateComponent copies its listed state assets, chooses one to run each frame, and
 * behaves when it is disabled, killed or respawned. Most tests use ScriptedState: the test flips
 * its condition, runs frames and reads the trail of calls it received. MakeEnemy builds the
 * entity, and Copy fetches the component's own copy, since changing the asset would not reach the
 * running state. The last two tests use real guards on a baked AiArena mesh.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Core;

namespace Nightstep.Game.Tests.Ai;

public class AiStateComponentTests
{
    /// <summary>A state whose condition, validity and trail of calls the test controls and reads.</summary>
    private sealed class ScriptedState : BaseRuleAiState
    {
        public RuleAiState Type = RuleAiState.Patrol;
        public bool Condition;
        public bool Valid = true;
        public List<string> Trail = new();
        public int Steps;

        public override RuleAiState GetStateType() => Type;

        public override bool CanEnterState() => Condition;

        public override bool IsValid() => Valid;

        public override void OnAwakeInternal() => Trail.Add("awake");

        public override void OnEnableInternal() => Trail.Add("enable");

        public override void OnDisableInternal() => Trail.Add("disable");

        public override void OnEnter(BaseRuleAiState? previousState) =>
            Trail.Add("enter<" + (previousState is ScriptedState p ? p.Name : "none"));

        public override void OnExit(BaseRuleAiState? nextState) =>
            Trail.Add("exit>" + (nextState is ScriptedState n ? n.Name : "none"));

        public override void UpdateState() => Steps++;

        protected override void OnCreate() => Trail = new List<string>(); // each copy keeps its own trail
    }

    private static (Entity Entity, AiStateComponent Ai) MakeEnemy(params BaseRuleAiState?[] assets) =>
        MakeEnemyAndThen(assets);

    private static (Entity Entity, AiStateComponent Ai) MakeEnemyAndThen(BaseRuleAiState?[] assets)
    {
        // The assets must be added inside the build callback: the copies already exist, awake and
        // enabled, when Build returns, so a later addition would come too late.
        AiStateComponent? ai = null;
        var e = GameTestWorld.Build("Guard", x =>
        {
            ai = x.AddComponent<AiStateComponent>();
            ai.p_statesSerialized.AddRange(assets);
        });
        return (e, ai!);
    }

    /// <summary>
    /// Looks the copy up by name, so names must differ within a test. First throws when the asset
    /// was not copied.
    /// </summary>
    private static ScriptedState Copy(AiStateComponent ai, string name) =>
        (ScriptedState)ai.GetStates().First(s => s.Name == name);

    [Fact]
    public void Create_WhenAssetsAreListed_CopiesTheValidOnesInOrderAndNeverRunsTheAssets()
    {
        using var world = new GameTestWorld();
        var a = new ScriptedState { Name = "A" };
        var broken = new ScriptedState { Name = "Broken", Valid = false };
        var b = new ScriptedState { Name = "B" };

        // The null entry and the invalid asset are dropped without leaving a gap, so B moves up to
        // directly follow A.
        var (_, ai) = MakeEnemy(a, null, broken, b);

        Assert.Equal(["A", "B"], ai.GetStates().Select(s => s.Name));
        Assert.DoesNotContain(ai.GetStates(), s => ReferenceEquals(s, a) || ReferenceEquals(s, b));
        Assert.Empty(a.Trail);
        Assert.Same(ai, ai.GetStates()[0].GetOwner());
        // No frame has run yet, so the copy is awake and enabled but has not been entered.
        Assert.Equal(["awake", "enable"], Copy(ai, "A").Trail);
    }

    [Fact]
    public void Update_EachFrame_RunsTheFirstStateWhoseConditionHoldsAndDoesNotReenterIt()
    {
        using var world = new GameTestWorld();
        var (_, ai) = MakeEnemy(new ScriptedState { Name = "High" }, new ScriptedState { Name = "Low", Condition = true });
        var high = Copy(ai, "High");
        var low = Copy(ai, "Low");

        // A state is entered and updated in the same frame, so two frames give two steps.
        world.RunFrames(2);
        Assert.Same(low, ai.GetCurrentState());
        Assert.Equal(2, low.Steps);
        Assert.True(low.IsStateActive());

        // High stands earlier in the list, so it wins although Low's condition still holds. One
        // frame covers Low's exit, High's entry and High's first step.
        high.Condition = true;
        world.RunFrame();

        Assert.Same(high, ai.GetCurrentState());
        Assert.False(low.IsStateActive());
        // A single enter over Low's two frames shows that a state chosen again is not entered
        // again.
        Assert.Equal(["awake", "enable", "enter<none", "exit>High"], low.Trail);
        Assert.Equal(["awake", "enable", "enter<Low"], high.Trail);
        Assert.Equal(1, high.Steps);
    }

    [Fact]
    public void Update_WhenNoConditionHolds_KeepsTheLastChosenStateRunning()
    {
        using var world = new GameTestWorld();
        var (_, ai) = MakeEnemy(new ScriptedState { Name = "Only", Condition = true });
        var only = Copy(ai, "Only");
        world.RunFrame();

        only.Condition = false;
        world.RunFrames(3);

        Assert.Same(only, ai.GetCurrentState());
        // One step while the condition held, plus three after it was cleared.
        Assert.Equal(4, only.Steps);
    }

    [Fact]
    public void Disable_ThenEnable_ExitsWithNoNextStateAndStartsAgainWithNoPreviousState()
    {
        using var world = new GameTestWorld();
        var (entity, ai) = MakeEnemy(new ScriptedState { Name = "S", Condition = true });
        var s = Copy(ai, "S");
        world.RunFrame();

        entity.SetActive(false);
        // No frame is run before this check: deactivating the entity exits the state at once.
        Assert.Null(ai.GetCurrentState());
        entity.SetActive(true);
        world.RunFrame();

        // Awake appears only once, while enable comes again with the second activation. The exit
        // comes before the disable, so a state can still rely on being enabled while it leaves.
        Assert.Equal(["awake", "enable", "enter<none", "exit>none", "disable", "enable", "enter<none"], s.Trail);
    }

    [Fact]
    public void OnDeath_StopsChoosingAndUpdatingForTheRestOfThatLife()
    {
        using var world = new GameTestWorld();
        var (entity, ai) = MakeEnemy(new ScriptedState { Name = "S", Condition = true });
        var s = Copy(ai, "S");
        world.RunFrame();

        EventManager.SendEventGeneric<Entity?>(entity, EventTypeNS.OnDeath, null);
        world.RunFrames(5);

        Assert.Null(ai.GetCurrentState());
        // The one step dates from the frame before the death; the five frames after it add none,
        // even though the condition still holds.
        Assert.Equal(1, s.Steps);
        Assert.Equal("exit>none", s.Trail[^1]);
    }

    [Fact]
    public void Spawn_OfAGuardKilledAndReturnedToThePool_StartsANewLifeOnItsNewRoute()
    {
        using var arena = new AiArena();
        arena.Bake();
        var template = EnemyTemplates.Guard();
        // The place is about 13 m from the spawn point, so half a second cannot complete the walk
        // and the guard dies in the middle of its patrol.
        var first = AiArena.Route(AiArena.Place(new Vector3(6f, 0f, 0f), 90f));
        var guard = EntityPool.Spawn(template, new Vector3(-6f, 0f, -6f), Quaternion.Identity)!;
        guard.GetComponent<AiStateComponent>()!.SetPatrolOverride(first);
        arena.Run(0.5f); // on its way: the patrol is interrupted where the guard falls
        guard.GetComponent<HealthComponent>()!.TakeDamage(1, null);
        arena.Run(1f);
        EntityPool.Unspawn(guard);

        var post = AiArena.Place(new Vector3(-6f, 0f, 6f), 0f);
        var again = EntityPool.Spawn(template, new Vector3(0f, 0f, 6f), Quaternion.Identity)!;
        again.GetComponent<AiStateComponent>()!.SetPatrolOverride(AiArena.Route(post));
        // The new post is 6 m away, about 2 s of walking at the agent's normal speed of 3, which
        // leaves time to settle.
        arena.Run(4f);

        // Proves that the pool handed back the same entity. With a fresh guard, the checks below
        // would say nothing about state left over from the first life.
        Assert.Same(guard, again);
        Assert.Equal(RuleAiState.Patrol, AiArena.CurrentOf(again));
        // The first patrol was cut short; had that interruption survived the respawn, the guard
        // could still be returning to its old route.
        Assert.NotEqual(Nightstep.Game.Ai.Rules.RuleAiStatePatrol.SubstatePatrol.ReturnToPatrol, AiArena.PatrolOf(again).GetSubstate());
        Assert.True(AiArena.HorizontalDistance(again.Transform.Position, post.Transform.Position) < 0.5f);
        Assert.Contains(again, CommonObjects.GetObjectList(ObjectGroups.Enemies));
        Assert.True(again.GetComponent<DetectionComponent>()!.IsDetectionEnabled());
        var pose = Assert.IsType<Nightstep.Game.Presentation.HumanoidAnimatorController.HumanoidPose>(again.GetComponentInChildren<Engine.Animation.Animator>()!.Pose);
        Assert.False(pose.IsDead); // back on its feet
    }

    [Fact]
    public void Create_ForAGuardWithoutDetection_KeepsOnlyTheStatesThatNeedNoneAndStillPatrols()
    {
        using var arena = new AiArena();
        arena.Bake();
        // Removing the component alters the template itself, and so each guard copied from it
        // afterwards. This must therefore not be a template that other tests share.
        var template = EnemyTemplates.CreateGuard();
        World.Destroy(template.GetComponent<DetectionComponent>()); // a template loses its component at once
        var post = AiArena.Place(new Vector3(4f, 0f, 0f), 90f);
        var guard = arena.Guard(Vector3.Zero, 0f, template, AiArena.Route(post));

        arena.Run(2f);

        var ai = guard.GetComponent<AiStateComponent>()!;
        // The order is also the priority, with Patrol last as the fallback. Surprised, ChaseTarget
        // and CheckLkp are absent because they depend on detection.
        Assert.Equal([RuleAiState.TakedownVictim, RuleAiState.Blind, RuleAiState.LookAtAlert, RuleAiState.Patrol],
            ai.GetStates().Select(s => s.GetStateType()));
        Assert.Equal(RuleAiState.Patrol, AiArena.CurrentOf(guard));
        Assert.True(AiArena.HorizontalDistance(guard.Transform.Position, post.Transform.Position) < 0.5f);
    }
}
