// The states of the player's takedown.
namespace Nightstep.Game.Player;

public enum TakedownState
{
    Ready = 0,

    /// <summary>Closing in on the victim.</summary>
    Approach = 1,

    /// <summary>The kill plays.</summary>
    Takedown = 2,

    /// <summary>A short pause after every takedown and every failed attempt.</summary>
    Cooldown = 3,
}
