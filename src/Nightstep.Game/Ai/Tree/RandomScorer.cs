using Nightstep.Engine.Randomness;

namespace Nightstep.Game.Ai.Tree;

/// <summary>A uniform random score in [p_min, p_max], drawn anew at every evaluation from the shared generator.</summary>
public sealed class RandomScorer : BaseAiScorer
{
    public float p_min;
    public float p_max = 1f;

    protected override float GetScoreInternal(BaseAiState state) => SharedRandom.Range(p_min, p_max);
}
