using System.Numerics;
using Nightstep.Game.Core;

namespace Nightstep.Game.Ai.Tree;

/// <summary>One score while the player stands within p_distance of the state's owner (3D distance), another when it
/// is farther or there is no player. With p_requiresLineOfSight, a player behind a wall (what blocks a guard's sight)
/// counts as farther.</summary>
public sealed class PlayerProximityScorer : BaseAiScorer
{
    public float p_scoreIfCloser = 1f;
    public float p_scoreIfFarther;
    public float p_distance = 5f;
    public bool p_requiresLineOfSight;

    protected override float GetScoreInternal(BaseAiState state)
    {
        var player = PlayerHelpers.GetPlayerEntity();
        if (player is null)
        {
            return p_scoreIfFarther;
        }
        var own = state.GetOwnerPosition();
        var at = player.Transform.Position;
        if (Vector3.Distance(own, at) > p_distance)
        {
            return p_scoreIfFarther;
        }
        return p_requiresLineOfSight && DetectionComponent.IsLineOfSightBlocked(own, at) ? p_scoreIfFarther : p_scoreIfCloser;
    }
}
