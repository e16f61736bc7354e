// Walks the owner to a random point a few units away, in any direction, then ends (or ends when the time is up).
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Randomness;

namespace Nightstep.Game.Ai.Tree;

public sealed class RandomMoveState : BaseAiState
{
    public float p_minDistance = 2f;
    public float p_maxDistance = 5f;

    /// <summary>Remaining path length at which the walk ends.</summary>
    public float p_stopDistance = 0.2f;

    public float p_speedMultiplier = 1f;
    public float p_timeLimit = 5f;

    [NonSerialized] public float _originalSpeed = 1f;
    [NonSerialized] public NavMeshAgent? _navMeshAgentComp;

    public override void Init(Entity? ownerEntity)
    {
        base.Init(ownerEntity);
        _navMeshAgentComp = ownerEntity?.GetComponent<NavMeshAgent>();
    }

    public override void OnEnter(bool reentry)
    {
        base.OnEnter(reentry);
        if (_navMeshAgentComp is null)
        {
            return;
        }
        _navMeshAgentComp.IsStopped = false;
        var theta = SharedRandom.Range(0f, MathF.Tau);
        var d = DrawDistance(SharedRandom.Range(0f, 1f), SharedRandom.Range(0f, 1f));
        _navMeshAgentComp.SetDestination(GetOwnerPosition() + new Vector3(d * MathF.Cos(theta), 0f, d * MathF.Sin(theta)));
        _originalSpeed = _navMeshAgentComp.Speed;
        _navMeshAgentComp.Speed = _originalSpeed * p_speedMultiplier;
    }

    /// <summary>
    /// The walk distance from two uniform draws in 0..1: with m = min / max, a = √m and b = √(2 − m), the product u of
    /// two values uniform in [a, b] folded about 1 (2 − u above 1) times max lies between min and max.
    /// </summary>
    public float DrawDistance(float first, float second)
    {
        if (!(p_maxDistance > 0f))
        {
            return 0f;
        }
        var m = Math.Clamp(p_minDistance / p_maxDistance, 0f, 1f);
        var a = MathF.Sqrt(m);
        var b = MathF.Sqrt(2f - m);
        var u = (a + (b - a) * first) * (a + (b - a) * second);
        return p_maxDistance * (u <= 1f ? u : 2f - u);
    }

    public override void UpdateState()
    {
        base.UpdateState();
        if ((_navMeshAgentComp?.RemainingDistance ?? 0f) < p_stopDistance || _currentDuration > p_timeLimit)
        {
            TerminateState();
        }
    }

    public override void OnExit()
    {
        base.OnExit();
        if (_navMeshAgentComp is not null)
        {
            _navMeshAgentComp.Speed = _originalSpeed;
            _navMeshAgentComp.IsStopped = true;
        }
    }
}
