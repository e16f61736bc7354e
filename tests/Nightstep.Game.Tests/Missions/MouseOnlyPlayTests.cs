using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Missions;
using Nightstep.Game.Player;
using Nightstep.Game.Tests.Progression;

namespace Nightstep.Game.Tests.Missions;

/// <summary>
/// The first mission with the mouse only, played headless through the game's own input: the menu's Start clicked, the
/// on-screen stick dragged with the mouse as a finger, one guard taken down with a tap on the dash stick and the other
/// with the middle button, a pause and a resume with the on-screen buttons, and the victory screen's Next mission clicked.
/// </summary>
public sealed class MouseOnlyPlayTests : IDisposable
{
    private readonly SaveFolder _folder = new() { Now = new DateTime(2026, 3, 1, 10, 0, 0) };
    private readonly GameTestWorld _world = new();
    private readonly ScriptedInput _input;

    public MouseOnlyPlayTests() => _input = new ScriptedInput(_world.Platform);

    public void Dispose()
    {
        _world.Dispose();
        _folder.Dispose();
    }

    private static Entity Player => CommonObjects.GetPlayerObject()!;

    private void RunUntil(Func<bool> done, int maxFrames, string what)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            _world.RunFrame();
        }
        Assert.True(done(), $"waited {maxFrames} frames for {what}; scene '{SceneManager.ActiveSceneName}', player at {CommonObjects.GetPlayerObject()?.Transform.Position}");
    }

    /// <summary>A left click in the middle of the button's rectangle.</summary>
    private void Click(UiButton button)
    {
        var rect = button.RectTransform!.ScreenRect;
        _input.MouseAt(new Vector2(rect.X + rect.Width * 0.5f, Screen.Height - (rect.Y + rect.Height * 0.5f)));
        _world.RunFrame();
        _input.MouseButton(0, true);
        _world.RunFrame();
        _input.MouseButton(0, false);
        _world.RunFrames(2);
    }

    private static UiButton Button(string name) =>
        World.Entities.Single(e => Entity.IsAlive(e) && e.Name == name && e.ActiveInHierarchy && e.GetComponent<UiButton>() is not null).GetComponent<UiButton>()!;

    /// <summary>Presses in the movement stick's area and drags towards <paramref name="target"/> until the player is there.</summary>
    private void WalkTo(Vector3 target)
    {
        var stickBase = new Vector2(0.13f * Screen.Width, 0.24f * Screen.Height);
        _input.MouseAt(stickBase);
        _input.MouseButton(0, true);
        _world.RunFrame();
        for (var frame = 0; frame < 900; frame++)
        {
            var d = target - Player.Transform.Position;
            var flat = new Vector2(d.X, d.Z);
            if (flat.Length() < 0.25f)
            {
                break;
            }
            // the camera looks north: screen right is +x and screen up is +z
            var pull = flat.Length() > 1f ? Vector2.Normalize(flat) : flat;
            _input.MouseAt(stickBase + pull * 100f);
            _world.RunFrame();
        }
        _input.MouseAt(stickBase);
        _world.RunFrame();
        _input.MouseButton(0, false);
        _world.RunFrames(3);
        var left = target - Player.Transform.Position;
        Assert.True(MathF.Abs(left.X) < 0.5f && MathF.Abs(left.Z) < 0.5f, $"the player got stuck at {Player.Transform.Position} on the way to {target}");
    }

    private void TakeDown(Entity guard, bool byTap)
    {
        RunUntil(() => ReferenceEquals(Player.GetComponent<TargetingComponent>()!.GetAmbientTarget(), guard), 60, $"{guard.Name} to be in reach");
        if (byTap)
        {
            // a tap on the dash stick: down and up within a few frames
            _input.MouseAt(new Vector2(0.87f * Screen.Width, 0.24f * Screen.Height));
            _world.RunFrame();
            _input.MouseButton(0, true);
            _world.RunFrame();
            _input.MouseButton(0, false);
        }
        else
        {
            _input.MouseButton(2, true);
            _world.RunFrame();
            _input.MouseButton(2, false);
        }
        RunUntil(() => !guard.GetComponent<Nightstep.Game.Ai.EnemyComponent>()!.IsRegistered(), 300, $"{guard.Name} to fall");
    }

    [Fact]
    public void FirstMission_WithTheMouseOnly_IsWonFromTheMenuToTheNextMission()
    {
        _folder.Start();
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Bootstrap);
        _world.RunFrames(30);
        Click(Button("Start"));
        RunUntil(() => SceneManager.ActiveSceneName == TrainingScenes.Takedown && !MissionLoader.GetInstance()!.IsLoading, 120, "the first mission");

        var guards = World.Entities.Where(static e => e.Name == "Training guard").OrderBy(static e => e.Transform.Position.Z).ToArray();
        WalkTo(TrainingScenes.TakedownGuards[0].Position - new Vector3(0f, 0f, 1.6f));
        TakeDown(guards[0], byTap: true);

        Click(Button("Pause button"));
        Assert.True(World.Paused);
        _world.RunFrames(30);
        Click(Button("Resume"));
        Assert.False(World.Paused);

        WalkTo(new Vector3(4f, 0f, 2.5f));
        WalkTo(new Vector3(4f, 0f, 6f));
        WalkTo(TrainingScenes.TakedownGuards[1].Position - new Vector3(1.6f, 0f, 0f));
        TakeDown(guards[1], byTap: false);

        RunUntil(() => World.Entities.Any(static e => Entity.IsAlive(e) &&
                                                     e.GetComponent<MissionSuccessSequence>() is { _step: MissionSuccessSequence.EStep.ShowExitInputs }), 900, "the victory screen's buttons");
        _world.RunFrames(30);
        Click(Button("Next mission"));
        RunUntil(() => SceneManager.ActiveSceneName == TrainingScenes.Dash, 120, "the next mission");
        Assert.Equal(1, KeyValueStore.Open(_folder.Folder).GetInt("nextLevel"));
        Assert.NotEqual(InputDeviceKind.Keyboard, InputDevices.ActiveDevice);
    }
}
