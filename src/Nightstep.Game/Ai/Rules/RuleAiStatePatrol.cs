// Walks the patrol route: turns to a point behind it, walks there, turns to the point's look angle, waits, and loops.
// After an interruption it first walks back to where it left the route; a stuck detector skips unreachable points.
using System.Numerics;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Timing;
using Nightstep.Game.Maths;
using Nightstep.Game.Player;

namespace Nightstep.Game.Ai.Rules;

/// <summary>
/// Steps along the route through the substates AlignToNextPoint, Goto, LookAt and Wait: each Begin
/// method sets the substate and issues its requests, and UpdateState tests for its end. IsValid
/// stays false until there is a current point, which InitPatrol takes from the owner's patrol
/// definition or creates at the enemy's own position. OnExit stores the position and sets
/// ReturnToPatrol, so the next OnEnter walks back there before heading for the same point again.
/// </summary>
public sealed class RuleAiStatePatrol : BaseRuleAiState
{
    public enum SubstatePatrol
    {
        AlignToNextPoint = 0,
        Goto = 1,
        LookAt = 2,
        Wait = 3,
        ReturnToPatrol = 4,
    }

    private const float StuckDuration = 3f;
    /// <summary>
    /// Squared, so an enemy that ends up less than 0.5 units from where it was StuckDuration
    /// seconds ago counts as stuck.
    /// </summary>
    private const float StuckSqDistance = 0.25f;
    private const float ArrivedSqDistance = 0.1f;
    /// <summary>
    /// Squared, about 1.73 units, and used when the agent has stopped; while it moves, the limit
    /// above applies, about 0.32 units.
    /// </summary>
    private const float ArrivedStoppedSqDistance = 3f;
    private const float AlignSqDistance = 0.25f;
    private const float AlignAngle = 90f;
    private const float AlignTolerance = 30f;
    private const float LookAtTolerance = 10f;

    [NonSerialized] private List<PatrolPoint> _patrolPoints = new();
    [NonSerialized] private NavMeshAgent? _navAgentComp;
    [NonSerialized] private LookAtComponent? _lookAtComp;
    [NonSerialized] private PatrolPoint? _currentPatrolPoint;
    [NonSerialized] private int _currentPointIndex;
    [NonSerialized] private float _patrolPointRemainingTime;
    [NonSerialized] private SubstatePatrol _substate = SubstatePatrol.Goto;
    [NonSerialized] private Vector3 _interruptPos;
    [NonSerialized] private float _originalSpeed = 5f;
    [NonSerialized] private Vector3 _stuckDetectorPos;
    [NonSerialized] private float _stuckDetectorTimer = StuckDuration;

    public override RuleAiState GetStateType() => RuleAiState.Patrol;

    public override bool CanEnterState() => true;

    public override bool IsValid() => _navAgentComp is not null && _lookAtComp is not null && _currentPatrolPoint is not null;

    public SubstatePatrol GetSubstate() => _substate;

    public PatrolPoint? GetCurrentPatrolPoint() => _currentPatrolPoint;

    public int GetCurrentPointIndex() => _currentPointIndex;

    public IReadOnlyList<PatrolPoint> GetPatrolPoints() => _patrolPoints;

    public Vector3 GetInterruptPos() => _interruptPos;

    protected override void OnCreate()
    {
        // each copy walks its own route
        _patrolPoints = new List<PatrolPoint>();
        _currentPatrolPoint = null;
    }

    public override void OnAwakeInternal()
    {
        _navAgentComp = GetComponent<NavMeshAgent>();
        _lookAtComp = GetComponent<LookAtComponent>();
        InitPatrol();
    }

    /// <summary>The route starts over from its first point; an interruption of an earlier life is forgotten.</summary>
    public override void OnEnableInternal()
    {
        _currentPointIndex = 0;
        _patrolPointRemainingTime = 0f;
        // With any value but ReturnToPatrol, OnEnter begins with the align step, so the zeroed
        // _interruptPos is not walked to.
        _substate = SubstatePatrol.Goto;
        _interruptPos = Vector3.Zero;
        // The route can be empty if InitPatrol has not run yet; the current point is then left
        // alone.
        if (_patrolPoints.Count > 0)
        {
            _currentPatrolPoint = _patrolPoints[0];
        }
    }

    public void OnPatrolChanged()
    {
        // Replaced rather than cleared, because the old list may belong to the patrol definition,
        // and clearing it would empty the route there too.
        _patrolPoints = new List<PatrolPoint>();
        InitPatrol();
    }

    public void SetPatrolFromPoints(List<PatrolPoint> points)
    {
        // Keeps the caller's list itself, so later changes to that list show up in this route. An
        // empty list is stored as well, but the current point and index stay as they were;
        // InitPatrol checks for that case.
        _patrolPoints = points;
        if (points.Count > 0)
        {
            _currentPointIndex = 0;
            _currentPatrolPoint = points[0];
        }
    }

    public void InitPatrol()
    {
        var definition = _owner?.GetPatrolDefinition();
        if (definition is not null)
        {
            SetPatrolFromPoints(definition.GetPatrolPoints());
            if (_patrolPoints.Count > 0)
            {
                return;
            }
            // a definition whose places are all missing: stand guard, as without one
            _patrolPoints = new List<PatrolPoint>();
        }
        var t = GetOwnerTransform();
        // A guard route of one point: the enemy goes to where it stands now, turns to its present
        // yaw and then stays in Wait, which moves on just for routes with more than one point.
        var point = new PatrolPoint { p_doLookAt = true };
        point.SetPos(t.Position);
        point.SetupLookAtAngle(PatrolPointDefinitionComponent.YawOf(t));
        _patrolPoints.Add(point);
        // Selects the point just added, so index and point agree even if the list already held
        // others.
        _currentPointIndex = _patrolPoints.Count - 1;
        _currentPatrolPoint = point;
    }

    public override void OnEnter(BaseRuleAiState? previousState)
    {
        // Taken before a walk changes the speed. GoToCurrentPatrolPoint uses it for points without
        // an override, and OnExit restores it.
        _originalSpeed = _navAgentComp!.Speed;
        if (_substate != SubstatePatrol.ReturnToPatrol)
        {
            BeginAlignToNextPoint();
            return;
        }
        // The timer and position still date from before the interruption, so without a restart the
        // walk back could be judged stuck at once.
        StartStuckDetector();
        _navAgentComp.SetDestination(_interruptPos);
        if (_currentPatrolPoint is not null && _currentPatrolPoint.HasSpeedOverride())
        {
            _navAgentComp.Speed = _currentPatrolPoint.GetSpeedOverride();
        }
    }

    public override void OnExit(BaseRuleAiState? nextState)
    {
        _navAgentComp!.Speed = _originalSpeed;
        _lookAtComp!.EndLookAt();
        // If the enemy is interrupted again on the way back, the first position is kept, so it
        // still returns to where it left the route and not to some spot beside it.
        if (_substate != SubstatePatrol.ReturnToPatrol)
        {
            _substate = SubstatePatrol.ReturnToPatrol;
            _interruptPos = GetOwnerTransform().Position;
        }
    }

    public override void UpdateState()
    {
        switch (_substate)
        {
            case SubstatePatrol.AlignToNextPoint:
                if (_lookAtComp!.IsLookAtComplete(AlignTolerance))
                {
                    BeginGoto();
                }
                break;
            case SubstatePatrol.Goto:
                if (HasArrived(_navAgentComp!.Destination))
                {
                    if (_currentPatrolPoint!.GetDoLookAt())
                    {
                        BeginLookAt();
                    }
                    else
                    {
                        BeginWait();
                    }
                }
                else
                {
                    UpdateStuckDetector();
                }
                break;
            case SubstatePatrol.LookAt:
                if (_lookAtComp!.IsLookAtComplete(LookAtTolerance))
                {
                    BeginWait();
                }
                break;
            case SubstatePatrol.Wait:
                _patrolPointRemainingTime -= GameTime.DeltaTime;
                // A route of one point stays here for good, with its look-at request still
                // standing. On longer routes a duration of 0 moves on at the first update.
                if (_patrolPointRemainingTime <= 0f && _patrolPoints.Count > 1)
                {
                    _lookAtComp!.EndLookAt();
                    SelectNextPatrolPoint();
                    BeginAlignToNextPoint();
                }
                break;
            case SubstatePatrol.ReturnToPatrol:
                if (HasArrived(_interruptPos))
                {
                    BeginAlignToNextPoint();
                }
                else
                {
                    UpdateStuckDetector();
                }
                break;
        }
    }

    public void BeginAlignToNextPoint()
    {
        _substate = SubstatePatrol.AlignToNextPoint;
        if (_patrolPoints.Count > 1 && _currentPatrolPoint is not null)
        {
            var t = GetOwnerTransform();
            var v = _currentPatrolPoint.GetPos() - t.Position;
            // The enemy turns first just for a point that is behind it and not too near. A point 2
            // units straight behind gives 4 > 0.25 and 180 > 90, so it turns; one 0.4 units behind
            // gives 0.16, so it walks at once. Height is left out of the distance but counts in
            // the angle.
            if (v.X * v.X + v.Z * v.Z > AlignSqDistance && AngleBetween(v, t.Forward) > AlignAngle)
            {
                _lookAtComp!.RequestLookAtDir(v, -1f);
                return;
            }
        }
        BeginGoto();
    }

    public void BeginGoto()
    {
        _substate = SubstatePatrol.Goto;
        _lookAtComp!.EndLookAt();
        GoToCurrentPatrolPoint();
        // Measures from where this walk begins, so time spent turning or waiting does not count as
        // being stuck.
        StartStuckDetector();
    }

    public void BeginLookAt()
    {
        _substate = SubstatePatrol.LookAt;
        _lookAtComp!.RequestLookAtAngle(_currentPatrolPoint!.GetLookAtAngle(), -1f);
    }

    public void BeginWait()
    {
        _substate = SubstatePatrol.Wait;
        _patrolPointRemainingTime = _currentPatrolPoint!.GetDuration();
    }

    public void GoToCurrentPatrolPoint()
    {
        if (_currentPatrolPoint is null)
        {
            return;
        }
        _navAgentComp!.SetDestination(_currentPatrolPoint.GetPos());
        // Set for each walk, so one point's override does not carry over to the next. An override
        // must be above 0; the default -1 gives _originalSpeed.
        _navAgentComp.Speed = _currentPatrolPoint.HasSpeedOverride() ? _currentPatrolPoint.GetSpeedOverride() : _originalSpeed;
    }

    public void SelectNextPatrolPoint()
    {
        if (_patrolPoints.Count < 2)
        {
            return;
        }
        // Wraps to the start: with 3 points, index 2 goes to (2 + 1) % 3 = 0.
        _currentPointIndex = (_currentPointIndex + 1) % _patrolPoints.Count;
        _currentPatrolPoint = _patrolPoints[_currentPointIndex];
    }

    public void StartStuckDetector()
    {
        _stuckDetectorTimer = StuckDuration;
        _stuckDetectorPos = GetOwnerTransform().Position;
    }

    public void UpdateStuckDetector()
    {
        _stuckDetectorTimer -= GameTime.DeltaTime;
        if (_stuckDetectorTimer > 0f)
        {
            return;
        }
        var d = GetOwnerTransform().Position - _stuckDetectorPos;
        // Checked once per window and horizontally: 0.4 units moved gives 0.16 and skips the
        // point, while 0.6 gives 0.36 and just opens a new window from here.
        if (d.X * d.X + d.Z * d.Z < StuckSqDistance)
        {
            // During ReturnToPatrol this gives up the walk back and heads for the next point. On a
            // route of one point nothing is selected, and the walk to that point starts again.
            SelectNextPatrolPoint();
            BeginAlignToNextPoint();
        }
        StartStuckDetector();
    }

    private bool HasArrived(Vector3 target) =>
        RuleAiStops.HasArrived(_navAgentComp!, GetOwnerTransform(), target, ArrivedSqDistance, ArrivedStoppedSqDistance);

    /// <summary>Unsigned angle in degrees between two 3D vectors; 0 when either has no length.</summary>
    internal static float AngleBetween(Vector3 a, Vector3 b) => MathNs.AngleDeg(a, b);
}
