// Drives the first gamepad from a script, so the program can show a dash without anyone at the controls: the right
// stick pushed along a direction for a while, then let go (the dash launches on the release).
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;

namespace Nightstep.Desktop.Showcase;

public sealed class ScriptedDashInput : Component
{
    /// <summary>Frame of this component's life on which the stick is pushed.</summary>
    public int p_aimFrom = 8;

    /// <summary>Frame on which it is let go.</summary>
    public int p_releaseAt = 20;

    /// <summary>World direction (x, z) of the aim.</summary>
    public Vector2 p_direction = Vector2.UnitX;

    [NonSerialized] private int _frame;

    protected override void Update()
    {
        _frame++;
        var aiming = _frame >= p_aimFrom && _frame < p_releaseAt;
        InputDevices.SetGamepadConnected(0, true);
        InputDevices.SetGamepadAxis(0, GamepadAxis.RightX, aiming ? p_direction.X : 0f);
        InputDevices.SetGamepadAxis(0, GamepadAxis.RightY, aiming ? p_direction.Y : 0f);
    }
}
