namespace Nightstep.Game.Ai.Tree;

/// <summary>For a selector, how many of its substates have exited since it was last entered; 0 for any other state.</summary>
public sealed class SubstateExecutionCountScorer : BaseAiScorer
{
    protected override float GetScoreInternal(BaseAiState state) =>
        state is SubstateSelectorState selector ? selector._substateExecutionCount : 0f;
}
