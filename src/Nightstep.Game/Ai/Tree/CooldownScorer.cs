using Nightstep.Engine.Timing;

namespace Nightstep.Game.Ai.Tree;

/// <summary>One score while the scored state's last entry or exit lies within p_duration seconds, another after.
/// A state never entered (or never exited) is past its cooldown.</summary>
public sealed class CooldownScorer : BaseAiScorer
{
    public enum CooldownType
    {
        SinceLastEntry = 0,
        SinceLastExit = 1,
    }

    public float p_duration = 1f;
    public float p_scoreDuringCooldown = -100f;
    public float p_scoreAfterCooldown;
    public CooldownType p_cooldownType = CooldownType.SinceLastExit;

    protected override float GetScoreInternal(BaseAiState state)
    {
        var since = p_cooldownType == CooldownType.SinceLastEntry ? state._lastEntryTime : state._lastExitTime;
        return GameTime.Time - since > p_duration ? p_scoreAfterCooldown : p_scoreDuringCooldown;
    }
}
