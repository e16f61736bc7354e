// Offers its sibling patrol place to random routes while it exists.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Ai;

/// <summary>
/// Looks up its sibling patrol place on creation and adds it to the RandomPatrolProvider registry,
/// then takes it out again on destruction.
/// </summary>
public sealed class RandomPatrolPointComponent : Component
{
    [NonSerialized] private PatrolPointDefinitionComponent? _patrolPoint;

    protected override void OnCreate()
    {
        _patrolPoint = GetComponent<PatrolPointDefinitionComponent>();
        if (_patrolPoint is not null)
        {
            RandomPatrolProvider.GetInstance().RegisterPatrolPoint(_patrolPoint);
        }
    }

    protected override void OnDestroy()
    {
        // A fresh lookup wins; the place stored at creation is the fallback if the lookup now
        // returns null.
        _patrolPoint = GetComponent<PatrolPointDefinitionComponent>() ?? _patrolPoint;
        if (_patrolPoint is not null)
        {
            RandomPatrolProvider.GetInstance().UnregisterPatrolPoint(_patrolPoint);
        }
    }
}
