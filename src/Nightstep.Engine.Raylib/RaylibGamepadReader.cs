// The connected gamepads as raylib reads them.
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Nightstep.Engine.Raylib;

/// <summary>
/// Passes each query straight to raylib and holds no state, so one shared instance can be
/// RaylibInput's default reader; values stay in raylib's terms, and RaylibInput flips Y and
/// rescales triggers.
/// </summary>
public sealed class RaylibGamepadReader : IGamepadReader
{
    public static readonly RaylibGamepadReader Instance = new();

    private RaylibGamepadReader()
    {
    }

    public bool IsAvailable(int pad) => RL.IsGamepadAvailable(pad);

    public bool IsButtonDown(int pad, GamepadButton button) => RL.IsGamepadButtonDown(pad, button);

    public int AxisCount(int pad) => RL.GetGamepadAxisCount(pad);

    public float AxisMovement(int pad, GamepadAxis axis) => RL.GetGamepadAxisMovement(pad, axis);
}
