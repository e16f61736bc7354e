// The states of the player's dash.
namespace Nightstep.Game.Player;

public enum DashState
{
    Ready = 0,

    /// <summary>Travelling to the target.</summary>
    Approach = 1,

    /// <summary>Handed over to the takedown.</summary>
    Takedown = 2,
}
