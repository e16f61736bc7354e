// Walks to the last known position, looks the way the player was going, then left and right, and gives up the search.
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Timing;
using Nightstep.Game.Player;

namespace Nightstep.Game.Ai.Rules;

/// <summary>
/// Runs the search as four substates, GotoLkp, Wait, LookLeft and LookRight, which UpdateState
/// steps through with one shared timer. Each transition issues the next look-at request and resets
/// the timer. The state has no finished flag: the last step ends the search by calling
/// InvalidateLkp on the detection component. OnEnter starts again from GotoLkp with its own agent
/// speed, and OnExit restores the old one.
/// </summary>
public sealed class RuleAiStateCheckLkp : BaseRuleAiState
{
    public enum SubstateCheckLkp
    {
        GotoLkp = 0,
        Wait = 1,
        LookLeft = 2,
        LookRight = 3,
    }

    /// <summary>
    /// Squared, so about 1.87 units. It applies when the agent has stopped, which lets the search
    /// go on if the LKP itself can't be reached.
    /// </summary>
    private const float ReachedStoppedSqDistance = 3.5f;
    private const float WaitDuration = 1f;
    private const float LookDuration = 1.5f;
    private const float LookLeftAngle = -85f;
    /// <summary>
    /// Added to the yaw held after the left look, not to the starting yaw. From yaw 90 the first
    /// look goes to 90 - 85 = 5 and the second to 5 + 170 = 175, which is 85 to the other side of
    /// the start.
    /// </summary>
    private const float LookRightAngle = 170f;
    private const float LookTolerance = 1f;

    /// <summary>Distance at which the LKP counts as reached.</summary>
    public float p_checkLkpRange = 0.5f;

    /// <summary>Agent speed while going to the LKP.</summary>
    public float p_moveSpeed = 6.5f;

    [NonSerialized] private DetectionComponent? _detectionComp;
    [NonSerialized] private NavMeshAgent? _navAgentComp;
    [NonSerialized] private LookAtComponent? _lookAtComp;
    [NonSerialized] private float _originalSpeed = 5f;
    [NonSerialized] private SubstateCheckLkp _substate;
    [NonSerialized] private float _substateTimer;

    public override RuleAiState GetStateType() => RuleAiState.CheckLkp;

    public override bool CanEnterState() => _detectionComp!.GetLkpState() != DetectionComponent.LkpState.LkpInvalid;

    public override bool IsValid() => _navAgentComp is not null && _detectionComp is not null && _lookAtComp is not null;

    public SubstateCheckLkp GetSubstate() => _substate;

    public override void OnAwakeInternal()
    {
        _detectionComp = GetComponent<DetectionComponent>();
        _navAgentComp = GetComponent<NavMeshAgent>();
        _lookAtComp = GetComponent<LookAtComponent>();
    }

    public override void OnEnter(BaseRuleAiState? previousState)
    {
        _navAgentComp!.SetDestination(_detectionComp!.GetLkpPos());
        _originalSpeed = _navAgentComp.Speed;
        _navAgentComp.Speed = p_moveSpeed;
        _substate = SubstateCheckLkp.GotoLkp;
    }

    public override void UpdateState()
    {
        var dt = GameTime.DeltaTime;
        switch (_substate)
        {
            case SubstateCheckLkp.GotoLkp:
                // HasArrived compares squared distances, so the range is squared here: the default
                // 0.5 becomes 0.25.
                if (RuleAiStops.HasArrived(_navAgentComp!, GetOwnerTransform(), _detectionComp!.GetLkpPos(),
                        p_checkLkpRange * p_checkLkpRange, ReachedStoppedSqDistance))
                {
                    _lookAtComp!.RequestLookAtDir(_detectionComp.GetLkpVel(), -1f);
                    _substate = SubstateCheckLkp.Wait;
                    _substateTimer = WaitDuration;
                }
                break;
            case SubstateCheckLkp.Wait:
                _substateTimer -= dt;
                if (_substateTimer <= 0f)
                {
                    _lookAtComp!.RequestLookAtAngle(PatrolPointDefinitionComponent.YawOf(GetOwnerTransform()) + LookLeftAngle, -1f);
                    _substate = SubstateCheckLkp.LookLeft;
                    _substateTimer = LookDuration;
                }
                break;
            case SubstateCheckLkp.LookLeft:
                _substateTimer -= dt;
                // Both conditions are needed: the timer makes the look last at least LookDuration,
                // and the turn check holds the step longer if the turn is slow. The timer may run
                // below zero meanwhile, as the transition resets it.
                if (_substateTimer <= 0f && _lookAtComp!.IsLookAtComplete(LookTolerance))
                {
                    _lookAtComp.RequestLookAtAngle(PatrolPointDefinitionComponent.YawOf(GetOwnerTransform()) + LookRightAngle, -1f);
                    _substate = SubstateCheckLkp.LookRight;
                    _substateTimer = LookDuration;
                }
                break;
            case SubstateCheckLkp.LookRight:
                _substateTimer -= dt;
                if (_substateTimer <= 0f && _lookAtComp!.IsLookAtComplete(LookTolerance))
                {
                    // The substate stays LookRight, so this call repeats on further updates until
                    // the state is left or the turn no longer counts as complete.
                    _detectionComp!.InvalidateLkp();
                }
                break;
        }
    }

    public override void OnExit(BaseRuleAiState? nextState)
    {
        _lookAtComp!.EndLookAt();
        _navAgentComp!.Speed = _originalSpeed;
    }
}
