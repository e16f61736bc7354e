/*
 * Checks how RaylibInput translates raylib's keys, buttons and axes into the engine's. Two tests
 * compare the mapping tables with the engine's enums, and the third polls a fake pad and reads the
 * outcome from InputDevices. Both the pad reader and InputDevices are static, so that test resets
 * the world first and puts the earlier reader back.
 */
using Nightstep.Engine.Input;
using Nightstep.Engine.Raylib;

namespace Nightstep.Engine.Tests.Input;

public class RaylibInputMapTests
{
    [Fact]
    public void KeyMap_CoversEveryKeyOnceFromDistinctRaylibKeys()
    {
        var keys = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Count)).ToArray();
        // Comparing sorted lists catches a missing key and a key mapped twice; the distinct count
        // below catches two engine keys sharing one raylib key.
        Assert.Equal(keys.Order(), RaylibInput.KeyMap.Select(m => m.Key).Order());
        Assert.Equal(RaylibInput.KeyMap.Length, RaylibInput.KeyMap.Select(m => m.Raylib).Distinct().Count());
    }

    [Fact]
    public void GamepadButtonMap_CoversEveryButtonOnceFromDistinctRaylibButtons()
    {
        var buttons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Count).ToArray();
        Assert.Equal(buttons.Order(), RaylibInput.GamepadButtonMap.Select(m => m.Button).Order());
        Assert.Equal(RaylibInput.GamepadButtonMap.Length, RaylibInput.GamepadButtonMap.Select(m => m.Raylib).Distinct().Count());
    }

    /// <summary>A pad in raylib's terms, as the backend reads a connected one.</summary>
    private sealed class PadAt(Dictionary<Raylib_cs.GamepadAxis, float> axes, params Raylib_cs.GamepadButton[] down) : IGamepadReader
    {
        public bool IsAvailable(int pad) => pad == 0;

        public bool IsButtonDown(int pad, Raylib_cs.GamepadButton button) => down.Contains(button);

        public int AxisCount(int pad) => 6;

        /// <summary>
        /// An axis absent from the dictionary reads 0, which for a trigger means half pulled, not
        /// at rest.
        /// </summary>
        public float AxisMovement(int pad, Raylib_cs.GamepadAxis axis) => axes.GetValueOrDefault(axis);
    }

    [Fact]
    public void PollGamepad_TurnsRaylibsPadIntoTheEngines_StickYUpAndTriggersFromZero()
    {
        Core.World.Reset();
        var previous = RaylibInput.Gamepads;
        RaylibInput.Gamepads = new PadAt(
            new() { [Raylib_cs.GamepadAxis.LeftY] = -0.8f, [Raylib_cs.GamepadAxis.RightX] = 0.5f, [Raylib_cs.GamepadAxis.LeftTrigger] = -1f, [Raylib_cs.GamepadAxis.RightTrigger] = 0f },
            Raylib_cs.GamepadButton.RightFaceDown, Raylib_cs.GamepadButton.MiddleRight);
        // The reader is static, so it is restored even when polling throws; otherwise later tests
        // would read this pad.
        try
        {
            InputDevices.BeginFrame();
            RaylibInput.PollGamepad(0);
            RaylibInput.PollGamepad(1);
        }
        finally
        {
            RaylibInput.Gamepads = previous;
        }

        Assert.Equal(0, InputDevices.FirstGamepad);
        Assert.False(InputDevices.IsGamepadConnected(1));
        Assert.Equal(0.8f, InputDevices.GetGamepadAxis(0, GamepadAxis.LeftY), 5); // pushed up
        Assert.Equal(0.5f, InputDevices.GetGamepadAxis(0, GamepadAxis.RightX), 5);
        Assert.Equal(0f, InputDevices.GetGamepadAxis(0, GamepadAxis.LeftTrigger), 5); // at rest
        // Triggers go from raylib's -1..1 to 0..1: (0 + 1) / 2 = 0.5, and -1 becomes 0.
        Assert.Equal(0.5f, InputDevices.GetGamepadAxis(0, GamepadAxis.RightTrigger), 5); // half pulled
        Assert.True(InputDevices.GetGamepadButton(0, GamepadButton.South));
        Assert.True(InputDevices.GetGamepadButton(0, GamepadButton.Start));
        Assert.False(InputDevices.GetGamepadButton(0, GamepadButton.East));
    }
}
