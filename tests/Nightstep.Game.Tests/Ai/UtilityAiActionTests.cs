/*
 * Runs single AI actions (swing, approach, random walk, pause, idle) frame by frame and checks
 * their timing, movement, drawing and effect on the player. The constructor bakes the arena's
 * floor; a test then usually places a player, hands an action to Owner as the whole tree and steps
 * the arena's world by Dt. Results are read from the running root, the agent or the player. Player
 * and owner are placed before the first frame, because that frame enters the action and fixes
 * values such as the swing's direction. A few tests build the action alone and call its methods
 * directly.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Randomness;
using Nightstep.Game.Ai.Tree;
using Nightstep.Game.Core;
using Nightstep.Game.Player;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Tests.Ai;

/// <summary>Each action run as the root of an owner's tree on a baked floor, with the real navigation agent.</summary>
public sealed class UtilityAiActionTests : IDisposable
{
    private const float Dt = AiArena.Dt;

    private readonly AiArena _arena = new(20f);

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every case starts on its
    /// own freshly baked floor.
    /// </summary>
    public UtilityAiActionTests() => _arena.Bake();

    public void Dispose() => _arena.Dispose();

    private static Entity Player(Vector3 at) => GameTestWorld.Build("Player", e =>
    {
        e.Layer = Layers.Characters;
        e.Transform.Position = at;
        e.AddComponent<PlayerComponent>();
        e.AddComponent<PlayerHealthComponent>();
    });

    /// <summary>An owner with an agent and a controller whose tree is just <paramref name="action"/>.</summary>
    private static (AiComponent Ai, NavMeshAgent Agent) Owner(BaseAiState action, Vector3 at, float speed = 3f)
    {
        // Both locals are filled in by the callback, and the null-forgiving return below relies on
        // Build having run it.
        AiComponent? ai = null;
        NavMeshAgent? agent = null;
        GameTestWorld.Build("Owner", e =>
        {
            e.Layer = Layers.Characters;
            e.Transform.Position = at;
            var controller = e.AddComponent<CharacterController>();
            controller.Radius = 0.35f;
            controller.Height = 1.8f;
            // Half of the 1.8 height, so the capsule's foot sits at the entity's origin, on the
            // floor.
            controller.Center = new Vector3(0f, 0.9f, 0f);
            agent = e.AddComponent<NavMeshAgent>();
            agent.Speed = speed;
            agent.Acceleration = 20f;
            agent.Radius = 0.35f;
            ai = e.AddComponent<AiComponent>();
            ai.p_aiStateRootSerialized = action;
        });
        return (ai!, agent!);
    }

    /// <summary>
    /// Gets the state the component really runs. That is the owner's copy, not the object passed to
    /// Owner, so a test watching its own instance would see no progress. Assert.IsType demands the
    /// exact type and returns the value cast to it.
    /// </summary>
    private static T Running<T>(AiComponent ai) where T : BaseAiState => Assert.IsType<T>(ai.GetRoot());

    // ---- melee swing -------------------------------------------------------------------------------

    [Fact]
    public void Swing_RunsFadeInAttackFadeOutDoneAndEndsOneFrameAfterDone()
    {
        Player(new Vector3(0f, 0f, 3f));
        var (ai, _) = Owner(new MeleeAttackState(), Vector3.Zero);
        var course = new List<(MeleeAttackState.AttackState State, float Time)>();
        var time = 0f;
        var ended = -1f;
        // The bound of 90 frames, 1.5 s, leaves room past the 1 s swing. If the root never ends,
        // ended stays -1 and the last assertion fails.
        for (var i = 0; i < 90 && ended < 0f; i++)
        {
            _arena.World.RunFrame(Dt);
            time += Dt;
            var swing = Running<MeleeAttackState>(ai);
            // Only a change of step is recorded, with the time of the first frame that shows it.
            if (course.Count == 0 || course[^1].State != swing.GetAttackState())
            {
                course.Add((swing.GetAttackState(), time));
            }
            if (!ai.IsRootRunning())
            {
                ended = time;
            }
        }

        Assert.Equal([MeleeAttackState.AttackState.FadeIn, MeleeAttackState.AttackState.Attack, MeleeAttackState.AttackState.FadeOut,
            MeleeAttackState.AttackState.Done], course.Select(static c => c.State));
        // FadeIn lasts 0.5 s, Attack 0.15 s and FadeOut 0.35 s, which puts the changes at 0.5,
        // 0.65 and 1.0 s. The tolerance of 0.02 is a little more than one frame of 1/60 s.
        Assert.Equal(0.5f, course[1].Time, 0.02f);
        Assert.Equal(0.65f, course[2].Time, 0.02f);
        Assert.Equal(1.0f, course[3].Time, 0.02f);
        // The root still counts as running in the frame that first shows Done and stops in the
        // next one.
        Assert.Equal(course[3].Time + Dt, ended, 0.001f);
    }

    /// <summary>
    /// The two fade rows are each half way through their step, 0.25 of 0.5 s and 0.175 of 0.35 s,
    /// and so expect the same intensity.
    /// </summary>
    [Theory]
    [InlineData(MeleeAttackState.AttackState.FadeIn, 0.25f, 0.2625f)]
    [InlineData(MeleeAttackState.AttackState.Attack, 0.1f, 0.75f)]
    [InlineData(MeleeAttackState.AttackState.FadeOut, 0.175f, 0.2625f)]
    [InlineData(MeleeAttackState.AttackState.Done, 0f, 0f)]
    public void Swing_Intensity_FollowsTheStepAndItsTimer(MeleeAttackState.AttackState step, float timer, float expected)
    {
        var swing = new MeleeAttackState { _attackState = step, _subStateTimer = timer };

        Assert.Equal(expected, swing.GetIntensity(), 4);
    }

    /// <summary>
    /// With nobody to aim at, the swing goes to Done and the root ends within the same frame,
    /// without the extra frame that a full swing spends in Done.
    /// </summary>
    [Fact]
    public void Swing_WithoutAPlayer_EndsOnItsFirstStep()
    {
        var (ai, _) = Owner(new MeleeAttackState(), Vector3.Zero);

        _arena.World.RunFrame(Dt);

        Assert.Equal(MeleeAttackState.AttackState.Done, Running<MeleeAttackState>(ai).GetAttackState());
        Assert.False(ai.IsRootRunning());
    }

    [Fact]
    public void Swing_KeepsTheDirectionOfItsEntryWhileThePlayerMoves()
    {
        var player = Player(new Vector3(2f, 0f, 2f));
        var (ai, _) = Owner(new MeleeAttackState(), Vector3.Zero);
        _arena.World.RunFrame(Dt);

        player.Transform.Position = new Vector3(-3f, 0f, -1f);
        _arena.World.RunFrames(10, Dt);

        // The offset from owner to player at entry, (2, 0, 2), with a height of 0.1 and not
        // normalised. Following the player would have given X = -3 and Z = -1.
        Assert.Equal(new Vector3(2f, 0.1f, 2f), Running<MeleeAttackState>(ai)._targetDir);
    }

    /// <summary>
    /// The sector opens 40 degrees to either side of the entry direction. (1.5, 2.2) is 2.66 away
    /// and inside it; (2.5, 1.5) is 2.92 away, within the reach, so only its angle spares the
    /// player; (0, 3.3) is straight ahead, so only the reach does.
    /// </summary>
    [Theory]
    // reach 3, opening 80 degrees along +Z
    [InlineData(0f, 2.5f, true, true)]
    [InlineData(1.5f, 2.2f, true, true)] // 34 degrees off the line
    [InlineData(2.5f, 1.5f, true, false)] // 59 degrees off
    [InlineData(0f, 3.3f, true, false)] // beyond the reach
    [InlineData(0f, 2.5f, false, false)] // a swing that only shows
    public void Swing_AtTheStrike_HitsAPlayerInsideTheDrawnSectorOnly(float x, float z, bool hits, bool killed)
    {
        var player = Player(new Vector3(0f, 0f, 2f));
        var swing = new MeleeAttackState { p_attackRange = 3f, p_attackAngle = 80f, p_hitsPlayer = hits };
        Owner(swing, Vector3.Zero);
        _arena.World.RunFrame(Dt);
        player.Transform.Position = new Vector3(x, 0f, z); // the direction was set at entry: +Z

        // With the entry frame this makes 41 frames, about 0.68 s, so the Attack step from 0.5 to
        // 0.65 s has passed. The player was moved before it, as the position at the strike decides
        // the hit.
        _arena.World.RunFrames(40, Dt);

        Assert.Equal(killed, player.GetComponent<PlayerHealthComponent>()!.IsDead());
    }

    [Fact]
    public void Swing_Description_NamesItsStep()
    {
        Player(new Vector3(0f, 0f, 3f));
        var (ai, _) = Owner(new MeleeAttackState { Name = "SwingState" }, Vector3.Zero);
        _arena.World.RunFrame(Dt);

        Assert.Equal("Swing(FadeIn)", ai.GetRoot()!.GetDescriptionString());
    }

    [Fact]
    public void Swing_WhileShown_DrawsItsArcEveryFrameAndNothingFromTheFrameItIsDone()
    {
        GameTestWorld.Build("Bootstrap", static e => e.AddComponent<SingletonManager>());
        var camera = new Entity("Camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 20f, 0f), Rotation.Euler(90f, 0f, 0f));
        var drawn = new List<int>();
        // A static event: without the removal in the finally block the handler would go on
        // counting for the cameras of later tests.
        Camera.BeforeCull += Count;
        try
        {
            Player(new Vector3(0f, 0f, 3f));
            Owner(new MeleeAttackState(), Vector3.Zero);
            for (var i = 0; i < 70; i++)
            {
                _arena.World.RunFrame(Dt);
            }
        }
        finally
        {
            Camera.BeforeCull -= Count;
        }

        // entered and stepped in the first frame; done after 1.0 s, in the sixtieth
        Assert.All(drawn.Take(59), static n => Assert.Equal(1, n));
        Assert.All(drawn.Skip(59), static n => Assert.Equal(0, n));

        void Count(Camera c) => drawn.Add(RenderQueue.Meshes.Count);
    }

    // ---- move to player ----------------------------------------------------------------------------

    [Fact]
    public void Approach_WalksTowardsThePlayerAtTheMultipliedSpeedAndEndsWithinTheStopDistanceRestoringTheAgent()
    {
        Player(new Vector3(0f, 0f, 12f));
        var approach = new MoveToPlayerState { p_stopDistance = 2f, p_speedMultiplier = 2f, p_accelMultiplier = 0.5f };
        var (ai, agent) = Owner(approach, Vector3.Zero);
        _arena.World.RunFrames(5, Dt);
        // The multipliers apply to the agent's own values: 3 * 2 = 6 for speed and 20 * 0.5 = 10
        // for acceleration.
        Assert.Equal(6f, agent.Speed);
        Assert.Equal(10f, agent.Acceleration);
        Assert.False(agent.IsStopped);

        var took = _arena.RunUntil(() => !ai.IsRootRunning(), 5f);

        Assert.InRange(took, 1f, 3f);
        // The player is 12 away and the stop distance is 2, so the walk ends near Z = 10. One
        // frame at speed 6 covers 0.1, which the range allows for.
        Assert.InRange(agent.Transform.Position.Z, 9.5f, 10.3f);
        // Ending has to undo the multipliers; otherwise the next action would start from 6 and 10
        // instead of 3 and 20.
        Assert.Equal(3f, agent.Speed);
        Assert.Equal(20f, agent.Acceleration);
        Assert.True(agent.IsStopped);
    }

    [Fact]
    public void Approach_WithThePlayerCloserThanTheStopDistanceAtEntry_EndsAtOnce()
    {
        Player(new Vector3(0f, 0f, 1.5f));
        var (ai, _) = Owner(new MoveToPlayerState { p_stopDistance = 5f }, Vector3.Zero);

        _arena.World.RunFrame(Dt);

        Assert.False(ai.IsRootRunning());
    }

    /// <summary>
    /// The first move is 0.85 from the old destination, below both 1 and half of the nearly 15
    /// still to walk, so the path is kept. The second is 1.5 away and forces a new one.
    /// </summary>
    [Fact]
    public void Approach_APlayerMovingWithinTheRecalculationDistance_KeepsTheDestinationWhileThePathIsLongEnough()
    {
        var player = Player(new Vector3(0f, 0f, 15f));
        var (ai, agent) = Owner(new MoveToPlayerState { p_stopDistance = 1f }, Vector3.Zero);
        _arena.World.RunFrame(Dt);
        var first = agent.Destination;

        player.Transform.Position = new Vector3(0.8f, 0f, 15.3f);
        _arena.World.RunFrames(5, Dt);
        Assert.Equal(first, agent.Destination);

        player.Transform.Position = new Vector3(1.5f, 0f, 15f);
        _arena.World.RunFrame(Dt);
        Assert.Equal(player.Transform.Position.X, agent.Destination.X, 1);
        Assert.True(ai.IsRootRunning());
    }

    /// <summary>
    /// With less than 1.4 left, half the path is under 0.7, so a move of 0.9 gives a new
    /// destination although it is below 1. The stop distance of 0.5 keeps the approach running
    /// until then.
    /// </summary>
    [Fact]
    public void Approach_ANearPlayerMovingLessThanOneButMoreThanHalfThePathLeft_GetsANewDestination()
    {
        var player = Player(new Vector3(0f, 0f, 3f));
        var (_, agent) = Owner(new MoveToPlayerState { p_stopDistance = 0.5f }, Vector3.Zero);
        _arena.RunUntil(() => agent.RemainingDistance < 1.4f, 3f);
        var before = agent.Destination;

        player.Transform.Position = new Vector3(0.9f, 0f, 3f);
        _arena.World.RunFrame(Dt);

        Assert.NotEqual(before, agent.Destination);
    }

    /// <summary>
    /// Each row lets one limit act while the other stays out of reach. At speed 3 * 0.9 = 2.7 the
    /// first row covers at most about 4 of its 30 in 1.5 s; the second needs a little over 1.1 s to
    /// pass 3, far from its 10 s. The player at 18 is reached in neither.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 30f, 0.9f)] // the time limit
    [InlineData(10f, 3f, 0.9f)] // strayed beyond the chase distance from where it started
    public void Approach_EndsOnItsTimeLimitOrOnStrayingTooFar(float timeLimit, float maxChase, float speedMult)
    {
        Player(new Vector3(0f, 0f, 18f));
        var (ai, agent) = Owner(new MoveToPlayerState { p_timeLimit = timeLimit, p_maxChaseDistance = maxChase, p_stopDistance = 1f, p_speedMultiplier = speedMult }, Vector3.Zero);

        var took = _arena.RunUntil(() => !ai.IsRootRunning(), 5f);

        Assert.True(took > 0f);
        // The row with the short limit is judged by time, the other by place. One frame at 2.7
        // moves 0.045, so the stop must come within a few frames of crossing the chase distance.
        if (timeLimit < 5f)
        {
            Assert.Equal(timeLimit, took, 0.05f);
        }
        else
        {
            Assert.InRange(agent.Transform.Position.Z, maxChase, maxChase + 0.2f);
        }
    }

    // ---- random walk -------------------------------------------------------------------------------

    [Theory]
    [InlineData(2f, 5f)]
    [InlineData(0f, 4f)]
    [InlineData(3f, 3f)]
    [InlineData(1f, 10f)]
    public void RandomWalk_Distance_LiesBetweenTheBoundsForAnyDraws(float min, float max)
    {
        var walk = new RandomMoveState { p_minDistance = min, p_maxDistance = max };
        // The draws are passed in as arguments, so a grid from 0 to 1 takes the place of chance.
        // The 1e-4 margin absorbs float rounding.
        for (var a = 0f; a <= 1f; a += 0.05f)
        {
            for (var b = 0f; b <= 1f; b += 0.05f)
            {
                Assert.InRange(walk.DrawDistance(a, b), min - 1e-4f, max + 1e-4f);
            }
        }
    }

    [Fact]
    public void RandomWalk_WithEqualBounds_WalksExactlyThatFarAndEndsThere()
    {
        // Makes the walk's random draws repeatable. The distance is 4 whatever is drawn, as both
        // bounds are equal.
        SharedRandom.InitState(5);
        var (ai, agent) = Owner(new RandomMoveState { p_minDistance = 4f, p_maxDistance = 4f, p_speedMultiplier = 1.5f }, new Vector3(1f, 0f, -2f));
        _arena.World.RunFrame(Dt);

        Assert.Equal(4f, AiArena.HorizontalDistance(agent.Destination, new Vector3(1f, 0f, -2f)), 2);
        Assert.Equal(4.5f, agent.Speed);
        var took = _arena.RunUntil(() => !ai.IsRootRunning(), 5f);

        Assert.InRange(took, 0.5f, 3f);
        Assert.InRange(AiArena.HorizontalDistance(agent.Transform.Position, new Vector3(1f, 0f, -2f)), 3.7f, 4.01f);
        Assert.Equal(3f, agent.Speed);
        Assert.True(agent.IsStopped);
    }

    [Fact]
    public void RandomWalk_ThatCannotArrive_EndsOnItsTimeLimit()
    {
        _arena.Wall(new Vector3(0f, 0f, 0f), new Vector2(0.5f, 0.5f)); // unbaked: the mesh doesn't know it
        // A distance is not negative, so a stop distance of -1 cannot be met and the 0.5 s limit
        // is left to end the walk.
        var (ai, _) = Owner(new RandomMoveState { p_minDistance = 4f, p_maxDistance = 4f, p_timeLimit = 0.5f, p_stopDistance = -1f }, new Vector3(5f, 0f, 5f));

        var took = _arena.RunUntil(() => !ai.IsRootRunning(), 3f);

        Assert.Equal(0.5f, took, 0.05f);
    }

    // ---- pause and idle ----------------------------------------------------------------------------

    [Fact]
    public void Pause_WithBothBoundsThree_WaitsJustOverThreeSeconds()
    {
        // The default bounds are both 3, so the drawn duration is fixed. The upper 3.05 allows
        // three frames for the end to show.
        var (ai, _) = Owner(new PauseState(), Vector3.Zero);

        var took = _arena.RunUntil(() => !ai.IsRootRunning(), 5f);

        Assert.InRange(took, 3f, 3.05f);
    }

    [Fact]
    public void Pause_DrawsItsDurationBetweenTheBoundsAtEveryEntry()
    {
        var pause = new PauseState { p_pauseDurationMin = 1f, p_pauseDurationMax = 2f };
        var seen = new HashSet<float>();
        for (var i = 0; i < 20; i++)
        {
            // OnEnter is called without an owner or a world frame. A duration drawn once and kept
            // would leave a single value in the set; asking for more than 10 out of 20 tolerates
            // repeats.
            pause.OnEnter(false);
            Assert.InRange(pause.pauseDuration, 1f, 2f);
            seen.Add(pause.pauseDuration);
        }
        Assert.True(seen.Count > 10);
    }

    [Fact]
    public void Idle_NeverEndsByItself()
    {
        var (ai, _) = Owner(new IdleState(), Vector3.Zero);

        _arena.Run(20f);

        Assert.True(ai.IsRootRunning());
    }
}
