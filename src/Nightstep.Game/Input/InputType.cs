// The states of a button that can be asked for.
namespace Nightstep.Game.Input;

public enum InputType
{
    Pressed = 0,
    Released = 1,
    Down = 2,
    Clicked = 3,
    HoldAction = 4,
}
