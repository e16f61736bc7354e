// Turns the enemy towards a noticed alert and holds it there for a while.
using System.Numerics;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Timing;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Game.Ai.Rules;

/// <summary>
/// Stores the position from OnAlerted events and, once entered, stops the agent and turns the enemy
/// to it. The listener is tied to enabling, so an alert is noted before the state runs, and
/// _hasAlert then lets it be entered. UpdateState counts the time down and clears that flag, which
/// makes CanEnterState false; it does not switch states itself.
/// </summary>
public sealed class RuleAiStateLookAtAlert : BaseRuleAiState
{
    private const float TurnTime = 0.2f;

    /// <summary>How long the enemy keeps looking at an alert, seconds.</summary>
    public float p_lookAtDuration = 3f;

    [NonSerialized] private NavMeshAgent? _navAgentComp;
    [NonSerialized] private LookAtComponent? _lookAtComp;
    [NonSerialized] private float _remainingTime;
    [NonSerialized] private bool _hasAlert;
    [NonSerialized] private Vector3 _alertPos;

    public override RuleAiState GetStateType() => RuleAiState.LookAtAlert;

    public override bool CanEnterState() => _hasAlert;

    public override bool IsValid() => _navAgentComp is not null && _lookAtComp is not null;

    public bool HasAlert() => _hasAlert;

    public Vector3 GetAlertPos() => _alertPos;

    public override void OnAwakeInternal()
    {
        _navAgentComp = GetComponent<NavMeshAgent>();
        _lookAtComp = GetComponent<LookAtComponent>();
    }

    /// <summary>An alert heard in an earlier life (a pooled enemy hears its own death) is forgotten.</summary>
    public override void OnEnableInternal()
    {
        _hasAlert = false;
        EventManager.RegisterListener(GetOwnerEntity(), EventTypeNS.OnAlerted, OnAlerted);
    }

    public override void OnDisableInternal() =>
        EventManager.UnregisterListener(GetOwnerEntity(), EventTypeNS.OnAlerted, this);

    public void OnAlerted(EventParam? e)
    {
        // An event that carries no position is ignored, and the stored alert stays as it was.
        if (EventParam.GetParam(e, out Vector3 pos))
        {
            // The latest alert wins. The turn and the timer are set up in OnEnter, which reads
            // this position.
            _alertPos = pos;
            _hasAlert = true;
        }
    }

    public override void OnEnter(BaseRuleAiState? previousState)
    {
        RuleAiStops.Stop(_navAgentComp!, GetOwnerTransform());
        _lookAtComp!.RequestLookAtPos(_alertPos, TurnTime);
        _remainingTime = p_lookAtDuration;
    }

    public override void UpdateState()
    {
        _remainingTime -= GameTime.DeltaTime;
        if (_remainingTime <= 0f)
        {
            // With the default 3 seconds and updates of 0.5 seconds, the sixth update reaches 0
            // and clears the flag.
            _hasAlert = false;
        }
    }

    public override void OnExit(BaseRuleAiState? nextState) => _lookAtComp!.EndLookAt();
}
