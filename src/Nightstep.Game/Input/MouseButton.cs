namespace Nightstep.Game.Input;

/// <summary>A mouse button as the bindings name it; the values are the engine's button numbers.</summary>
public enum MouseButton
{
    None = -1,
    Left = 0,
    Right = 1,
    Middle = 2,
}
