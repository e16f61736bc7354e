// What the dash needs of the player's takedown: to hand it a victim, and to know when the kill itself plays.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Player;

/// <summary>Implemented by the player's takedown component; the dash finds it as a sibling.</summary>
public interface IDashTakedownReceiver
{
    /// <summary>The takedown is in its kill phase (a chained dash may be aimed and queued meanwhile).</summary>
    bool IsDuringTakedown();

    /// <summary>The takedown is closing in on its victim and moves the player itself: no dash launches meanwhile.</summary>
    bool IsApproaching();

    /// <summary>Starts a takedown of <paramref name="target"/> that always succeeds.</summary>
    void TriggerTakedown(Entity target);
}
