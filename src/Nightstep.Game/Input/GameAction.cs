namespace Nightstep.Game.Input;

/// <summary>What the player can bind on the controls screen, in the order the screen lists them.</summary>
public enum GameAction
{
    MoveUp,
    MoveDown,
    MoveLeft,
    MoveRight,
    Aim,
    Dash,
    Takedown,
    UseAbility,
    Ability1,
    Ability2,
    Ability3,
    Ability4,
    NextAbility,
    PreviousAbility,
    Pause,
    Count,
}
