// The scenes of one engine context; SceneManager is the facade content code uses.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Engine.Scenes;

/// <summary>The scenes of one engine context: the registered builders, the active scene and the loads asked for.</summary>
internal sealed class SceneState
{
    private readonly EngineContext _context;
    private readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _pendingAsync = new();
    private string? _pendingImmediate;

    internal SceneState(EngineContext context) => _context = context;

    /// <summary>Name of the scene currently loaded ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public Action<string>? SceneLoaded;

    /// <summary>Raised after a scene's entities were destroyed, with its name.</summary>
    public Action<string>? SceneUnloaded;

    public IReadOnlyCollection<string> RegisteredScenes => _builders.Keys;

    public void Register(string name, Action builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// Loads a scene: outside a frame at once; inside a frame at the frame's commit point, before rendering.
    /// Returns false (with a warning) for an unknown name.
    /// </summary>
    public bool LoadScene(string name)
    {
        if (!IsKnown(name))
        {
            return false;
        }
        if (_context.World.InFrame)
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
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!IsKnown(name))
        {
            return null;
        }
        var op = new SceneLoadOperation(name) { RequestFrame = _context.Time.FrameCount };
        _pendingAsync.Add(op);
        return op;
    }

    /// <summary>Frame start: background loads requested on an earlier frame complete now.</summary>
    internal void ProcessBackgroundLoads()
    {
        if (_pendingAsync.Count == 0)
        {
            return;
        }
        var frame = _context.Time.FrameCount;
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
    internal void ProcessImmediateLoad()
    {
        if (_pendingImmediate is { } name)
        {
            _pendingImmediate = null;
            Build(name);
        }
    }

    private bool IsKnown(string name)
    {
        if (_builders.ContainsKey(name))
        {
            return true;
        }
        Log.Warning($"Scene '{name}' is not registered.");
        return false;
    }

    private void Build(string name)
    {
        var previous = ActiveSceneName;
        _context.World.DestroySceneEntities();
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
}
