// Headless frames of the largest generated mission with its presentation running: every guard's vision cone cut by
// the walls, the player dashing back and forth with its dash effect, the mission music playing. Prints the frame
// time, the bytes allocated per frame, how many cones were rebuilt per frame and the live particles; then the same
// with the cones left uncut, which is what the wall cut costs.
using System.Diagnostics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Particles;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Missions;
using Nightstep.Game.Presentation;

namespace Nightstep.Bench;

public static class MissionPresentationBench
{
    /// <summary>A mission index whose level has the largest size, 30 cells.</summary>
    public const int LargestMission = 47;

    private const int WarmupFrames = 240;
    private const int MeasuredFrames = 900;

    // the stick: aim for 12 frames, let go, wait; every second a quarter turn further
    private const int DashCycle = 60;
    private const int AimFrames = 12;

    public static void Run()
    {
        // a first pass unreported: the code the mission runs is compiled to its final tier before any figure is taken
        Measure(wallRays: null, dashing: true, report: false);
        Measure(wallRays: null, dashing: true);
        Measure(wallRays: 32, dashing: true);
        Measure(wallRays: 0, dashing: true);
        Measure(wallRays: null, dashing: false);
    }

    private static void Measure(int? wallRays, bool dashing, bool report = true)
    {
        World.Reset();
        Log.Echo = false;
        var frame = 0;
        Nightstep.Game.Player.PlayerDashComponent? dash = null;
        var platform = new HeadlessPlatform(1280, 720)
        {
            BeforeFrame = () =>
            {
                InputDevices.BeginFrame();
                var step = frame % DashCycle;
                if (dashing && step == 0)
                {
                    dash?.SetHasCharge(true); // the one charge comes back only through a takedown
                }
                var turn = frame / DashCycle % 4; // east, north, west, south: whichever way is open from the spawn
                frame++;
                var aim = dashing && step < AimFrames;
                InputDevices.SetGamepadConnected(0, true);
                InputDevices.SetGamepadAxis(0, GamepadAxis.RightX, aim && turn % 2 == 0 ? 1f - turn : 0f);
                InputDevices.SetGamepadAxis(0, GamepadAxis.RightY, aim && turn % 2 == 1 ? 2f - turn : 0f);
            },
        };
        var driver = new FrameDriver(platform);
        GameScenes.RegisterAll();
        MissionSelector.GetInstance()._nextMissionIndex = LargestMission;
        SceneManager.LoadScene(GameScenes.Bootstrap);
        SceneManager.LoadScene(GameScenes.GeneratedLevel);
        driver.RunFrame(1f / 60f);
        var cones = World.Entities.Select(static e => e.GetComponent<VisionConeComponent>()).OfType<VisionConeComponent>().ToList();
        if (wallRays is { } count)
        {
            foreach (var cone in cones)
            {
                cone.p_wallRays = count;
                cone.Enabled = false;
                cone.Enabled = true; // rebuilds its mesh for the new ray count
                cone.UpdateDimensions();
            }
        }
        driver.RunFrames(WarmupFrames);

        var player = Nightstep.Game.Core.CommonObjects.GetPlayerObject();
        dash = player?.GetComponent<Nightstep.Game.Player.PlayerDashComponent>();
        var dashingFrames = 0;
        var meshes = cones.Select(static c => c.Entity.GetComponent<MeshFilter>()!).ToList();
        var versions = new int[meshes.Count];
        var times = new double[MeasuredFrames];
        long rebuilt = 0;
        var peakParticles = 0;
        var particleWorld = World.GetSystem<ParticleSystemsWorld>();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            driver.RunFrame(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var live = 0;
            var systemsNow = particleWorld.Systems;
            for (var k = 0; k < systemsNow.Count; k++)
            {
                live += systemsNow[k].ParticleCount;
            }
            peakParticles = Math.Max(peakParticles, live);
            dashingFrames += dash is not null && dash.IsDashing() ? 1 : 0;
            for (var c = 0; c < meshes.Count; c++)
            {
                var v = meshes[c].Mesh?.Version ?? 0;
                if (v != versions[c])
                {
                    versions[c] = v;
                    rebuilt++;
                }
            }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        var visible = cones.Count(static c => c.IsVisible());
        if (!report)
        {
            World.Reset();
            return;
        }
        var rays = cones.FirstOrDefault()?.p_wallRays ?? 0;
        var label = (rays > 0 ? $"cones cut by walls ({rays} rays{(wallRays is null ? ", as the game has them" : "")})" : "cones not cut") +
                    (dashing ? ", the player dashing" : ", the player standing");
        Console.WriteLine($"mission {LargestMission} frame, {label}: median {times[MeasuredFrames / 2]:0.000} ms, p95 {times[MeasuredFrames * 95 / 100]:0.000} ms, " +
                          $"allocated {allocated / (double)MeasuredFrames:0.#} bytes per frame over {MeasuredFrames} frames");
        Console.WriteLine($"  {visible} of {cones.Count} cones shown, {rebuilt / (double)MeasuredFrames:0.0} rebuilt per frame; " +
                          $"the player dashing in {dashingFrames} frames, up to {peakParticles} live particles of its dash effect");
        World.Reset();
    }
}
