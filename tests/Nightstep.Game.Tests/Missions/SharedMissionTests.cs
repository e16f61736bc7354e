/*
 * Checks that a mission shared as a code can be played from the main menu without touching the
 * campaign, and that codes which cannot be played are refused there. Input does not go through
 * calls to the game: the tests change the held keys, the mouse fields and the bot switch, and the
 * platform's BeforeFrame hook writes them to the input devices at each frame. A change therefore
 * has no effect until a frame has run, which is why Press and ClickOn run frames between their
 * steps. StartMenu has to come first in a test, since it sets the campaign's position and boots to
 * the menu.
 */
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Ui;
using Nightstep.Game.Autoplay;
using Nightstep.Game.Content.Menus;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Missions;
using Nightstep.Game.Replays;

namespace Nightstep.Game.Tests.Missions;

/// <summary>
/// A shared mission's code typed (or pasted) into the main menu, played by the bot through the real keys and pad, then
/// its replay asked for from the end screen and the campaign taken up again.
/// </summary>
public sealed class SharedMissionTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    private readonly AutoplayBot _bot = new();
    private readonly HashSet<Key> _held = [];
    private readonly List<MissionReplay> _watched = [];
    private bool _botPlays;
    private System.Numerics.Vector2 _mouse;
    private bool _mouseDown;

    public SharedMissionTests()
    {
        _world.Platform.BeforeFrame = () =>
        {
            // One of the two opens the frame's input: the bot while it plays, a plain BeginFrame
            // otherwise. The test's own keys and mouse are set afterwards, so they have the last
            // word on what they cover.
            if (_botPlays)
            {
                _bot.WriteInput();
            }
            else
            {
                InputDevices.BeginFrame();
            }
            // Each key is written in each frame, up as well as down, so taking a key out of the
            // set is enough to release it.
            for (var k = Key.None + 1; k < Key.Count; k++)
            {
                InputDevices.SetKey(k, _held.Contains(k));
            }
            InputDevices.SetMousePosition(_mouse);
            InputDevices.SetMouseButton(0, _mouseDown);
        };
        MissionRecorder.Install(_world.Driver);
        // Replays asked for on the end screen are collected in the list, where the test can look
        // at them.
        ReplayViewing.Install(_watched.Add);
    }

    public void Dispose()
    {
        // The reader is static and would otherwise stay in place for the tests that run next.
        Clipboard.Reader = null;
        _world.Dispose();
    }

    private static MissionCodeFieldComponent Field => World.Entities.Single(static e => Entity.IsAlive(e) && e.Name == "Mission code").GetComponent<MissionCodeFieldComponent>()!;

    [Fact]
    public void TypedCode_PlaysItsMissionForNothing_TheReplayCanBeWatched_AndNextGoesBackToTheCampaign()
    {
        StartMenu(nextMission: 3);
        Press(Key.C);
        Assert.True(Field.HasFocus);
        foreach (var c in MissionCode.ForMission(0))
        {
            // Maps a character to its key by distance, which relies on digits and letters being
            // consecutive in Key and on the code being upper case: '7' gives Digit0 + 7, 'C' gives
            // A + 2.
            Press(c == '-' ? Key.Minus : char.IsAsciiDigit(c) ? Key.Digit0 + (c - '0') : Key.A + (c - 'A'));
        }
        Press(Key.Enter); // the field's: the menu's Start (also Enter) stays quiet while it types
        RunUntil(() => SceneManager.ActiveSceneName == TrainingScenes.Takedown, 30);
        Assert.True(MissionSelector.GetInstance().IsPlayingSharedMission);
        Assert.Equal(0, MissionSelector.GetInstance().GetMissionIndex());

        _botPlays = true;
        // 60 * 120 frames give the bot two minutes of play.
        RunUntil(() => GameModeComponent.GetActive()?.GetOutcome() == MissionOutcome.Won, 60 * 120);
        _botPlays = false;
        var screen = World.Entities.Single(static e => Entity.IsAlive(e) && e.Name == "Mission success screen").GetComponent<MissionSuccessSequence>()!;
        RunUntil(() => screen._step == MissionSuccessSequence.EStep.ShowExitInputs, 600);
        _world.RunFrames(30);
        Assert.Equal("Shared mission 1 complete", screen.p_titleText!.Resolved);
        Assert.True(screen.p_sharedNote!.ActiveSelf);
        Assert.False(screen._levelCurrencyPanel!.ActiveSelf);
        // No payment was made: the paid amount reads -1, the stored coins are 0, and the campaign
        // still stands at index 3 where StartMenu put it.
        Assert.Equal(-1, screen.GetPaidAmount());
        Assert.Equal(0, KeyValueStore.Current.GetInt("currency"));
        Assert.Equal(3, KeyValueStore.Current.GetInt("nextLevel"));

        Press(Key.P); // watch the replay
        var watched = Assert.Single(_watched);
        Assert.Equal(0, watched.MissionIndex);
        Assert.True(watched.Shared);
        Assert.Equal(MissionOutcome.Won, watched.Outcome);
        // The recording is played again without a screen and has to end as it did the first time.
        Assert.True(HeadlessReplay.Play(watched).Matched);

        Press(Key.R); // next (R plays on): the campaign's mission 4, a generated level
        RunUntil(() => SceneManager.ActiveSceneName == GameScenes.GeneratedLevel, 60);
        Assert.False(MissionSelector.GetInstance().IsPlayingSharedMission);
        Assert.Equal(3, MissionSelector.GetInstance().GetMissionIndex());
    }

    /// <summary>
    /// An empty code, one of the wrong length, and a complete one whose only trouble is the
    /// version. That version is taken from the constant plus one, so the case stays valid when the
    /// tile set's version goes up.
    /// </summary>
    public static TheoryData<string, string> BadCodes => new()
    {
        { "", "Type a code first." },
        { "HELLO", "That code cannot be played: a mission code has 10 characters" },
        { MissionCode.Encode(5, GeneratedLevelScene.TileSetVersion + 1), "That code cannot be played: it was made with another version of the tile set" },
    };

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void PastedCode_ThatCannotBePlayed_IsRefusedOnTheMenuWithTheReason(string code, string message)
    {
        // The space, the line break and the lower case are there on purpose: "HELLO" arrives as "
        // hello" with a line end and must still show as "HELLO".
        Clipboard.Reader = () => " " + code.ToLowerInvariant() + "\n";
        StartMenu(nextMission: 0);
        var field = Field;
        ClickOn(field.GetComponent<UiButton>()!);
        Assert.True(field.HasFocus);
        // Control is put in the set directly, so that it stays down through both frames of
        // pressing V.
        _held.Add(Key.LeftControl);
        Press(Key.V);
        _held.Remove(Key.LeftControl);
        Assert.Equal(code.ToUpperInvariant(), field.Typed);
        Press(Key.Enter);

        Assert.StartsWith(message, field.p_message!.Text, StringComparison.Ordinal);
        _world.RunFrames(10);
        Assert.Equal(GameScenes.MainMenu, SceneManager.ActiveSceneName); // Enter pressed no menu button either
        var ui = World.GetSystem<UiSystem>();
        var focused = ui.Focused;
        // while the field types, the menu's navigation keeps off the keys (after a click the first Tab only shows the
        // focus, the second would move it)
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Same(focused, ui.Focused);

        Press(Key.Escape);
        Assert.False(field.HasFocus);
        Press(Key.Tab);
        Press(Key.Tab); // the field let go: the keys move the menu's focus again
        Assert.NotSame(focused, ui.Focused);
    }

    private void StartMenu(int nextMission)
    {
        // Stored before the bootstrap scene is loaded, so the game starts up with this position.
        KeyValueStore.Current.SetInt("nextLevel", nextMission);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Bootstrap);
        _world.RunFrames(30);
        Assert.Equal(GameScenes.MainMenu, SceneManager.ActiveSceneName);
    }

    private void ClickOn(UiButton button)
    {
        var rect = button.RectTransform!.ScreenRect;
        _mouse = new System.Numerics.Vector2(rect.X + rect.Width * 0.5f, Engine.Platform.Screen.Height - (rect.Y + rect.Height * 0.5f));
        _world.RunFrame();
        _mouseDown = true;
        _world.RunFrames(2);
        _mouseDown = false;
        _world.RunFrame();
    }

    private void Press(Key key)
    {
        // A key that was already held is let go here as well, since the set keeps no count.
        _held.Add(key);
        _world.RunFrame();
        _held.Remove(key);
        _world.RunFrame();
    }

    private void RunUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            _world.RunFrame();
        }
        Assert.True(done(), $"waited {maxFrames} frames in scene '{SceneManager.ActiveSceneName}'");
    }
}
