namespace Nightstep.Engine.Input;

/// <summary>The kind of device the player used last (what prompts to show, whether the on-screen sticks are wanted).</summary>
public enum InputDeviceKind
{
    Keyboard,
    Mouse,
    Touch,
    Gamepad,
}
