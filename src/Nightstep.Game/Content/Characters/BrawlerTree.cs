// The brawler's utility AI as designer data: the assets of its state tree. An injector at the root supplies the
// tree's main attack (the telegraphed two-handed swing); below it one selector weighs the swing, the approach, a
// short wander, a pause and standing idle.
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Ai.Tree;

namespace Nightstep.Game.Content.Characters;

public static class BrawlerTree
{
    /// <summary>How near the player must be, with no wall between them, for the brawler to swing (3D distance of the two feet).</summary>
    public const float SwingReach = 2.6f;

    /// <summary>How near the player must be, with no wall between them, for the brawler to notice it and come.</summary>
    public const float NoticeRange = 9f;

    /// <summary>Beyond this the brawler gives up the approach.</summary>
    public const float LoseRange = 12f;

    /// <summary>Opening of the swing, in degrees.</summary>
    public const float SwingAngle = 80f;

    private static readonly ContextSlot<InjectorState> _root = new();

    /// <summary>The root asset, built on first use; every brawler copies it.</summary>
    public static InjectorState Root => _root.GetOrCreate(Build);

    /// <summary>The swing asset the injector fills the tree's main attack with.</summary>
    public static MeleeAttackState CreateSwing() => new()
    {
        Name = "SwingState",
        p_fadeInDuration = 0.6f,
        p_attackDuration = 0.15f,
        p_fadeOutDuration = 0.35f,
        p_attackRange = 3.2f,
        p_attackAngle = SwingAngle,
        p_feedbackColor = new Color(1f, 0.15f, 0.05f, 1f),
        p_hitsPlayer = true,
    };

    private static InjectorState Build()
    {
        var selector = new SubstateSelectorState
        {
            Name = "BrawlerState",
            p_substates =
            [
                new Substate
                {
                    p_stateSerialized = new InjectedState { Name = "AttackState", p_stateType = InjectedState.StateType.MainAttack },
                    p_scorerEntries =
                    [
                        Entry(new PlayerProximityScorer { Name = "InReach", p_scoreIfCloser = 10f, p_scoreIfFarther = 0f, p_distance = SwingReach, p_requiresLineOfSight = true }),
                        Entry(new CooldownScorer { Name = "SwingCooldown", p_duration = 1.2f, p_cooldownType = CooldownScorer.CooldownType.SinceLastExit }),
                    ],
                },
                new Substate
                {
                    p_stateSerialized = new MoveToPlayerState
                    {
                        Name = "ApproachState",
                        p_stopDistance = 1.8f,
                        p_maxChaseDistance = 25f,
                        p_speedMultiplier = 1.4f,
                        p_timeLimit = 6f,
                    },
                    p_scorerEntries = [Entry(new PlayerProximityScorer { Name = "Noticed", p_scoreIfCloser = 5f, p_distance = NoticeRange, p_requiresLineOfSight = true })],
                    // once on the way, a player who steps behind a corner is followed: only distance loses it
                    p_exitConditionEntries = [Entry(new PlayerProximityScorer { Name = "Lost", p_scoreIfCloser = 0f, p_scoreIfFarther = -1f, p_distance = LoseRange })],
                },
                new Substate
                {
                    p_stateSerialized = new RandomMoveState { Name = "WanderState", p_minDistance = 2f, p_maxDistance = 4.5f, p_speedMultiplier = 0.7f, p_timeLimit = 4f },
                    p_scorerEntries =
                    [
                        Entry(new FlatBonusScorer { Name = "Wander", p_score = 1f }),
                        Entry(new CooldownScorer { Name = "WanderCooldown", p_duration = 3f }),
                    ],
                    p_exitConditionEntries = [Entry(Noticing())],
                },
                new Substate
                {
                    p_stateSerialized = new PauseState { Name = "PauseState", p_pauseDurationMin = 1f, p_pauseDurationMax = 2.5f },
                    p_scorerEntries =
                    [
                        Entry(new FlatBonusScorer { Name = "Pause", p_score = 0.8f }),
                        Entry(new RandomScorer { Name = "Whim", p_min = 0f, p_max = 0.3f }),
                        Entry(new CooldownScorer { Name = "PauseCooldown", p_duration = 1f }),
                    ],
                    p_exitConditionEntries = [Entry(Noticing())],
                },
                new Substate
                {
                    p_stateSerialized = new IdleState { Name = "IdleState" },
                    p_scorerEntries = [Entry(new FlatBonusScorer { Name = "Idle", p_score = 0.1f })],
                    p_exitConditionEntries =
                    [
                        Entry(Noticing()),
                        Entry(new CooldownScorer
                        {
                            Name = "IdleLimit",
                            p_duration = 1.5f,
                            p_scoreDuringCooldown = 0f,
                            p_scoreAfterCooldown = -1f,
                            p_cooldownType = CooldownScorer.CooldownType.SinceLastEntry,
                        }),
                    ],
                },
            ],
        };
        return new InjectorState
        {
            Name = "BrawlerInjectorState",
            p_substate = selector,
            p_injectedStates = [new StateInjectionDef { p_stateType = InjectedState.StateType.MainAttack, p_stateToInject = CreateSwing() }],
        };
    }

    /// <summary>Below 0 once the player comes within notice range: ends the idle kinds of state at once.</summary>
    private static PlayerProximityScorer Noticing() =>
        new() { Name = "Noticing", p_scoreIfCloser = -1f, p_scoreIfFarther = 0f, p_distance = NoticeRange, p_requiresLineOfSight = true };

    private static ScorerEntry Entry(BaseAiScorer scorer) => new() { p_scorerSerialized = scorer };
}
