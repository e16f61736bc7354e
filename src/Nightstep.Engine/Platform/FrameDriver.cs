// Runs one whole engine frame of one context. Used by the headless backend, the tests, the benchmarks and the window.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Platform;

public sealed class FrameDriver
{
    private readonly EngineContext? _context;

    /// <summary>A driver that runs whichever context is the calling thread's current one at each frame.</summary>
    public FrameDriver(IPlatform platform) => Platform = platform;

    /// <summary>A driver bound to <paramref name="context"/>: it makes it current for the length of each frame.</summary>
    public FrameDriver(IPlatform platform, EngineContext context)
    {
        Platform = platform;
        _context = context;
    }

    public IPlatform Platform { get; }

    /// <summary>A recorder or a replay between the backend and the frame; none by default.</summary>
    public IFrameFeed? Feed { get; set; }

    /// <summary>
    /// One frame (a paused one runs only what runs while paused, see <see cref="World.Paused"/>): advance the clock; read input; finish background scene loads; delayed destructions;
    /// systems before update; updates (each component's first-frame hook before its first update); routines;
    /// systems after update; late updates; systems after late update; commit point (destructions, a scene load
    /// asked for during the frame); render (cameras, GUI pass); a last commit point.
    /// </summary>
    public void RunFrame(float realDeltaSeconds)
    {
        var previous = EngineContext.Current;
        var context = _context ?? previous;
        if (!ReferenceEquals(previous, context))
        {
            EngineContext.Enter(context);
        }
        var world = context.World;
        var scenes = context.Scenes;
        var feed = Feed;
        var paused = world.Paused;
        context.Render.FramesDrawn = Platform.Presents;
        context.Time.Advance(feed is null ? realDeltaSeconds : feed.BeginFrame(realDeltaSeconds), paused);
        Platform.BeginFrame();
        feed?.AfterInput();
        context.Input.NoteActiveDevice();
        world.InFrame = true;
        try
        {
            scenes.ProcessBackgroundLoads();
            if (paused)
            {
                RunPausedSteps(world);
            }
            else
            {
                world.ProcessDelayedDestroys();
                world.RunSystemsBeforeUpdate();
                world.RunUpdates();
                world.RunRoutines();
                world.RunSystemsAfterUpdate();
                world.RunLateUpdates();
                world.RunSystemsAfterLateUpdate();
            }
            world.CommitDestroys();
            scenes.ProcessImmediateLoad();
            world.CommitDestroys();
            Platform.Render();
            world.CommitDestroys();
        }
        finally
        {
            world.InFrame = false;
            world.Compact();
            feed?.EndFrame();
            if (!ReferenceEquals(previous, context) && !previous.IsDisposed)
            {
                EngineContext.Enter(previous);
            }
        }
    }

    /// <summary>A paused frame's steps: only the systems and subtrees that run while paused; timed destructions wait.</summary>
    private static void RunPausedSteps(WorldState world)
    {
        world.RunPausedSystems(static s => s.BeforeUpdate(), "BeforeUpdate");
        world.RunPausedUpdates();
        world.RunPausedRoutines();
        world.RunPausedSystems(static s => s.AfterUpdate(), "AfterUpdate");
        world.RunPausedLateUpdates();
        world.RunPausedSystems(static s => s.AfterLateUpdate(), "AfterLateUpdate");
    }

    /// <summary>Runs <paramref name="frames"/> frames of a fixed length (60 per second by default).</summary>
    public void RunFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            RunFrame(deltaSeconds);
        }
    }
}
