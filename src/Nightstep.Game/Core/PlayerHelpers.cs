// The shortcut gameplay code uses to reach the player.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Core;

public static class PlayerHelpers
{
    /// <summary>The registered player, or none.</summary>
    public static Entity? GetPlayerEntity() => CommonObjects.GetPlayerObject();
}
