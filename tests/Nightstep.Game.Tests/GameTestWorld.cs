// A fresh world for one game test: a new engine context (every game singleton and the content built per run go
// with the old one, and the shared random generator starts from its fixed seed), the log quiet, and a headless
// platform with a frame driver to run real frames.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;

namespace Nightstep.Game.Tests;

public sealed class GameTestWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public GameTestWorld()
    {
        Reset();
        Platform = new HeadlessPlatform();
        Driver = new FrameDriver(Platform);
    }

    public HeadlessPlatform Platform { get; }

    public FrameDriver Driver { get; }

    public void RunFrame(float deltaSeconds = FrameTime) => Driver.RunFrame(deltaSeconds);

    public void RunFrames(int frames, float deltaSeconds = FrameTime) => Driver.RunFrames(frames, deltaSeconds);

    /// <summary>Builds an inactive entity, lets <paramref name="setUp"/> add components and set fields, then activates it.</summary>
    public static Entity Build(string name, Action<Entity> setUp)
    {
        var entity = new Entity(name);
        entity.SetActive(false);
        setUp(entity);
        entity.SetActive(true);
        return entity;
    }

    public static void Reset()
    {
        World.Reset();
        Log.Echo = false;
    }

    public void Dispose() => Reset();
}
