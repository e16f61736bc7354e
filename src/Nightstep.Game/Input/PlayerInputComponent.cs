// The player's input adapter: owns the two on-screen joysticks, updates and draws them, and answers what the
// movement and the dash ask for. Also reads a gamepad: left stick walks, right stick aims, South taps.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Input;
using Nightstep.Engine.Ui;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Input;

/// <summary>
/// Movement comes from the movement joystick while it is engaged, else from a gamepad's left stick, else from the
/// keyboard (<see cref="InputManager"/>). The dash comes from the dash joystick or a gamepad's right stick.
/// While the right mouse button is held the mouse aims the dash, so its finger engages no joystick.
/// </summary>
public sealed class PlayerInputComponent : Component
{
    internal const int MouseAimButton = 1;
    internal const int MouseLaunchButton = 0;

    /// <summary>Left-stick deflection below which a gamepad does not walk.</summary>
    internal const float GamepadMoveDeadZone = 0.2f;

    internal const GamepadButton GamepadTakedownButton = GamepadButton.South;

    public VirtualJoystick p_moveJoystick = new();

    public VirtualJoystick p_dashJoystick = new();

    [NonSerialized] private readonly GamepadDashStick _gamepadDash = new();

    /// <summary>Walking input on the horizontal plane (x right, z forward).</summary>
    public Vector3 GetMove3D()
    {
        if (p_moveJoystick.HasInput())
        {
            var s = p_moveJoystick.GetStickInput();
            return new Vector3(s.X, 0f, s.Y);
        }
        var pad = InputDevices.FirstGamepad;
        if (pad >= 0)
        {
            var stick = new Vector2(InputDevices.GetGamepadAxis(pad, GamepadAxis.LeftX), InputDevices.GetGamepadAxis(pad, GamepadAxis.LeftY));
            if (stick.LengthSquared() > GamepadMoveDeadZone * GamepadMoveDeadZone)
            {
                return new Vector3(stick.X, 0f, stick.Y);
            }
        }
        return InputManager.GetInstance().GetMove3D();
    }

    /// <summary>Whether the dash stick accepts drags; the dash targeting sets it every frame.</summary>
    public void SetDashEnabled(bool enabled) => p_dashJoystick.SetDragEnabled(enabled);

    /// <summary>A stick is aiming the dash, or was let go this frame.</summary>
    public bool HasDashDirection() =>
        p_dashJoystick.HasInput() || p_dashJoystick.GetJustReleasedDrag() || _gamepadDash.IsEngaged || _gamepadDash.JustReleased;

    /// <summary>The dash aim on the horizontal plane; its length (0 to 1) scales the aim distance.</summary>
    public Vector3 GetDashInput3D()
    {
        Vector2 s;
        if (p_dashJoystick.HasInput())
        {
            s = p_dashJoystick.GetStickInput();
        }
        else if (_gamepadDash.IsEngaged || _gamepadDash.JustReleased)
        {
            s = _gamepadDash.Aim;
        }
        else
        {
            s = p_dashJoystick.GetLastStickInput();
        }
        return new Vector3(s.X, 0f, s.Y);
    }

    /// <summary>The dash was let go after aiming this frame: the dash launches on it.</summary>
    public bool HasDashInput() => p_dashJoystick.GetJustReleasedDrag() || _gamepadDash.JustReleased;

    /// <summary>A tap for the proximity takedown: the dash joystick tapped, or the gamepad's South button pressed.</summary>
    public bool HasTakedownInput()
    {
        if (p_dashJoystick.GetJustTapped())
        {
            return true;
        }
        var pad = InputDevices.FirstGamepad;
        return pad >= 0 && InputDevices.GetGamepadButtonDown(pad, GamepadTakedownButton);
    }

    protected override void OnDisable() => _gamepadDash.Reset();

    /// <summary>The right mouse button is held for aiming, and was not pressed on a widget.</summary>
    public static bool IsMouseAiming() => InputDevices.GetMouseButton(MouseAimButton) && !UiInput.IsMouseButtonConsumed(MouseAimButton);

    /// <summary>The left mouse button went down this frame, and not on a widget.</summary>
    public static bool IsMouseLaunchPressed() => InputDevices.GetMouseButtonDown(MouseLaunchButton) && !UiInput.IsMouseButtonConsumed(MouseLaunchButton);

    protected override void Update()
    {
        var mouseAiming = IsMouseAiming();
        p_moveJoystick.Update(mouseAiming);
        p_dashJoystick.Update(mouseAiming);

        var pad = InputDevices.FirstGamepad;
        var aim = pad >= 0
            ? new Vector2(InputDevices.GetGamepadAxis(pad, GamepadAxis.RightX), InputDevices.GetGamepadAxis(pad, GamepadAxis.RightY))
            : Vector2.Zero;
        _gamepadDash.Update(aim);
    }

    /// <summary>Draws the movement joystick, then the dash joystick; the GUI tint is given back afterwards.</summary>
    protected override void OnGui()
    {
        // a rewarded video covers the screen: the sticks keep updating but are not drawn
        if (AdsManager._isShowingAd)
        {
            return;
        }
        var tint = ImmediateGui.Tint;
        p_moveJoystick.OnGui();
        p_dashJoystick.OnGui();
        ImmediateGui.Tint = tint;
    }
}
