using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Content;
using Nightstep.Game.Core;
using Nightstep.Game.Input;
using Nightstep.Game.Math;
using Nightstep.Game.Player;

namespace Nightstep.Game.Tests.Content;

/// <summary>The sandbox played headless through real input events, the way a player at the desk or on a phone does.</summary>
public sealed class SandboxPlayTests : IDisposable
{
    private static readonly Vector3 AimingSpot = new(5f, 0f, -1f);

    private readonly GameTestWorld _world = new();
    private readonly ScriptedInput _input;

    public SandboxPlayTests()
    {
        _input = new ScriptedInput(_world.Platform);
        GameScenes.RegisterAll();
    }

    public void Dispose() => _world.Dispose();

    private static Entity Player => CommonObjects.GetPlayerObject()!;

    private static Vector3 PlayerPosition => Player.Transform.Position;

    public enum Aim
    {
        DashStickTouch,
        MouseRightButtonAndClick,
        GamepadRightStick,
    }

    [Theory]
    [InlineData(Aim.DashStickTouch, 1280, 720)]
    [InlineData(Aim.DashStickTouch, 720, 1280)]
    [InlineData(Aim.MouseRightButtonAndClick, 1280, 720)]
    [InlineData(Aim.GamepadRightStick, 1280, 720)]
    public void Sandbox_WhenThePlayerWalksAimsAtADummyAndLetsGo_DashesToWithinHandOverRange(Aim aim, int width, int height)
    {
        Screen.SetSize(width, height);
        SceneManager.LoadScene(GameScenes.Sandbox);
        _world.RunFrames(5);
        Assert.Equal(SandboxScene.PlayerStart, PlayerPosition with { Y = 0f });

        WalkTo(AimingSpot);
        Assert.InRange(MathNs.GetHorizontalLength(PlayerPosition - AimingSpot), 0f, 0.4f);

        var dummy = World.Entities.Single(static e => e.Name == "Dummy 2");
        var dash = Player.GetComponent<PlayerDashComponent>()!;
        var targeting = Player.GetComponent<DashTargetingComponent>()!;
        var dashBegun = 0;
        EventManager.RegisterListener(Player, EventTypeNS.OnDashBegin, _ => dashBegun++);

        StartAiming(aim, dummy);
        _world.RunFrames(20);
        Assert.True(targeting.GetIsTargetingActive());
        Assert.Same(dummy, targeting.GetTargetEntity());
        Assert.InRange(GameTime.TimeScale, 0.1f, 0.2f); // slow motion while aiming
        Assert.Equal(DashState.Ready, dash.GetState());

        Launch(aim);
        Assert.Equal(1, dashBegun);
        Assert.Equal(DashState.Approach, dash.GetState());

        var closest = float.MaxValue;
        for (var i = 0; i < 240 && dash.GetState() != DashState.Ready; i++)
        {
            _world.RunFrame();
            closest = MathF.Min(closest, MathNs.GetHorizontalLength(dummy.Transform.Position - PlayerPosition));
        }
        Assert.InRange(closest, 0f, dash.p_transitionToTakedownRange);

        // the takedown plays in slow motion, kills the dummy and gives the charge back (the dummy looked aside)
        RunUntilTakedownIsReady();
        Assert.Equal(0, dummy.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.DoesNotContain(dummy, CommonObjects.GetObjectList(ObjectGroups.Enemies));
        Assert.True(dash.HasCharge());
        Assert.Equal(DashState.Ready, dash.GetState());
        _world.RunFrames(30);
        Assert.Equal(1f, GameTime.TimeScale, 3);
        Assert.Equal(1, dashBegun);
    }

    [Fact]
    public void Sandbox_WhenLoadedFirstAndThenAgain_PlacesTheBootstrapAndSettingsOnceAndStillWalks()
    {
        SceneManager.LoadScene(GameScenes.Sandbox);
        _world.RunFrames(2);
        SceneManager.LoadScene(GameScenes.Sandbox);
        _world.RunFrames(2);

        Assert.Single(World.Entities, static e => Entity.IsAlive(e) && e.GetComponent<SingletonManager>() is not null);
        Assert.Single(World.Entities, static e => Entity.IsAlive(e) && e.GetComponent<InputSettings>() is not null);
        Assert.Single(World.Entities, static e => Entity.IsAlive(e) && e.GetComponent<PlayerComponent>() is not null);
        Assert.Equal(4, CommonObjects.GetObjectList(ObjectGroups.Enemies).Count);

        var start = PlayerPosition;
        _input.Hold(Key.W);
        _world.RunFrames(31);
        Assert.Equal(4f, PlayerPosition.Z - start.Z, 1);
    }

    [Fact]
    public void Sandbox_WhenThePlayerSneaksBehindADummyAndDashesAtIt_KillsItAndGetsTheChargeBack()
    {
        SceneManager.LoadScene(GameScenes.Sandbox);
        _world.RunFrames(5);
        var dummy = World.Entities.Single(static e => e.Name == "Dummy 2");
        var behind = dummy.Transform.Position - dummy.Transform.Forward * 4f;
        WalkTo(behind);
        Assert.InRange(MathNs.GetHorizontalLength(PlayerPosition - behind), 0f, 0.4f);
        var dash = Player.GetComponent<PlayerDashComponent>()!;

        var toDummy = Vector3.Normalize((dummy.Transform.Position - PlayerPosition) with { Y = 0f });
        _input.ConnectGamepad();
        _input.Stick(GamepadAxis.RightX, toDummy.X);
        _input.Stick(GamepadAxis.RightY, toDummy.Z);
        _world.RunFrames(10);
        Assert.Same(dummy, Player.GetComponent<DashTargetingComponent>()!.GetTargetEntity());
        _input.Stick(GamepadAxis.RightX, 0f);
        _input.Stick(GamepadAxis.RightY, 0f);
        _world.RunFrame();
        Assert.Equal(DashState.Approach, dash.GetState());
        Assert.False(dash.HasCharge());

        RunUntilTakedownIsReady();

        Assert.Equal(0, dummy.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.DoesNotContain(dummy, CommonObjects.GetObjectList(ObjectGroups.Enemies));
        Assert.Equal(3, CommonObjects.GetObjectList(ObjectGroups.Enemies).Count);
        Assert.True(dash.HasCharge());
        Assert.Equal(DashState.Ready, dash.GetState());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Sandbox_WhenThePlayerTapsTheDashStickNextToADummy_TakesItDownAndTheBodyStaysLyingThere(int width, int height)
    {
        Screen.SetSize(width, height);
        SceneManager.LoadScene(GameScenes.Sandbox);
        _world.RunFrames(5);
        var dummy = World.Entities.Single(static e => e.Name == "Dummy 3");
        WalkTo(dummy.Transform.Position + new Vector3(-1f, 0f, -2f));
        Assert.Same(dummy, Player.GetComponent<TargetingComponent>()!.GetAmbientTarget());
        var kills = 0;
        EventManager.RegisterGlobalListener(EventTypeNS.OnEnemyKilled, _ => kills++);

        var at = new Vector2(Screen.Width * 0.8f, Screen.Height * 0.15f);
        _input.TouchBegin(2, at);
        _world.RunFrame();
        _input.TouchEnd(2);
        _world.RunFrame();
        RunUntilTakedownIsReady();
        _world.RunFrames(60);

        Assert.Equal(0, dummy.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.Equal(1, kills);
        Assert.DoesNotContain(dummy, CommonObjects.GetObjectList(ObjectGroups.Enemies));
        Assert.True(Entity.IsAlive(dummy));
        var modelUp = Vector3.Transform(Vector3.UnitY, dummy.Transform.Find("Model")!.Rotation);
        Assert.InRange(modelUp.Y, -0.01f, 0.01f); // toppled flat
        Assert.Equal(1f, GameTime.TimeScale, 3);
    }

    /// <summary>Along X first, then along Z, with the arrow keys, letting go of each key once there, as a person at the keyboard would.</summary>
    private void WalkTo(Vector3 target)
    {
        var right = target.X > PlayerPosition.X;
        _input.Hold(right ? Key.Right : Key.Left);
        for (var i = 0; i < 600 && (right ? PlayerPosition.X < target.X - 0.15f : PlayerPosition.X > target.X + 0.15f); i++)
        {
            _world.RunFrame();
        }
        _input.Release(right ? Key.Right : Key.Left);
        var up = target.Z > PlayerPosition.Z;
        _input.Hold(up ? Key.Up : Key.Down);
        for (var i = 0; i < 600 && (up ? PlayerPosition.Z < target.Z - 0.15f : PlayerPosition.Z > target.Z + 0.15f); i++)
        {
            _world.RunFrame();
        }
        _input.Release(up ? Key.Up : Key.Down);
        _world.RunFrames(5);
    }

    /// <summary>Runs frames until the takedown has been through its kill and cooldown (at most 20 s of real frames).</summary>
    private void RunUntilTakedownIsReady()
    {
        var takedown = Player.GetComponent<PlayerTakedownComponent>()!;
        for (var i = 0; i < 1200 && takedown.GetState() == TakedownState.Ready; i++)
        {
            _world.RunFrame();
        }
        Assert.NotEqual(TakedownState.Ready, takedown.GetState());
        for (var i = 0; i < 1200 && takedown.GetState() != TakedownState.Ready; i++)
        {
            _world.RunFrame();
        }
        Assert.Equal(TakedownState.Ready, takedown.GetState());
    }

    private void StartAiming(Aim aim, Entity dummy)
    {
        var toDummy = Vector3.Normalize((dummy.Transform.Position - PlayerPosition) with { Y = 0f });
        switch (aim)
        {
            case Aim.DashStickTouch:
            {
                // the dash stick sits in the lower-right of the screen in both orientations
                var start = new Vector2(Screen.Width * 0.8f, Screen.Height * 0.15f);
                var radius = 0.15f * MathF.Min(Screen.Width, Screen.Height);
                _input.TouchBegin(5, start);
                _world.RunFrame();
                _input.TouchMove(5, start + new Vector2(toDummy.X, toDummy.Z) * radius);
                break;
            }
            case Aim.MouseRightButtonAndClick:
            {
                var screen = Camera.Main!.WorldToScreenPoint(dummy.Transform.Position + new Vector3(0f, 0.9f, 0f));
                _input.MouseAt(new Vector2(screen.X, screen.Y));
                _input.MouseButton(1, true);
                break;
            }
            case Aim.GamepadRightStick:
                _input.ConnectGamepad();
                _input.Stick(GamepadAxis.RightX, toDummy.X);
                _input.Stick(GamepadAxis.RightY, toDummy.Z);
                break;
        }
    }

    private void Launch(Aim aim)
    {
        switch (aim)
        {
            case Aim.DashStickTouch:
                _input.TouchEnd(5);
                _world.RunFrame();
                break;
            case Aim.MouseRightButtonAndClick:
                _input.MouseButton(0, true);
                _world.RunFrame();
                _input.MouseButton(0, false);
                _input.MouseButton(1, false);
                break;
            case Aim.GamepadRightStick:
                _input.Stick(GamepadAxis.RightX, 0f);
                _input.Stick(GamepadAxis.RightY, 0f);
                _world.RunFrame();
                break;
        }
    }
}
