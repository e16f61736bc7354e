using System.Numerics;
using Nightstep.Engine.Animation;
using Nightstep.Game.Core;

namespace Nightstep.Game.Ai.Tree;

/// <summary>The designer curve evaluated at the 3D distance between the state's owner and the player; 0 when there is
/// no player or no curve.</summary>
public sealed class PlayerDistanceScorer : BaseAiScorer
{
    public AnimationCurve? p_distanceToScore;

    protected override float GetScoreInternal(BaseAiState state)
    {
        var player = PlayerHelpers.GetPlayerEntity();
        if (player is null || p_distanceToScore is null)
        {
            return 0f;
        }
        return p_distanceToScore.Evaluate(Vector3.Distance(state.GetOwnerPosition(), player.Transform.Position));
    }
}
