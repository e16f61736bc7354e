using System.Text.Json;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Services;
using Nightstep.Engine.Storage;
using Nightstep.Game.Content.Bootstrap;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Missions;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Missions;

/// <summary>The mission selector, the scene mapping and the loader with its screen, on the real scenes and on small
/// stand-in scenes registered under the names the flow looks for.</summary>
public sealed class MissionFlowTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    private readonly List<string> _built = [];

    public MissionFlowTests()
    {
        GameScenes.RegisterAll();
        foreach (var name in new[] { "Hand A", "Hand B", "Hand C", "Menu stand-in" })
        {
            SceneManager.Register(name, () => _built.Add(name));
        }
    }

    public void Dispose() => _world.Dispose();

    private static MissionLoader Loader => MissionLoader.GetInstance()!;

    private static Entity LoadingScreen => Loader._loadingScreenUi!;

    /// <summary>
    /// The mapping can be replaced only after the load, when its singleton exists. Called without
    /// names it leaves the mapping empty, which sends each index to the generated level.
    /// </summary>
    private static void Bootstrap(params string[] mapping)
    {
        SceneManager.LoadScene(GameScenes.Bootstrap);
        var map = MissionSceneMapping.GetInstance()!;
        map.p_sceneMapping.Clear();
        map.p_sceneMapping.AddRange(mapping);
    }

    [Theory]
    [InlineData(new string[0], 0, "GeneratedLevel")]
    [InlineData(new[] { "Hand A", "Hand B", "Hand C" }, 0, "Hand A")]
    [InlineData(new[] { "Hand A", "Hand B", "Hand C" }, 2, "Hand C")]
    [InlineData(new[] { "Hand A", "Hand B", "Hand C" }, 3, "GeneratedLevel")]
    [InlineData(new[] { "Hand A", "Hand B", "Hand C" }, 250, "GeneratedLevel")]
    public void SceneForMission_PlaysTheMappedScenesFirstThenTheGeneratedLevel(string[] mapping, int index, string expected)
    {
        Bootstrap(mapping);

        Assert.Equal(expected, MissionSelector.SceneForMission(index));
        // Running past the end of the mapping is the normal way into the generated level, so it
        // must not warn.
        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void SceneForMission_WhenTheMappedSceneDoesNotExist_SaysSoAndPlaysTheGeneratedLevel()
    {
        // Index 1 points to a name that was never registered. Only that index falls back; index 0
        // still gets its own scene.
        Bootstrap("Hand A", "Lost scene");

        Assert.Equal("GeneratedLevel", MissionSelector.SceneForMission(1));
        Assert.Contains(Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.Contains("'Lost scene'", StringComparison.Ordinal));
        Assert.Equal("Hand A", MissionSelector.SceneForMission(0));
    }

    [Fact]
    public void GameMapping_StartsWithTwoHandMadeMissionsThatExist()
    {
        Bootstrap();
        // Reads the game's own list, since the call above has just emptied the live mapping.
        var mapping = PersistentSingletons.MissionScenes;

        Assert.True(mapping.Length >= 2);
        Assert.All(mapping, static scene => Assert.True(SceneManager.IsRegistered(scene), scene));
        Assert.Equal(MissionSceneMapping.DefaultMainMenuScene, MissionSceneMapping.GetInstance()!.GetMainMenuScene());
    }

    [Fact]
    public void Selector_WhenCreated_StartsFromTheSavedNextLevel()
    {
        // The value must be stored before Bootstrap, because the selector takes its index from the
        // save when it is created.
        KeyValueStore.Current.SetInt("nextLevel", 17);
        Bootstrap();

        Assert.Equal(17, MissionSelector.GetInstance().GetMissionIndex());
    }

    [Fact]
    public void CompleteCurrentMission_SavesTheNextIndexAndRecordsItAsLevelComplete()
    {
        var folder = Directory.CreateTempSubdirectory("nightstep-analytics-").FullName;
        try
        {
            Bootstrap();
            PlatformServices.Analytics = new JsonLinesAnalytics(folder) { Enabled = true };
            // Completing index 4 saves 5, and the analytics event carries that same 5 as its
            // level_index.
            MissionSelector.GetInstance()._nextMissionIndex = 4;

            MissionSelector.GetInstance().CompleteCurrentMission();

            Assert.Equal(5, GameSaveManager.GetInstance()!.GetNextLevel());
            var line = Assert.Single(File.ReadAllLines(Path.Combine(folder, JsonLinesAnalytics.DefaultFileName)));
            using var json = JsonDocument.Parse(line);
            Assert.Equal("level_complete", json.RootElement.GetProperty("event").GetString());
            Assert.Equal(5, json.RootElement.GetProperty("params").GetProperty("level_index").GetInt32());
        }
        finally
        {
            // Runs even when an assertion fails, so the temporary folder does not stay behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void StartNextMission_OfAHandMadeScene_ShowsTheScreenAtOnceAndHidesItOnceTheSceneIsBuilt()
    {
        Bootstrap("Hand A");
        var unloading = 0;
        // Counts the unload announcement, which is sent during the StartNextMission call itself,
        // before any frame runs.
        EventManager.RegisterGlobalListener(EventTypeNS.OnAboutToUnloadScene, _ => unloading++);

        MissionSelector.GetInstance().StartNextMission();

        Assert.True(LoadingScreen.ActiveSelf);
        Assert.Equal(1, unloading);
        Assert.Empty(_built); // still the old scene
        _world.RunFrame();
        Assert.Equal(["Hand A"], _built);
        Assert.Equal("Hand A", SceneManager.ActiveSceneName);
        // Building a hand-made scene is enough to start the fade; the 30 frames that follow let it
        // finish.
        Assert.True(LoadingScreen.GetComponent<LoadingScreenComponent>()!.IsFading);
        _world.RunFrames(30);
        Assert.False(LoadingScreen.ActiveSelf);
        Assert.False(Loader.IsLoading);
    }

    [Fact]
    public void StartNextMission_OfTheGeneratedLevel_KeepsTheScreenUpUntilTheLevelReportsItIsBuilt()
    {
        Bootstrap();
        // Registering the name again replaces the real level with an empty one, which never sends
        // the completion event.
        SceneManager.Register("GeneratedLevel", static () => { }); // a level that has not finished building yet

        MissionSelector.GetInstance().StartNextMission();
        _world.RunFrames(10);

        Assert.Equal("GeneratedLevel", SceneManager.ActiveSceneName);
        Assert.True(LoadingScreen.ActiveSelf);
        Assert.False(LoadingScreen.GetComponent<LoadingScreenComponent>()!.IsFading);
        // The scene is in place but progress stops at this value, and the screen stays up without
        // fading until the level reports.
        Assert.Equal(MissionLoader.SceneBuiltProgress, Loader.Progress);
        Assert.True(Loader.IsLoading);

        // Sends by hand the report that the loader is waiting for.
        EventManager.SendGlobalEvent(EventTypeNS.OnLevelGenerationCompleted);
        _world.RunFrame();

        Assert.True(LoadingScreen.GetComponent<LoadingScreenComponent>()!.IsFading);
        _world.RunFrames(30);
        Assert.False(LoadingScreen.ActiveSelf);
        Assert.False(Loader.IsLoading);
    }

    [Fact]
    public void StartNextMission_OfTheRealGeneratedLevel_HidesTheScreenOnceItIsBuiltAndItsGuardsStand()
    {
        Bootstrap();
        // With an empty mapping index 12 leads to the generated level, here the real one, which
        // builds and reports within a single frame.
        MissionSelector.GetInstance()._nextMissionIndex = 12;

        MissionSelector.GetInstance().StartNextMission();
        _world.RunFrame();

        Assert.True(Loader.IsLevelGenerationDone);
        Assert.NotEmpty(CommonObjects.GetObjectList(ObjectGroups.Enemies));
        _world.RunFrames(30);
        Assert.False(LoadingScreen.ActiveSelf);
        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Loader_WhenAGeneratedLevelNeverReports_TakesTheScreenDownAfterItsTimeoutWithAWarning()
    {
        Bootstrap();
        SceneManager.Register("GeneratedLevel", static () => { });

        MissionSelector.GetInstance().StartNextMission();
        // the longest frames the clock allows
        _world.RunFrames((int)(MissionLoader.GenerationTimeout / 0.333f) + 4, 0.333f);

        // The timeout divided by 0.333 seconds gives the number of frames, cut to a whole number;
        // the four extra frames carry the wait past the limit.
        Assert.False(Loader.IsLoading);
        Assert.Contains(Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.Contains("did not report", StringComparison.Ordinal));
    }

    [Fact]
    public void StartNextMission_WhileAMissionIsLoading_IsIgnored()
    {
        Bootstrap("Hand A", "Hand B");
        MissionSelector.GetInstance().StartNextMission();
        // Moving the index on makes a second load visible: if the next call were obeyed, Hand B
        // would show up in the list.
        MissionSelector.GetInstance()._nextMissionIndex = 1;

        MissionSelector.GetInstance().StartNextMission();
        _world.RunFrames(3);

        Assert.Equal(["Hand A"], _built);
    }

    [Fact]
    public void Bootstrap_MovesOnToTheMainMenu_UnlessAMissionIsAlreadyLoading()
    {
        SceneManager.LoadScene(GameScenes.Bootstrap);
        _world.RunFrame();
        Assert.Equal(GameScenes.MainMenu, SceneManager.ActiveSceneName);

        // The second half needs an untouched world, so the scenes are registered again after the
        // reset.
        GameTestWorld.Reset();
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Bootstrap);
        // The request is made before Bootstrap gets its first frame, so its step to the menu finds
        // a mission loading and gives way. The mapping is left as it was, so index 0 is the
        // takedown lesson.
        MissionSelector.GetInstance().StartNextMission();
        _world.RunFrames(3);
        Assert.Equal(TrainingScenes.Takedown, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void ReturnToMainMenu_LoadsTheMappedMenu_ButNotWhileDontFinishLevelsIsOn()
    {
        Bootstrap();
        MissionSceneMapping.GetInstance()!.p_mainMenuScene = "Menu stand-in";
        // While this switch is on, the request is dropped and not postponed: the menu is built
        // only by the second call, and at once, without a frame.
        DebugSettings.SetDebugEnabled(DebugKit.DontFinishLevels, true);
        MissionSelector.GetInstance().ReturnToMainMenu();
        Assert.Empty(_built);

        DebugSettings.SetDebugEnabled(DebugKit.DontFinishLevels, false);
        MissionSelector.GetInstance().ReturnToMainMenu();
        Assert.Equal(["Menu stand-in"], _built);
    }

    [Fact]
    public void Bootstrap_LoadedAgain_KeepsOneOfEachPersistentSingleton()
    {
        SceneManager.LoadScene(GameScenes.Bootstrap);
        _world.RunFrame();
        SceneManager.LoadScene(GameScenes.Bootstrap);
        // The frame after the second load gives surplus copies time to go before they are counted.
        _world.RunFrame();

        foreach (var type in new[] { typeof(SingletonManager), typeof(GameSaveManager), typeof(GameSettings), typeof(MissionLoader), typeof(MissionSceneMapping), typeof(DebugSettings) })
        {
            // Compares exact types among living entities, so a destroyed duplicate does not count.
            Assert.Single(World.Entities, e => Entity.IsAlive(e) && e.Components.Any(c => c.GetType() == type));
        }
    }
}
