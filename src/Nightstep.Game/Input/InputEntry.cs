// The logical inputs designers map to keys.
namespace Nightstep.Game.Input;

public enum InputEntry
{
    MoveUp = 0,
    MoveDown = 1,
    MoveLeft = 2,
    MoveRight = 3,
    EnterPauseMenu = 4,
    ExitMenu = 5,

    /// <summary>No entry.</summary>
    None = 6,
}
