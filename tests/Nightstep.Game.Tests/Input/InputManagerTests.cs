/*
 * Checks InputManager from raw key to game answer: button phases over time, the movement vector
 * and the input contexts that decide whether anything answers. ScriptedInput holds and releases
 * keys on the headless platform, and a change shows only after a frame has run, so the number of
 * frames between steps is part of each test. The constructor leaves out the input settings; tests
 * call GameInput.CreateSettings themselves, because one of them needs the time before the settings
 * exist.
 */
using System.Numerics;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Game.Content.Input;
using Nightstep.Game.Core;
using Nightstep.Game.Input;

namespace Nightstep.Game.Tests.Input;

public sealed class InputManagerTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    private readonly ScriptedInput _input;

    public InputManagerTests()
    {
        _input = new ScriptedInput(_world.Platform);
        GameTestWorld.Build("Bootstrap", static e => e.AddComponent<SingletonManager>());
    }

    public void Dispose() => _world.Dispose();

    private static InputManager Manager => InputManager.GetInstance();

    /// <summary>
    /// Button phases are all read through MoveUp, which is why these tests press W.
    /// </summary>
    private static bool Active(InputType type) => InputManager.IsInputActive(InputEntry.MoveUp, type);

    /// <summary>
    /// Diagonals are scaled to length 1, so each part is 1/√2, about 0.7071, and opposite keys
    /// cancel to zero. In the last row W and Up count once: added up they would give (1, 2), or
    /// about (0.447, 0.894) after scaling.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Up }, 0f, 1f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.Down, Key.A }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.Up, Key.Right }, 0.70710677f, 0.70710677f)]
    public void GetMove_WhenDirectionKeysAreHeld_GivesUnitLengthAtMost(Key[] keys, float x, float y)
    {
        GameInput.CreateSettings();
        foreach (var key in keys)
        {
            _input.Hold(key);
        }
        _world.RunFrames(2); // movement reads the buttons as the previous frame left them

        Assert.Equal(x, Manager.GetMove().X, 5);
        Assert.Equal(y, Manager.GetMove().Y, 5);
        Assert.Equal(new Vector3(Manager.GetMove().X, 0f, Manager.GetMove().Y), Manager.GetMove3D());
    }

    /// <summary>
    /// Pins the delay of one frame between a key and the movement, which other tests allow for by
    /// running at least two frames.
    /// </summary>
    [Fact]
    public void GetMove_WhenAKeyGoesDown_FollowsOneFrameLater()
    {
        GameInput.CreateSettings();
        _world.RunFrame();
        _input.Hold(Key.W);

        _world.RunFrame();
        Assert.Equal(Vector2.Zero, Manager.GetMove());
        _world.RunFrame();
        Assert.Equal(Vector2.UnitY, Manager.GetMove());
    }

    [Fact]
    public void Button_WhenTapped_ReportsPressedThenDownThenReleasedWithClicked()
    {
        GameInput.CreateSettings();
        _world.RunFrame();
        var frames = new List<(bool Pressed, bool Down, bool Released, bool Clicked)>();
        // Reads the four phases together after each frame, so the final assert shows the whole
        // life of a tap. Down covers the press frame but not the release frame, and Clicked comes
        // with the release and lasts one frame.
        void Record() => frames.Add((Active(InputType.Pressed), Active(InputType.Down), Active(InputType.Released), Active(InputType.Clicked)));

        _input.Hold(Key.W);
        _world.RunFrame();
        Record();
        _world.RunFrame();
        Record();
        _input.Release(Key.W);
        _world.RunFrame();
        Record();
        _world.RunFrame();
        Record();

        Assert.Equal(
            [(true, true, false, false), (false, true, false, false), (false, false, true, true), (false, false, false, false)],
            frames);
    }

    /// <summary>
    /// Two frames are held and the third sees the release: 2 × 0.145 = 0.29 s still clicks, 2 ×
    /// 0.15 = 0.3 s does not. The limit itself is thus already too long for a click.
    /// </summary>
    [Theory]
    [InlineData(0.145f, true)] // held 0.29 s
    [InlineData(0.15f, false)] // held 0.3 s
    public void Button_WhenReleasedAfterAHold_ClicksOnlyBelowTheClickDuration(float frameTime, bool clicked)
    {
        GameInput.CreateSettings();
        // A frame with the key up comes first, so the key is seen going down after the settings
        // are in use.
        _world.RunFrame(frameTime);
        _input.Hold(Key.W);
        _world.RunFrames(2, frameTime);
        _input.Release(Key.W);
        _world.RunFrame(frameTime);

        Assert.True(Active(InputType.Released));
        Assert.Equal(clicked, Active(InputType.Clicked));
    }

    /// <summary>
    /// With frames of 0.15 s the hold is reported in the second held frame and stays silent in the
    /// third and fourth. The release must rearm it, so a new hold of two frames reports again as
    /// the sixth entry.
    /// </summary>
    [Fact]
    public void Button_WhenHeld_ReportsHoldActionOnceInTheFrameTheHoldReachesItsDuration()
    {
        GameInput.CreateSettings();
        _world.RunFrame(0.15f);
        var holds = new List<bool>();

        _input.Hold(Key.W);
        for (var i = 0; i < 4; i++)
        {
            _world.RunFrame(0.15f);
            holds.Add(Active(InputType.HoldAction));
        }
        _input.Release(Key.W);
        _world.RunFrame(0.15f);
        holds.Add(Active(InputType.HoldAction));
        _input.Hold(Key.W);
        _world.RunFrames(2, 0.15f);
        holds.Add(Active(InputType.HoldAction));

        Assert.Equal([false, true, false, false, false, true], holds);
    }

    [Fact]
    public void IsInputActive_WhenTheEntryIsNotMapped_AnswersFalseForEveryType()
    {
        GameInput.CreateSettings();
        _input.Hold(Key.Escape);
        _world.RunFrames(2);

        // The value 99 lies outside the enum and must also give false instead of an exception.
        foreach (var type in Enum.GetValues<InputType>().Append((InputType)99))
        {
            Assert.False(InputManager.IsInputActive(InputEntry.ExitMenu, type));
        }
        Assert.Null(Manager.GetInputButton(InputEntry.ExitMenu));
    }

    /// <summary>
    /// The manager has to keep looking for the settings on later updates. A key that was held all
    /// along must then count as down without being pressed again.
    /// </summary>
    [Fact]
    public void Update_WhenInputSettingsAppearLate_LoadsTheMappingsThen()
    {
        _input.Hold(Key.W);
        _world.RunFrames(3);
        Assert.Equal(Vector2.Zero, Manager.GetMove());
        Assert.False(Active(InputType.Down));

        GameInput.CreateSettings();
        _world.RunFrames(2);

        Assert.True(Active(InputType.Down));
        Assert.Equal(Vector2.UnitY, Manager.GetMove());
    }

    /// <summary>
    /// CreateSettings and one frame already leave Gameplay active, so adding it is the duplicate
    /// case. Both mistakes are only logged, at Info level, and the current context stays as it was.
    /// </summary>
    [Fact]
    public void Contexts_WhenAddedTwiceOrRemovedWhileMissing_LogAndChangeNothing()
    {
        GameInput.CreateSettings();
        _world.RunFrame();

        Manager.AddInputContext(InputContext.Gameplay);
        Manager.RemoveInputContext(InputContext.None);

        Assert.True(Log.Contains("Trying to add input context twice Gameplay", LogLevel.Info));
        Assert.True(Log.Contains("Trying to remove missing input context None", LogLevel.Info));
        Assert.Equal(InputContext.Gameplay, Manager.GetCurrentContext());
    }

    [Fact]
    public void Contexts_WhenTheLastIsRemovedAndAddedBack_NothingAnswersMeanwhileAndAHeldKeyIsDownButNotPressed()
    {
        GameInput.CreateSettings();
        _world.RunFrame();
        Manager.RemoveInputContext(InputContext.Gameplay);

        _input.Hold(Key.W);
        _world.RunFrames(3);
        Assert.Equal(InputContext.None, Manager.GetCurrentContext());
        Assert.False(Active(InputType.Down));
        Assert.Equal(Vector2.Zero, Manager.GetMove());

        Manager.AddInputContext(InputContext.Gameplay);
        // Asserted before another frame runs: adding the context must take over the present key
        // state at once. Pressed stays false then and in the next frame, so a key held from before
        // does not set off an action.
        Assert.True(Active(InputType.Down));
        Assert.False(Active(InputType.Pressed));
        _world.RunFrame();
        Assert.False(Active(InputType.Pressed));
        // One frame is enough here, because adding the context already left the button down for
        // movement to read.
        Assert.Equal(Vector2.UnitY, Manager.GetMove());
    }

    [Fact]
    public void InputSettings_WhenASecondIsCreated_TheDuplicateRemovesItselfAndTheFirstMappingsStay()
    {
        var first = GameInput.CreateSettings();
        var second = GameInput.CreateSettings();
        // The duplicate gets a frame to remove itself before the asserts look at it.
        _world.RunFrame();

        Assert.Same(first, InputSettings.GetInstance());
        Assert.True(second.Entity.IsDestroyed);
        Assert.True(first.Entity.SurvivesSceneLoad);
    }
}
