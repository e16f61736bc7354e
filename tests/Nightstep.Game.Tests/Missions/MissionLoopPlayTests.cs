/*
 * Plays the game from menu to victory, defeat and retry with scripted keys, mouse and gamepad, and
 * compares the result with the save on disk. PlayerAtTheKeys owns the headless world and turns
 * intentions such as walking to a point or pressing a key into held keys and frames. The test
 * class adds the lesson-specific moves and a check that starts the real program on the same data
 * folder. Waiting is bounded by a number of frames or seconds, so a stuck game fails with a
 * message instead of hanging.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Ui;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Missions;
using Nightstep.Game.Player;
using Nightstep.Game.Progression;
using Nightstep.Game.Tests.Progression;

namespace Nightstep.Game.Tests.Missions;

/// <summary>
/// The whole loop played headless through real keys on a fresh data folder: the menu, the start, the first training
/// mission won by walking up behind its guards, the reward in the store, the next mission, a loss, and a new process of
/// the program on the same folder that shows the same coins and mission.
/// </summary>
public sealed class MissionLoopPlayTests : IDisposable
{
    /// <summary>
    /// The fixed time makes the first win the first of its day, which the expected payment depends
    /// on.
    /// </summary>
    private readonly SaveFolder _folder = new() { Now = new DateTime(2026, 9, 12, 19, 30, 0) };
    private readonly PlayerAtTheKeys _game;

    public MissionLoopPlayTests() => _game = new PlayerAtTheKeys();

    public void Dispose()
    {
        // The world goes first, so that it no longer runs on the data folder when the folder is
        // disposed of.
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The path is read from metadata stored in the test assembly under this key; First throws if
    /// the entry is missing.
    /// </summary>
    private static string ProgramPath =>
        typeof(MissionLoopPlayTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(static a => a.Key == "NightstepProgram").Value!;

    /// <summary>
    /// Looked up at each use, because every mission load creates another player.
    /// </summary>
    private static Entity Player => CommonObjects.GetPlayerObject()!;

    private static Vector3 PlayerPosition => Player.Transform.Position;

    [Fact]
    public void FreshFolder_WinningTheFirstMissionPaysAndAdvances_LosingTheNextKeepsIt_AndANewProcessShowsBoth()
    {
        StartGame();
        Assert.Equal(GameScenes.MainMenu, SceneManager.ActiveSceneName);
        _game.RunFrames(1); // the localized label arrives a frame later
        Assert.Equal("0", Screen("Main menu").GetComponent<MainMenuLogic>()!.p_currencyText!.Text);
        // Labels count from one, so index 0 reads as Mission 1.
        Assert.Equal("Mission 1", MenuText("Next mission"));

        // Enter on the menu starts mission 0 behind the loading screen
        _game.WaitRealSeconds(0.4f);
        _game.Press(Key.Enter);
        // Two waits are needed: the scene becomes active while the loading screen still covers it.
        _game.RunUntil(() => SceneManager.ActiveSceneName == TrainingScenes.Takedown, 30, "the first mission to load");
        _game.RunUntil(() => !MissionLoader.GetInstance()!.IsLoading, 30, "the loading screen to go");

        WinTheTakedownLesson();

        // the victory screen counts up and pays: the reward is in the store file, the mission has moved on
        var success = Screen("Mission success screen").GetComponent<MissionSuccessSequence>()!;
        _game.RunUntil(() => success._step == MissionSuccessSequence.EStep.ShowExitInputs, 900, "the victory screen's buttons");
        // Opening the store again from the folder checks what was written to disk, not what the
        // running game holds in memory.
        var onDisk = KeyValueStore.Open(_folder.Folder);
        // 60 / 3 = 20, so no combo point is part of this payment.
        Assert.Equal(60, onDisk.GetInt("currency")); // 20 for mission 1, tripled as the day's first win
        Assert.Equal(1, onDisk.GetInt("nextLevel"));
        Assert.Equal("60", success._totalCurrencyText!.Text);
        Assert.Equal("Main menu: 60 coins, next mission 2.", RunProgramOnTheFolder());

        // Enter plays on: mission 1, the dash lesson; walking into its watchman's sight loses it
        _game.WaitRealSeconds(0.4f);
        _game.Press(Key.Enter);
        _game.RunUntil(() => SceneManager.ActiveSceneName == TrainingScenes.Dash, 60, "the second mission to load");
        LoseByWalkingIntoSight();
        var failure = Screen("Mission failed screen");
        var defeat = failure.GetComponent<MissionFailureSequence>()!;
        _game.RunUntil(() => defeat._step == MissionFailureSequence.EStep.Finished, 300, "the defeat window");
        Assert.NotEqual("", defeat._tipText!.Text);
        Assert.Equal(1, KeyValueStore.Open(_folder.Folder).GetInt("nextLevel"));

        // R tries again: the same mission
        _game.WaitRealSeconds(0.4f);
        _game.Press(Key.R);
        // A retry loads a scene of the same name, so the name cannot show that anything happened.
        // The old defeat screen being gone does.
        _game.RunUntil(() => !Entity.IsAlive(failure), 60, "the mission to load again");
        Assert.Equal(TrainingScenes.Dash, SceneManager.ActiveSceneName);
        Assert.Equal(1, MissionSelector.GetInstance().GetMissionIndex());
        // The same line as before the defeat, which shows that losing changed neither the coins
        // nor the mission.
        Assert.Equal("Main menu: 60 coins, next mission 2.", RunProgramOnTheFolder());
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("gamepad")]
    public void MainMenu_Start_WorksByClickAndByTheGamepad(string how)
    {
        StartGame();
        var start = World.Entities.Single(static e => e.Name == "Start").GetComponent<UiButton>()!;
        _game.WaitRealSeconds(0.4f);
        if (how == "mouse")
        {
            var rect = start.RectTransform!.ScreenRect;
            // The rectangle and the mouse measure height from opposite edges, so y is flipped: on
            // a screen 1080 high, a button at y = 100 with height 50 has its centre at 1080 - 125
            // = 955. Screen alone would mean this class's own lookup method.
            var centre = new Vector2(rect.X + rect.Width * 0.5f, Engine.Platform.Screen.Height - (rect.Y + rect.Height * 0.5f));
            _game.Input.MouseAt(centre);
            _game.Input.MouseButton(0, true);
            _game.RunFrames(2);
            _game.Input.MouseButton(0, false);
        }
        else
        {
            _game.Input.ConnectGamepad();
            // The gamepad gets one frame to be noticed before its button goes down.
            _game.RunFrames(1);
            _game.Input.PadButton(GamepadButton.South, true);
            _game.RunFrames(1);
            _game.Input.PadButton(GamepadButton.South, false);
        }
        _game.RunUntil(() => SceneManager.ActiveSceneName == TrainingScenes.Takedown, 30, "the first mission to load");
    }

    private void StartGame()
    {
        // The data folder must be in place before Bootstrap loads, because the singletons read the
        // save when they are created.
        _folder.Start();
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Bootstrap);
        _game.RunFrames(2);
    }

    /// <summary>Up behind the first guard, a takedown; round the inner wall's doorway behind the second, another.</summary>
    private void WinTheTakedownLesson()
    {
        // Sorting by Z is what pairs these guards with the entries of TakedownGuards, so that list
        // has to keep the same order.
        var guards = World.Entities.Where(static e => e.Name == "Training guard").OrderBy(static e => e.Transform.Position.Z).ToArray();
        Assert.Equal(2, guards.Length);
        _game.WalkTo(Player, TrainingScenes.TakedownGuards[0].Position - new Vector3(0f, 0f, 1.6f));
        TakeDown(guards[0]);
        // WalkTo steers straight at its target and knows nothing of walls, so the way through the
        // doorway is split into points.
        _game.WalkTo(Player, new Vector3(4f, 0f, 2.5f));
        _game.WalkTo(Player, new Vector3(4f, 0f, 6f));
        _game.WalkTo(Player, TrainingScenes.TakedownGuards[1].Position - new Vector3(1.6f, 0f, 0f));
        TakeDown(guards[1]);
    }

    private void TakeDown(Entity guard)
    {
        // Space acts on the current target, so the key waits until that is this very guard. The
        // position in the message is the one at the start of the wait.
        _game.RunUntil(() => ReferenceEquals(Player.GetComponent<TargetingComponent>()!.GetAmbientTarget(), guard), 30, $"{guard.Name} to be in reach from {PlayerPosition}");
        _game.Press(Key.Space);
        // A guard counts as fallen once it is no longer registered as an enemy; the check below
        // makes sure the player survived the takedown.
        _game.RunUntil(() => !guard.GetComponent<EnemyComponent>()!.IsRegistered(), 300, $"{guard.Name} to fall");
        Assert.False(Player.GetComponent<PlayerHealthComponent>()!.IsDead());
    }

    /// <summary>Straight up to the watchman by the far wall, in front of it, and wait there.</summary>
    private void LoseByWalkingIntoSight()
    {
        var watchman = TrainingScenes.DashWatchman.Position;
        // The player may be caught on the way, so walking stops at death. Passing stopWhen also
        // turns off the check that the target was reached.
        _game.WalkTo(Player, watchman + new Vector3(3f, 0f, -1.5f), stopWhen: static () => CommonObjects.GetPlayerObject()!.GetComponent<PlayerHealthComponent>()!.IsDead());
        _game.RunUntil(static () => CommonObjects.GetPlayerObject()!.GetComponent<PlayerHealthComponent>()!.IsDead(), 600, "the watchman to catch the player");
    }

    /// <summary>
    /// Single insists on exactly one living entity of that name, so a missing or doubled screen
    /// fails here.
    /// </summary>
    private static Entity Screen(string name) => World.Entities.Single(e => Entity.IsAlive(e) && e.Name == name);

    private static string MenuText(string name) => World.Entities.Single(e => Entity.IsAlive(e) && e.Name == name).GetComponent<UiText>()!.Text;

    /// <summary>A new process of the program on the same data folder: the menu line it logs.</summary>
    private string RunProgramOnTheFolder()
    {
        // Redirecting the streams requires UseShellExecute to be off. The arguments go in one by
        // one below, so a folder path with spaces needs no quoting.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { ProgramPath, "--headless", "--frames", "3", "--data", _folder.Folder })
        {
            info.ArgumentList.Add(arg);
        }
        using var process = Process.Start(info)!;
        // Both streams are read while the program runs; if one pipe filled up unread, the program
        // would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not finish");
        Assert.True(process.ExitCode == 0, output.Result + errors.Result);
        // Exactly one menu line must be logged. Its prefix is cut off: "[info] Main menu: 60
        // coins, next mission 2." becomes "Main menu: 60 coins, next mission 2."
        return output.Result.Split('\n').Select(static l => l.Trim()).Single(static l => l.StartsWith("[info] Main menu:", StringComparison.Ordinal))["[info] ".Length..];
    }

    /// <summary>A headless world with scripted input and the helpers a player at the keyboard needs.</summary>
    private sealed class PlayerAtTheKeys : IDisposable
    {
        private readonly GameTestWorld _world = new();

        public PlayerAtTheKeys() => Input = new ScriptedInput(_world.Platform);

        public ScriptedInput Input { get; }

        public void Dispose() => _world.Dispose();

        public void RunFrames(int frames) => _world.RunFrames(frames);

        /// <summary>
        /// Converts to frames at 60 a second, rounded up, so 0.4 seconds become 24 frames; no real
        /// waiting takes place.
        /// </summary>
        public void WaitRealSeconds(float seconds) => _world.RunFrames((int)MathF.Ceiling(seconds * 60f));

        /// <summary>
        /// One frame down and one frame up let the game see both the press and the release, so a
        /// second call is a new press.
        /// </summary>
        public void Press(Key key)
        {
            Input.Hold(key);
            _world.RunFrame();
            Input.Release(key);
            _world.RunFrame();
        }

        public void RunUntil(Func<bool> done, int maxFrames, string what)
        {
            // The condition is tested before each frame, so one that already holds costs none. The
            // assertion tests it once more to include the last frame.
            for (var i = 0; i < maxFrames && !done(); i++)
            {
                _world.RunFrame();
            }
            Assert.True(done(), $"waited {maxFrames} frames for {what}; scene '{SceneManager.ActiveSceneName}'");
        }

        /// <summary>Holds the arrow keys towards <paramref name="target"/> until the player stands there, as a person would.</summary>
        public void WalkTo(Entity player, Vector3 target, Func<bool>? stopWhen = null)
        {
            const float near = 0.2f;
            // At most 600 frames, about ten seconds of play; a player still short of the target
            // then fails the check below.
            for (var frame = 0; frame < 600; frame++)
            {
                var d = target - player.Transform.Position;
                // X and Z are judged separately and height is ignored, as the keys cannot change
                // it.
                if ((MathF.Abs(d.X) < near && MathF.Abs(d.Z) < near) || stopWhen?.Invoke() == true)
                {
                    break;
                }
                Steer(Key.Right, Key.Left, d.X, near);
                Steer(Key.Up, Key.Down, d.Z, near);
                _world.RunFrame();
            }
            // However the loop ended, no arrow key may stay down, or the player would walk on
            // during the next step. Three frames then let the movement settle.
            foreach (var key in new[] { Key.Right, Key.Left, Key.Up, Key.Down })
            {
                Input.Release(key);
            }
            _world.RunFrames(3);
            if (stopWhen is null)
            {
                // The margin is wider than the 0.2 used for stopping, which leaves room for drift
                // after the keys are released.
                var left = target - player.Transform.Position;
                Assert.True(MathF.Abs(left.X) < 0.5f && MathF.Abs(left.Z) < 0.5f, $"the player got stuck at {player.Transform.Position} on the way to {target}");
            }
        }

        /// <summary>
        /// Steers one axis and never leaves both of its keys down. Within the margin, such as a
        /// distance of 0.1 against 0.2, both are released, so the player does not jitter around the
        /// target.
        /// </summary>
        private void Steer(Key plus, Key minus, float delta, float near)
        {
            if (delta > near)
            {
                Input.Hold(plus);
                Input.Release(minus);
            }
            else if (delta < -near)
            {
                Input.Hold(minus);
                Input.Release(plus);
            }
            else
            {
                Input.Release(plus);
                Input.Release(minus);
            }
        }
    }
}
