// The input that uses the selected ability, through the player's bindings: by default the left mouse button (unless
// the mouse is aiming the dash, whose launch that click is, or the debug picker takes clicks), the F key, or the
// gamepad's West button. An input the ability shares with the dash uses the ability only while the dash is not aimed.
using Nightstep.Engine.Input;
using Nightstep.Game.Core;
using Nightstep.Game.Input;

namespace Nightstep.Game.Player.Abilities;

public static class AbilityInput
{
    /// <summary>The default bindings of the abilities' actions; the player may rebind every one of them.</summary>
    public const Key UseKey = Key.F;
    public const GamepadButton UsePadButton = GamepadButton.West;
    public const GamepadButton PreviousPadButton = GamepadButton.LeftShoulder;
    public const GamepadButton NextPadButton = GamepadButton.RightShoulder;

    /// <summary>The top-row digit keys that select the four abilities by default, in HUD order.</summary>
    public static readonly Key[] SelectKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];

    /// <summary>The d-pad directions that select the four abilities by default, in HUD order.</summary>
    public static readonly GamepadButton[] SelectPadButtons =
        [GamepadButton.DpadUp, GamepadButton.DpadRight, GamepadButton.DpadDown, GamepadButton.DpadLeft];

    /// <summary>Whether the selected ability is used this frame; <paramref name="input"/> is the player's input adapter.</summary>
    public static bool IsUsePressed(PlayerInputComponent? input = null)
    {
        var b = InputBindings.GetInstance();
        var mouseAiming = PlayerInputComponent.IsMouseAiming();
        var aiming = mouseAiming || (input?.IsKeyboardAiming() ?? false);
        if (b.IsMousePressed(GameAction.UseAbility) && !ObjectPickerDebug.IsPicking() &&
            !(aiming && b.GetMouse(GameAction.UseAbility) == b.GetMouse(GameAction.Dash)))
        {
            return true;
        }
        for (var i = 0; i < 2; i++)
        {
            var key = b.GetKey(GameAction.UseAbility, i);
            if (key != Key.None && InputDevices.GetKeyDown(key) &&
                !(aiming && (key == b.GetKey(GameAction.Dash, 0) || key == b.GetKey(GameAction.Dash, 1))))
            {
                return true;
            }
        }
        return b.IsPadPressed(GameAction.UseAbility);
    }
}
