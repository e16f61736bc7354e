// The game's scenes, registered with the engine by name. The program calls RegisterAll() once at start.
using Nightstep.Engine.Core;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Content.Input;
using Nightstep.Game.Core;

namespace Nightstep.Game.Content.Scenes;

public static class GameScenes
{
    /// <summary>The first scene: the persistent bootstrap that starts the application.</summary>
    public const string Bootstrap = "Bootstrap";

    /// <summary>The playable sandbox: the player, walls and pillars, and dummies to dash at.</summary>
    public const string Sandbox = SandboxScene.Name;

    /// <summary>The generated level of the mission index: tiles, guards and the player.</summary>
    public const string GeneratedLevel = GeneratedLevelScene.Name;

    public static void RegisterAll()
    {
        SceneManager.Register(Bootstrap, BuildBootstrap);
        SceneManager.Register(Sandbox, SandboxScene.Build);
        SceneManager.Register(GeneratedLevel, GeneratedLevelScene.Build);
    }

    private static void BuildBootstrap()
    {
        // The camera belongs to the scene: once another scene replaces it, the manager's reference is gone and
        // screen-space work follows that scene's main camera.
        var camera = new Entity("Main camera").AddComponent<Camera>();

        // Built inactive so the camera reference is in place before the manager is created.
        var bootstrap = new Entity(nameof(SingletonManager));
        bootstrap.SetActive(false);
        bootstrap.AddComponent<SingletonManager>()._refCamera = camera;
        bootstrap.SetActive(true);

        GameInput.CreateSettings();
        PersistentSingletons.CreateProgression();
    }
}
