// The patrol parts of a tile template: places with their activities and patrols with the guard they spawn.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Content;

internal static class TilePatrols
{
    public static void AddPlace(Entity entity, TileFormat.Place place)
    {
    }

    public static void AddPatrol(Entity entity, TileFormat.Patrol patrol, List<Entity> route, Entity character)
    {
    }
}
