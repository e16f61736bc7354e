/*
 * Plays the sandbox through scripted keys, touches, mouse and gamepad, and checks dashes,
 * takedowns and reloading by the state the game reaches. The tests alternate between two helpers:
 * they set input on the ScriptedInput, let GameTestWorld run frames, then read the components. The
 * dash test walks with WalkWithKeys, then goes through StartAiming and Launch, which must get the
 * same Aim value, as the second lets go what the first pressed. Where a test sets the screen size,
 * it does so before the scene loads.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Input;
using Nightstep.Game.Maths;
using Nightstep.Game.Player;

namespace Nightstep.Game.Tests.Content;

/// <summary>The sandbox played headless through real input events, the way a player at the desk or on a phone does.</summary>
public sealed class SandboxPlayTests : IDisposable
{
    /// <summary>
    /// Where WalkWithKeys takes the player, along X first and then along Z. The keys are let go
    /// 0.15 short on both axes, at about X 4.85 and Z -1.15, and the dash test accepts a final
    /// distance of up to 0.4.
    /// </summary>
    private static readonly Vector3 WalkTo = new(5f, 0f, -1f);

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
    public void Sandbox_WhenThePlayerWalksAimsAtTheSentryAndLetsGo_DashesInAndTakesItDown(Aim aim, int width, int height)
    {
        Screen.SetSize(width, height);
        SceneManager.LoadScene(GameScenes.Sandbox);
        _world.RunFrames(5);
        Assert.Equal(SandboxScene.PlayerStart, PlayerPosition with { Y = 0f });

        WalkWithKeys();
        Assert.InRange(MathNs.GetHorizontalLength(PlayerPosition - WalkTo), 0f, 0.4f);

        var sentry = World.Entities.Single(static e => e.Name == SandboxEncounter.SentryName);
        var dash = Player.GetComponent<PlayerDashComponent>()!;
        var targeting = Player.GetComponent<DashTargetingComponent>()!;
        var dashBegun = 0;
        // Registered before aiming starts, so a dash that began too early would be counted as
        // well; the count has to be 1 right after Launch and still 1 at the end.
        EventManager.RegisterListener(Player, EventTypeNS.OnDashBegin, _ => dashBegun++);

        StartAiming(aim, sentry);
        _world.RunFrames(20);
        Assert.True(targeting.GetIsTargetingActive());
        Assert.Same(sentry, targeting.GetTargetEntity());
        Assert.InRange(GameTime.TimeScale, 0.1f, 0.2f); // slow motion while aiming
        Assert.Equal(DashState.Ready, dash.GetState());

        Launch(aim);
        Assert.Equal(1, dashBegun);
        Assert.Equal(DashState.Approach, dash.GetState());

        var closest = float.MaxValue;
        // The distance is measured after the frame has run, so the frame in which the dash turns
        // from Approach to Takedown counts too. The cap of 240 frames ends the loop if the dash
        // gets stuck, and the state check below then fails.
        for (var i = 0; i < 240 && dash.GetState() == DashState.Approach; i++)
        {
            _world.RunFrame();
            closest = MathF.Min(closest, MathNs.GetHorizontalLength(sentry.Transform.Position - PlayerPosition));
        }
        Assert.InRange(closest, 0f, dash.p_transitionToTakedownRange);
        Assert.Equal(DashState.Takedown, dash.GetState());
        Assert.False(dash.HasCharge());

        // the takedown plays in slow motion; the sentry faced away, so the charge comes back when it ends
        for (var i = 0; i < 900 && dash.GetState() != DashState.Ready; i++)
        {
            _world.RunFrame();
        }
        Assert.DoesNotContain(sentry, CommonObjects.GetObjectList(ObjectGroups.Enemies));
        Assert.True(dash.HasCharge());
        _world.RunFrames(30);
        Assert.Equal(1f, GameTime.TimeScale, 3); // back to normal speed, the last of the smoothing aside
        Assert.Equal(1, dashBegun);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Sandbox_WhenThePlayerSneaksUpBehindTheSentryAndTapsTheDashStick_TakesItDownAndItsBodyStays(int width, int height)
    {
        Screen.SetSize(width, height);
        SceneManager.LoadScene(GameScenes.Sandbox);
        _world.RunFrames(5);
        WalkWithKeys();
        var sentry = World.Entities.Single(static e => e.Name == SandboxEncounter.SentryName);
        _input.Hold(Key.Up);
        // Stops about 1.6 units short of the sentry on Z, which has to be near enough for
        // GetAmbientTarget to pick it without any aiming.
        for (var i = 0; i < 240 && PlayerPosition.Z < sentry.Transform.Position.Z - 1.6f; i++)
        {
            _world.RunFrame();
        }
        _input.Release(Key.Up);
        _world.RunFrames(2);
        Assert.Same(sentry, Player.GetComponent<TargetingComponent>()!.GetAmbientTarget());
        var dash = Player.GetComponent<PlayerDashComponent>()!;
        Assert.True(dash.HasCharge());

        var at = new Vector2(Screen.Width * 0.8f, Screen.Height * 0.15f);
        // Finger down and up at the same point with one frame between them, so there is no drag:
        // this is a tap, and has to start a takedown and not a dash.
        _input.TouchBegin(6, at);
        _world.RunFrame();
        _input.TouchEnd(6);
        _world.RunFrame();
        var takedown = Player.GetComponent<PlayerTakedownComponent>()!;
        Assert.Equal(TakedownState.Approach, takedown.GetState());
        for (var i = 0; i < 1200 && takedown.GetState() != TakedownState.Ready; i++)
        {
            _world.RunFrame();
        }
        _world.RunFrames(30);

        Assert.Equal(TakedownState.Ready, takedown.GetState());
        Assert.Equal(0, sentry.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.DoesNotContain(sentry, CommonObjects.GetObjectList(ObjectGroups.Enemies));
        // Health and entity life are separate things: the sentry is at 0 health and out of the
        // enemies list, yet IsAlive stays true because its body is still in the world.
        Assert.True(Entity.IsAlive(sentry));
        Assert.False(Player.GetComponent<PlayerHealthComponent>()!.IsDead());
        Assert.True(dash.HasCharge()); // no dash was spent
        Assert.Equal(1f, GameTime.TimeScale, 3);
    }

    [Fact]
    public void Sandbox_WhenLoadedFirstAndThenAgain_PlacesTheBootstrapAndSettingsOnceAndStillWalks()
    {
        SceneManager.LoadScene(GameScenes.Sandbox);
        _world.RunFrames(2);
        // Loads the scene again while the objects of the first load exist, which is where
        // duplicates would come from.
        SceneManager.LoadScene(GameScenes.Sandbox);
        _world.RunFrames(2);

        Assert.Single(World.Entities, static e => Entity.IsAlive(e) && e.GetComponent<SingletonManager>() is not null);
        Assert.Single(World.Entities, static e => Entity.IsAlive(e) && e.GetComponent<InputSettings>() is not null);
        Assert.Single(World.Entities, static e => Entity.IsAlive(e) && e.GetComponent<PlayerComponent>() is not null);
        Assert.Equal(5, CommonObjects.GetObjectList(ObjectGroups.Enemies).Count); // the encounter's guards, once

        var start = PlayerPosition;
        _input.Hold(Key.W);
        _world.RunFrames(31);
        Assert.Equal(4f, PlayerPosition.Z - start.Z, 1);
    }

    /// <summary>Right, then up, releasing each key once the player has got there, as a person at the keyboard would.</summary>
    private void WalkWithKeys()
    {
        _input.Hold(Key.D);
        for (var i = 0; i < 240 && PlayerPosition.X < WalkTo.X - 0.15f; i++)
        {
            _world.RunFrame();
        }
        _input.Release(Key.D);
        _input.Hold(Key.Up);
        for (var i = 0; i < 240 && PlayerPosition.Z < WalkTo.Z - 0.15f; i++)
        {
            _world.RunFrame();
        }
        _input.Release(Key.Up);
        _world.RunFrames(5);
    }

    private void StartAiming(Aim aim, Entity target)
    {
        // Flattened to the ground and made unit length, then used as a screen direction: world X
        // goes right and world Z goes up, as with the D and Up keys. A sentry 3 away on X and 4 on
        // Z gives (0.6, 0.8).
        var toTarget = Vector3.Normalize((target.Transform.Position - PlayerPosition) with { Y = 0f });
        switch (aim)
        {
            case Aim.DashStickTouch:
            {
                // the dash stick sits in the lower-right of the screen in both orientations
                var start = new Vector2(Screen.Width * 0.8f, Screen.Height * 0.15f);
                // Taken from the shorter side, so the drag is equally long in both orientations:
                // 0.15 × 720 = 108 pixels, from (1024, 108) at 1280 by 720 and from (576, 192) at
                // 720 by 1280.
                var radius = 0.15f * MathF.Min(Screen.Width, Screen.Height);
                _input.TouchBegin(5, start);
                _world.RunFrame();
                _input.TouchMove(5, start + new Vector2(toTarget.X, toTarget.Z) * radius);
                break;
            }
            case Aim.MouseRightButtonAndClick:
            {
                // The cursor goes to a point 0.9 above the sentry's own position.
                var screen = Camera.Main!.WorldToScreenPoint(target.Transform.Position + new Vector3(0f, 0.9f, 0f));
                _input.MouseAt(new Vector2(screen.X, screen.Y));
                _input.MouseButton(1, true);
                break;
            }
            case Aim.GamepadRightStick:
                _input.ConnectGamepad();
                _input.Stick(GamepadAxis.RightX, toTarget.X);
                _input.Stick(GamepadAxis.RightY, toTarget.Z);
                break;
        }
    }

    /// <summary>
    /// Ends the aim in the way that launches: the finger lifts, the left button clicks while the
    /// right is still held, or the stick goes back to the centre. Each case runs just one frame, so
    /// the caller can check the dash right after it begins. The mouse buttons are let go after that
    /// frame, ahead of the next one.
    /// </summary>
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
