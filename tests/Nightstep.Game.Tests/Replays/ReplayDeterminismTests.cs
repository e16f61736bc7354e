using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Timing;
using Nightstep.Game.Autoplay;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Missions;
using Nightstep.Game.Replays;

namespace Nightstep.Game.Tests.Replays;

/// <summary>
/// Missions played through the real flow (the menu, then the end screen's play-on) and recorded as they go, then each
/// replayed in a world of its own: the replay's world fingerprint equals the recorded run's on every frame.
/// </summary>
public sealed class ReplayDeterminismTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    private readonly AutoplayBot _bot = new();
    private readonly MissionRecorder _recorder;
    private readonly List<List<ulong>> _recordedHashes = [];
    private readonly List<List<string>> _recordedStates = [];
    private readonly List<MissionReplay> _replays = [];
    private Key _pressed;
    private bool _focused = true;

    public ReplayDeterminismTests()
    {
        // the bot plays; the test presses the menu's and the end screens' keys on top, through the same devices
        _world.Platform.BeforeFrame = () =>
        {
            if (World.Paused)
            {
                // the bot's pad would work the pause menu: it lets go while the mission is paused
                InputDevices.BeginFrame();
                InputDevices.SetGamepadAxis(0, GamepadAxis.LeftX, 0f);
                InputDevices.SetGamepadAxis(0, GamepadAxis.LeftY, 0f);
                InputDevices.SetGamepadAxis(0, GamepadAxis.RightX, 0f);
                InputDevices.SetGamepadAxis(0, GamepadAxis.RightY, 0f);
                InputDevices.SetGamepadAxis(0, GamepadAxis.LeftTrigger, 0f);
                InputDevices.SetGamepadButton(0, GamepadButton.South, false);
                InputDevices.SetGamepadButton(0, GamepadButton.West, false);
            }
            else
            {
                _bot.WriteInput();
            }
            Application.SetFocused(_focused);
            InputDevices.SetKey(Key.Enter, _pressed == Key.Enter);
            InputDevices.SetKey(Key.R, _pressed == Key.R);
            InputDevices.SetKey(Key.Escape, _pressed == Key.Escape);
        };
        _recorder = MissionRecorder.Install(_world.Driver);
        _recorder.FrameHashed = (frame, hash) =>
        {
            if (frame == 1)
            {
                _recordedHashes.Add([]);
                _recordedStates.Add([]);
            }
            _recordedHashes[^1].Add(hash);
            _recordedStates[^1].Add(StateHash.Describe());
        };
        _recorder.Finished += _replays.Add;
        GameTime.LocalNowSource = static () => new DateTime(2026, 3, 14, 21, 0, 0, DateTimeKind.Local);
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0)] // the two training rooms
    [InlineData(6)] // generated levels
    public void MissionsStartedFromTheMenuAndFromAnEndScreen_ReplayFrameForFrame(int firstMission)
    {
        KeyValueStore.Current.SetInt("nextLevel", firstMission);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Bootstrap);
        _world.RunFrames(30);
        Press(Key.Enter); // the menu's start
        PlayUntilDecided();
        WaitForTheEndScreensButtons();
        Press(Key.R); // play on: the next mission, or the same one again after a loss
        PlayUntilDecided();

        Assert.Equal(2, _replays.Count);
        for (var i = 0; i < _replays.Count; i++)
        {
            Assert.NotEqual(MissionOutcome.Undecided, _replays[i].Outcome);
            AssertReplaysAsRecorded(_replays[i], _recordedHashes[i], _recordedStates[i]);
        }
    }

    [Fact]
    public void AMissionPausedByLosingTheWindowsFocus_ReplaysFrameForFrame()
    {
        KeyValueStore.Current.SetInt("nextLevel", 6);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Bootstrap);
        _world.RunFrames(30);
        Press(Key.Enter);
        for (var i = 0; i < 600 && (MissionLoader.GetInstance() is { IsLoading: true } || GameModeComponent.GetActive() is null); i++)
        {
            _world.RunFrame();
        }
        _world.RunFrames(90); // the mission under way
        _focused = false;
        _world.RunFrames(20);
        Assert.True(World.Paused, "losing the window's focus did not pause the mission");
        _focused = true;
        _world.RunFrames(20);
        Press(Key.Escape); // Resume
        Assert.False(World.Paused);
        PlayUntilDecided();

        Assert.Single(_replays);
        AssertReplaysAsRecorded(_replays[0], _recordedHashes[0], _recordedStates[0]);
    }

    private static void AssertReplaysAsRecorded(MissionReplay replay, List<ulong> recorded, List<string> recordedStates)
    {
        var replayed = new List<ulong>();
        var replayedStates = new List<string>();
        var result = HeadlessReplay.Play(replay, (_, hash) =>
        {
            replayed.Add(hash);
            replayedStates.Add(StateHash.Describe());
        });
        for (var i = 0; i < Math.Min(recorded.Count, replayed.Count); i++)
        {
            Assert.True(recorded[i] == replayed[i],
                $"frame {i + 1} of mission {replay.MissionIndex}:\nrecorded\n{recordedStates[i]}replayed\n{replayedStates[i]}");
        }
        Assert.True(result.Matched, result.Problem);
        Assert.Equal(recorded.Count, replayed.Count);
    }

    private void PlayUntilDecided()
    {
        var before = _replays.Count;
        for (var i = 0; i < 60 * 180 && _replays.Count == before; i++)
        {
            _world.RunFrame();
        }
        Assert.True(_replays.Count > before, $"the mission in '{SceneManager.ActiveSceneName}' was not decided in three minutes");
    }

    /// <summary>
    /// The victory screen counts the reward (and offers the video, which Esc declines), the defeat screen shows the fall
    /// first; then their buttons come.
    /// </summary>
    private void WaitForTheEndScreensButtons()
    {
        bool Shown() => World.Entities.Any(static e => e.Name is "Continue buttons" or "Buttons" && e.ActiveInHierarchy &&
            e.Transform.Parent?.Parent?.Entity.ActiveInHierarchy == true);
        for (var i = 0; i < 60 * 20 && !Shown(); i++)
        {
            var offer = World.Entities.FirstOrDefault(static e => Entity.IsAlive(e) && e.GetComponent<MissionSuccessSequence>() is not null)
                ?.GetComponent<MissionSuccessSequence>();
            if (offer is { _step: MissionSuccessSequence.EStep.WaitForClaimInput })
            {
                _world.RunFrames(30);
                Press(Key.Escape);
            }
            _world.RunFrame();
        }
        Assert.True(Shown(), "the end screen's buttons did not come");
        _world.RunFrames(40); // their shortcuts wait a moment after they appear
    }

    private void Press(Key key)
    {
        _pressed = key;
        _world.RunFrame();
        _pressed = Key.None;
        _world.RunFrame();
    }
}
