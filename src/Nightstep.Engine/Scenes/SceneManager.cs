// Named scene builders registered by content code; loading replaces the scene's entities.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;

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
    private static readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);
    private static readonly List<SceneLoadOperation> _pendingAsync = new();
    private static string? _pendingImmediate;

    /// <summary>Name of the scene currently loaded ("" before the first load).</summary>
    public static string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>Raised after a scene's entities were destroyed, with its name.</summary>
    public static event Action<string>? SceneUnloaded;

    public static IReadOnlyCollection<string> RegisteredScenes => _builders.Keys;

    public static void Register(string name, Action builder) => _builders[name] = builder;

    public static bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// Loads a scene: outside a frame at once; inside a frame at the frame's commit point, before rendering.
    /// Returns false (with a warning) for an unknown name.
    /// </summary>
    public static bool LoadScene(string name)
    {
        if (!IsKnown(name))
        {
            return false;
        }
        if (World.InFrame)
        {
            _pendingImmediate = name;
        }
        else
        {
            Build(name);
        }
        return true;
    }

    /// <summary>Loads in the background: the scene is built at the start of a later frame, then the operation is done.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!IsKnown(name))
        {
            return null;
        }
        var op = new SceneLoadOperation(name) { RequestFrame = Timing.GameTime.FrameCount };
        _pendingAsync.Add(op);
        return op;
    }

    /// <summary>Frame start: background loads requested on an earlier frame complete now.</summary>
    internal static void ProcessBackgroundLoads()
    {
        if (_pendingAsync.Count == 0)
        {
            return;
        }
        var frame = Timing.GameTime.FrameCount;
        for (var i = 0; i < _pendingAsync.Count; i++)
        {
            var op = _pendingAsync[i];
            if (op.RequestFrame < frame)
            {
                _pendingAsync.RemoveAt(i);
                Build(op.SceneName);
                op.IsDone = true;
                return; // one scene per frame
            }
        }
    }

    /// <summary>The frame's commit point: a load asked for during the frame happens now.</summary>
    internal static void ProcessImmediateLoad()
    {
        if (_pendingImmediate is { } name)
        {
            _pendingImmediate = null;
            Build(name);
        }
    }

    private static bool IsKnown(string name)
    {
        if (_builders.ContainsKey(name))
        {
            return true;
        }
        Log.Warning($"Scene '{name}' is not registered.");
        return false;
    }

    private static void Build(string name)
    {
        var previous = ActiveSceneName;
        World.DestroySceneEntities();
        if (previous.Length > 0)
        {
            Notify(SceneUnloaded, previous, "unloaded");
        }
        ActiveSceneName = name;
        try
        {
            _builders[name]();
        }
        catch (Exception ex)
        {
            Log.Warning($"Building scene '{name}' failed: {ex}");
        }
        Notify(SceneLoaded, name, "loaded");
    }

    /// <summary>Calls each listener on its own, so that one failing listener neither stops the load nor the others.</summary>
    private static void Notify(Action<string>? listeners, string sceneName, string what)
    {
        if (listeners is null)
        {
            return;
        }
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<string>)listener)(sceneName);
            }
            catch (Exception ex)
            {
                Log.Warning($"A scene-{what} listener for '{sceneName}' failed: {ex}");
            }
        }
    }

    internal static void Reset()
    {
        _pendingAsync.Clear();
        _pendingImmediate = null;
        ActiveSceneName = "";
        SceneLoaded = null;
        SceneUnloaded = null;
    }
}
