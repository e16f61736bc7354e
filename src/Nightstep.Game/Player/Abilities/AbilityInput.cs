// The input that uses the selected ability: the left mouse button (while the right button is not aiming the dash,
// whose launch that click is, and while the debug picker takes clicks), the F key, or the gamepad's West button.
using Nightstep.Engine.Input;
using Nightstep.Game.Core;
using Nightstep.Game.Input;

namespace Nightstep.Game.Player.Abilities;

public static class AbilityInput
{
    public const Key UseKey = Key.F;
    public const GamepadButton UsePadButton = GamepadButton.West;
    public const GamepadButton PreviousPadButton = GamepadButton.LeftShoulder;
    public const GamepadButton NextPadButton = GamepadButton.RightShoulder;

    /// <summary>The top-row digit keys that select the four abilities, in HUD order.</summary>
    public static readonly Key[] SelectKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];

    /// <summary>Whether the selected ability is used this frame.</summary>
    public static bool IsUsePressed()
    {
        if (PlayerInputComponent.IsMouseLaunchPressed() && !PlayerInputComponent.IsMouseAiming() && !ObjectPickerDebug.IsPicking())
        {
            return true;
        }
        if (InputDevices.GetKeyDown(UseKey))
        {
            return true;
        }
        var pad = InputDevices.FirstGamepad;
        return pad >= 0 && InputDevices.GetGamepadButtonDown(pad, UsePadButton);
    }
}
