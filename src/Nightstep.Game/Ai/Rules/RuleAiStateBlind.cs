// Stands still while the enemy is inside at least one smoke cloud.
using Nightstep.Engine.Navigation;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Game.Ai.Rules;

/// <summary>
/// Counts the smoke clouds around the enemy from OnEnterSmokeBomb events and can be entered while
/// that count is above zero. The listener is tied to enabling and disabling, not to entering, so
/// the count must be kept before the state first runs. Entering stops the agent, and leaving ends
/// the look-at.
/// </summary>
public sealed class RuleAiStateBlind : BaseRuleAiState
{
    [NonSerialized] private int _smokeBombCount;
    [NonSerialized] private NavMeshAgent? _navAgentComp;
    [NonSerialized] private LookAtComponent? _lookAtComp;

    public override RuleAiState GetStateType() => RuleAiState.Blind;

    public override bool CanEnterState() => _smokeBombCount > 0;

    public override bool IsValid() => _navAgentComp is not null && _lookAtComp is not null;

    public int GetSmokeBombCount() => _smokeBombCount;

    public override void OnAwakeInternal()
    {
        _navAgentComp = GetComponent<NavMeshAgent>();
        _lookAtComp = GetComponent<LookAtComponent>();
    }

    /// <summary>Smoke left while disabled is never heard leaving: a new life starts out of every smoke.</summary>
    public override void OnEnableInternal()
    {
        _smokeBombCount = 0;
        EventManager.RegisterListener(GetOwnerEntity(), EventTypeNS.OnEnterSmokeBomb, OnEnterSmokeBomb);
    }

    public override void OnDisableInternal() =>
        EventManager.UnregisterListener(GetOwnerEntity(), EventTypeNS.OnEnterSmokeBomb, this);

    public void OnEnterSmokeBomb(EventParam? e)
    {
        if (EventParam.GetParam(e, out bool entered))
        {
            // Clouds can overlap, so a flag would not do: entering two and leaving one gives 1 + 1
            // - 1 = 1, and the enemy stays blind until it leaves the second.
            _smokeBombCount += entered ? 1 : -1;
        }
    }

    public override void OnEnter(BaseRuleAiState? previousState) => RuleAiStops.Stop(_navAgentComp!, GetOwnerTransform());

    public override void OnExit(BaseRuleAiState? nextState) => _lookAtComp!.EndLookAt();
}
