// The patrol parts of a tile template: places with their activities and patrols with the guard they spawn.
using Nightstep.Engine.Core;
using Nightstep.Game.Ai;

namespace Nightstep.Game.Content.Tiles;

/// <summary>
/// Turns the place and patrol records of a tile's JSON into components on entities the caller
/// supplies. AddPlace has to run on the entities of a route before AddPatrol, which looks up the
/// component that AddPlace put there.
/// </summary>
internal static class TilePatrols
{
    public static void AddPlace(Entity entity, TileFormat.Place place)
    {
        var definition = entity.AddComponent<PatrolPointDefinitionComponent>();
        // A place whose JSON gives no speed arrives here as -1, the default in TileFormat.Place.
        definition.p_speedOverride = place.Speed;
        foreach (var activity in place.Activities)
        {
            definition.p_patrolPoints.Add(new PatrolPoint
            {
                p_doLookAt = activity.Look,
                p_lookAtOffsetAngle = activity.Angle,
                p_duration = activity.Wait,
            });
        }
        if (place.Random)
        {
            entity.AddComponent<RandomPatrolPointComponent>();
        }
    }

    public static void AddPatrol(Entity entity, TileFormat.Patrol patrol, List<Entity> route, Entity character)
    {
        var definition = entity.AddComponent<PatrolDefinitionComponent>();
        foreach (var place in route)
        {
            // The order of the route is kept, and an entity listed twice is added twice.
            definition.p_patrol.Add(place.GetComponent<PatrolPointDefinitionComponent>());
        }
        definition.p_useRandomPatrol = patrol.Random;
        definition.p_useUnseededRandomPatrol = patrol.Unseeded;
        // Copied for fixed routes too; the format's defaults are 3 and 5.
        definition.p_randomPatrolMinSize = patrol.MinRandom;
        definition.p_randomPatrolMaxSize = patrol.MaxRandom;
        definition.p_characterToSpawn = character;
    }
}
