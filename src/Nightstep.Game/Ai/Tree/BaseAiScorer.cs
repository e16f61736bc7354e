// Base of the utility AI's scorers: a weighted number that a state's entries add up to rank substates or to end a
// state. Scorers are data assets; every entry scores through its own copy.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Ai.Tree;

public abstract class BaseAiScorer : DataAsset
{
    public float p_weight = 1f;

    /// <summary>The raw score for <paramref name="state"/> times the scorer's weight.</summary>
    public float GetScore(BaseAiState state) => GetScoreInternal(state) * p_weight;

    protected virtual float GetScoreInternal(BaseAiState state) => 0f;
}
