// Runs after the player at its real position and kills it with one melee hit once in range and facing it.
using Nightstep.Engine.Navigation;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Game.Ai.Rules;

/// <summary>
/// Can be entered while detection is in Combat with a current LKP; each update then sends the agent
/// to that LKP and turns the enemy to the player. Once GetCanKillPlayer holds and a player exists,
/// a single update sends the damage, stops the agent and disables the player's movement. A
/// PlayerKilled event, heard between OnEnter and OnExit, also finishes the chase. After either
/// ending, _stateFinished keeps UpdateState idle until the next OnEnter.
/// </summary>
public sealed class RuleAiStateChaseTarget : BaseRuleAiState
{
    private const float LookTurnTime = 0.1f;

    /// <summary>Agent speed while chasing.</summary>
    public float p_chaseSpeed = 6.5f;

    [NonSerialized] private DetectionComponent? _detectionComp;
    [NonSerialized] private NavMeshAgent? _navAgentComp;
    [NonSerialized] private LookAtComponent? _lookAtComp;
    [NonSerialized] private float _originalSpeed = 5f;
    [NonSerialized] private bool _stateFinished;

    public override RuleAiState GetStateType() => RuleAiState.ChaseTarget;

    public override bool CanEnterState() =>
        _detectionComp!.GetDetectionState() == DetectionComponent.DetectionState.Combat &&
        _detectionComp.GetLkpState() == DetectionComponent.LkpState.LkpCurrent;

    public override bool IsValid() => _navAgentComp is not null && _detectionComp is not null;

    public bool IsStateFinished() => _stateFinished;

    public override void OnAwakeInternal()
    {
        _detectionComp = GetComponent<DetectionComponent>();
        _navAgentComp = GetComponent<NavMeshAgent>();
        _lookAtComp = GetComponent<LookAtComponent>();
    }

    public override void OnEnter(BaseRuleAiState? previousState)
    {
        EventManager.RegisterGlobalListener(EventTypeNS.PlayerKilled, OnPlayerKilled);
        _navAgentComp!.SetDestination(_detectionComp!.GetLkpPos());
        // Must be read before the next line overwrites the speed, since OnExit restores this
        // value.
        _originalSpeed = _navAgentComp.Speed;
        _navAgentComp.Speed = p_chaseSpeed;
        _stateFinished = false;
    }

    public override void UpdateState()
    {
        if (_stateFinished)
        {
            return;
        }
        var player = CommonObjects.GetPlayerObject();
        if (_detectionComp!.GetCanKillPlayer() && player is not null)
        {
            var own = GetOwnerEntity();
            EventManager.SendEventGeneric(player, EventTypeNS.OnDamageTaken, own);
            EventManager.SendEvent(own, EventTypeNS.OnAttackPlayer, null);
            // Limits the attack to one per entry: later updates return at the top even if
            // GetCanKillPlayer still holds.
            _stateFinished = true;
            RuleAiStops.Stop(_navAgentComp!, GetOwnerTransform());
            player.GetComponent<PlayerMovementComponent>()?.SetExternallyDisabled(true);
            return;
        }
        _navAgentComp!.SetDestination(_detectionComp.GetLkpPos());
        // The look-at component is optional here, as IsValid does not ask for it; without it the
        // enemy still chases but makes no turn requests.
        if (_lookAtComp is not null && player is not null)
        {
            _lookAtComp.RequestLookAtPos(player.Transform.Position, LookTurnTime);
        }
    }

    public void OnPlayerKilled(EventParam? e)
    {
        _stateFinished = true;
        RuleAiStops.Stop(_navAgentComp!, GetOwnerTransform());
    }

    public override void OnExit(BaseRuleAiState? nextState)
    {
        EventManager.UnregisterGlobalListener(EventTypeNS.PlayerKilled, this);
        _navAgentComp!.Speed = _originalSpeed;
        _lookAtComp?.EndLookAt();
    }
}
