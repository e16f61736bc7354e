using Nightstep.Engine.Input;
using Nightstep.Engine.Raylib;

namespace Nightstep.Engine.Tests.Input;

public class RaylibInputMapTests
{
    [Fact]
    public void KeyMap_CoversEveryKeyOnceFromDistinctRaylibKeys()
    {
        var keys = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Count)).ToArray();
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
}
