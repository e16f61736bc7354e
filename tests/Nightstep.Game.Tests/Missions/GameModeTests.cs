/*
 * Plays missions through the referee in a small arena and checks what a win or a loss does to the
 * save, the reward, the end screens and the active scene. The constructor registers the arena and
 * a bare menu, fixes the clock and maps missions to the arena. A test then sets the guard count or
 * the kind of end screen and only afterwards calls Play, because BuildArena reads both fields
 * while the scene loads. Outcomes are provoked by hurting guards or by sending the player a damage
 * event, and the referee acts on them in the next frame.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Missions;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Missions;

/// <summary>The referee in a small arena: the real player, real guards far from it, the mission's rules and its victory and
/// defeat sequences (or, for the fallback paths, plain fallback screens, or nothing).</summary>
public sealed class GameModeTests : IDisposable
{
    private const string Arena = "Referee arena";
    private const string Menu = "Referee menu";

    private readonly GameTestWorld _world = new();
    private int _guards = 2;
    /// <summary>
    /// Like the guard count, this is read again on each load of the arena, so a retry or a next
    /// mission is built with the same settings.
    /// </summary>
    private Screens _screens = Screens.Sequences;

    /// <summary>
    /// Decides what BuildArena leaves on the referee: its own sequences, two hidden plain screens
    /// in their place, or neither.
    /// </summary>
    private enum Screens
    {
        Sequences,
        Fallback,
        None,
    }

    public GameModeTests()
    {
        GameScenes.RegisterAll();
        SceneManager.Register(Arena, BuildArena);
        SceneManager.Register(Menu, static () => { });
        // A fixed day keeps the daily bonus predictable: two wins in one test cannot fall on
        // either side of midnight.
        GameTime.LocalNowSource = static () => new DateTime(2026, 4, 10, 20, 0, 0);
        // Bootstrap has to load before the mapping is touched, since the mapping singleton comes
        // from that scene.
        SceneManager.LoadScene(GameScenes.Bootstrap);
        MissionSceneMapping.GetInstance()!.p_mainMenuScene = Menu;
        MissionSceneMapping.GetInstance()!.p_sceneMapping.Clear();
        // Six entries cover indices 0 to 5, so a test can start at 4, win, and still land in the
        // arena for 5.
        MissionSceneMapping.GetInstance()!.p_sceneMapping.AddRange([Arena, Arena, Arena, Arena, Arena, Arena]);
    }

    public void Dispose() => _world.Dispose();

    private static GameSaveManager Save => GameSaveManager.GetInstance()!;

    /// <summary>
    /// Looked up anew at each use, because a retry or a next mission reloads the scene and brings a
    /// new referee. It throws in a scene without one, so tests that end in the menu read the save
    /// instead.
    /// </summary>
    private static GameModeComponent Mode => World.Entities.Select(static e => e.GetComponent<GameModeComponent>()).First(static m => m is not null)!;

    /// <summary>
    /// A guard that was just killed can still be in this list, as the filter asks for a living
    /// entity and not for a registered enemy. Tests that need a standing guard also check
    /// IsRegistered.
    /// </summary>
    private static List<Entity> Guards => World.Entities.Where(static e => Entity.IsAlive(e) && e.GetComponent<EnemyComponent>() is not null).ToList();

    private void BuildArena()
    {
        ArenaBuilder.Floor(Vector3.Zero, new Vector2(60f, 60f));
        var camera = MissionSceneSetup.CreateMissionCamera(Color.Black);
        var player = World.Instantiate(PlayerTemplate.Get(), Vector3.Zero, Quaternion.Identity);
        // The default two guards stand at x = -20 and x = 20; a single one stands at x = -20, and
        // zero skips the loop.
        for (var i = 0; i < _guards; i++)
        {
            // far away and looking away: nobody sees the player
            World.Instantiate(EnemyTemplates.Guard(), new Vector3(-20f + 40f * i, 0f, 25f), Rotation.FromYaw(0f));
        }
        var mode = MissionHud.Build(isTutorialLevel: false);
        // Both reduced modes drop the sequences, which makes the referee use the plain screens or,
        // if those are missing too, go to the menu.
        if (_screens != Screens.Sequences)
        {
            mode.p_missionSuccessSequence = null;
            mode.p_missionFailureSequence = null;
        }
        if (_screens == Screens.Fallback)
        {
            mode.p_missionSuccessUI = Hidden("Fallback success screen");
            mode.p_missionFailedUI = Hidden("Fallback failure screen");
        }
        MissionSceneSetup.FollowPlayer(camera, player);
    }

    private void Play(int mission)
    {
        // The index goes in before the load, and the scene is loaded directly, so no loading
        // screen takes part. The single frame afterwards is the referee's first.
        MissionSelector.GetInstance()._nextMissionIndex = mission;
        SceneManager.LoadScene(Arena);
        _world.RunFrame();
    }

    private static void Kill(Entity guard) => guard.GetComponent<HealthComponent>()!.TakeDamage(1, CommonObjects.GetPlayerObject());

    /// <summary>
    /// The player dies through the damage event, not through TakeDamage as guards do. The first
    /// guard is named as the attacker, or null when there is none.
    /// </summary>
    private static void KillPlayer() =>
        EventManager.SendEvent(CommonObjects.GetPlayerObject(), EventTypeNS.OnDamageTaken, new EventParam<Entity?>(Guards.FirstOrDefault()));

    /// <summary>
    /// Starting inactive makes ActiveSelf proof that the referee has shown the screen.
    /// </summary>
    private static Entity Hidden(string name)
    {
        var e = new Entity(name);
        e.SetActive(false);
        return e;
    }

    /// <summary>The victory sequence has begun, or the fallback success screen shows.</summary>
    private static bool WinShown() =>
        Mode.p_missionSuccessSequence is { _step: not MissionSuccessSequence.EStep.Invalid } || Mode.p_missionSuccessUI is { ActiveSelf: true };

    /// <summary>
    /// The property patterns do not match null, so a missing sequence or screen counts as not shown
    /// and does not throw.
    /// </summary>
    private static bool LossShown() =>
        Mode.p_missionFailureSequence is { _step: not MissionFailureSequence.EStep.Invalid } || Mode.p_missionFailedUI is { ActiveSelf: true };

    [Fact]
    public void Level_WithNoEnemies_IsWonOnTheRefereesFirstFrame()
    {
        _guards = 0;
        Play(3);

        Assert.True(Mode.IsCompletionHandled());
        Assert.Equal(4, Save.GetNextLevel());
        Assert.True(WinShown());
        Assert.False(LossShown());
    }

    [Fact]
    public void Counter_ShowsTheGuardsLeft_AndKeepsCountingAfterTheOutcome()
    {
        Play(0);
        Assert.Equal("2", Mode.p_counterTextElement!.Text);

        Kill(Guards[0]);
        _world.RunFrame();
        Assert.Equal("1", Mode.p_counterTextElement.Text);
        Assert.False(Mode.IsCompletionHandled());

        // The loss is settled while one guard still stands; killing that guard afterwards brings
        // the counter to 0, which would otherwise be a win.
        KillPlayer();
        _world.RunFrame();
        Assert.True(LossShown());
        Kill(Guards.First(static g => g.GetComponent<EnemyComponent>()!.IsRegistered()));
        _world.RunFrame();

        // the outcome stays a loss: no win afterwards, no advance, no reward
        Assert.Equal("0", Mode.p_counterTextElement.Text);
        Assert.False(WinShown());
        Assert.Equal(0, Save.GetNextLevel());
        Assert.Equal(0, Save.GetCurrency());
    }

    [Fact]
    public void LastKill_InTheFrameThePlayerDies_CountsAsAWin()
    {
        _guards = 1;
        Play(2);

        // Both deaths come before the referee's next frame, so it finds no guards left and a dead
        // player at once, and the win takes precedence.
        Kill(Guards[0]);
        KillPlayer();
        _world.RunFrame();

        Assert.True(CommonObjects.GetPlayerObject()!.GetComponent<Game.Player.PlayerHealthComponent>()!.IsDead());
        Assert.True(WinShown());
        Assert.False(LossShown());
        Assert.Equal(3, Save.GetNextLevel());
    }

    [Fact]
    public void FallbackWin_PaysTheRewardWithTheDailyBonusOnce_AndAdvancesAcrossMissions()
    {
        // With the plain screen the reward is in the save after one frame; there is no count-up to
        // wait for.
        _screens = Screens.Fallback;
        Play(0);
        Guards.ForEach(Kill);
        _world.RunFrame();
        // mission 1 won: base 20 + 0.2 x 1, one combo point (both guards fell in one frame), tripled as the day's first win
        Assert.Equal(63, Save.GetCurrency());
        Assert.Equal(new MissionReward(20, 1, DailyBonus: true, VideoBonus: false, Paid: 63), Mode.GetPaidReward());
        Assert.False(Save.GetIsDailyBonusAvailable());

        Mode.StartNextMission();
        // The scene is swapped in a frame after the request, so the new guards exist only once
        // frames have run.
        _world.RunFrames(2);
        Assert.Equal(1, MissionSelector.GetInstance().GetMissionIndex());
        Guards.ForEach(Kill);
        _world.RunFrame();

        // the same day: no bonus any more
        Assert.Equal(63 + 21, Save.GetCurrency());
        Assert.Equal(2, Save.GetNextLevel());
    }

    [Fact]
    public void FallbackWin_CashesInTheCombo_OfTheKillsThatEndedTheMission()
    {
        _screens = Screens.Fallback;
        Play(0);
        // Spending the bonus first leaves the payment untripled: 20 for the mission plus 1 combo
        // point gives 21.
        Save.ConsumeDailyBonus();
        Kill(Guards[0]);
        _world.RunFrames(20); // a third of a second later, well within the combo's time
        Kill(Guards.First(static g => g.GetComponent<EnemyComponent>()!.IsRegistered()));
        _world.RunFrame();

        Assert.Equal(1, Mode.GetPaidReward()!.Value.ComboPoints);
        Assert.Equal(21, Save.GetCurrency());
    }

    [Fact]
    public void Retry_AfterALoss_ReplaysTheSameIndex_AndNext_AfterAWin_TheFollowingOne()
    {
        Play(4);
        KillPlayer();
        _world.RunFrame();
        Mode.RetryMission();
        _world.RunFrames(2);
        Assert.Equal(4, MissionSelector.GetInstance().GetMissionIndex());
        // Play sets the index on the selector only, so the store still holds 0 after the loss. The
        // win below is what writes 5.
        Assert.Equal(0, KeyValueStore.Current.GetInt("nextLevel"));
        Assert.False(Mode.IsCompletionHandled()); // a fresh scene

        Guards.ForEach(Kill);
        _world.RunFrame();
        Mode.StartNextMission();
        _world.RunFrames(2);
        Assert.Equal(5, MissionSelector.GetInstance().GetMissionIndex());
        Assert.Equal(5, KeyValueStore.Current.GetInt("nextLevel"));
    }

    [Fact]
    public void Win_WithoutAnyEndScreen_StillSavesAndPaysThenReturnsToTheMenu()
    {
        _screens = Screens.None;
        Play(0);
        Guards.ForEach(Kill);
        _world.RunFrame();

        // With no screen to wait for, the referee saves, pays and leaves the arena within the same
        // frame.
        Assert.Equal(Menu, SceneManager.ActiveSceneName);
        Assert.Equal(1, Save.GetNextLevel());
        Assert.Equal(63, Save.GetCurrency());
    }

    [Fact]
    public void Loss_WithoutAnyEndScreen_ReturnsToTheMenuAndKeepsTheIndex()
    {
        _screens = Screens.None;
        Play(2);
        KillPlayer();
        _world.RunFrame();

        Assert.Equal(Menu, SceneManager.ActiveSceneName);
        Assert.Equal(2, MissionSelector.GetInstance().GetMissionIndex());
        Assert.Equal(0, Save.GetCurrency());
    }

    [Fact]
    public void GameMode_WhenMissing_WarnsWithTheSceneNameAndRefereesNothing()
    {
        // This referee is added bare, without MissionHud.Build. The scene has no enemies, which
        // would be an instant win under a working referee, so a next level of 0 shows that nothing
        // was judged.
        SceneManager.Register("Lawless", static () =>
        {
            var e = new Entity("Rules");
            e.AddComponent<GameModeComponent>();
        });
        SceneManager.LoadScene("Lawless");
        _world.RunFrames(3);

        Assert.True(Log.Contains(GameModeComponent.MissingGameModeWarning + "Lawless", LogLevel.Warning));
        Assert.Equal(0, Save.GetNextLevel());
    }
}
