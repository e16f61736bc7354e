// The game's scenes, registered with the engine by name. The program calls RegisterAll() once at start.
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Content.Bootstrap;
using Nightstep.Game.Content.Menus;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Content.Scenes;

public static class GameScenes
{
    /// <summary>The first scene: the persistent singletons, then on to the main menu.</summary>
    public const string Bootstrap = "Bootstrap";

    /// <summary>The playable sandbox: the player, walls and pillars, and dummies to dash at.</summary>
    public const string Sandbox = SandboxScene.Name;

    /// <summary>The generated level of the mission index: tiles, guards and the player.</summary>
    public const string GeneratedLevel = GeneratedLevelScene.Name;

    /// <summary>The main menu; the bootstrap moves on to it.</summary>
    public const string MainMenu = MainMenuScene.Name;

    public static void RegisterAll()
    {
        SceneManager.Register(Bootstrap, BuildBootstrap);
        SceneManager.Register(Sandbox, SandboxScene.Build);
        SceneManager.Register(GeneratedLevel, GeneratedLevelScene.Build);
        SceneManager.Register(MainMenu, MainMenuScene.Build);
        SceneManager.Register(TrainingScenes.Takedown, TrainingScenes.BuildTakedown);
        SceneManager.Register(TrainingScenes.Dash, TrainingScenes.BuildDash);
        SceneManager.Register(ToolsTrainingScene.Name, ToolsTrainingScene.Build);
    }

    private static void BuildBootstrap()
    {
        // The camera belongs to the scene: once another scene replaces it, the manager's reference is gone and
        // screen-space work follows that scene's main camera.
        var camera = new Entity("Main camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.035f, 0.04f, 0.055f);
        PersistentSingletons.EnsureAll(camera);
        ContentPreload.Run();
        new Entity("Main menu on start").AddComponent<MainMenuOnStartComponent>();
    }
}
