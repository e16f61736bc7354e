namespace Nightstep.Game.Player.Abilities;

/// <summary>The player's consumable abilities; <see cref="Dash"/> is the speed burst, not the dash move.</summary>
public enum AbilityType
{
    Invalid = 0,
    None = 1,
    ThrowingKnife = 2,
    Invisibility = 3,
    Dash = 4,
    SmokeBomb = 5,
}
