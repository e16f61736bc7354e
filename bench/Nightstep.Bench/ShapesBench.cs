// Cost of the shape kit's one-frame queue: a frame with a typical debug load of shapes and texts, an idle frame, and
// a frame of the Sandbox (the default scene) with its detection view on and off. Prints the time and the bytes
// allocated per frame, and how many meshes the frame put in the render queue (each is at least one draw call).
using System.Diagnostics;
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Shapes;

namespace Nightstep.Bench;

public static class ShapesBench
{
    private const int WarmupFrames = 200;
    private const int MeasuredFrames = 2000;

    private static int _queuedMeshes;

    public static void Run()
    {
        World.Reset();
        Nightstep.Engine.Diagnostics.Log.Echo = false;
        Console.WriteLine("shapes: one frame, headless, median of " + MeasuredFrames);
        RunDebugLoad();
        RunSandbox();
        World.Reset();
    }

    private static void RunDebugLoad()
    {
        var driver = new FrameDriver(new HeadlessPlatform(1280, 720));
        var camera = new Entity("Camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 12f, -6f), Rotation.Euler(60f, 0f, 0f));
        var bootstrap = new Entity("Bootstrap");
        bootstrap.SetActive(false);
        bootstrap.AddComponent<SingletonManager>()._refCamera = camera;
        bootstrap.SetActive(true);
        CountQueuedMeshes();
        var load = new Entity("Load").AddComponent<DebugLoad>();

        load.Enabled = true;
        Measure("debug load (43 shapes, 8 texts)", driver);
        load.Enabled = false;
        Measure("idle (nothing queued)", driver);
        // destroyed, not just reset away, so that the Sandbox's own bootstrap takes over as the one singleton
        World.Destroy(bootstrap);
        driver.RunFrame(1f / 60f);
        World.Reset();
    }

    private static void RunSandbox()
    {
        var driver = new FrameDriver(new HeadlessPlatform(1280, 720));
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Sandbox);
        CountQueuedMeshes();
        // ten seconds in: past the guards' first patrol turns, which allocate once (not every frame)
        driver.RunFrames(600);
        DebugSettings.SetDebugEnabled(DebugKit.Detection, true);
        Measure("Sandbox, detection view on", driver);
        DebugSettings.SetDebugEnabled(DebugKit.Detection, false);
        Measure("Sandbox, detection view off", driver);
        World.Reset();
    }

    /// <summary>Records the render queue's size after every handler before the cull (the kit's included) has run.</summary>
    private static void CountQueuedMeshes() => Camera.BeforeCull += _ => _queuedMeshes = RenderQueue.Meshes.Count;

    private static void Measure(string name, FrameDriver driver)
    {
        // long enough for the JIT to finish its optimised recompiles
        var warmStart = Stopwatch.GetTimestamp();
        for (var i = 0; i < WarmupFrames || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 1.0; i++)
        {
            driver.RunFrame(1f / 60f);
        }
        var times = new double[MeasuredFrames];
        var queued = 0L;
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            _queuedMeshes = 0;
            var start = Stopwatch.GetTimestamp();
            driver.RunFrame(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            queued += _queuedMeshes;
        }
        var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)MeasuredFrames;
        Array.Sort(times);
        Console.WriteLine($"  {name}: median {times[MeasuredFrames / 2]:0.0} us, p95 {times[MeasuredFrames * 95 / 100]:0.0} us, " +
                          $"{bytesPerFrame:0} bytes allocated per frame, {queued / (double)MeasuredFrames:0.0} meshes queued per frame");
    }

    /// <summary>About what the AI, detection and dash debug views queue with every toggle on and a few enemies.</summary>
    private sealed class DebugLoad : Component
    {
        protected internal override void Update()
        {
            for (var i = 0; i < 8; i++)
            {
                var p = new Vector3(i * 2f, 0f, 3f);
                GDK.DrawFilledArc(p, Vector3.UnitZ, 4f, 60f, Color.Yellow);
                GDK.DrawLine(p, p + new Vector3(0f, 0f, 5f), Color.Green);
                GDK.DrawWireSphere(p, 0.2f, Color.Red);
                GDK.DrawCircle(p, 0.65f, Color.Green.WithAlpha(0.2f));
                GDK.DrawText("Patrol", p + Vector3.UnitY * 2f, Color.White);
            }
            GDK.DrawWireCapsule(Vector3.Zero, 0.4f, 1f, Color.Blue);
        }
    }
}
