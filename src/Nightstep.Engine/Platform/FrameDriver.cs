// Runs one whole engine frame. Used by the headless backend, the tests, the benchmarks and the window.
using Nightstep.Engine.Core;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Platform;

public sealed class FrameDriver
{
    public FrameDriver(IPlatform platform) => Platform = platform;

    public IPlatform Platform { get; }

    /// <summary>
    /// One frame: advance the clock; read input; finish background scene loads; delayed destructions;
    /// systems before update; updates (each component's first-frame hook before its first update); routines;
    /// systems after update; late updates; systems after late update; commit point (destructions, a scene load
    /// asked for during the frame); render (cameras, GUI pass); a last commit point.
    /// </summary>
    public void RunFrame(float realDeltaSeconds)
    {
        GameTime.Advance(realDeltaSeconds);
        Platform.BeginFrame();
        World.InFrame = true;
        try
        {
            SceneManager.ProcessBackgroundLoads();
            World.ProcessDelayedDestroys();
            World.RunSystemsBeforeUpdate();
            World.RunUpdates();
            World.RunRoutines();
            World.RunSystemsAfterUpdate();
            World.RunLateUpdates();
            World.RunSystemsAfterLateUpdate();
            World.CommitDestroys();
            SceneManager.ProcessImmediateLoad();
            World.CommitDestroys();
            Platform.Render();
            World.CommitDestroys();
        }
        finally
        {
            World.InFrame = false;
            World.Compact();
        }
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
