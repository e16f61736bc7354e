namespace Nightstep.Game.Ai.Tree;

/// <summary>For a selector, the highest total among its substates; the lowest finite float for a selector without
/// substates and for any other state.</summary>
public sealed class HighestSubstateScore : BaseAiScorer
{
    protected override float GetScoreInternal(BaseAiState state) =>
        state is SubstateSelectorState selector ? selector.ComputeHighestSubstateScore() : float.MinValue;
}
