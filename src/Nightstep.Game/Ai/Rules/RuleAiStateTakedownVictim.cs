// Stands still while the player's takedown runs on this enemy.
using Nightstep.Engine.Navigation;
using Nightstep.Game.Core;

namespace Nightstep.Game.Ai.Rules;

/// <summary>
/// Mirrors TakedownVictimToggled events in a flag that decides whether the state can be entered.
/// The listener is tied to enabling, so the flag is set before the state runs; entering then stops
/// the agent.
/// </summary>
public sealed class RuleAiStateTakedownVictim : BaseRuleAiState
{
    [NonSerialized] private NavMeshAgent? _navAgentComp;
    [NonSerialized] private bool _isTakedownVictim;

    public override RuleAiState GetStateType() => RuleAiState.TakedownVictim;

    public override bool CanEnterState() => _isTakedownVictim;

    public override bool IsValid() => _navAgentComp is not null;

    public override void OnAwakeInternal() => _navAgentComp = GetComponent<NavMeshAgent>();

    /// <summary>A new life starts as nobody's victim.</summary>
    public override void OnEnableInternal()
    {
        _isTakedownVictim = false;
        EventManager.RegisterListener(GetOwnerEntity(), EventTypeNS.TakedownVictimToggled, OnTakedownVictimToggled);
    }

    public override void OnDisableInternal() =>
        EventManager.UnregisterListener(GetOwnerEntity(), EventTypeNS.TakedownVictimToggled, this);

    public void OnTakedownVictimToggled(EventParam? e)
    {
        EventParam.GetParam(e, out bool victim);
        // A plain flag, not a count: the last event decides, however many came before.
        _isTakedownVictim = victim;
    }

    public override void OnEnter(BaseRuleAiState? previousState)
    {
        // IsValid checks that the agent exists, not that it is enabled, so a disabled one can get
        // here; it is then given no destination.
        if (_navAgentComp!.Enabled)
        {
            RuleAiStops.Stop(_navAgentComp, GetOwnerTransform());
        }
    }
}
