/*
 * Checks how the AI tree decides: what scorers return, how a selector picks and leaves substates,
 * how injectors fill placeholders and how malformed trees are handled. Small builders assemble a
 * tree, Run gives it to an owner, and frames of _world drive it. The owner runs a copy, so tests
 * reach live states through the AiComponent, while journal lists and Dial cells are shared between
 * a template and its copies. Step is the controllable leaf: its journal shows the order of entries
 * and exits, and EndNow ends it so that a selector chooses again. Most scorer tests call GetScore
 * directly, without a tree.
 */
using System.Numerics;
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Ai.Tree;
using Nightstep.Game.Core;

namespace Nightstep.Game.Tests.Ai;

public sealed class UtilityAiTreeTests : IDisposable
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// New for each test case, as xUnit creates the class anew each time. Entities built by a test
    /// run in it although they are never handed to it.
    /// </summary>
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A leaf that records its course under its name and ends when told to (or never).</summary>
    private sealed class Step : BaseAiState
    {
        /// <summary>
        /// The owner's copy of the state keeps this reference, so the list a test holds fills up
        /// while the copy runs. Left null, nothing is recorded.
        /// </summary>
        public List<string>? Journal;
        /// <summary>
        /// Has to be set on the running copy, fetched through the component; the template given to
        /// Run is not updated.
        /// </summary>
        public bool EndNow;

        public override void OnEnter(bool reentry)
        {
            base.OnEnter(reentry);
            Journal?.Add(reentry ? $"{Name} again" : $"{Name} in");
        }

        public override void UpdateState()
        {
            base.UpdateState();
            if (EndNow)
            {
                // Cleared before ending, because the selector may enter this same instance again
                // in the same frame, and a flag still set would end it at its next update.
                EndNow = false;
                TerminateState();
            }
        }

        public override void OnExit()
        {
            base.OnExit();
            Journal?.Add($"{Name} out");
        }
    }

    /// <summary>
    /// The weight multiplies the scorer's result, so -1 turns a count into a penalty.
    /// </summary>
    private static ScorerEntry Entry(BaseAiScorer scorer, float weight = 1f) => new() { p_weight = weight, p_scorerSerialized = scorer };

    private static ScorerEntry Flat(float score) => Entry(new FlatBonusScorer { p_score = score });

    /// <summary>
    /// With no scorers given the array is empty and the substate competes with a total of 0.
    /// </summary>
    private static Substate Sub(BaseAiState state, params ScorerEntry[] scorers) => new() { p_stateSerialized = state, p_scorerEntries = scorers };

    private static SubstateSelectorState Selector(string name, params Substate[] substates) => new() { Name = name, p_substates = substates };

    /// <summary>
    /// The copied tree is ready when this returns, so a test may query GetRoot() at once, as the
    /// highest-score test does. Asking for the current substate needs a frame first.
    /// </summary>
    private static AiComponent Run(BaseAiState root, Vector3? at = null)
    {
        AiComponent? ai = null;
        GameTestWorld.Build("Owner", e =>
        {
            e.Transform.Position = at ?? Vector3.Zero;
            ai = e.AddComponent<AiComponent>();
            ai.p_aiStateRootSerialized = root;
        });
        return ai!;
    }

    /// <summary>
    /// With an injector at the top this is the selector it wraps, as the injector itself is
    /// replaced when the tree is set up.
    /// </summary>
    private static SubstateSelectorState RootSelector(AiComponent ai) => Assert.IsType<SubstateSelectorState>(ai.GetRoot());

    private static Entity Player(Vector3 at)
    {
        var player = new Entity("Player");
        player.Transform.Position = at;
        // Registered by hand, since this bare entity has no player component; its position is all
        // the distance scorers need.
        CommonObjects.RegisterPlayer(player);
        return player;
    }

    // ---- scorers -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(2f, 1f, 1f, 2f)]
    [InlineData(2f, 3f, 1f, 6f)]
    [InlineData(2f, 3f, 0.5f, 3f)]
    [InlineData(-4f, 0.25f, 2f, -2f)]
    [InlineData(5f, 0f, 1f, 0f)]
    public void ScorerEntry_Score_IsTheRawScoreTimesTheScorersWeightTimesTheEntrysWeight(float raw, float scorerWeight, float entryWeight, float expected)
    {
        // In the row -4 * 0.25 * 2 = -2 the sign survives the weights; in 5 * 0 * 1 = 0 a zero
        // weight silences the scorer.
        var entry = Entry(new FlatBonusScorer { p_score = raw, p_weight = scorerWeight }, entryWeight);
        entry.Prepare();

        Assert.Equal(expected, entry.GetScore(new Step()), 5);
    }

    /// <summary>
    /// Serializing lifts a weight of 0 to 1 only while the entry has no scorer, which is how a
    /// fresh record looks. With a scorer set, 0 is taken as chosen and kept.
    /// </summary>
    [Fact]
    public void ScorerEntry_WithoutAScorer_ScoresZeroAndAFreshRecordGetsWeightOne()
    {
        var entry = new ScorerEntry { p_weight = 0f };
        entry.Prepare();
        Assert.Equal(0f, entry.GetScore(new Step()));

        entry.OnBeforeSerialize();
        Assert.Equal(1f, entry.p_weight);
        var weighted = new ScorerEntry { p_weight = 0f, p_scorerSerialized = new FlatBonusScorer() };
        weighted.OnBeforeSerialize();
        Assert.Equal(0f, weighted.p_weight);
    }

    /// <summary>
    /// Entry and exit fall at the same moment, 0.5 s into the run, so both cooldown types measure
    /// from the same stamp. 55 frames later, at 0.92 s, the 1 s duration still holds and gives the
    /// default -100; at 65 frames, 1.08 s, it is over. Neither check sits on the exact limit, where
    /// float rounding could decide.
    /// </summary>
    [Theory]
    [InlineData(CooldownScorer.CooldownType.SinceLastExit)]
    [InlineData(CooldownScorer.CooldownType.SinceLastEntry)]
    public void CooldownScorer_GivesTheCooldownScoreForItsDurationAfterTheStampAndZeroBeforeAnyStamp(CooldownScorer.CooldownType type)
    {
        var scorer = new CooldownScorer { p_duration = 1f, p_cooldownType = type };
        var state = new Step();
        Assert.Equal(0f, scorer.GetScore(state));

        _world.RunFrames(30, Dt);
        state.OnEnter(false);
        state.OnExit();
        _world.RunFrames(55, Dt);
        Assert.Equal(-100f, scorer.GetScore(state));
        _world.RunFrames(10, Dt);
        Assert.Equal(0f, scorer.GetScore(state));
    }

    /// <summary>
    /// The default limit of 5 is inclusive: exactly 5 still gives the near score of 1. The owner
    /// stands off the origin, so a scorer measuring from the origin would fail the first row, where
    /// the player is at Z = 5.99.
    /// </summary>
    [Theory]
    [InlineData(4.99f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(5.01f, 0f)]
    public void PlayerProximityScorer_ComparesTheOwnersDistanceToThePlayer(float distance, float expected)
    {
        var owner = new Entity("Owner");
        owner.Transform.Position = new Vector3(1f, 0f, 1f);
        var state = new Step();
        state.Init(owner);
        Player(new Vector3(1f, 0f, 1f + distance));

        Assert.Equal(expected, new PlayerProximityScorer().GetScore(state));
    }

    /// <summary>
    /// A missing player counts as far away for the proximity scorer, hence -3. The distance scorer
    /// gives 0, not the 5 its curve holds at distance 0.
    /// </summary>
    [Fact]
    public void PlayerScorers_WithoutAPlayer_GiveTheFartherScoreAndZero()
    {
        var state = new Step();
        state.Init(new Entity("Owner"));

        Assert.Equal(-3f, new PlayerProximityScorer { p_scoreIfFarther = -3f }.GetScore(state));
        Assert.Equal(0f, new PlayerDistanceScorer { p_distanceToScore = AnimationCurve.Linear(0f, 5f, 10f, 0f) }.GetScore(state));
    }

    /// <summary>
    /// The curve falls from 5 at distance 0 to 0 at distance 10, which is 0.5 per unit: 5 - 4 * 0.5
    /// = 3.
    /// </summary>
    [Fact]
    public void PlayerDistanceScorer_EvaluatesItsCurveAtTheDistanceToThePlayer()
    {
        var owner = new Entity("Owner");
        var state = new Step();
        state.Init(owner);
        Player(new Vector3(0f, 0f, 4f));

        Assert.Equal(3f, new PlayerDistanceScorer { p_distanceToScore = AnimationCurve.Linear(0f, 5f, 10f, 0f) }.GetScore(state), 4);
    }

    /// <summary>
    /// More than 40 different values out of 50 rules out a draw that is made once and kept, yet
    /// allows a few repeats.
    /// </summary>
    [Fact]
    public void RandomScorer_DrawsAFreshValueInItsRangeAtEveryEvaluation()
    {
        var scorer = new RandomScorer { p_min = 2f, p_max = 3f };
        var values = Enumerable.Range(0, 50).Select(_ => scorer.GetScore(new Step())).ToList();

        Assert.All(values, static v => Assert.InRange(v, 2f, 3f));
        Assert.True(values.Distinct().Count() > 40);
    }

    /// <summary>
    /// Follows the count through a cycle: 0 while A runs for the first time, 1 after its exit, 0
    /// once the root has been left and entered again. Asked about the selector, the substate count
    /// covers the exits below it; asked about a leaf, it gives 0.
    /// </summary>
    [Fact]
    public void ExecutionCountScorers_CountExitsSinceTheParentsEntry()
    {
        var a = new Step { Name = "A" };
        var b = new Step { Name = "B" };
        var ai = Run(Selector("Root", Sub(a, Flat(1f), Entry(new ExecutionCountDuringParentScorer(), -1f)), Sub(b, Flat(0.5f))));
        _world.RunFrame(Dt);
        var root = RootSelector(ai);
        var runA = (Step)root.p_substates[0]._state!;
        Assert.Equal(0f, new ExecutionCountDuringParentScorer().GetScore(runA));
        Assert.Equal(0f, new SubstateExecutionCountScorer().GetScore(root));

        runA.EndNow = true; // A scores 1 - 1 = 0 after one exit, below B's 0.5
        _world.RunFrames(2, Dt);

        Assert.Equal(1f, new ExecutionCountDuringParentScorer().GetScore(runA));
        Assert.Equal(1f, new SubstateExecutionCountScorer().GetScore(root));
        Assert.Equal(0f, new SubstateExecutionCountScorer().GetScore(runA));
        Assert.Same(root.p_substates[1]._state, root.GetCurrentSubstate());

        // Called directly, outside the frame loop. Entering the root starts a new counting span,
        // so exits made before it no longer count.
        root.OnExit();
        root.OnEnter(false);
        Assert.Equal(0f, new ExecutionCountDuringParentScorer().GetScore(runA));
        Assert.Equal(0f, new SubstateExecutionCountScorer().GetScore(root));
    }

    /// <summary>
    /// The totals are 1 + 2 = 3, then 4, then 0 for the empty list, so 4 is the best. A leaf and a
    /// selector without substates have no total to report and give float.MinValue, which cannot
    /// beat a real one.
    /// </summary>
    [Fact]
    public void HighestSubstateScore_IsTheBestTotalOfASelectorAndTheLowestFloatOtherwise()
    {
        var ai = Run(Selector("Root", Sub(new Step(), Flat(1f), Flat(2f)), Sub(new Step(), Flat(4f)), Sub(new Step())));

        Assert.Equal(4f, new HighestSubstateScore().GetScore(RootSelector(ai)));
        Assert.Equal(float.MinValue, new HighestSubstateScore().GetScore(new Step()));
        Assert.Equal(float.MinValue, new HighestSubstateScore().GetScore(new SubstateSelectorState()));
    }

    // ---- selection and exit ------------------------------------------------------------------------

    [Theory]
    [InlineData(new[] { 1f, 3f, 2f }, 1)]
    [InlineData(new[] { 2f, 2f, 1f }, 0)] // a tie: the first in the array
    [InlineData(new[] { -5f, -1f, -1f }, 1)]
    [InlineData(new[] { 0f, 0f, 0f }, 0)]
    public void Selector_EntersTheSubstateWithTheHighestTotal_TheFirstOnTies(float[] totals, int expected)
    {
        // Each total is split over two equal entries, so the selector has to sum them: 3 arrives
        // as 1.5 + 1.5. Negative totals compete too: of -5, -1 and -1 the first -1 wins.
        var substates = totals.Select((t, i) => Sub(new Step { Name = $"S{i}" }, Flat(t * 0.5f), Flat(t * 0.5f))).ToArray();
        var ai = Run(Selector("Root", substates));
        _world.RunFrame(Dt);

        var root = RootSelector(ai);
        Assert.Equal(expected, root.ComputeBestState());
        Assert.Same(root.p_substates[expected]._state, root.GetCurrentSubstate());
    }

    /// <summary>
    /// Two empty lists tie, and the tie goes to the first substate. With no substates the best
    /// index is -1 and nothing is entered, yet the selector keeps running instead of ending the
    /// root.
    /// </summary>
    [Fact]
    public void Selector_WithEmptyScorerListsAndWithoutSubstates_PicksTheFirstAndNothing()
    {
        var ai = Run(Selector("Root", Sub(new Step { Name = "A" }), Sub(new Step { Name = "B" })));
        var empty = Run(Selector("Empty"));
        _world.RunFrames(3, Dt);

        Assert.Same(RootSelector(ai).p_substates[0]._state, RootSelector(ai).GetCurrentSubstate());
        Assert.Equal(-1, RootSelector(empty).ComputeBestState());
        Assert.Null(RootSelector(empty).GetCurrentSubstate());
        Assert.True(empty.IsRootRunning());
    }

    [Fact]
    public void Substate_WhoseExitEntriesSumBelowZero_EndsAtTheFirstCheckAndTheSelectorChoosesAgainInThatCheck()
    {
        var journal = new List<string>();
        var a = new Step { Name = "A", Journal = journal };
        var b = new Step { Name = "B", Journal = journal };
        // The exit entries total 0.5 - 1 = -0.5, so A has to leave at once. Its cooldown adds 0
        // before the first stamp, so A wins 2 to 1; afterwards it stands at 2 - 100 = -98 and B
        // wins. Without the cooldown A would be chosen again.
        var leave = new Substate
        {
            p_stateSerialized = a,
            p_scorerEntries = [Flat(2f), Entry(new CooldownScorer { p_duration = 10f })],
            p_exitConditionEntries = [Flat(0.5f), Flat(-1f)],
        };
        Run(Selector("Root", leave, Sub(b, Flat(1f))));

        _world.RunFrame(Dt);

        // entered A before the first step, the check of the same frame ended it and B, scoring higher now, was entered
        Assert.Equal(["A in", "A out", "B in"], journal);
    }

    /// <summary>
    /// Exit entries of the substate and of the state itself are summed, and only a total below 0
    /// ends the state. The lone root has just its own -1 and ends, while the first owner, writing
    /// to the same journal, goes on undisturbed.
    /// </summary>
    [Fact]
    public void State_WithItsOwnExitEntriesBelowZero_EndsWhileAParentsEntriesAddToThem()
    {
        var journal = new List<string>();
        var a = new Step { Name = "A", Journal = journal, p_exitConditionEntries = [Flat(-1f)] };
        var keep = new Substate { p_stateSerialized = a, p_scorerEntries = [Flat(1f)], p_exitConditionEntries = [Flat(1.5f)] };
        var ai = Run(Selector("Root", keep));
        _world.RunFrames(3, Dt);
        Assert.Equal(["A in"], journal); // -1 + 1.5 stays at or above 0

        var alone = new Step { Name = "Alone", Journal = journal, p_exitConditionEntries = [Flat(-1f)] };
        var rootAlone = Run(alone);
        _world.RunFrames(3, Dt);
        Assert.Equal(["A in", "Alone in", "Alone out"], journal);
        Assert.False(rootAlone.IsRootRunning());
        Assert.True(ai.IsRootRunning());
    }

    /// <summary>
    /// A leads 1 to 0, so it is chosen again in the very frame that ends it. A state following
    /// itself is entered with reentry true, which the journal writes as "again".
    /// </summary>
    [Fact]
    public void TerminatedSubstate_IsExitedAndMayBeChosenAgainAsAReentry()
    {
        var journal = new List<string>();
        var ai = Run(Selector("Root", Sub(new Step { Name = "A", Journal = journal }, Flat(1f)), Sub(new Step { Name = "B", Journal = journal })));
        _world.RunFrame(Dt);

        ((Step)RootSelector(ai).GetCurrentSubstate()!).EndNow = true;
        _world.RunFrame(Dt);

        Assert.Equal(["A in", "A out", "A again"], journal);
    }

    /// <summary>
    /// No selector stands above a root to choose again, so its end is final: further frames add
    /// neither an entry nor an exit, and there is no current leaf.
    /// </summary>
    [Fact]
    public void RootThatEnds_IsExitedOnceAndStaysIdle()
    {
        var journal = new List<string>();
        var ai = Run(new Step { Name = "Root", Journal = journal });
        _world.RunFrame(Dt);
        ((Step)ai.GetRoot()!).EndNow = true;

        _world.RunFrames(10, Dt);

        Assert.Equal(["Root in", "Root out"], journal);
        Assert.False(ai.IsRootRunning());
        Assert.Null(ai.GetCurrentLeaf());
    }

    /// <summary>
    /// The text runs from the root down to the leaf, joined by slashes. The State ending and the
    /// (Clone) mark are dropped, so WalkState(Clone) shows as Walk.
    /// </summary>
    [Fact]
    public void Selector_Description_ChainsTheNamesOfTheRunningStatesWithoutStateOrClone()
    {
        var inner = Selector("InnerState", Sub(new Step { Name = "WalkState(Clone)" }));
        var ai = Run(Selector("RootState", Sub(inner)));
        _world.RunFrame(Dt);

        Assert.Equal("Root/Inner/Walk", ai.GetRoot()!.GetDescriptionString());
    }

    /// <summary>Scores what its cell holds; the owner's copies share the cell.</summary>
    private sealed class Dial : BaseAiScorer
    {
        /// <summary>
        /// An array and not a plain float: a copied scorer keeps the reference, so a value the test
        /// writes here reaches the running tree.
        /// </summary>
        public float[] Cell = [0f];

        protected override float GetScoreInternal(BaseAiState state) => Cell[0];
    }

    /// <summary>Describes itself with a new text every frame, as a state showing a live figure would.</summary>
    private sealed class Ticking : BaseAiState
    {
        /// <summary>
        /// Counts updates, so a state chosen at the end of a frame still shows 0 in that frame and
        /// 1 after the next.
        /// </summary>
        private int _frames;

        public override void UpdateState()
        {
            base.UpdateState();
            _frames++;
        }

        /// <summary>
        /// _name already lacks the State ending, so TickState reads Tick0 before its first update.
        /// A selector that kept an old description would be caught by this changing text.
        /// </summary>
        public override string GetDescriptionString() => _name + _frames;
    }

    /// <summary>
    /// Three choices are steered within one subtree. Attack leads at first with 2 against 1 and 0;
    /// with its dial at 0, Rest leads with 1; with the other dial at 5, Tick leads. After each turn
    /// of a dial the running leaf is ended, so that the selector chooses again with the new scores.
    /// </summary>
    [Fact]
    public void Selector_Description_FollowsTheRunningStateThroughInjectionChangesAndLiveTexts()
    {
        var attack = new Dial { Cell = [2f] };
        var ticking = new Dial();
        var tree = Selector("TreeState", Sub(Placeholder(), Entry(attack)), Sub(new Step { Name = "RestState" }, Flat(1f)),
            Sub(new Ticking { Name = "TickState" }, Entry(ticking)));
        var ai = Run(Injector(Selector("RootState", Sub(tree, Flat(1f))), (InjectedState.StateType.MainAttack, new Step { Name = "AttackState" })));
        _world.RunFrame(Dt);
        var root = ai.GetRoot()!;
        Assert.Equal("Root/Tree/Attack", root.GetDescriptionString()); // the injected state, not the placeholder

        attack.Cell[0] = 0f;
        ((Step)ai.GetCurrentLeaf()!).EndNow = true;
        _world.RunFrame(Dt);
        var rest = root.GetDescriptionString();
        Assert.Equal("Root/Tree/Rest", rest);
        _world.RunFrame(Dt);
        Assert.Same(rest, root.GetDescriptionString()); // a steady state's text is not built again

        ticking.Cell[0] = 5f;
        ((Step)ai.GetCurrentLeaf()!).EndNow = true;
        _world.RunFrame(Dt);
        Assert.Equal("Root/Tree/Tick0", root.GetDescriptionString());
        _world.RunFrame(Dt);
        Assert.Equal("Root/Tree/Tick1", root.GetDescriptionString());
    }

    /// <summary>
    /// Both owners are given the same asset, so running state kept in it would be mixed between
    /// them. Each copy refers to its own owner's entity instead.
    /// </summary>
    [Fact]
    public void TwoOwnersOfOneTree_RunTheirOwnCopies()
    {
        var asset = Selector("Root", Sub(new Step { Name = "A" }, Flat(1f)), Sub(new Step { Name = "B" }));
        var first = Run(asset);
        var second = Run(asset);
        _world.RunFrame(Dt);

        Assert.NotSame(first.GetRoot(), second.GetRoot());
        Assert.NotSame(RootSelector(first).GetCurrentSubstate(), RootSelector(second).GetCurrentSubstate());
        Assert.Same(first.Entity, RootSelector(first).GetCurrentSubstate()!.GetOwnerEntity());
        Assert.Same(second.Entity, RootSelector(second).GetCurrentSubstate()!.GetOwnerEntity());
        Assert.Null(asset.p_substates[0]._state); // the asset itself is never run
    }

    // ---- injection -------------------------------------------------------------------------------

    private static InjectorState Injector(BaseAiState wrapped, params (InjectedState.StateType Type, BaseAiState State)[] defs) => new()
    {
        Name = "Injector",
        p_substate = wrapped,
        p_injectedStates = defs.Select(static d => new StateInjectionDef { p_stateType = d.Type, p_stateToInject = d.State }).ToArray(),
    };

    /// <summary>
    /// Marks the place that an injector's state of the same type takes over. With no match it stays
    /// in the tree and runs as an idle leaf.
    /// </summary>
    private static InjectedState Placeholder(InjectedState.StateType type = InjectedState.StateType.MainAttack) =>
        new() { Name = "Placeholder", p_stateType = type };

    /// <summary>
    /// Both helpers vanish when the tree is set up: Root's substate holds Inner directly, and
    /// Inner's substate holds a copy of Attack. The parent links therefore have to skip the
    /// injector as well.
    /// </summary>
    [Fact]
    public void Injector_InsideASelector_IsReplacedByItsWrappedTreeWhosePlaceholderGetsTheInjectorsState()
    {
        var attack = new Step { Name = "Attack" };
        var inner = Selector("Inner", Sub(Placeholder(), Flat(1f)));
        var ai = Run(Selector("Root", Sub(Injector(inner, (InjectedState.StateType.MainAttack, attack)), Flat(1f))));
        _world.RunFrame(Dt);

        var root = RootSelector(ai);
        var wrapped = Assert.IsType<SubstateSelectorState>(root.p_substates[0]._state);
        Assert.Same(root, wrapped.GetParentState());
        var filled = Assert.IsType<Step>(wrapped.p_substates[0]._state);
        Assert.Equal("Attack", filled.Name);
        Assert.NotSame(attack, filled); // the owner's own copy
        Assert.Same(wrapped, filled.GetParentState());
        Assert.Same(ai.Entity, filled.GetOwnerEntity());
        Assert.Same(filled, ai.GetCurrentLeaf());
    }

    /// <summary>
    /// Both injectors offer a MainAttack and the outer one wins, so a surrounding tree can override
    /// what an inner one brings. The outer has nothing for SecondaryAttack, so the inner injector's
    /// state is used there.
    /// </summary>
    [Fact]
    public void NestedInjectors_ThePlaceholderGetsTheOuterInjectorsStateAndOtherTypesStillFill()
    {
        var outer = new Step { Name = "Outer attack" };
        var inner = new Step { Name = "Inner attack" };
        var secondary = new Step { Name = "Inner secondary" };
        var tree = Selector("Tree", Sub(Placeholder(InjectedState.StateType.MainAttack)), Sub(Placeholder(InjectedState.StateType.SecondaryAttack)));
        var innerInjector = Injector(tree, (InjectedState.StateType.MainAttack, inner), (InjectedState.StateType.SecondaryAttack, secondary));
        var ai = Run(Injector(Selector("Middle", Sub(innerInjector)), (InjectedState.StateType.MainAttack, outer)));
        _world.RunFrame(Dt);

        var middle = RootSelector(ai);
        var filledTree = Assert.IsType<SubstateSelectorState>(middle.p_substates[0]._state);
        Assert.Equal("Outer attack", filledTree.p_substates[0]._state!.Name);
        Assert.Equal("Inner secondary", filledTree.p_substates[1]._state!.Name);
    }

    /// <summary>
    /// The injector offers MainAttack while the placeholder asks for SecondaryAttack. 120 frames
    /// are 2 s, and the leaf's duration covers them all, so it was not ended and entered anew on
    /// the way. The mismatch is not worth a warning.
    /// </summary>
    [Fact]
    public void Placeholder_ThatNoInjectorFills_StaysAndDoesNothingAndNeverEndsByItself()
    {
        var ai = Run(Injector(Selector("Tree", Sub(Placeholder(InjectedState.StateType.SecondaryAttack), Flat(1f))),
            (InjectedState.StateType.MainAttack, new Step { Name = "Attack" })));
        _world.RunFrames(120, Dt);

        var leaf = Assert.IsType<InjectedState>(ai.GetCurrentLeaf());
        Assert.Equal(2f, leaf.GetCurrentDuration(), 1);
        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Four definitions are given: two are named and the other 4 - 2 = 2 only counted. Repeats of
    /// MainAttack count as well, since definitions are counted and not distinct types.
    /// </summary>
    [Fact]
    public void Injector_EditorName_ListsTheFirstTwoFilledTypesAndHowManyMore()
    {
        var s = new Step();
        var injector = Injector(new Step(), (InjectedState.StateType.MainAttack, s), (InjectedState.StateType.SecondaryAttack, s),
            (InjectedState.StateType.MainAttack, s), (InjectedState.StateType.MainAttack, s));

        Assert.Equal("Injector\n[MainAttack]\n[SecondaryAttack](2 more)", injector.GetNameForEditor());
        Assert.Equal("Placeholder\n[SecondaryAttack]", Placeholder(InjectedState.StateType.SecondaryAttack).GetNameForEditor());
    }

    // ---- bad trees ---------------------------------------------------------------------------------

    [Fact]
    public void Tree_ThatContainsItself_IsReportedAndTheLoopIsLeftOut()
    {
        var loop = Selector("Loop");
        var leaf = new Step { Name = "Leaf" };
        // Assigned after creation, as the selector must exist before it can hold itself. The loop
        // scores 5 against the leaf's 0, so it would be chosen if it were left in the tree.
        loop.p_substates = [Sub(leaf, Flat(0f)), Sub(loop, Flat(5f))];

        var ai = Run(loop);
        _world.RunFrames(3, Dt);

        Assert.Contains(Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.Contains("'Loop' contains itself", StringComparison.Ordinal));
        var root = RootSelector(ai);
        Assert.Single(root.p_substates);
        Assert.Equal("Leaf", root.GetCurrentSubstate()!.Name);
    }

    /// <summary>
    /// Here the circle closes through an injector: injector, selector, injector again. The repeated
    /// branch scores 0 against Leaf's 1, so the healthy part of the tree is expected to run.
    /// </summary>
    [Fact]
    public void Tree_WhoseInjectorWrapsTheTreeAgain_IsReportedAndRuns()
    {
        var selector = Selector("Outer", Sub(new Step { Name = "Leaf" }, Flat(1f)));
        var injector = Injector(selector, (InjectedState.StateType.MainAttack, new Step()));
        selector.p_substates = [.. selector.p_substates, Sub(injector, Flat(0f))];

        var ai = Run(injector);
        _world.RunFrames(3, Dt);

        Assert.Contains(Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.Contains("contains itself", StringComparison.Ordinal));
        Assert.Equal("Leaf", ai.GetCurrentLeaf()!.Name);
    }

    [Fact]
    public void AiComponent_WithoutARootAsset_WarnsAndStaysIdle()
    {
        var ai = Run(null!);
        _world.RunFrames(3, Dt);

        // One warning over three frames: a missing root is reported once and not again on each
        // frame.
        Assert.Equal(1, Log.Count(AiComponent.MissingRootWarning, LogLevel.Warning));
        Assert.Null(ai.GetRoot());
        Assert.False(ai.IsRootRunning());
    }

    [Fact]
    public void AiStatesToggle_DrawsTheRunningChainInBlackAtTheOwner()
    {
        var gui = new Shapes.RecordingGuiSink();
        // The sink is static and would outlive the test, so the finally block sets it back to
        // null.
        ImmediateGui.Sink = gui;
        try
        {
            GameTestWorld.Build("Bootstrap", static e => e.AddComponent<SingletonManager>());
            var camera = new Entity("Camera").AddComponent<Camera>();
            // Placed 10 above the owner at (3, 0, 4) and looking straight down, so the point the
            // label belongs to is in view.
            camera.Transform.SetPositionAndRotation(new Vector3(3f, 10f, 4f), Rotation.Euler(90f, 0f, 0f));
            new Entity(nameof(DebugSettings)).AddComponent<DebugSettings>();
            Run(Selector("RootState", Sub(new Step { Name = "IdleState" })), new Vector3(3f, 0f, 4f));
            _world.RunFrame(Dt);
            // Checked with the toggle still off, so that the label found below can be put down to
            // switching it on.
            Assert.Empty(gui.Labels);

            DebugSettings.SetDebugEnabled(DebugKit.AiStates, true);
            _world.RunFrame(Dt);

            var label = Assert.Single(gui.Labels);
            Assert.Equal("Root/Idle", label.Text);
            Assert.Equal(Color.Black, label.Tint);
        }
        finally
        {
            ImmediateGui.Sink = null;
        }
    }
}
