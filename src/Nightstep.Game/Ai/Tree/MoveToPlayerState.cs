// Walks the owner towards the player through its navigation agent, following the player as it moves, until the path
// left is short, the owner has strayed too far from where it started, or the time runs out.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Game.Core;

namespace Nightstep.Game.Ai.Tree;

/// <summary>Approaching → stopping (→ waiting for rest when <see cref="p_waitForStop"/>) → terminated.</summary>
public sealed class MoveToPlayerState : BaseAiState
{
    internal const float RestSqSpeed = 0.01f;

    /// <summary>Farthest the owner may go from where it entered.</summary>
    public float p_maxChaseDistance = 30f;

    /// <summary>Remaining path length at which the approach ends.</summary>
    public float p_stopDistance = 5f;

    public float p_speedMultiplier = 1f;
    public float p_accelMultiplier = 1f;
    public float p_timeLimit = 10f;

    /// <summary>How far the player may move from the current target before the destination is updated.</summary>
    public float p_recalculationDistance = 1f;

    /// <summary>After deciding to stop, wait until the owner has come to rest.</summary>
    public bool p_waitForStop;

    [NonSerialized] public float _originalSpeed = 1f;
    [NonSerialized] public float _originalAccel = 1f;
    [NonSerialized] public bool _isStopping;
    [NonSerialized] public NavMeshAgent? _navMeshAgentComp;
    [NonSerialized] public CharacterController? _charaterControllerComp;
    [NonSerialized] public Transform? _playerTransform;
    [NonSerialized] public Vector3 _originalPos;
    [NonSerialized] public Vector3 _currentTarget;

    public override void Init(Entity? ownerEntity)
    {
        base.Init(ownerEntity);
        _navMeshAgentComp = ownerEntity?.GetComponent<NavMeshAgent>();
        _charaterControllerComp = ownerEntity?.GetComponent<CharacterController>();
    }

    public override void OnEnter(bool reentry)
    {
        base.OnEnter(reentry);
        _playerTransform = null;
        var player = PlayerHelpers.GetPlayerEntity();
        if (_navMeshAgentComp is not null && player is not null)
        {
            _playerTransform = player.Transform;
            _currentTarget = _playerTransform.Position;
            _navMeshAgentComp.IsStopped = false;
            _navMeshAgentComp.SetDestination(_currentTarget);
            _originalSpeed = _navMeshAgentComp.Speed;
            _originalAccel = _navMeshAgentComp.Acceleration;
            _navMeshAgentComp.Speed = _originalSpeed * p_speedMultiplier;
            _navMeshAgentComp.Acceleration = _originalAccel * p_accelMultiplier;
            _isStopping = false;
        }
        if (_ownerTransform is not null)
        {
            _originalPos = _ownerTransform.Position;
        }
    }

    public override void UpdateState()
    {
        base.UpdateState();
        if (_playerTransform is not null && _navMeshAgentComp is not null)
        {
            var p = _playerTransform.Position;
            var offset = Vector3.Distance(p, _currentTarget);
            if (offset > p_recalculationDistance || offset > _navMeshAgentComp.RemainingDistance * 0.5f)
            {
                _currentTarget = p;
                _navMeshAgentComp.SetDestination(_currentTarget);
            }
        }
        if (!_isStopping)
        {
            _isStopping = ShouldStop();
            if (!_isStopping)
            {
                return;
            }
        }
        if (p_waitForStop && _charaterControllerComp is not null && _charaterControllerComp.Velocity.LengthSquared() >= RestSqSpeed)
        {
            return;
        }
        TerminateState();
    }

    public override void OnExit()
    {
        base.OnExit();
        if (_navMeshAgentComp is not null)
        {
            _navMeshAgentComp.Speed = _originalSpeed;
            _navMeshAgentComp.Acceleration = _originalAccel;
            _navMeshAgentComp.IsStopped = true;
        }
    }

    public bool ShouldStop() =>
        Vector3.Distance(GetOwnerPosition(), _originalPos) > p_maxChaseDistance ||
        (_navMeshAgentComp?.RemainingDistance ?? 0f) < p_stopDistance ||
        _currentDuration > p_timeLimit;
}
