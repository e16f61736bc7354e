// A fresh world for one game test: the engine reset, the log cleared, every game singleton forgotten, and a
// headless platform with a frame driver to run real frames.
using System.Reflection;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Game.Core;

namespace Nightstep.Game.Tests;

public sealed class GameTestWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private static readonly FieldInfo[] _singletonFields = FindSingletonFields();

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
        Log.Clear();
        foreach (var field in _singletonFields)
        {
            field.SetValue(null, null);
        }
    }

    public void Dispose() => Reset();

    /// <summary>Every static <c>_instance</c> field of the game: its plain and component singletons.</summary>
    private static FieldInfo[] FindSingletonFields() =>
        typeof(SingletonManager).Assembly.GetTypes()
            .Where(static t => !t.ContainsGenericParameters)
            .Select(static t => t.GetField("_instance", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(static f => f is not null && !f.IsInitOnly && !f.IsLiteral)
            .Select(static f => f!)
            .ToArray();
}
