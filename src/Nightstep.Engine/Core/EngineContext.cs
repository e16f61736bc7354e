// One run of the engine, created and disposed whole: the world's entities and systems, the clock, the input state,
// the scenes, the render state (queue, cameras, lighting), the GUI state, the screen, the log, the shared random
// generator, the store, the audio device, the platform services, and the values code keeps per run in context
// slots. The static facades (World, GameTime, InputDevices, SceneManager, ...) forward to the calling thread's
// current context, so one thread runs one context at a time and threads run theirs side by side.
using System.Runtime.CompilerServices;
using Nightstep.Engine.Audio;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Core;

public sealed class EngineContext : IDisposable
{
    /// <summary>The seed a new context's shared random generator starts from, so every run replays unless seeded.</summary>
    public const int DefaultRandomSeed = 0;

    [ThreadStatic] private static EngineContext? t_current;

    // How many slots exist across all contexts: a slot is a static descriptor, its value lives in each context.
    private static int _slotCount;

    private object?[] _slots = [];

    public EngineContext()
    {
        World = new WorldState(this);
        Scenes = new SceneState(this);
        Random.InitState(DefaultRandomSeed);
    }

    /// <summary>The calling thread's context; a new one is made on first use.</summary>
    public static EngineContext Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => t_current ?? MakeForThread();
    }

    internal WorldState World { get; }

    internal Clock Time { get; } = new();

    internal InputState Input { get; } = new();

    internal SceneState Scenes { get; }

    internal RenderState Render { get; } = new();

    internal GuiState Gui { get; } = new();

    internal ScreenState Screen { get; } = new();

    internal ApplicationState App { get; } = new();

    internal LogState Log { get; } = new();

    internal RandomGenerator Random { get; } = new();

    /// <summary>The store the game reads and writes: in memory until the program opens the file.</summary>
    internal KeyValueStore Store { get; set; } = new();

    internal AudioState Audio { get; } = new();

    internal Services.PlatformServicesState Services { get; } = new();

    /// <summary>Bumped whenever a transform carrying a static collider changes; physics rebuilds its grid on a new value.</summary>
    internal int WatchedTransformStamp;

    /// <summary>Moves whenever an entity's own active flag, its parent or its destruction changes: entities work out
    /// their activity in the hierarchy again on a new value.</summary>
    internal int ActivityStamp;

    internal void ActivityChanged() => ActivityStamp++;

    /// <summary>Moves whenever an entity's layer changes: physics works out again which layers its moving colliders
    /// are on.</summary>
    internal int LayerStamp;

    /// <summary>Moves on every change of a transform's local pose or parent; world poses cached before a change up their
    /// chain are worked out again.</summary>
    internal long TransformClock;

    /// <summary>The physics service, once asked for (a shortcut past the system lookup).</summary>
    internal Physics.PhysicsWorld? PhysicsCache;

    internal bool PhysicsDebugViewOn;

    internal bool NavMeshDebugViewOn;

    public bool IsDisposed { get; private set; }

    /// <summary>Makes <paramref name="context"/> the calling thread's current one and returns it.</summary>
    public static EngineContext Enter(EngineContext context)
    {
        ObjectDisposedException.ThrowIf(context.IsDisposed, context);
        t_current = context;
        return context;
    }

    /// <summary>
    /// Disposes the thread's current context and makes a fresh one current. The program's store file and its audio
    /// device belong to the program rather than to one run, so they go over to the new context; an in-memory store
    /// does not.
    /// </summary>
    public static EngineContext Restart()
    {
        var old = t_current;
        old?.Dispose();
        var next = new EngineContext();
        if (old is not null)
        {
            if (old.Store.FilePath is not null)
            {
                next.Store = old.Store;
            }
            next.Audio.Backend = old.Audio.Backend;
        }
        return Enter(next);
    }

    /// <summary>Shuts the systems down and drops everything; the thread is left without a current context when this was it.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        var previous = t_current;
        t_current = this; // shutdown hooks log and read time through the facades
        try
        {
            World.Shutdown();
        }
        finally
        {
            IsDisposed = true;
            _slots = [];
            t_current = ReferenceEquals(previous, this) ? null : previous;
        }
    }

    // Kept out of line so that reading Current stays a thread-static load and a null test.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static EngineContext MakeForThread() => Enter(new EngineContext());

    internal static int ReserveSlot() => Interlocked.Increment(ref _slotCount) - 1;

    internal object? GetSlot(int index)
    {
        var slots = _slots;
        return (uint)index < (uint)slots.Length ? slots[index] : null;
    }

    internal void SetSlot(int index, object? value)
    {
        if (index >= _slots.Length)
        {
            if (value is null)
            {
                return;
            }
            Array.Resize(ref _slots, Math.Max(index + 1, Volatile.Read(ref _slotCount)));
        }
        _slots[index] = value;
    }
}

/// <summary>
/// A value kept per engine context: the descriptor is a static field, the value lives in the current context, so a new
/// context starts with none. For the game's singletons and the content it builds once per run.
/// </summary>
public sealed class ContextSlot<T> where T : class
{
    private readonly int _index = EngineContext.ReserveSlot();

    /// <summary>The value in the current context, or null.</summary>
    public T? Value
    {
        get => (T?)EngineContext.Current.GetSlot(_index);
        set => EngineContext.Current.SetSlot(_index, value);
    }

    /// <summary>The value in the current context, made by <paramref name="create"/> when there is none yet.</summary>
    public T GetOrCreate(Func<T> create)
    {
        var context = EngineContext.Current;
        if (context.GetSlot(_index) is T value)
        {
            return value;
        }
        value = create();
        context.SetSlot(_index, value);
        return value;
    }
}
