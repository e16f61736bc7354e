/*
 * Checks that the engine's static state, such as entities, time, input, screen and random numbers,
 * belongs to the current EngineContext, and what happens to it when that context is reset, swapped
 * or disposed. The constructor gives each test a new world, and Dispose resets whichever context
 * is current at the end. Tests that enter a second context therefore return to their first one
 * before they finish, and dispose the second themselves.
 */
using System.Numerics;
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Tests.Fixtures;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Tests;

public sealed class EngineContextTests : IDisposable
{
    /// <summary>
    /// One static slot, yet its value is looked up in the current context, so the same field reads
    /// differently after a switch.
    /// </summary>
    private static readonly ContextSlot<List<string>> _notes = new();

    public EngineContextTests() => HookLog.NewWorld();

    public void Dispose() => World.Reset();

    private static Material Unlit() => new(Shader.Find(Shader.TransparentZTest)!);

    /// <summary>
    /// Moves each piece of state away from its default first, since a value that was still at its
    /// default would pass even if the reset skipped it.
    /// </summary>
    [Fact]
    public void Reset_AfterEverythingWasChanged_StartsAFreshWorldWithNothingLeftOver()
    {
        new Entity("Left behind").AddComponent<Camera>();
        RenderQueue.DrawMesh(new Mesh(), Matrix4x4.Identity, Unlit());
        RenderSettings.AmbientColor = Color.Black;
        GameTime.TimeScale = 0.25f;
        new FrameDriver(new HeadlessPlatform()).RunFrame(0.1f);
        InputDevices.SetKey(Key.W, true);
        SceneManager.Register("Somewhere", static () => { });
        SceneManager.LoadScene("Somewhere");
        Screen.SetSize(300, 200);
        SharedRandom.InitState(99);
        _notes.Value = ["before"];
        Log.Warning("before the reset");

        World.Reset();

        Assert.Empty(World.Entities);
        Assert.Empty(Camera.AllCameras);
        Assert.Empty(RenderQueue.Meshes);
        Assert.Equal(RenderSettings.DefaultAmbientColor, RenderSettings.AmbientColor);
        Assert.Equal((1f, 0, 0f), (GameTime.TimeScale, GameTime.FrameCount, GameTime.Time));
        Assert.False(InputDevices.GetKey(Key.W));
        Assert.Equal("", SceneManager.ActiveSceneName);
        Assert.False(SceneManager.IsRegistered("Somewhere"));
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.Null(_notes.Value);
        Assert.Empty(Log.Entries);
        var fresh = new EngineContext();
        // Random state cannot be read directly, so four draws stand for it: equal sequences mean
        // the seed of 99 is gone and the reset context starts like a new one.
        Assert.Equal(Draws(fresh, 4), Draws(EngineContext.Current, 4));
    }

    /// <summary>
    /// Resets twice: the first time with the in-memory store, which must be replaced, the second
    /// with a file store, which must be the same object afterwards. The audio device has to survive
    /// both.
    /// </summary>
    [Fact]
    public void Reset_WithAFileStoreAndAnAudioDevice_HandsBothToTheNewContextButNotAnInMemoryStore()
    {
        using var folder = new TempFolder();
        var device = new SilentDevice();
        AudioSystem.Backend = device;
        var memory = KeyValueStore.Current;

        World.Reset();
        Assert.NotSame(memory, KeyValueStore.Current);
        Assert.Same(device, AudioSystem.Backend);

        var file = KeyValueStore.OpenCurrent(folder.Path);
        World.Reset();
        Assert.Same(file, KeyValueStore.Current);
        Assert.Same(device, AudioSystem.Backend);
    }

    [Fact]
    public void ContextSlot_SetInOneContext_IsUnsetInAnotherAndKeptWhenTheFirstComesBack()
    {
        var first = EngineContext.Current;
        _notes.Value = ["first"];
        // Enter returns the context it has just made current, not the previous one.
        var second = EngineContext.Enter(new EngineContext());

        Assert.Null(_notes.Value);
        // The factory runs because the slot is still unset in this context; the list held by the
        // first context is not seen.
        _notes.GetOrCreate(static () => ["second"]);
        EngineContext.Enter(first);

        Assert.Equal(["first"], _notes.Value);
        EngineContext.Enter(second);
        Assert.Equal(["second"], _notes.Value);
        second.Dispose();
        EngineContext.Enter(first);
    }

    [Fact]
    public void RunFrame_OfADriverBoundToAnotherContext_RunsThatWorldAndPutsTheCurrentOneBack()
    {
        var mine = EngineContext.Current;
        var other = new EngineContext();
        EngineContext.Enter(other);
        // Collects the context that is current during each update, which shows where the driver
        // ran its frames.
        var seen = new List<EngineContext>();
        // Created while the other context is current, so the entity belongs to that world and not
        // to the test's own.
        var recorder = new Entity("Other's").AddComponent<Recorder>();
        recorder.p_actIn = "update";
        recorder.Action = _ => seen.Add(EngineContext.Current);
        var driver = new FrameDriver(new HeadlessPlatform(), other);
        EngineContext.Enter(mine);

        driver.RunFrames(3);

        Assert.Equal([other, other, other], seen);
        Assert.Same(mine, EngineContext.Current);
        // Frame counts are kept per context: the three frames show in the other one, while this
        // one stays at 0.
        Assert.Equal(0, GameTime.FrameCount);
        EngineContext.Enter(other);
        Assert.Equal(3, GameTime.FrameCount);
        EngineContext.Enter(mine);
        other.Dispose();
    }

    /// <summary>
    /// The collider shows that disposal reaches the systems, as it loses its registration. Reading
    /// Current afterwards yields a different context, and the disposed one can no longer be
    /// entered.
    /// </summary>
    [Fact]
    public void Dispose_OfTheCurrentContext_ShutsItsSystemsDownAndLeavesTheThreadANewOneOnNextUse()
    {
        var context = EngineContext.Current;
        var box = new Entity("Box").AddComponent<BoxCollider>();
        Assert.True(box.IsRegistered);

        context.Dispose();

        Assert.True(context.IsDisposed);
        Assert.False(box.IsRegistered);
        Assert.NotSame(context, EngineContext.Current);
        Assert.Throws<ObjectDisposedException>(() => EngineContext.Enter(context));
    }

    /// <summary>
    /// Enters the given context for the draws and then puts the previous one back. The draws
    /// advance that context's generator, so a second call returns later numbers.
    /// </summary>
    private static uint[] Draws(EngineContext context, int count)
    {
        var previous = EngineContext.Current;
        EngineContext.Enter(context);
        var draws = new uint[count];
        for (var i = 0; i < count; i++)
        {
            draws[i] = SharedRandom.NextUInt();
        }
        EngineContext.Enter(previous);
        return draws;
    }

    /// <summary>
    /// Serves as an object whose identity can be compared across resets; it plays nothing and drops
    /// the voices it is given.
    /// </summary>
    private sealed class SilentDevice : IAudioBackend
    {
        public bool IsAvailable => false;

        public void Submit(IReadOnlyList<AudioVoice> voices)
        {
        }
    }
}
