/*
 * Drives PlayerInputComponent with scripted keys, mouse, gamepad and touches, and reads back the
 * move, dash and takedown requests the player logic would see. A test sets device state on
 * ScriptedInput, runs one or more frames so that the component samples it, and then queries the
 * component. The order matters because several answers, such as a fired dash, hold for a single
 * frame. Move and dash sticks get separate screen quarters, so one finger engages one stick.
 */
using System.Numerics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Game.Content.Input;
using Nightstep.Game.Core;
using Nightstep.Game.Input;

namespace Nightstep.Game.Tests.Input;

public sealed class PlayerInputComponentTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    private readonly ScriptedInput _input;
    private readonly PlayerInputComponent _comp;

    public PlayerInputComponentTests()
    {
        // The script feeds the platform of this test's world, so its changes reach the component
        // when a frame is run.
        _input = new ScriptedInput(_world.Platform);
        // Fixes the pixel numbers used below: at 720 pixels on the shorter side, the stick radius
        // is 108.
        Screen.SetSize(1280, 720);
        GameTestWorld.Build("Bootstrap", static e => e.AddComponent<SingletonManager>());
        GameInput.CreateSettings();
        _comp = GameTestWorld.Build("Player", static e => e.AddComponent<PlayerInputComponent>()).GetComponent<PlayerInputComponent>()!;
        // Lower-right quarter, x from 640 and y up to 360: a touch at (1000, 200) belongs to the
        // dash stick and one at (300, 200) to the move stick.
        _comp.p_dashJoystick.p_touchAreaLandscape = new Rect(0.5f, 0f, 0.5f, 0.5f);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void GetMove3D_WhenTheMoveStickIsEngaged_OverridesKeyboardAndGamepadUntilReleased()
    {
        // Three sources compete from here on: W asks for forward, the pad for left, and the finger
        // for nothing yet. Each gives a different vector, so the result tells which one won.
        _input.Hold(Key.W);
        _input.ConnectGamepad();
        _input.Stick(GamepadAxis.LeftX, -1f);
        _input.TouchBegin(1, new Vector2(300f, 200f));
        _world.RunFrame();
        Assert.Equal(Vector3.Zero, _comp.GetMove3D()); // engaged, inside the dead zone

        // 108 pixels is one full radius, a raw deflection of 1. The dead zone curve turns that
        // into 1 * (1 - 0.25) / 0.85, about 0.882, so even a full push stays below 1.
        _input.TouchMove(1, new Vector2(300f + 108f, 200f));
        _world.RunFrame();
        AssertVector(new Vector3(0.75f / 0.85f, 0f, 0f), _comp.GetMove3D());

        _input.TouchEnd(1);
        _world.RunFrame();
        Assert.Equal(new Vector3(-1f, 0f, 0f), _comp.GetMove3D()); // the gamepad's left stick next

        _input.Stick(GamepadAxis.LeftX, 0.1f); // inside the pad's dead zone: the keyboard
        // W has been held since the start, so the keyboard takes over without a new key press.
        _world.RunFrames(2);
        Assert.Equal(Vector3.UnitZ, _comp.GetMove3D());
    }

    [Fact]
    public void DashStick_WhenDraggedAndReleased_AimsWithTheDeflectionAndFiresOnceOnRelease()
    {
        var start = new Vector2(1000f, 200f);
        var fired = new List<bool>();
        _input.TouchBegin(1, start);
        _world.RunFrame();
        _input.TouchMove(1, start + new Vector2(0f, 108f));
        // 15 frames are a quarter of a second, long enough for the release to count as a drag and
        // not as a tap. Each frame's answer is collected to show that dragging alone does not
        // fire.
        for (var i = 0; i < 15; i++)
        {
            _world.RunFrame();
            fired.Add(_comp.HasDashInput());
        }
        Assert.True(_comp.HasDashDirection());
        AssertVector(new Vector3(0f, 0f, 0.75f / 0.85f), _comp.GetDashInput3D());

        _input.TouchEnd(1);
        _world.RunFrame();
        Assert.True(_comp.HasDashInput());
        Assert.True(_comp.HasDashDirection()); // still true in the release frame
        AssertVector(new Vector3(0f, 0f, 0.75f / 0.85f), _comp.GetDashInput3D()); // the last drag
        // A drag release must not also be read as a tap, or one gesture would launch a dash and a
        // takedown together.
        Assert.False(_comp.HasTakedownInput());

        _world.RunFrame();
        Assert.False(_comp.HasDashInput() || _comp.HasDashDirection());
        Assert.All(fired, Assert.False);
    }

    [Fact]
    public void DashStick_WhenTappedQuickly_AsksForATakedownAndNoDash()
    {
        _input.TouchBegin(1, new Vector2(1000f, 200f));
        // One frame between begin and end keeps the press well inside the tap time.
        _world.RunFrame();
        _input.TouchEnd(1);
        _world.RunFrame();

        Assert.True(_comp.HasTakedownInput());
        Assert.False(_comp.HasDashInput());
    }

    [Fact]
    public void GamepadRightStick_WhenLetGo_FiresOnceWithTheAimHeldBeforeTheSpringBack()
    {
        _input.ConnectGamepad();
        _world.RunFrame();
        // (0.6, 0.8) has length 1, so the stick is fully deflected and both axes can be checked
        // separately.
        _input.Stick(GamepadAxis.RightX, 0.6f);
        _input.Stick(GamepadAxis.RightY, 0.8f);
        _world.RunFrames(10);
        Assert.True(_comp.HasDashDirection());
        Assert.False(_comp.HasDashInput());

        // The stick springs back through a smaller deflection on its way to the centre.
        _input.Stick(GamepadAxis.RightX, 0.24f);
        // (0.24, 0.32) has length 0.4 in the same direction. Were this frame taken as the aim, the
        // dash would come out shorter than the player meant.
        _input.Stick(GamepadAxis.RightY, 0.32f);
        _world.RunFrame();
        _input.Stick(GamepadAxis.RightX, 0.03f);
        // Length 0.05 counts as let go, so the dash fires in this frame with the earlier (0.6,
        // 0.8).
        _input.Stick(GamepadAxis.RightY, 0.04f);
        _world.RunFrame();

        Assert.True(_comp.HasDashInput());
        Assert.Equal(0.6f, _comp.GetDashInput3D().X, 5);
        Assert.Equal(0.8f, _comp.GetDashInput3D().Z, 5);
        _world.RunFrame();
        Assert.False(_comp.HasDashInput() || _comp.HasDashDirection());
    }

    [Fact]
    public void GamepadRightStick_WhenPulledBackSlowly_AimsShorter()
    {
        _input.ConnectGamepad();
        _input.Stick(GamepadAxis.RightY, 1f);
        _world.RunFrames(3);
        // Goes down from 0.95 to 0.5 in steps of 0.05 per frame. A pull this slow is a deliberate
        // shorter aim, so the result must follow it and not stay at the earlier 1.
        for (var i = 19; i >= 10; i--)
        {
            _input.Stick(GamepadAxis.RightY, i * 0.05f);
            _world.RunFrame();
        }

        Assert.Equal(0.5f, _comp.GetDashInput3D().Z, 2);
    }

    [Fact]
    public void GamepadSouthButton_WhenPressed_AsksForATakedownInThatFrameOnly()
    {
        _input.ConnectGamepad();
        _world.RunFrame();
        _input.PadButton(GamepadButton.South, true);
        _world.RunFrame();
        Assert.True(_comp.HasTakedownInput());
        _world.RunFrame();
        Assert.False(_comp.HasTakedownInput());
    }

    [Fact]
    public void GamepadTakedown_AfterRebinding_AnswersTheNewButtonOnly()
    {
        // Rebinding the pad slot replaces South, which is why pressing South below must give
        // nothing.
        InputBindings.GetInstance().Rebind(GameAction.Takedown, BindingSlot.Pad, BoundInput.Of(GamepadButton.West));
        _input.ConnectGamepad();
        _world.RunFrame();
        _input.PadButton(GamepadButton.South, true);
        _world.RunFrame();
        Assert.False(_comp.HasTakedownInput());

        _input.PadButton(GamepadButton.West, true);
        _world.RunFrame();
        Assert.True(_comp.HasTakedownInput());
    }

    [Fact]
    public void KeyboardAim_PointsWithTheWalkingKeys_KeepsTheLastDirection_AndLaunchesOnTheDashKey()
    {
        // Left Shift turns the walking keys into aiming keys while it is held.
        _input.Hold(Key.LeftShift);
        _world.RunFrames(2);
        Assert.False(_comp.HasDashDirection()); // the aim key alone gives no direction yet

        _input.Hold(Key.D);
        _world.RunFrames(3);
        Assert.True(_comp.IsKeyboardAiming());
        AssertVector(Vector3.UnitX, _comp.GetDashInput3D());
        Assert.Equal(Vector3.Zero, _comp.GetMove3D()); // the walking keys aim instead of walking

        // With the aim key still down, releasing the direction key leaves the aim where it was, so
        // the player can free a finger for the dash key.
        _input.Release(Key.D);
        _world.RunFrames(3);
        AssertVector(Vector3.UnitX, _comp.GetDashInput3D());
        Assert.False(_comp.HasDashInput());

        _input.Hold(Key.Q);
        _world.RunFrame();
        Assert.True(_comp.HasDashInput());
        _world.RunFrame();
        Assert.False(_comp.HasDashInput()); // once per press

        _input.Release(Key.LeftShift);
        _world.RunFrame();
        Assert.False(_comp.HasDashDirection()); // letting go of the aim key cancels
        // The same key that aimed to the right now walks to the right, because the aim key is up.
        _input.Hold(Key.D);
        _world.RunFrames(2);
        Assert.Equal(Vector3.UnitX, _comp.GetMove3D());
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void OnScreenSticks_FadeOutWhileTheKeyboardOrAGamepadSteers_AndComeBackAtTheNextTouch(string device)
    {
        _world.RunFrames(2);
        Assert.Equal(1f, _comp.GetStickOpacity());
        if (device == "keyboard")
        {
            _input.Hold(Key.W);
        }
        else
        {
            _input.ConnectGamepad();
            _input.Stick(GamepadAxis.LeftY, 1f);
        }
        _world.RunFrames(12); // 0.2 s: half way
        Assert.InRange(_comp.GetStickOpacity(), 0.4f, 0.6f);
        // Together with the first 12 frames this makes 32, more than the 24 or so that a full fade
        // takes at the rate measured above.
        _world.RunFrames(20);
        Assert.Equal(0f, _comp.GetStickOpacity());

        // aiming with the right mouse button is not a touch: the sticks stay away
        _input.MouseAt(new Vector2(200f, 200f));
        _input.MouseButton(1, true);
        _input.MouseButton(0, true);
        _world.RunFrames(5);
        Assert.Equal(0f, _comp.GetStickOpacity());
        _input.MouseButton(0, false);
        _input.MouseButton(1, false);
        // Lets go of the steering inputs of both cases, so neither device can hide the sticks
        // again after the touch.
        _input.Release(Key.W);
        _input.Stick(GamepadAxis.LeftY, 0f);
        _world.RunFrames(2);

        _input.TouchBegin(7, new Vector2(300f, 200f));
        _world.RunFrame();
        // The finger is down for one frame only: the sticks must finish fading in after it has
        // gone.
        _input.TouchEnd(7);
        _world.RunFrames(30);
        Assert.Equal(1f, _comp.GetStickOpacity());
    }

    /// <summary>
    /// Compares to five decimals, since the dead zone curve does not give exact floats.
    /// </summary>
    private static void AssertVector(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
        Assert.Equal(expected.Z, actual.Z, 5);
    }
}
