/*
 * Exercises InputBindings together with the KeyValueStore it saves to. Each test opens a store on
 * its own SaveFolder, changes bindings through Rebind or writes raw entries with Save, and reads
 * the result back through the singleton. Restart stands between writing and reading wherever the
 * saved form matters, since otherwise the bindings in memory would answer. The expected values
 * lean on the default bindings, so changing a default means revisiting the tables here.
 */
using System.Numerics;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Storage;
using Nightstep.Game.Content.Input;
using Nightstep.Game.Core;
using Nightstep.Game.Input;
using Nightstep.Game.Tests.Progression;

namespace Nightstep.Game.Tests.Input;

/// <summary>The player's bindings on a real store file: rebinding, conflicts, resets, restarts and damaged saves.</summary>
public sealed class InputBindingsTests : IDisposable
{
    private readonly SaveFolder _folder = new();

    public InputBindingsTests() => KeyValueStore.OpenCurrent(_folder.Folder);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Fetched anew on each use, because Restart discards the instance; a reference kept across it
    /// would still show the old bindings.
    /// </summary>
    private static InputBindings Bindings => InputBindings.GetInstance();

    /// <summary>A new run on the same folder: everything in memory forgotten, the store read from disk again.</summary>
    private void Restart()
    {
        // The reset comes first so that the old singleton is gone. The store is open again before
        // a test next touches Bindings, which then loads from it.
        GameTestWorld.Reset();
        KeyValueStore.OpenCurrent(_folder.Folder);
    }

    /// <summary>
    /// Writes entries straight to the store, past the checks of Rebind, so that a test can plant
    /// values the game itself would refuse. The flush puts them on disk, where the store opened by
    /// Restart finds them.
    /// </summary>
    private static void Save(params (string Key, string Value)[] entries)
    {
        foreach (var (key, value) in entries)
        {
            KeyValueStore.Current.SetString(key, value);
        }
        KeyValueStore.Current.Flush();
    }

    [Fact]
    public void FirstRun_HasTheDefaultsAndNoConflicts()
    {
        Assert.Equal(Key.W, Bindings.GetKey(GameAction.MoveUp, 0));
        Assert.Equal(Key.Up, Bindings.GetKey(GameAction.MoveUp, 1));
        Assert.Equal(Key.Space, Bindings.GetKey(GameAction.Takedown, 0));
        Assert.Equal(MouseButton.Right, Bindings.GetMouse(GameAction.Aim));
        Assert.Equal(GamepadButton.South, Bindings.GetPad(GameAction.Takedown));
        // The defaults do share inputs, such as the left mouse button for dash and ability, so a
        // conflict means two actions that can listen at the same time and not merely an equal
        // input.
        Assert.Empty(Bindings.FindConflicts());
        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Warning);
    }

    public static TheoryData<GameAction, BindingSlot, BoundInput, GameAction, BindingSlot, BoundInput> Swaps => new()
    {
        // the key another action holds: that action takes this slot's old key
        { GameAction.Dash, BindingSlot.Key1, BoundInput.Of(Key.Space), GameAction.Takedown, BindingSlot.Key1, BoundInput.Of(Key.Q) },
        // the action's own other key: the two slots trade
        { GameAction.MoveUp, BindingSlot.Key2, BoundInput.Of(Key.W), GameAction.MoveUp, BindingSlot.Key1, BoundInput.Of(Key.Up) },
        // a mouse button the dash (while aiming) and the ability (while not) share: the takedown always listens, so both
        // give it up; the dash takes the takedown's old button, the ability is left without
        { GameAction.Takedown, BindingSlot.Mouse, BoundInput.Of(MouseButton.Left), GameAction.Dash, BindingSlot.Mouse, BoundInput.Of(MouseButton.Middle) },
        // a key held by a slot that this one's old value cannot go into is cleared there
        { GameAction.Aim, BindingSlot.Key2, BoundInput.Of(Key.D), GameAction.MoveRight, BindingSlot.Key1, BoundInput.Nothing },
        // a gamepad button
        { GameAction.Takedown, BindingSlot.Pad, BoundInput.Of(GamepadButton.Start), GameAction.Pause, BindingSlot.Pad, BoundInput.Of(GamepadButton.South) },
    };

    /// <summary>
    /// Each row starts from the defaults and names one slot that loses the input and what it holds
    /// afterwards. In the first row Dash takes Space from Takedown and Takedown gets Q, the old key
    /// of Dash, so neither action ends up without a key.
    /// </summary>
    [Theory]
    [MemberData(nameof(Swaps))]
    public void Rebind_ToAnInputAnotherSlotHolds_MovesItAndSaysSo(GameAction action, BindingSlot slot, BoundInput input,
        GameAction other, BindingSlot otherSlot, BoundInput otherAfter)
    {
        var result = Bindings.Rebind(action, slot, input);

        Assert.True(result.Changed);
        Assert.Equal(other, result.MovedFrom);
        Assert.Equal(input, Bindings.Get(action, slot));
        Assert.Equal(otherAfter, Bindings.Get(other, otherSlot));
        // The message must name the action that lost its input, as the player did not touch that
        // one.
        Assert.Contains(GameActions.Info(other).Label, result.Message);
        Assert.Empty(Bindings.FindConflicts());
    }

    [Fact]
    public void Rebind_ToAnInputOfAnActionThatNeverListensAtTheSameTime_SharesIt()
    {
        var result = Bindings.Rebind(GameAction.UseAbility, BindingSlot.Key1, BoundInput.Of(Key.Q));

        Assert.True(result.Changed);
        Assert.Null(result.MovedFrom);
        Assert.Equal(Key.Q, Bindings.GetKey(GameAction.Dash, 0)); // the dash listens only while aiming
        Assert.Empty(Bindings.FindConflicts());

        // Takedown overlaps with both users of the left button, so sharing is not possible here.
        // The ability loses its button and must be named in the message, even though MovedFrom has
        // room for only one action.
        var moved = Bindings.Rebind(GameAction.Takedown, BindingSlot.Mouse, BoundInput.Of(MouseButton.Left));
        Assert.Equal(MouseButton.None, Bindings.GetMouse(GameAction.UseAbility));
        Assert.Contains(GameActions.Info(GameAction.UseAbility).Label, moved.Message);
    }

    /// <summary>
    /// The rows cover three kinds of refusal: keys that cannot be assigned (Escape, F11), an input
    /// of the wrong device for the slot, and a slot the action does not offer, such as a gamepad
    /// button for Aim or a mouse button for MoveUp.
    /// </summary>
    public static TheoryData<GameAction, BindingSlot, BoundInput> Refusals => new()
    {
        { GameAction.Dash, BindingSlot.Key1, BoundInput.Of(Key.Escape) },
        { GameAction.Takedown, BindingSlot.Key2, BoundInput.Of(Key.F11) },
        { GameAction.Takedown, BindingSlot.Key1, BoundInput.Of(MouseButton.Left) },
        { GameAction.Takedown, BindingSlot.Pad, BoundInput.Of(Key.A) },
        { GameAction.Aim, BindingSlot.Pad, BoundInput.Of(GamepadButton.West) },
        { GameAction.MoveUp, BindingSlot.Mouse, BoundInput.Of(MouseButton.Middle) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Rebind_ThatCannotBe_ChangesNothingAndGivesTheReason(GameAction action, BindingSlot slot, BoundInput input)
    {
        var before = Bindings.Get(action, slot);
        // Version is compared as well as the binding, so a refused rebind must not signal a change
        // to code that watches the number.
        var version = Bindings.Version;

        var result = Bindings.Rebind(action, slot, input);

        Assert.False(result.Changed);
        Assert.NotEmpty(result.Message);
        Assert.Equal(before, Bindings.Get(action, slot));
        Assert.Equal(version, Bindings.Version);
    }

    [Fact]
    public void Rebinds_SurviveARestartThroughTheStore()
    {
        Bindings.Rebind(GameAction.Takedown, BindingSlot.Key1, BoundInput.Of(Key.F));
        // An emptied slot has to be saved as such: if it were just left out of the store, the
        // restart would bring back the right mouse button.
        Bindings.Rebind(GameAction.Aim, BindingSlot.Mouse, BoundInput.Nothing);
        Bindings.Rebind(GameAction.Takedown, BindingSlot.Pad, BoundInput.Of(GamepadButton.West));

        Restart();

        Assert.Equal(Key.F, Bindings.GetKey(GameAction.Takedown, 0));
        Assert.Equal(MouseButton.None, Bindings.GetMouse(GameAction.Aim));
        Assert.Equal(GamepadButton.West, Bindings.GetPad(GameAction.Takedown));
        // Dash was not rebound, so it still gets its default beside the saved entries.
        Assert.Equal(Key.Q, Bindings.GetKey(GameAction.Dash, 0));
        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void ResetToDefaults_PutsEveryActionBackAndForgetsTheSavedBindings()
    {
        // Space belongs to Takedown, so this changes two actions at once: Takedown now holds Q.
        // The reset has to undo both sides of the swap.
        Bindings.Rebind(GameAction.Dash, BindingSlot.Key1, BoundInput.Of(Key.Space));
        Bindings.Rebind(GameAction.Pause, BindingSlot.Pad, BoundInput.Of(GamepadButton.Back));

        Bindings.ResetToDefaults();

        Assert.Equal(Key.Q, Bindings.GetKey(GameAction.Dash, 0));
        Assert.Equal(Key.Space, Bindings.GetKey(GameAction.Takedown, 0));
        Assert.Equal(GamepadButton.Start, Bindings.GetPad(GameAction.Pause));
        Restart();
        Assert.Equal(Key.Q, Bindings.GetKey(GameAction.Dash, 0));
        // Opens a second store on the folder to look at what is on disk. The default alone would
        // not prove the entry is gone, because a saved Q would read the same.
        Assert.False(KeyValueStore.Open(_folder.Folder).HasKey(InputBindings.StoreKey(GameAction.Dash, BindingSlot.Key1)));
    }

    /// <summary>
    /// The values fail in different ways. "Hyperspace", "Fourth" and "Turbo" name no input, and
    /// "42" must be refused although .NET enum parsing accepts numbers. "Escape" is a real key that
    /// may not be bound, and "South" is a real button in a slot that Aim does not offer, so the
    /// result there is Nothing.
    /// </summary>
    public static TheoryData<string, string, GameAction, BindingSlot, BoundInput> DamagedSaves => new()
    {
        { "input.Dash.key1", "Hyperspace", GameAction.Dash, BindingSlot.Key1, BoundInput.Of(Key.Q) },
        { "input.Dash.key1", "42", GameAction.Dash, BindingSlot.Key1, BoundInput.Of(Key.Q) },
        { "input.Dash.key1", "Escape", GameAction.Dash, BindingSlot.Key1, BoundInput.Of(Key.Q) },
        { "input.Aim.mouse", "Fourth", GameAction.Aim, BindingSlot.Mouse, BoundInput.Of(MouseButton.Right) },
        { "input.Takedown.pad", "Turbo", GameAction.Takedown, BindingSlot.Pad, BoundInput.Of(GamepadButton.South) },
        { "input.Aim.pad", "South", GameAction.Aim, BindingSlot.Pad, BoundInput.Nothing },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void SavedBinding_ThatNamesNothingUsable_KeepsTheDefaultWithAWarningNamingIt(string key, string value,
        GameAction action, BindingSlot slot, BoundInput expected)
    {
        Save((key, value));
        Restart();

        Assert.Equal(expected, Bindings.Get(action, slot));
        // The warning must hold both the store key and the bad value, so that a damaged save can
        // be traced from the log.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(key) && e.Message.Contains(value));
    }

    /// <summary>
    /// Two clashes are planted, one for each outcome. MoveRight is saved on W, which MoveUp holds
    /// by default; MoveUp keeps it and MoveRight goes back to D, which is free. Takedown has no
    /// such way out.
    /// </summary>
    [Fact]
    public void SavedBindings_PuttingTwoActionsOnOneKey_GiveTheLaterOneItsDefaultOrNothing()
    {
        // Dash comes before the takedown: the takedown loses Space, and its default is Space, so it gets nothing
        Save(("input.Dash.key1", "Space"), ("input.MoveRight.key1", "W"));
        Restart();

        Assert.Equal(Key.Space, Bindings.GetKey(GameAction.Dash, 0));
        Assert.Equal(Key.None, Bindings.GetKey(GameAction.Takedown, 0));
        Assert.Equal(Key.W, Bindings.GetKey(GameAction.MoveUp, 0));
        Assert.Equal(Key.D, Bindings.GetKey(GameAction.MoveRight, 0));
        Assert.Empty(Bindings.FindConflicts());
        // One warning for each clash; the count would also show a clash that was reported twice.
        Assert.Equal(2, Log.Entries.Count(static e => e.Level == LogLevel.Warning && e.Message.StartsWith("Saved bindings put", StringComparison.Ordinal)));
    }

    [Fact]
    public void RebindingAWalkingKey_FeedsTheGameplayContext()
    {
        var world = new GameTestWorld();
        var input = new ScriptedInput(world.Platform);
        GameTestWorld.Build("Bootstrap", static e => e.AddComponent<SingletonManager>());
        // The settings are created before the rebind, so the test shows that a change reaches
        // mappings that already exist.
        GameInput.CreateSettings();

        Bindings.Rebind(GameAction.MoveUp, BindingSlot.Key1, BoundInput.Of(Key.I));
        input.Hold(Key.W);
        world.RunFrames(3);
        Assert.Equal(Vector2.Zero, InputManager.GetInstance().GetMove());

        input.Release(Key.W);
        input.Hold(Key.I);
        world.RunFrames(3);
        Assert.Equal(Vector2.UnitY, InputManager.GetInstance().GetMove());
    }
}
