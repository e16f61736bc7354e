// A source of gamepad state in raylib's terms: raylib's own reading of the connected pads, or a scripted pad.
using Raylib_cs;

namespace Nightstep.Engine.Raylib;

public interface IGamepadReader
{
    bool IsAvailable(int pad);

    bool IsButtonDown(int pad, GamepadButton button);

    int AxisCount(int pad);

    /// <summary>Sticks from -1 to 1 with Y pointing down, triggers from -1 (rest) to 1 (pulled).</summary>
    float AxisMovement(int pad, GamepadAxis axis);
}
