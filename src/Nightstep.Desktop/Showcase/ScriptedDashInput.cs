// Drives the first gamepad from a script, so the program can show a dash without anyone at the controls: the right
// stick pushed along a direction for a while, then let go (the dash launches on the release). A system, so the
// stick is set after the devices were read and before any component's update, whenever it was started.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Desktop.Showcase;

public sealed class ScriptedDashInput : EngineSystem
{
    /// <summary>Frame of the script on which the stick is pushed.</summary>
    public int AimFrom = 8;

    /// <summary>Frame on which it is let go.</summary>
    public int ReleaseAt = 20;

    /// <summary>World direction (x, z) of the aim.</summary>
    public Vector2 Direction = Vector2.UnitX;

    /// <summary>Above 0: the script starts again this many frames after it began, aiming the other way.</summary>
    public int RepeatEvery;

    private int _frame;

    /// <summary>Starts (or restarts) the script in the current world.</summary>
    public static ScriptedDashInput Start(int repeatEvery = 0)
    {
        var script = World.GetSystem<ScriptedDashInput>();
        script._frame = 0;
        script.RepeatEvery = repeatEvery;
        return script;
    }

    protected override void BeforeUpdate()
    {
        _frame++;
        if (RepeatEvery > 0 && _frame > RepeatEvery)
        {
            _frame = 1;
            Direction = -Direction;
            // the one charge comes back only through a takedown: the script hands it back for the next dash
            CommonObjects.GetPlayerObject()?.GetComponent<PlayerDashComponent>()?.SetHasCharge(true);
        }
        var aiming = _frame >= AimFrom && _frame < ReleaseAt;
        InputDevices.SetGamepadConnected(0, true);
        InputDevices.SetGamepadAxis(0, GamepadAxis.RightX, aiming ? Direction.X : 0f);
        InputDevices.SetGamepadAxis(0, GamepadAxis.RightY, aiming ? Direction.Y : 0f);
    }
}
