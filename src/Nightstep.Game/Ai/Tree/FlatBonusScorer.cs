/*
 * Gives p_score whatever the state, scaled afterwards by scorer and entry weights.
 */
namespace Nightstep.Game.Ai.Tree;

/// <summary>A constant score.</summary>
public sealed class FlatBonusScorer : BaseAiScorer
{
    public float p_score = 1f;

    protected override float GetScoreInternal(BaseAiState state) => p_score;
}
