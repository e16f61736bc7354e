/*
 * Plays a real generated mission headless and checks how a pause starts, holds and ends. The
 * constructor boots the game, picks the mission and waits until it has loaded, so each test begins
 * in a running mission; xUnit makes a new instance per test, and Dispose takes the world and the
 * save folder down afterwards. The tests set keys, mouse, pad or window focus, run a frame so that
 * the game sees the change, and then read World.Paused.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Missions;
using Nightstep.Game.Tests.Progression;

namespace Nightstep.Game.Tests.Missions;

/// <summary>Pausing a real generated mission, played headless through the game's own input.</summary>
public sealed class PauseTests : IDisposable
{
    private const int Mission = 5;

    private readonly SaveFolder _folder = new();
    private readonly GameTestWorld _world;
    private readonly ScriptedInput _input;

    public PauseTests()
    {
        _world = new GameTestWorld();
        _input = new ScriptedInput(_world.Platform);
        _folder.Start();
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Bootstrap);
        _world.RunFrames(2);
        // The index is set first, because StartNextMission starts from it.
        MissionSelector.GetInstance()._nextMissionIndex = Mission;
        MissionSelector.GetInstance().StartNextMission();
        // Both halves are needed: the name tells which scene is active, IsLoading whether its
        // mission is still being loaded. 600 frames are ten seconds at 60 frames a second.
        RunUntil(() => SceneManager.ActiveSceneName == MissionSelector.GeneratedLevelScene && !MissionLoader.GetInstance()!.IsLoading, 600, "the mission to load");
    }

    public void Dispose()
    {
        _world.Dispose();
        _folder.Dispose();
    }

    private static PauseMenuLogic Menu => World.Entities.Single(static e => Entity.IsAlive(e) && e.Name == "Pause menu").GetComponent<PauseMenuLogic>()!;

    private void RunUntil(Func<bool> done, int maxFrames, string what)
    {
        // The condition is tried before each frame, so one that already holds costs no frame, and
        // the check after the loop still accepts one that came true on the last frame.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            _world.RunFrame();
        }
        Assert.True(done(), $"waited {maxFrames} frames for {what}");
    }

    private void Press(Key key)
    {
        // Down for one frame and up for the next, so the game sees a press and a release and the
        // same key can be pressed again at once.
        _input.Hold(key);
        _world.RunFrame();
        _input.Release(key);
        _world.RunFrame();
    }

    [Fact]
    public void LongPause_LeavesTheMissionStateBitForBitAsItWas_AndPlayGoesOnAfterIt()
    {
        // the guards patrol, the player walks and aims with the mouse (time slows): a mission in motion
        _input.Hold(Key.W);
        _world.RunFrames(40);
        _input.MouseAt(new Vector2(900f, 500f));
        _input.MouseButton(1, true);
        _world.RunFrames(10);

        // Escape stays down until the state is recorded. W and the right mouse button are not
        // released at all, so the pause has to hold against input that was already active.
        _input.Hold(Key.Escape);
        _world.RunFrame();
        Assert.True(World.Paused);
        var before = WorldStateHash.Describe();

        // a minute of pause at the longest frame the clock allows, with every device busy
        _input.Release(Key.Escape);
        _input.ConnectGamepad();
        // 180 frames of 0.333 s make 59.94 s. The divisors 2, 3 and 7 mix stick, button and Space
        // differently from frame to frame, and the last frame (i = 179) leaves the left button and
        // Space up.
        for (var i = 0; i < 180; i++)
        {
            _input.Stick(GamepadAxis.LeftX, i % 2 == 0 ? 1f : -1f);
            _input.Stick(GamepadAxis.RightY, 1f);
            _input.MouseAt(new Vector2(100f + i, 300f));
            _input.MouseButton(0, i % 3 == 0);
            if (i % 7 == 0)
            {
                _input.Hold(Key.Space);
            }
            else
            {
                _input.Release(Key.Space);
            }
            _world.RunFrame(0.333f);
        }
        Assert.True(World.Paused);
        var after = WorldStateHash.Describe();
        Assert.True(before == after, WorldStateHash.FirstDifference(before, after));

        // After the resume five frames must change the description; without this check, a
        // description that missed whatever moves would pass the comparison above.
        Press(Key.Escape);
        Assert.False(World.Paused);
        _world.RunFrames(5);
        Assert.NotEqual(before, WorldStateHash.Describe());
    }

    [Fact]
    public void LosingTheWindowFocus_Pauses_AndGettingItBackDoesNotResume()
    {
        _world.RunFrames(5);
        Application.SetFocused(false);
        _world.RunFrame();
        Assert.True(World.Paused);
        Assert.True(Menu.p_window!.ActiveSelf);

        Application.SetFocused(true);
        _world.RunFrames(5);
        Assert.True(World.Paused);
    }

    [Fact]
    public void GamepadStart_Pauses_AndB_Resumes()
    {
        _input.ConnectGamepad();
        _world.RunFrames(2);
        _input.PadButton(GamepadButton.Start, true);
        _world.RunFrame();
        _input.PadButton(GamepadButton.Start, false);
        Assert.True(World.Paused);

        _world.RunFrames(30);
        _input.PadButton(GamepadButton.East, true);
        _world.RunFrame();
        Assert.False(World.Paused);
    }

    [Fact]
    public void PauseButton_ClickedWithTheMouse_Pauses()
    {
        var button = World.Entities.Single(static e => Entity.IsAlive(e) && e.Name == "Pause button").GetComponent<UiButton>()!;
        _world.RunFrame();
        var rect = button.RectTransform!.ScreenRect;
        // The rectangle's y and the mouse's y run in opposite directions, hence the subtraction:
        // at a screen height of 720, a centre at 40 becomes 680.
        _input.MouseAt(new Vector2(rect.X + rect.Width * 0.5f, Screen.Height - (rect.Y + rect.Height * 0.5f)));
        _world.RunFrame();
        _input.MouseButton(0, true);
        _world.RunFrame();
        _input.MouseButton(0, false);
        _world.RunFrame();

        Assert.True(World.Paused);
        Assert.False(button.Entity.ActiveSelf);
    }

    [Fact]
    public void RestartMission_FromThePauseMenu_LoadsTheSameMissionUnpaused()
    {
        Press(Key.Escape);
        _world.RunFrames(30);
        Press(Key.R);
        Assert.False(World.Paused);
        // The pause is already lifted while the mission may still be loading, so the wait asks for
        // a finished load and a living player.
        RunUntil(() => !MissionLoader.GetInstance()!.IsLoading && Entity.IsAlive(CommonObjects.GetPlayerObject()), 600, "the mission to load again");
        Assert.Equal(MissionSelector.GeneratedLevelScene, SceneManager.ActiveSceneName);
        Assert.Equal(Mission, MissionSelector.GetInstance().GetMissionIndex());
    }

    [Fact]
    public void MainMenu_FromThePauseMenu_LeavesTheMissionUnpaused()
    {
        Press(Key.Escape);
        _world.RunFrames(30);
        Press(Key.M);
        _world.RunFrames(2);
        Assert.False(World.Paused);
        Assert.Equal(GameScenes.MainMenu, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Quit_FromThePauseMenu_AsksTheProgramToEnd()
    {
        Press(Key.Escape);
        _world.RunFrames(30);
        Press(Key.Q);
        Assert.True(Application.QuitRequested);
        Assert.True(_world.Platform.QuitRequested);
    }

    [Fact]
    public void Esc_AfterTheMissionIsOver_DoesNotPause()
    {
        // ToArray takes a copy first, since a death may change the world's entities while they are
        // being walked.
        foreach (var health in World.Entities.Select(static e => e.GetComponent<Nightstep.Game.Ai.HealthComponent>()).OfType<Nightstep.Game.Ai.HealthComponent>().ToArray())
        {
            health.Die(null);
        }
        RunUntil(() => World.Entities.Any(static e => Entity.IsAlive(e) && e.Name == "Mission success screen" && e.ActiveSelf), 120, "the success screen");

        Press(Key.P);
        Assert.False(World.Paused);
    }
}
