// The input contexts. Only the buttons of the context on top of the stack are updated and answered.
namespace Nightstep.Game.Input;

public enum InputContext
{
    Gameplay = 0,

    /// <summary>No context; also the number of real contexts.</summary>
    None = 1,
}
