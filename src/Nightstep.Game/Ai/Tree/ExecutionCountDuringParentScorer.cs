namespace Nightstep.Game.Ai.Tree;

/// <summary>How often the scored state has exited since its parent was last entered.</summary>
public sealed class ExecutionCountDuringParentScorer : BaseAiScorer
{
    protected override float GetScoreInternal(BaseAiState state) => state._executionCountDuringParent;
}
