// A pad the bot holds, in raylib's terms, read by the backend in place of raylib's own: its left stick walks (Y
// pointing down, as raylib reports it) and its A button confirms and takes down.
using System.Numerics;
using Nightstep.Engine.Raylib;
using Raylib_cs;

namespace Nightstep.PlayProbe;

internal sealed class ScriptedGamepad : IGamepadReader, IPlayer
{
    private const int PressFrames = 4;

    private readonly HashSet<GamepadButton> _down = [];
    private readonly Dictionary<GamepadButton, int> _releaseIn = [];
    private Vector2 _leftStick;

    /// <summary>How often the backend asked for the pad's buttons: it is read, not bypassed.</summary>
    public int Reads { get; private set; }

    public bool IsAvailable(int pad) => pad == 0;

    public bool IsButtonDown(int pad, GamepadButton button)
    {
        Reads++;
        return pad == 0 && _down.Contains(button);
    }

    public int AxisCount(int pad) => pad == 0 ? 6 : 0;

    public float AxisMovement(int pad, GamepadAxis axis) => (pad, axis) switch
    {
        (0, GamepadAxis.LeftX) => _leftStick.X,
        (0, GamepadAxis.LeftY) => -_leftStick.Y, // raylib's Y points down
        (0, GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger) => -1f, // at rest
        _ => 0f,
    };

    public void Attach()
    {
    }

    public void Walk(Vector2 direction) => _leftStick = direction.LengthSquared() > 1f ? Vector2.Normalize(direction) : direction;

    public void Confirm() => Press(GamepadButton.RightFaceDown);

    public void Takedown() => Press(GamepadButton.RightFaceDown);

    public void Pause() => Press(GamepadButton.MiddleRight);

    public void LoseFocus() => throw new NotSupportedException("a pad does not hold the window's focus");

    public void AfterFrame()
    {
        foreach (var button in _releaseIn.Keys.ToArray())
        {
            if (--_releaseIn[button] <= 0)
            {
                _releaseIn.Remove(button);
                _down.Remove(button);
            }
        }
    }

    public void ReleaseAll()
    {
        _down.Clear();
        _releaseIn.Clear();
        _leftStick = Vector2.Zero;
    }

    private void Press(GamepadButton button)
    {
        _down.Add(button);
        _releaseIn[button] = PressFrames;
    }
}
