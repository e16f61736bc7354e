// The persistent singletons, placed by whichever scene is loaded first (the bootstrap, or a scene started on its own):
// the frame driver, the key mappings, the debug toggles, the catalogue's GameSettings (before the save data, whose
// loading checks the selections against it), the save manager, the scene mapping and the mission loader with its
// loading screen. A singleton that exists already is left alone.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Audio;
using Nightstep.Game.Content.Catalogue;
using Nightstep.Game.Content.Input;
using Nightstep.Game.Content.Localization;
using Nightstep.Game.Content.Menus;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Core;
using Nightstep.Game.Input;
using Nightstep.Game.Missions;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Bootstrap;

public static class PersistentSingletons
{
    /// <summary>The loading screen draws over every scene's screens, under the rewarded-video card.</summary>
    public const int LoadingScreenSortingOrder = 500;

    /// <summary>The hand-made missions played before the generated ones, by mission index.</summary>
    public static readonly string[] MissionScenes = [TrainingScenes.Takedown, TrainingScenes.Dash, ToolsTrainingScene.Name];

    /// <summary>Everything; <paramref name="camera"/> is the first scene's camera, for the frame driver.</summary>
    public static void EnsureAll(Camera? camera)
    {
        if (SingletonManager.GetInstance() is null)
        {
            var bootstrap = new Entity(nameof(SingletonManager));
            bootstrap.SetActive(false);
            bootstrap.AddComponent<SingletonManager>()._refCamera = camera;
            bootstrap.SetActive(true);
            // a scene started on its own starts the game: its clips are made now, as the bootstrap does
            GameSounds.WarmUp();
        }
        if (InputSettings.GetInstance() is null)
        {
            GameInput.CreateSettings();
        }
        if (DebugSettings.GetInstance() is null)
        {
            new Entity(nameof(DebugSettings)).AddComponent<DebugSettings>();
        }
        // the saved UI scale, palette and screen options apply from the first frame
        PlayerPreferences.GetInstance();
        CreateProgression();
        CreateMissionFlow();
    }

    public static void CreateProgression()
    {
        GameCatalogue.Game.CreateSettings();
        if (GameSaveManager.GetInstance() is null)
        {
            new Entity(nameof(GameSaveManager)).AddComponent<GameSaveManager>();
        }
        GameText.Install();
    }

    public static void CreateMissionFlow()
    {
        if (MissionSceneMapping.GetInstance() is null)
        {
            var entity = new Entity(nameof(MissionSceneMapping));
            entity.SetActive(false);
            var mapping = entity.AddComponent<MissionSceneMapping>();
            mapping.p_mainMenuScene = MainMenuScene.Name;
            mapping.p_sceneMapping.AddRange(MissionScenes);
            entity.SetActive(true);
        }
        if (MissionLoader.GetInstance() is null)
        {
            var entity = new Entity(nameof(MissionLoader));
            entity.SetActive(false);
            var loader = entity.AddComponent<MissionLoader>();
            loader._loadingScreenUi = BuildLoadingScreen(entity.Transform);
            entity.SetActive(true);
        }
    }

    /// <summary>Full screen and opaque: the mission's number, "Loading" and the progress bar. Built hidden.</summary>
    private static Entity BuildLoadingScreen(Transform parent)
    {
        var root = UiBuild.Canvas("Loading screen", active: false, LoadingScreenSortingOrder, parent);
        var screen = root.AddComponent<LoadingScreenComponent>();
        // while it is up, keys and the pad act on nothing under it
        root.AddComponent<UiFocusScope>();

        var backdrop = UiBuild.Panel("Backdrop", root.Transform, new Color(0.035f, 0.04f, 0.055f, 1f));
        backdrop.Entity.Rect().Stretch();
        screen.p_backdrop = backdrop;

        screen.p_title = UiBuild.LocText("Title", root.Transform, "", "Mission {0}", 52f, UiBuild.Ink, bold: true);
        screen.p_title.Entity.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(700f, 70f));
        var loading = UiBuild.LocText("Loading", root.Transform, "loading.text", "Loading", 24f, UiBuild.Muted);
        loading.Entity.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -14f), new Vector2(700f, 34f));

        screen.p_progressFill = UiBuild.Bar("Progress", root.Transform, UiBuild.Gold);
        screen.p_progressFill.Entity.Transform.Parent!.Entity.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(560f, 24f));
        return root;
    }
}
