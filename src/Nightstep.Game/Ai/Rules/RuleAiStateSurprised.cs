// Freezes the enemy for as long as its detection stays Surprised.
using Nightstep.Engine.Navigation;

namespace Nightstep.Game.Ai.Rules;

/// <summary>
/// Can be entered while the detection component reports Surprised, and stops the agent on entry. It
/// keeps no timer, so the length of the freeze rests on the detection state.
/// </summary>
public sealed class RuleAiStateSurprised : BaseRuleAiState
{
    [NonSerialized] private DetectionComponent? _detectionComp;
    [NonSerialized] private NavMeshAgent? _navAgentComp;

    public override RuleAiState GetStateType() => RuleAiState.Surprised;

    /// <summary>
    /// Uses the detection component without a null check, so IsValid must hold first.
    /// </summary>
    public override bool CanEnterState() => _detectionComp!.GetDetectionState() == DetectionComponent.DetectionState.Surprised;

    public override bool IsValid() => _navAgentComp is not null && _detectionComp is not null;

    public override void OnAwakeInternal()
    {
        _detectionComp = GetComponent<DetectionComponent>();
        _navAgentComp = GetComponent<NavMeshAgent>();
    }

    public override void OnEnter(BaseRuleAiState? previousState) => RuleAiStops.Stop(_navAgentComp!, GetOwnerTransform());
}
