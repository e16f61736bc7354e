// The two things the dash asks of other parts of the game, played by small test components: a takedown that
// takes the hand-over and can be put in its kill phase, and an enemy that says whether it faces the player.
using Nightstep.Engine.Core;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Game.Tests.Player;

public sealed class RecordingTakedown : Component, IDashTakedownReceiver
{
    public readonly List<Entity> HandedOver = [];

    public bool InKillPhase;

    public bool IsDuringTakedown() => InKillPhase;

    public void TriggerTakedown(Entity target) => HandedOver.Add(target);

    /// <summary>What the real takedown sends when its kill phase ends.</summary>
    public void Finish()
    {
        InKillPhase = false;
        EventManager.SendEvent(Entity, EventTypeNS.OnTakedownSuccess);
    }
}

public sealed class FacingEnemy : Component, IPlayerKillAngleSource
{
    public bool FacesPlayer;

    public bool ComputeIsInKillAngle() => FacesPlayer;
}
