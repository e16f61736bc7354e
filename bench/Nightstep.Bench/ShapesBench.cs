// Cost of the shape kit's one-frame queue: a frame with a typical debug load of shapes and texts, and an idle frame.
using System.Diagnostics;
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Core;
using Nightstep.Game.Shapes;

namespace Nightstep.Bench;

public static class ShapesBench
{
    private const int WarmupFrames = 200;
    private const int MeasuredFrames = 2000;

    public static void Run()
    {
        World.Reset();
        Nightstep.Engine.Diagnostics.Log.Echo = false;
        var driver = new FrameDriver(new HeadlessPlatform(1280, 720));
        var camera = new Entity("Camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 12f, -6f), Rotation.Euler(60f, 0f, 0f));
        var bootstrap = new Entity("Bootstrap");
        bootstrap.SetActive(false);
        bootstrap.AddComponent<SingletonManager>()._refCamera = camera;
        bootstrap.SetActive(true);
        var load = new Entity("Load").AddComponent<DebugLoad>();

        Console.WriteLine("shapes: one frame, headless, median of " + MeasuredFrames);
        load.Enabled = true;
        Measure("debug load (43 shapes, 8 texts)", driver);
        load.Enabled = false;
        Measure("idle (nothing queued)", driver);
        World.Reset();
    }

    private static void Measure(string name, FrameDriver driver)
    {
        for (var i = 0; i < WarmupFrames; i++)
        {
            driver.RunFrame(1f / 60f);
        }
        var times = new double[MeasuredFrames];
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            driver.RunFrame(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)MeasuredFrames;
        Array.Sort(times);
        Console.WriteLine($"  {name}: median {times[MeasuredFrames / 2]:0.0} us, p95 {times[MeasuredFrames * 95 / 100]:0.0} us, " +
                          $"{bytesPerFrame:0} bytes allocated per frame");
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
