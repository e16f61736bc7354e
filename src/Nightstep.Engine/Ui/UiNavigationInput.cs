// The keys and gamepad controls that drive UI navigation, and how a held direction repeats.
using Nightstep.Engine.Input;

namespace Nightstep.Engine.Ui;

public sealed class UiNavigationInput
{
    public Key[] Up = [Key.Up];
    public Key[] Down = [Key.Down];
    public Key[] Left = [Key.Left];
    public Key[] Right = [Key.Right];

    /// <summary>The next widget in order; with Shift held, the previous one.</summary>
    public Key[] Next = [Key.Tab];

    public Key[] Submit = [Key.Enter];
    public Key[] Cancel = [Key.Escape];

    public GamepadButton[] PadSubmit = [GamepadButton.South];
    public GamepadButton[] PadCancel = [GamepadButton.East];

    /// <summary>How far the left stick must lean to count as a direction.</summary>
    public float StickThreshold = 0.5f;

    /// <summary>Real seconds a direction is held before it repeats, and between repeats after that.</summary>
    public float RepeatDelay = 0.4f;

    public float RepeatInterval = 0.12f;
}
