// The registry of patrol places that random routes are drawn from.
using Nightstep.Engine.Core;
using Nightstep.Engine.Randomness;

namespace Nightstep.Game.Ai;

/// <summary>
/// Keeps the list of registered patrol places and builds routes by random draws from it. Callers go
/// through GetInstance, which creates the provider when the slot is empty. Each route is a new
/// list, but the PatrolPoint objects in it belong to the places, so a place drawn twice adds the
/// same objects twice.
/// </summary>
public sealed class RandomPatrolProvider
{
    private static readonly ContextSlot<RandomPatrolProvider> _instance = new();

    private readonly List<PatrolPointDefinitionComponent> _patrolPoints = new();

    private RandomPatrolProvider()
    {
    }

    public static void CreateInstance() => _instance.Value ??= new RandomPatrolProvider();

    public static RandomPatrolProvider GetInstance()
    {
        if (_instance.Value is null)
        {
            CreateInstance();
        }
        return _instance.Value!;
    }

    public IReadOnlyList<PatrolPointDefinitionComponent> GetRegisteredPoints() => _patrolPoints;

    public void RegisterPatrolPoint(PatrolPointDefinitionComponent place) => _patrolPoints.Add(place);

    /// <summary>
    /// Remove drops just the first match, so a place registered twice needs two removals.
    /// </summary>
    public void UnregisterPatrolPoint(PatrolPointDefinitionComponent place) => _patrolPoints.Remove(place);

    /// <summary>Draws <paramref name="patrolLength"/> places with replacement and returns all their points, in draw order.</summary>
    public List<PatrolPoint> GetRandomPatrol(float patrolLength)
    {
        var result = new List<PatrolPoint>();
        if (_patrolPoints.Count == 0 || patrolLength <= 0f)
        {
            return result;
        }
        var draws = 0;
        do
        {
            var place = _patrolPoints[SharedRandom.Range(0, _patrolPoints.Count)];
            if (place is not null && !place.IsDestroyed && Nightstep.Engine.Core.Entity.IsAlive(place.Entity))
            {
                result.AddRange(place.GetPatrolPoints());
            }
            // Draws that hit a dead place count too, so a route can come out shorter or empty. A
            // fractional length rounds up: 2.5 gives three draws.
            draws++;
        }
        while (draws < patrolLength);
        return result;
    }
}
