/*
 * Drives the key, gamepad and mouse rebinding screen from scripted device input to the resulting
 * InputBindings. The constructor starts the save folder, registers the scenes, loads the bootstrap
 * and then a small arena, and each test opens the screen from the pause menu there. Press and Pad
 * turn one button into a run of frames, since input only takes effect when the world advances. The
 * tests then compare the screen's focus, capture state and texts with the stored bindings,
 * including the swap made when the new input already belongs to another action.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Input;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Progression;

/// <summary>The controls screen opened from the pause menu and used through real input, one device at a time.</summary>
public sealed class ControlsScreenTests : IDisposable
{
    private const string Arena = "Controls arena";

    private readonly SaveFolder _folder = new();
    private readonly GameTestWorld _world = new();
    /// <summary>
    /// Built in the constructor body because it needs the platform of the world, which the field
    /// initializers create first.
    /// </summary>
    private readonly ScriptedInput _input;

    public ControlsScreenTests()
    {
        _input = new ScriptedInput(_world.Platform);
        _folder.Start();
        GameScenes.RegisterAll();
        SceneManager.Register(Arena, static () =>
        {
            ArenaBuilder.Floor(Vector3.Zero, new Vector2(20f, 20f));
            var camera = MissionSceneSetup.CreateMissionCamera(Color.Black);
            var player = World.Instantiate(PlayerTemplate.Get(), Vector3.Zero, Quaternion.Identity);
            World.Instantiate(EnemyTemplates.Guard(), new Vector3(8f, 0f, 8f), Quaternion.Identity);
            MissionHud.Build(isTutorialLevel: false);
            MissionSceneSetup.FollowPlayer(camera, player);
        });
        // Both scenes must be registered before this, and the bootstrap is loaded ahead of the
        // arena.
        SceneManager.LoadScene(GameScenes.Bootstrap);
        SceneManager.LoadScene(Arena);
        _world.RunFrames(2);
    }

    public void Dispose()
    {
        _world.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Looked up afresh on each use and found even while inactive, which lets tests check that it
    /// has closed. Single throws if there is no live screen or more than one.
    /// </summary>
    private static ControlsMenuLogic Screen => World.Entities.Single(static e => Entity.IsAlive(e) && e.Name == "Controls screen").GetComponent<ControlsMenuLogic>()!;

    private static InputBindings Bindings => InputBindings.GetInstance();

    private void Press(Key key)
    {
        // The idle frames separate this press from the one before. The key is then down for
        // exactly one frame: released without a frame between, it would never be seen as held.
        _world.RunFrames(20);
        _input.Hold(key);
        _world.RunFrame();
        _input.Release(key);
        _world.RunFrames(2);
    }

    /// <summary>
    /// Same timing as Press, for a gamepad button.
    /// </summary>
    private void Pad(GamepadButton button)
    {
        _world.RunFrames(20);
        _input.PadButton(button, true);
        _world.RunFrame();
        _input.PadButton(button, false);
        _world.RunFrames(2);
    }

    private void OpenFromThePauseMenu()
    {
        Press(Key.Escape);
        Assert.True(World.Paused);
        // C is pressed only once the game is paused, as the controls screen is opened from the
        // pause menu.
        Press(Key.C);
        Assert.True(Screen.Entity.ActiveSelf);
    }

    [Fact]
    public void Keyboard_ChoosesACellPressesTheNewKey_AndTheScreenSaysWhatMoved()
    {
        OpenFromThePauseMenu();
        // Focus starts on the first action and the rows follow the enum's order, so the action's
        // numeric value is the number of steps down.
        for (var i = 0; i < (int)GameAction.Takedown; i++)
        {
            Press(Key.Down);
        }
        Assert.Equal(ControlsMenuLogic.CellIndex(GameAction.Takedown, BindingSlot.Key1), Screen.Focus);

        // Enter only starts the wait: the cell shows the waiting text, and the next key pressed
        // becomes the binding.
        Press(Key.Enter);
        Assert.Equal(Screen.Focus, Screen.Capturing);
        Assert.Equal(ControlsMenuLogic.WaitingForKey, Screen.p_cellTexts[Screen.Focus]!.Text);
        Press(Key.F);

        Assert.Equal(Key.F, Bindings.GetKey(GameAction.Takedown, 0));
        Assert.Equal(Key.Space, Bindings.GetKey(GameAction.UseAbility, 0)); // the ability had F: it takes Space
        Assert.Contains("F was on Use the ability", Screen.p_message!.Text, StringComparison.Ordinal);
        Assert.Equal("F", Screen.p_cellTexts[Screen.Focus]!.Text);

        // Esc while waiting gives up the wait; Esc again goes back to the pause menu, still paused
        Press(Key.Enter);
        Press(Key.Escape);
        Assert.Equal(-1, Screen.Capturing);
        Assert.Equal(Key.F, Bindings.GetKey(GameAction.Takedown, 0));
        Press(Key.Escape);
        Assert.False(Screen.Entity.ActiveSelf);
        Assert.True(World.Paused);
    }

    [Fact]
    public void Gamepad_RebindsAButtonWithTheDpadAndA()
    {
        _input.ConnectGamepad();
        // One frame passes so the new gamepad is known before its buttons are used.
        _world.RunFrame();
        Press(Key.Escape);
        Pad(GamepadButton.West); // the pause menu's Controls
        Assert.True(Screen.Entity.ActiveSelf);
        for (var i = 0; i < (int)GameAction.Takedown; i++)
        {
            Pad(GamepadButton.DpadDown);
        }
        // The Pad column lies three steps to the right of the Key1 column, where the focus starts.
        for (var i = 0; i < 3; i++)
        {
            Pad(GamepadButton.DpadRight);
        }
        Assert.Equal(ControlsMenuLogic.CellIndex(GameAction.Takedown, BindingSlot.Pad), Screen.Focus);

        // South starts the wait and the shoulder button answers it. NextAbility then holds South,
        // so no button is left on two actions.
        Pad(GamepadButton.South);
        Pad(GamepadButton.RightShoulder);

        Assert.Equal(GamepadButton.RightShoulder, Bindings.GetPad(GameAction.Takedown));
        Assert.Equal(GamepadButton.South, Bindings.GetPad(GameAction.NextAbility));
        Pad(GamepadButton.East);
        Assert.False(Screen.Entity.ActiveSelf);
    }

    [Fact]
    public void Mouse_ClickThenPressRebinds_RightClickClears_AndResetPutsItBack()
    {
        OpenFromThePauseMenu();
        _world.RunFrames(20);
        var cell = Screen.p_cells[ControlsMenuLogic.CellIndex(GameAction.Aim, BindingSlot.Mouse)]!;
        var rect = cell.RectTransform!.ScreenRect;
        // Screen rectangles are measured from the bottom and the mouse from the top, so the
        // centre's height is flipped: on a screen 720 high, a cell at 100 with height 40 is
        // clicked at 720 - 120 = 600. Engine.Platform is spelled out because the Screen property
        // here hides the type's name.
        _input.MouseAt(new Vector2(rect.X + rect.Width * 0.5f, Engine.Platform.Screen.Height - (rect.Y + rect.Height * 0.5f)));
        _world.RunFrame();
        _input.MouseButton(0, true);
        _world.RunFrame();
        _input.MouseButton(0, false);
        _world.RunFrames(2);
        Assert.Equal(ControlsMenuLogic.CellIndex(GameAction.Aim, BindingSlot.Mouse), Screen.Capturing);

        // Scripted button 2 is the middle one, 1 the right and 0 the left.
        _input.MouseButton(2, true);
        _world.RunFrame();
        _input.MouseButton(2, false);
        _world.RunFrames(2);
        Assert.Equal(MouseButton.Middle, Bindings.GetMouse(GameAction.Aim));
        Assert.Equal(MouseButton.Right, Bindings.GetMouse(GameAction.Takedown)); // swapped
        Assert.Equal(-1, Screen.Capturing); // the release did not start another wait

        // With no wait running, a right click on the cell clears it instead of being captured.
        _input.MouseButton(1, true);
        _world.RunFrame();
        _input.MouseButton(1, false);
        _world.RunFrames(2);
        Assert.Equal(MouseButton.None, Bindings.GetMouse(GameAction.Aim));

        // the left button taken for the cell it was clicked on: its release is no new click
        _input.MouseButton(0, true);
        _world.RunFrame();
        _input.MouseButton(0, false);
        _world.RunFrames(2);
        Assert.Equal(ControlsMenuLogic.CellIndex(GameAction.Aim, BindingSlot.Mouse), Screen.Capturing);
        // The first click started the wait, so this second press is taken as the binding itself.
        _input.MouseButton(0, true);
        _world.RunFrame();
        _input.MouseButton(0, false);
        _world.RunFrames(2);
        Assert.Equal(MouseButton.Left, Bindings.GetMouse(GameAction.Aim));
        Assert.Equal(-1, Screen.Capturing);

        // Clicked directly, without moving the pointer. Aim and Takedown return to right and
        // middle, undoing both the swap and the later changes.
        Screen.p_resetButton!.Click();
        Assert.Equal(MouseButton.Right, Bindings.GetMouse(GameAction.Aim));
        Assert.Equal(MouseButton.Middle, Bindings.GetMouse(GameAction.Takedown));
    }
}
