using System.Numerics;
using Nightstep.Game.Core;

namespace Nightstep.Game.Ai.Tree;

/// <summary>One score while the player stands within p_distance of the state's owner (3D distance), another when it
/// is farther or there is no player.</summary>
public sealed class PlayerProximityScorer : BaseAiScorer
{
    public float p_scoreIfCloser = 1f;
    public float p_scoreIfFarther;
    public float p_distance = 5f;

    protected override float GetScoreInternal(BaseAiState state)
    {
        var player = PlayerHelpers.GetPlayerEntity();
        if (player is null)
        {
            return p_scoreIfFarther;
        }
        var d = Vector3.Distance(state.GetOwnerPosition(), player.Transform.Position);
        return d <= p_distance ? p_scoreIfCloser : p_scoreIfFarther;
    }
}
