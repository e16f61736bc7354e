namespace Nightstep.Game.Player;

/// <summary>The phases of the player's takedown.</summary>
public enum TakedownState
{
    Ready = 0,
    Approach = 1,
    Takedown = 2,
    Cooldown = 3,
}
