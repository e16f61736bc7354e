// Named scene builders registered by content code; loading replaces the scene's entities. SceneManager is the
// facade over the current engine context's scenes.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Scenes;

/// <summary>A background scene load; <see cref="IsDone"/> becomes true on a later frame than the request.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    /// <summary>0 until the scene is built, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    internal int RequestFrame { get; init; }
}

public static class SceneManager
{
    private static SceneState Current => EngineContext.Current.Scenes;

    /// <summary>Name of the scene currently loaded ("" before the first load).</summary>
    public static string ActiveSceneName => Current.ActiveSceneName;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public static event Action<string>? SceneLoaded
    {
        add => Current.SceneLoaded += value;
        remove => Current.SceneLoaded -= value;
    }

    /// <summary>Raised after a scene's entities were destroyed, with its name.</summary>
    public static event Action<string>? SceneUnloaded
    {
        add => Current.SceneUnloaded += value;
        remove => Current.SceneUnloaded -= value;
    }

    public static IReadOnlyCollection<string> RegisteredScenes => Current.RegisteredScenes;

    public static void Register(string name, Action builder) => Current.Register(name, builder);

    public static bool IsRegistered(string name) => Current.IsRegistered(name);

    /// <summary>
    /// Loads a scene: outside a frame at once; inside a frame at the frame's commit point, before rendering.
    /// Returns false (with a warning) for an unknown name.
    /// </summary>
    public static bool LoadScene(string name) => Current.LoadScene(name);

    /// <summary>Loads in the background: the scene is built at the start of a later frame, then the operation is done.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name) => Current.LoadSceneAsync(name);
}
