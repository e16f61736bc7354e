// The game's scenes, registered with the engine by name. The program calls RegisterAll() once at start.
using Nightstep.Engine.Core;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Core;

namespace Nightstep.Game.Content;

public static class GameScenes
{
    /// <summary>The first scene: the persistent bootstrap that starts the application.</summary>
    public const string Bootstrap = "Bootstrap";

    public static void RegisterAll() => SceneManager.Register(Bootstrap, BuildBootstrap);

    private static void BuildBootstrap()
    {
        // Built inactive so the designer references are in place before the components are created.
        var bootstrap = new Entity(nameof(SingletonManager));
        bootstrap.SetActive(false);
        var camera = bootstrap.AddComponent<Camera>();
        var manager = bootstrap.AddComponent<SingletonManager>();
        manager._refCamera = camera;
        bootstrap.SetActive(true);
    }
}
