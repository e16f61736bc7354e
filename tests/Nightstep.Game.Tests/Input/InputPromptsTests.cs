/*
 * Checks that instructions name the inputs of the device in use and keep up with the player's
 * bindings. The first tests call InputPrompts.Format directly, the lesson test sends a hint
 * through the language tables, and the last test runs frames so that a button's hint follows the
 * device used latest. Bindings and localization are reached through shared objects that tests
 * change, so a GameTestWorld is created before each test and disposed after it.
 */
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Services;
using Nightstep.Engine.Ui;
using Nightstep.Game.Input;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Input;

/// <summary>Instructions name the device in use and follow the player's bindings.</summary>
public sealed class InputPromptsTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The mouse row offers two ways to do the takedown, the middle button or a tap on the
    /// lower-right stick, while the touch row offers the tap alone.
    /// </summary>
    [Theory]
    [InlineData(InputDeviceKind.Keyboard, "Walk with W A S D or the arrow keys, then press Space.")]
    [InlineData(InputDeviceKind.Gamepad, "Walk with the left stick, then press A.")]
    [InlineData(InputDeviceKind.Mouse, "Walk with the lower-left stick, then click the middle mouse button or tap the lower-right stick.")]
    [InlineData(InputDeviceKind.Touch, "Walk with the lower-left stick, then tap the lower-right stick.")]
    public void Format_NamesTheInputsOfTheDeviceInUse(InputDeviceKind device, string expected) =>
        Assert.Equal(expected, InputPrompts.Format("Walk with {Walk}, then {Takedown}.", device));

    [Theory]
    [InlineData(InputDeviceKind.Keyboard, "To aim, hold Left Shift and point with W A S D or the arrow keys; then press Q.")]
    [InlineData(InputDeviceKind.Mouse, "To aim, hold the right mouse button; then click the left mouse button.")]
    [InlineData(InputDeviceKind.Gamepad, "To aim, push the right stick; then let the stick go.")]
    public void Format_TheDash_ForEachDevice(InputDeviceKind device, string expected) =>
        Assert.Equal(expected, InputPrompts.Format("To aim, {Aim}; then {Dash}.", device));

    [Fact]
    public void Format_AfterRebinding_NamesTheNewInputs()
    {
        var bindings = InputBindings.GetInstance();
        bindings.Rebind(GameAction.Takedown, BindingSlot.Key1, BoundInput.Of(Key.F));
        // Replacing one key of the second set breaks up the arrow group, so the prompt can no
        // longer say "the arrow keys" and lists I Left Down Right instead.
        bindings.Rebind(GameAction.MoveUp, BindingSlot.Key2, BoundInput.Of(Key.I));
        bindings.Rebind(GameAction.Takedown, BindingSlot.Pad, BoundInput.Of(GamepadButton.West));

        Assert.Equal("W A S D or I Left Down Right, press F", InputPrompts.Format("{Walk}, {Takedown}", InputDeviceKind.Keyboard));
        Assert.Equal("press X", InputPrompts.Format("{Takedown}", InputDeviceKind.Gamepad));
    }

    [Theory]
    [InlineData("en", InputDeviceKind.Gamepad, "Walk with the left stick.")]
    [InlineData("de", InputDeviceKind.Gamepad, "Laufe mit dem linken Stick.")]
    [InlineData("en", InputDeviceKind.Keyboard, "Walk with I A S D or \u2191 \u2190 \u2193 \u2192.")]
    [InlineData("de", InputDeviceKind.Keyboard, "Laufe mit I A S D oder \u2191 \u2190 \u2193 \u2192.")]
    [InlineData("de", InputDeviceKind.Touch, "Laufe mit dem Stick unten links.")]
    public void Lesson_ThatNamesInputs_ReadsTheTableOfTheLanguageForTheDeviceWithTheBindings(string language, InputDeviceKind device, string expected)
    {
        var tables = new StringTableLocalization();
        tables.LoadTables(Nightstep.Game.Content.Localization.GameText.DefaultFolder);
        // Asserted so that a language that fails to load stops the test here and not later as a
        // puzzling text mismatch.
        Assert.True(tables.SetLanguage(language));
        PlatformServices.Localization = tables;
        // Changes the first key set alone: W gives way to I, while the second set keeps its four
        // arrows, which the tables show as symbols.
        InputBindings.GetInstance().Rebind(GameAction.MoveUp, BindingSlot.Key1, BoundInput.Of(Key.I));
        // The text here is English, so the German rows can pass only if the key finds the sentence
        // in the table.
        var walk = new Nightstep.Game.Content.Missions.TrainingHintsComponent.Hint { p_key = "training.walk", p_text = "Walk with {Walk}.", p_perDevice = true };

        Assert.Equal(expected, Nightstep.Game.Content.Missions.TrainingHintsComponent.TextOf(walk, device));
    }

    [Fact]
    public void ButtonHint_SwitchesToTheGamepadsButtonsWhenTheGamepadIsUsed()
    {
        var input = new ScriptedInput(_world.Platform);
        var entity = new Entity("Play on");
        // Kept inactive until button, keys and hint are assigned, so the shortcut component does
        // not become active with half its fields set.
        entity.SetActive(false);
        var button = entity.AddComponent<UiButton>();
        var hint = new Entity("Hint", entity.Transform).AddComponent<UiText>();
        var shortcut = entity.AddComponent<ButtonShortcutComponent>();
        shortcut.p_button = button;
        shortcut.p_keys = [Key.Enter, Key.R];
        shortcut.p_padButtons = [GamepadButton.South, GamepadButton.Start];
        shortcut.p_hint = hint;
        entity.SetActive(true);
        // Space is not one of the shortcut's keys; it only makes the keyboard the device in use.
        input.Hold(Key.Space);
        _world.RunFrames(2);
        Assert.Equal("Enter / R", hint.Text);

        input.ConnectGamepad();
        // North is not a button of this shortcut either, so the hint changes because of the device
        // and not because the shortcut was triggered.
        input.PadButton(GamepadButton.North, true);
        _world.RunFrames(2);
        Assert.Equal("A / Start", hint.Text);

        // A finger has neither key nor button to name, so the hint is emptied.
        input.TouchBegin(3, new System.Numerics.Vector2(10f, 10f));
        _world.RunFrames(1);
        Assert.Equal("", hint.Text);
    }
}
