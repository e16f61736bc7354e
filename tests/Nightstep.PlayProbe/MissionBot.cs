// The first mission as a player plays it: start it from the main menu, walk up behind the first guard and take it
// down, round the inner wall's doorway behind the second and take it down, play on from the success screen, and see
// the next mission load. One step per frame, each with a limit of frames; the first step that runs out is the failure.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Missions;
using Nightstep.Game.Player;

namespace Nightstep.PlayProbe;

/// <summary>
/// Call Step once per frame. With neither option the bot plays the whole mission; loseFocus or
/// pauseShot replaces everything after the loading screen with a short check of pausing, and
/// loseFocus wins if both are given.
/// </summary>
internal sealed class MissionBot(IPlayer player, Action? pauseShot = null, bool loseFocus = false)
{
    public const int MaxFrames = 6000;

    /// <summary>
    /// Frames one step may take before the run fails.
    /// </summary>
    private const int StepLimit = 1200;
    /// <summary>
    /// Distance on the floor at which a walk counts as arrived.
    /// </summary>
    private const float Near = 0.25f;

    /// <summary>
    /// Done is called each frame while its step is current and may also press or walk, so it is
    /// more than a query.
    /// </summary>
    private readonly List<(string What, Func<bool> Done)> _steps = [];
    private int _step = -1;
    /// <summary>
    /// Raised before Done is called, so a step sees 1 on its first frame; the "% 60 == 1" tests
    /// therefore act at once and then on frames 61, 121 and so on.
    /// </summary>
    private int _stepFrames;
    private Entity[] _guards = [];
    /// <summary>
    /// Counter shared by Wait and the picture step. Changing steps does not reset it, so a step has
    /// to leave it at zero for the next one that uses it.
    /// </summary>
    private int _settle;

    public string? Failure { get; private set; }

    /// <summary>
    /// Stays zero unless the last step completes.
    /// </summary>
    public int FramesTaken { get; private set; }

    /// <summary>The devices the game saw in use from the bot's first press on (the menu's start), in the order first seen.</summary>
    public List<InputDeviceKind> DevicesSeen { get; } = [];

    private static Entity? Player => CommonObjects.GetPlayerObject();

    public void Step(int frame)
    {
        // Runs even after the bot has finished or failed, so that a press still held can let go.
        player.AfterFrame();
        if (_step < 0)
        {
            Plan();
            _step = 0;
        }
        if (Failure is not null || _step >= _steps.Count)
        {
            return;
        }
        _stepFrames++;
        // Steps 0 and 1 are the main menu and the confirm that leaves it, so devices are recorded
        // from step 2 on.
        if (_step > 1 && !DevicesSeen.Contains(InputDevices.ActiveDevice))
        {
            DevicesSeen.Add(InputDevices.ActiveDevice);
        }
        if (_steps[_step].Done())
        {
            _step++;
            _stepFrames = 0;
            if (_step >= _steps.Count)
            {
                FramesTaken = frame + 1;
                player.ReleaseAll();
                Application.Quit();
            }
            return;
        }
        // Gives up two frames before MaxFrames, so that the bot still names the step it was stuck
        // on.
        if (_stepFrames > StepLimit || frame >= MaxFrames - 2)
        {
            var at = Player is { IsDestroyed: false } p ? $" with the player at {p.Transform.Position}" : "";
            Failure = $"gave up waiting for {_steps[_step].What} in '{SceneManager.ActiveSceneName}'{at}";
            player.ReleaseAll();
            Application.Quit();
        }
    }

    private void Plan()
    {
        _steps.Add(("the main menu", () => SceneManager.ActiveSceneName == GameScenes.MainMenu && Wait(60)));
        _steps.Add(("the first mission to start", () => Confirm(() => SceneManager.ActiveSceneName == TrainingScenes.Takedown)));
        _steps.Add(("the loading screen to go", () =>
        {
            if (MissionLoader.GetInstance() is { IsLoading: true } || Player is null)
            {
                return false;
            }
            // Sorted by z because the index has to match TakedownGuards: TakeDown(0) follows the
            // walk to the first entry there. Until both guards exist the step keeps waiting.
            _guards = World.Entities.Where(static e => e.Name == "Training guard").OrderBy(static e => e.Transform.Position.Z).ToArray();
            return _guards.Length == 2;
        }));
        if (loseFocus)
        {
            _steps.Add(("a few steps", () => WalkTo(new Vector3(0f, 0f, -7.5f))));
            _steps.Add(("the pause when the focus went", () =>
            {
                // Happens once, on the step's 30th frame; the pause must then follow from the lost
                // focus, as this step presses nothing.
                if (_stepFrames == 30)
                {
                    player.LoseFocus();
                }
                return World.Paused && Wait(30);
            }));
            return;
        }
        if (pauseShot is not null)
        {
            _steps.Add(("a few steps", () => WalkTo(new Vector3(0f, 0f, -7.5f))));
            _steps.Add(("the pause menu", () =>
            {
                // Once the game is paused no further press is sent, and the menu gets 45 frames to
                // settle.
                if (World.Paused)
                {
                    return Wait(45);
                }
                if (_stepFrames % 60 == 1)
                {
                    player.Pause();
                }
                return false;
            }));
            _steps.Add(("the picture", () =>
            {
                // Takes the picture on the step's first frame, relying on Wait having left the
                // counter at zero, and ends on the fourth.
                if (_settle++ == 0)
                {
                    pauseShot();
                }
                return _settle > 3;
            }));
            return;
        }
        _steps.Add(("the walk behind the first guard", () => WalkTo(TrainingScenes.TakedownGuards[0].Position - new Vector3(0f, 0f, 1.6f))));
        _steps.Add(("the first takedown", () => TakeDown(0)));
        // Both doorway points have x = 4, so the bot crosses the wall straight along z; WalkTo
        // does not steer round obstacles.
        _steps.Add(("the walk to the doorway", () => WalkTo(new Vector3(4f, 0f, 2.5f))));
        _steps.Add(("the walk through the doorway", () => WalkTo(new Vector3(4f, 0f, 6f))));
        _steps.Add(("the walk behind the second guard", () => WalkTo(TrainingScenes.TakedownGuards[1].Position - new Vector3(1.6f, 0f, 0f))));
        _steps.Add(("the second takedown", () => TakeDown(1)));
        _steps.Add(("the victory screen's buttons", () =>
            World.Entities.Any(static e => Entity.IsAlive(e) && e.GetComponent<MissionSuccessSequence>() is { _step: MissionSuccessSequence.EStep.ShowExitInputs }) &&
            Wait(60)));
        _steps.Add(("the next mission to start", () => Confirm(() => SceneManager.ActiveSceneName == TrainingScenes.Dash)));
        _steps.Add(("the next mission's loading screen to go", () => MissionLoader.GetInstance() is not { IsLoading: true } && Player is not null));
    }

    // the step holds until this many frames have passed in it
    private bool Wait(int frames)
    {
        // Counts calls, not frames in a row: callers put it behind their own condition, and a
        // frame where that fails pauses the count without clearing it.
        _settle++;
        if (_settle < frames)
        {
            return false;
        }
        _settle = 0;
        return true;
    }

    // presses confirm every second until the screen moves on
    private bool Confirm(Func<bool> moved)
    {
        // Checked before pressing, so no confirm is sent once the new scene is active.
        if (moved())
        {
            return true;
        }
        if (_stepFrames % 60 == 1)
        {
            player.Confirm();
        }
        return false;
    }

    /// <summary>
    /// Heads straight for the target and ignores height. After arriving it stands still for 10
    /// frames before the step is done.
    /// </summary>
    private bool WalkTo(Vector3 target)
    {
        if (Player is not { IsDestroyed: false } p)
        {
            return false;
        }
        var d = target - p.Transform.Position;
        var flat = new Vector2(d.X, d.Z);
        if (flat.Length() < Near)
        {
            player.Walk(Vector2.Zero);
            return Wait(10);
        }
        // Full speed down to half a unit, then slower to avoid overshooting: 0.8 away gives a
        // length of 1, 0.3 away gives 0.3 / 0.5 = 0.6.
        player.Walk(flat.Length() > 1f ? Vector2.Normalize(flat) : flat / MathF.Max(flat.Length(), 0.5f));
        return false;
    }

    /// <summary>
    /// A guard counts as down when its enemy component is no longer registered, plus 30 frames for
    /// the takedown to play out.
    /// </summary>
    private bool TakeDown(int guard)
    {
        var target = _guards[guard];
        if (target.GetComponent<EnemyComponent>() is { } enemy && !enemy.IsRegistered())
        {
            return Wait(30);
        }
        // Presses only while the game itself offers this guard as the target, at most every 30
        // frames; if it never does, the step runs into its limit.
        if (Player?.GetComponent<TargetingComponent>()?.GetAmbientTarget() == target && _stepFrames % 30 == 1)
        {
            player.Takedown();
        }
        return false;
    }
}
