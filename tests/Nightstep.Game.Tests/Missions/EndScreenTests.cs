/*
 * Plays missions in a small arena, ends them by a win or a hit, and answers the end screen with
 * scripted mouse, keys or gamepad, checking the scene, mission index and coins that follow. The
 * constructor loads the bootstrap scene and maps ten mission slots to the arena. A test then calls
 * Play, ends the mission, runs frames until the window is up, and answers. Because playing on
 * loads the same scene name again, tests keep the old screen and check that its entity has died to
 * see that a reload took place.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Services;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Input;
using Nightstep.Game.Missions;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Missions;

/// <summary>The fallback end screens through real keys: the pause before the window, play on, the menu, the video.</summary>
public sealed class EndScreenTests : IDisposable
{
    private const string Arena = "End screen arena";

    private readonly GameTestWorld _world = new();
    private readonly ScriptedInput _input;
    /// <summary>
    /// BuildArena reads this while the scene loads, so a test must set it before calling Play.
    /// </summary>
    private bool _tutorial;

    public EndScreenTests()
    {
        _input = new ScriptedInput(_world.Platform);
        GameScenes.RegisterAll();
        SceneManager.Register(Arena, BuildArena);
        // Pins the date, so the daily bonus used up below stays used up for the whole test.
        GameTime.LocalNowSource = static () => new DateTime(2026, 11, 2, 8, 0, 0);
        SceneManager.LoadScene(GameScenes.Bootstrap);
        // Replaces the mapping's own entries, so that mission indices 0 to 9 lead to the arena.
        MissionSceneMapping.GetInstance()!.p_sceneMapping.Clear();
        MissionSceneMapping.GetInstance()!.p_sceneMapping.AddRange(Enumerable.Repeat(Arena, 10));
        GameSaveManager.GetInstance()!.ConsumeDailyBonus(); // plain rewards: 20 coins a win
    }

    public void Dispose()
    {
        // The sink is static and would outlive the test that set it, even one that failed halfway.
        ImmediateGui.Sink = null;
        _world.Dispose();
    }

    /// <summary>
    /// Searches the live world on each access, so after a reload it gives the new scene's
    /// component. It throws when no entity has one.
    /// </summary>
    private static GameModeComponent Mode => World.Entities.Select(static e => e.GetComponent<GameModeComponent>()).First(static m => m is not null)!;

    private static MissionEndScreenComponent Screen(bool success) =>
        (success ? Mode.p_missionSuccessUI : Mode.p_missionFailedUI)!.GetComponent<MissionEndScreenComponent>()!;

    private static int Coins => GameSaveManager.GetInstance()!.GetCurrency();

    /// <summary>
    /// The guard is the only enemy placed here, so killing it is enough to win.
    /// </summary>
    private void BuildArena()
    {
        ArenaBuilder.Floor(Vector3.Zero, new Vector2(40f, 40f));
        var camera = MissionSceneSetup.CreateMissionCamera(Color.Black);
        var player = World.Instantiate(PlayerTemplate.Get(), Vector3.Zero, Quaternion.Identity);
        World.Instantiate(EnemyTemplates.Guard(), new Vector3(0f, 0f, 15f), Rotation.FromYaw(0f));
        MissionHud.Build(_tutorial);
        MissionSceneSetup.FollowPlayer(camera, player);
    }

    /// <summary>
    /// The mission index counts from 0: Play(2) is the mission whose title says "Mission 3".
    /// </summary>
    private void Play(int mission)
    {
        MissionSelector.GetInstance()._nextMissionIndex = mission;
        SceneManager.LoadScene(Arena);
        _world.RunFrame();
    }

    private void Win()
    {
        // Iterates over a copy, because a death may change the group's list during the loop.
        foreach (var guard in CommonObjects.GetObjectList(ObjectGroups.Enemies).ToArray())
        {
            guard.GetComponent<HealthComponent>()!.TakeDamage(1, null);
        }
        _world.RunFrame();
    }

    /// <summary>A left click in the middle of <paramref name="button"/>'s rectangle, whatever lies on top there.</summary>
    private void Click(Engine.Ui.UiButton button)
    {
        var rect = button.RectTransform!.ScreenRect;
        // The pointer's vertical axis runs opposite to the rectangle's, so y is flipped: on a 720
        // high screen a centre at y 500 becomes 220.
        _input.MouseAt(new Vector2(rect.X + rect.Width * 0.5f, Engine.Platform.Screen.Height - (rect.Y + rect.Height * 0.5f)));
        // Moving, pressing and releasing each get their own frame so that they are seen as
        // separate changes. The two last frames leave time for a scene load to take effect.
        _world.RunFrame();
        _input.MouseButton(0, true);
        _world.RunFrame();
        _input.MouseButton(0, false);
        _world.RunFrames(2);
    }

    private void Press(Key key)
    {
        _input.Hold(key);
        _world.RunFrame();
        _input.Release(key);
        _world.RunFrames(2);
    }

    [Fact]
    public void SuccessScreen_ShowsItsWindowAfterAPause_IgnoresKeysHeldFromPlay_ThenEnterPlaysTheNextMission()
    {
        Play(2);
        _input.Hold(Key.Enter); // held through the win, as a player mashing keys would
        Win();
        var screen = Screen(success: true);
        Assert.True(screen.Entity.ActiveSelf);
        Assert.False(screen.p_window!.ActiveSelf);
        // 45 frames are 0.75 s, enough for the pause before the window to pass.
        _world.RunFrames(45);
        Assert.True(screen.p_window.ActiveSelf);
        Assert.Equal("Mission 3 complete", screen.p_title!.Text);
        Assert.Equal(MissionEndScreenComponent.NextLabel, screen.p_primaryLabel!.Text);
        Assert.Equal("Coins: 20", screen.p_balance!.Text);
        _input.Release(Key.Enter);
        _world.RunFrames(2);
        // The win itself moved the index from 2 to 3, so this alone does not show whether the
        // screen was answered; the entity check below does.
        Assert.Equal(3, MissionSelector.GetInstance().GetMissionIndex());
        Assert.True(Entity.IsAlive(screen.Entity)); // the held key did not press it

        _world.RunFrames(30);
        Press(Key.Enter);
        _world.RunFrames(2);
        Assert.False(Entity.IsAlive(screen.Entity));
        Assert.Equal(Arena, SceneManager.ActiveSceneName);
        // Mode now finds the reloaded arena's component, whose mission has not ended yet.
        Assert.False(Mode.IsCompletionHandled());
    }

    /// <summary>How the player answers the screen: a click on the button, a key, or a gamepad button.</summary>
    [Theory]
    [InlineData("click", true)]
    [InlineData("R", true)]
    [InlineData("pad A", true)]
    [InlineData("pad Start", true)]
    [InlineData("click", false)]
    [InlineData("pad B", false)]
    public void SuccessScreen_PlaysOnOrGoesToTheMenu_ByClickKeyOrGamepad(string how, bool playOn)
    {
        Play(1);
        Win();
        _world.RunFrames(60);
        var screen = Screen(success: true);
        _input.ConnectGamepad();
        switch (how)
        {
            case "click":
                var rect = (playOn ? screen.p_primaryButton! : screen.p_menuButton!).RectTransform!.ScreenRect;
                _input.MouseAt(new Vector2(rect.X + rect.Width * 0.5f, Engine.Platform.Screen.Height - (rect.Y + rect.Height * 0.5f)));
                _world.RunFrame();
                _input.MouseButton(0, true);
                _world.RunFrame();
                _input.MouseButton(0, false);
                _world.RunFrames(2);
                break;
            case "R":
                Press(Key.R);
                break;
            default:
                var button = how switch { "pad A" => GamepadButton.South, "pad Start" => GamepadButton.Start, _ => GamepadButton.East };
                // Gives the newly connected gamepad a frame before its button goes down.
                _world.RunFrame();
                _input.PadButton(button, true);
                _world.RunFrame();
                _input.PadButton(button, false);
                _world.RunFrames(2);
                break;
        }

        Assert.Equal(playOn ? Arena : GameScenes.MainMenu, SceneManager.ActiveSceneName);
        // The win has already advanced the index, so both answers leave it at 2.
        Assert.Equal(2, MissionSelector.GetInstance().GetMissionIndex());
        Assert.False(Entity.IsAlive(screen.Entity));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.M)]
    public void FailureScreen_ShowsATip_AndTheMenuKeyGoesBackToTheMenu(Key key)
    {
        Play(4);
        // Ends the mission by sending the player the damage event directly, without needing a
        // guard to reach and hit them.
        EventManager.SendEvent(CommonObjects.GetPlayerObject(), EventTypeNS.OnDamageTaken, new EventParam<Entity?>(null));
        _world.RunFrames(60);
        var screen = Screen(success: false);
        Assert.Equal(MissionEndScreenComponent.CaughtTitle, screen.p_title!.Text);
        Assert.StartsWith("Tip: ", screen.p_details!.Text, StringComparison.Ordinal);
        // A loss pays nothing and keeps index 4, which the text shows counted from 1 as mission 5.
        Assert.Equal("Coins: 0. Mission 5 stays next.", screen.p_balance!.Text);
        Assert.Equal(MissionEndScreenComponent.RetryLabel, screen.p_primaryLabel!.Text);

        Press(key);

        Assert.Equal(GameScenes.MainMenu, SceneManager.ActiveSceneName);
        Assert.Equal(4, MissionSelector.GetInstance().GetMissionIndex());
    }

    [Fact]
    public void VideoBonus_WatchedToTheEnd_TriplesTheCoins_WhileTheCardIsUpNothingElseAnswersAndNoStickIsDrawn()
    {
        Play(0);
        Win();
        _world.RunFrames(60);
        var screen = Screen(success: true);
        Assert.True(screen.p_videoButton!.Entity.ActiveSelf);
        Assert.Equal(20, Coins);

        // played with the mouse, so the on-screen sticks are still up once the card has gone
        Click(screen.p_videoButton);
        var card = ((OfflineRewardedVideo)PlatformServices.Advertising).Card;
        Assert.NotNull(card);
        Assert.True(AdsManager._isShowingAd);
        var sink = new RecordingGuiSink();
        // Set only once the card is up, so the recorded draws come from frames in which it covers
        // the screen.
        ImmediateGui.Sink = sink;
        _world.RunFrame();
        var stickTexture = CommonObjects.GetPlayerObject()!.GetComponent<PlayerInputComponent>()!.p_moveJoystick.p_outerTexture;
        // Draws without a texture are excluded, since they would match if the stick texture were
        // null.
        Assert.DoesNotContain(sink.Draws, d => d.Texture is not null && d.Texture == stickTexture);
        Click(screen.p_primaryButton!); // the card is over it: the end screen waits for the card
        // The win already moved the index from 0 to 1. Had the click gone through, the reload
        // would have killed the screen's entity, which the next check would catch.
        Assert.Equal(1, MissionSelector.GetInstance().GetMissionIndex());
        Assert.True(Entity.IsAlive(screen.Entity));

        // Runs the full length of the video plus five spare frames for the payout and the screen's
        // refresh.
        _world.RunFrames((int)(OfflineRewardedVideo.DefaultVideoSeconds * 60f) + 5);

        Assert.False(AdsManager._isShowingAd);
        // The 20 coins of the win were paid earlier, so the video adds the missing 40 to reach
        // three times the reward.
        Assert.Equal(60, Coins);
        Assert.Contains("Video bonus  x3", screen.p_details!.Text, StringComparison.Ordinal);
        Assert.Contains("Earned  60 coins", screen.p_details.Text, StringComparison.Ordinal);
        Assert.False(screen.p_videoButton.Entity.ActiveSelf);
        // Drops the draws made under the card, so the check below sees only the next frame.
        sink.Draws.Clear();
        _world.RunFrame();
        Assert.Contains(sink.Draws, d => d.Texture is not null && d.Texture == stickTexture);
    }

    [Fact]
    public void VideoBonus_Skipped_PaysNothingMore_AndTheVideoIsStillOffered()
    {
        Play(0);
        Win();
        _world.RunFrames(60);
        var screen = Screen(success: true);
        Press(Key.V);
        // Half a second into the card, so the skip comes while it is still showing.
        _world.RunFrames(30);

        Press(Key.Escape); // skips the card, not the screen
        Assert.False(AdsManager._isShowingAd);
        Assert.True(Entity.IsAlive(screen.Entity));
        Assert.Equal(20, Coins);
        Assert.True(screen.p_videoButton!.Entity.ActiveSelf);
    }

    [Fact]
    public void VideoBonus_IsNotOfferedOnTheTutorialLevel()
    {
        _tutorial = true;
        Play(0);
        Win();
        _world.RunFrames(60);
        var screen = Screen(success: true);

        Assert.False(screen.p_videoButton!.Entity.ActiveSelf);
        // The hidden button is not enough: its key must do nothing either, so no card may open.
        Press(Key.V);
        Assert.Null(((OfflineRewardedVideo)PlatformServices.Advertising).Card);
        Assert.Equal(20, Coins);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(10, true)]
    [InlineData(4, false)]
    public void StoreReview_IsOfferedAfterTheRightWins_AndAnswersNotAvailable(int nextIndex, bool asked)
    {
        // The parameter is the index after the win, so the mission played is one lower.
        Play(nextIndex - 1);
        // Cleared after loading, so only messages logged by the win can satisfy the check.
        Log.Clear();
        Win();

        Assert.Equal(asked, Log.Contains(AdsManager.RatingNotAvailableMessage, LogLevel.Info));
    }
}
