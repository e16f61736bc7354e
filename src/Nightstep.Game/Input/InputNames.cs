// What a player reads for each key, mouse button and gamepad button; the store keeps the enumerators' own names.
using Nightstep.Engine.Input;

namespace Nightstep.Game.Input;

/// <summary>
/// Turns input enum values into player-facing labels through pure switch lookups that hold no
/// state, so calls can come in any order. The single-value methods return a placeholder for values
/// that have no label, while the list methods drop out-of-range entries first and join the
/// remaining labels with " / ". InputPrompts builds its sentences and string table arguments from
/// the single-value methods, so a changed label shows up there too.
/// </summary>
public static class InputNames
{
    /// <summary>
    /// The minus key yields this same text, so test the binding itself, as InputPrompts does with
    /// Key.None, rather than comparing labels.
    /// </summary>
    public const string Unbound = "-";

    /// <summary>
    /// Digits are computed by their offset from Digit0, so Digit7 gives '0' + 7 = "7"; this needs
    /// Digit0 to Digit9 to stay consecutive and ascending. Keys without an arm of their own show
    /// their enumerator name, so renaming such an enumerator changes what players read.
    /// </summary>
    public static string Key(Key key) => key switch
    {
        >= Engine.Input.Key.A and <= Engine.Input.Key.Z => key.ToString(),
        >= Engine.Input.Key.Digit0 and <= Engine.Input.Key.Digit9 => ((char)('0' + (key - Engine.Input.Key.Digit0))).ToString(),
        >= Engine.Input.Key.F1 and <= Engine.Input.Key.F12 => key.ToString(),
        Engine.Input.Key.Escape => "Esc",
        Engine.Input.Key.Backspace => "Backspace",
        Engine.Input.Key.PageUp => "Page Up",
        Engine.Input.Key.PageDown => "Page Down",
        Engine.Input.Key.LeftShift => "Left Shift",
        Engine.Input.Key.RightShift => "Right Shift",
        Engine.Input.Key.LeftControl => "Left Ctrl",
        Engine.Input.Key.RightControl => "Right Ctrl",
        Engine.Input.Key.LeftAlt => "Left Alt",
        Engine.Input.Key.RightAlt => "Right Alt",
        Engine.Input.Key.Minus => "-",
        Engine.Input.Key.Equals => "=",
        Engine.Input.Key.LeftBracket => "[",
        Engine.Input.Key.RightBracket => "]",
        Engine.Input.Key.Semicolon => ";",
        Engine.Input.Key.Apostrophe => "'",
        Engine.Input.Key.Comma => ",",
        Engine.Input.Key.Period => ".",
        Engine.Input.Key.Slash => "/",
        Engine.Input.Key.Backslash => "\\",
        Engine.Input.Key.Grave => "`",
        Engine.Input.Key.None or Engine.Input.Key.Count => Unbound,
        _ => key.ToString(),
    };

    /// <summary>
    /// InputPrompts lowercases this text and puts it after "hold the" or "click the", so a label
    /// must still read well there.
    /// </summary>
    public static string Mouse(MouseButton button) => button switch
    {
        MouseButton.Left => "Left mouse button",
        MouseButton.Right => "Right mouse button",
        MouseButton.Middle => "Middle mouse button",
        _ => Unbound,
    };

    /// <summary>The short form for prompts: "Left click", "Right click".</summary>
    public static string MouseShort(MouseButton button) => button switch
    {
        MouseButton.Left => "Left click",
        MouseButton.Right => "Right click",
        MouseButton.Middle => "Middle click",
        _ => Unbound,
    };

    /// <summary>Gamepad buttons by the usual face labels (South is A).</summary>
    public static string Pad(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Back => "Back",
        GamepadButton.Start => "Start",
        GamepadButton.LeftStick => "Left stick press",
        GamepadButton.RightStick => "Right stick press",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        _ => Unbound,
    };

    /// <summary>Keys joined for a prompt: "Enter / R".</summary>
    public static string Keys(IReadOnlyList<Key> keys)
    {
        var names = new List<string>(keys.Count);
        foreach (var k in keys)
        {
            // Both bounds are exclusive, so None and Count are skipped instead of adding a "-":
            // Enter, None, R gives "Enter / R".
            if (k is > Engine.Input.Key.None and < Engine.Input.Key.Count)
            {
                names.Add(Key(k));
            }
        }
        // An empty list, or one with only skipped entries, gives an empty string, not Unbound.
        return string.Join(" / ", names);
    }

    public static string Pads(IReadOnlyList<GamepadButton> buttons)
    {
        var names = new List<string>(buttons.Count);
        foreach (var b in buttons)
        {
            // Unlike the key filter, zero is accepted here; negative values and Count or above are
            // dropped.
            if (b is >= 0 and < GamepadButton.Count)
            {
                names.Add(Pad(b));
            }
        }
        return string.Join(" / ", names);
    }
}
