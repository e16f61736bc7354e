// The whole game headless, as a bot or a soak run plays it: missions 0, 20, 56 and 100 loaded through the mission flow
// (Start on the main menu, the loading screen, the level built from the tile set), then many frames of play timed one
// by one, once with every guard on its patrol and once with every guard chasing the player (the brawlers keep to their
// own utility AI in both). Prints the median, p95, p99 and worst frame, the real-time factor at 60 frames per second
// and the bytes allocated per frame.
// Nothing is drawn, so the presentation work (poses, debug-shape meshes, the GUI pass) is skipped as in the program's
// --headless; --presents times it as well, as a window's frame does on its CPU side before the drawing itself.
// Options: --frames N (default 10000), --mission M (one mission only), --pass patrol|chase, --presents.
using System.Diagnostics;
using System.Globalization;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Missions;
using Nightstep.Game.Player;

namespace Nightstep.Bench.Simulation;

internal static class SimBench
{
    private const float Dt = 1f / 60f;
    private const int WarmUpFrames = 600;
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(2);
    private const int DefaultFrames = 10_000;
    private const int MaxLoadFrames = 600;
    private static readonly int[] Missions = [0, 20, 56, 100];

    public static void Run(string[] args)
    {
        var frames = IntOption(args, "--frames", 1) ?? DefaultFrames;
        var missions = IntOption(args, "--mission", 0) is { } one ? [one] : Missions;
        var pass = StringOption(args, "--pass");
        var presents = Array.IndexOf(args, "--presents") >= 0;
        Console.WriteLine($"sim: whole headless frames of a mission, {frames} timed after {WarmUpFrames} warm-up frames (and at least {WarmUpTime.TotalSeconds:0} s), 60 frames per second of game time, " +
                          (presents ? "with the presentation work" : "no presentation work"));
        foreach (var mission in missions)
        {
            if (pass is null or "patrol")
            {
                Measure(mission, chasing: false, frames, presents);
            }
            if (pass is null or "chase")
            {
                Measure(mission, chasing: true, frames, presents);
            }
        }
        World.Reset();
        KeyValueStore.Current = new KeyValueStore();
    }

    private static void Measure(int mission, bool chasing, int frames, bool presents)
    {
        // the JIT's optimised recompiles land late: a first play of the same mission runs for the warm-up time and is
        // thrown away, then a fresh one is timed, so that every build times the same frames of play however fast it runs
        var warmUp = Play(mission, chasing, presents, out _);
        var warmStart = Stopwatch.GetTimestamp();
        for (var i = 0; i < WarmUpFrames || Stopwatch.GetElapsedTime(warmStart) < WarmUpTime; i++)
        {
            warmUp.RunFrame(Dt);
        }
        var driver = Play(mission, chasing, presents, out var guards);
        // long enough in frames for the play to settle
        for (var i = 0; i < WarmUpFrames; i++)
        {
            driver.RunFrame(Dt);
        }
        var times = new double[frames];
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            driver.RunFrame(Dt);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        Array.Sort(times);
        double P(double q) => times[Math.Clamp((int)Math.Ceiling(q * frames) - 1, 0, frames - 1)];
        var median = P(0.5);
        var states = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var g in guards)
        {
            var state = g.GetComponent<AiStateComponent>() is { } rules ? rules.GetCurrentState()?.GetStateType().ToString() ?? "none"
                : g.GetComponent<Nightstep.Game.Ai.Tree.AiComponent>() is not null ? "on the utility AI" : "none";
            states[state] = states.GetValueOrDefault(state) + 1;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"  mission {mission,3} {(chasing ? "chasing" : "patrolling"),-10} {World.Entities.Count,5} entities  " +
            $"median {median,7:0.0} us  p95 {P(0.95),7:0.0} us  p99 {P(0.99),7:0.0} us  worst {times[^1],8:0.0} us  " +
            $"{1e6 / 60.0 / median,6:0}x real time  {bytes,8:0.0} B/frame  (guards at the end: {string.Join(", ", states.Select(static s => $"{s.Value} {s.Key}"))})"));
    }

    /// <summary>The mission started and set up for the pass: nobody dies, and in the chase every guard hunts the player.</summary>
    private static FrameDriver Play(int mission, bool chasing, bool presents, out IReadOnlyList<Entity> guards)
    {
        var frame = 0;
        var platform = new HeadlessPlatform(1280, 720) { Presents = presents };
        var driver = StartMission(platform, mission);
        var player = CommonObjects.GetPlayerObject() ?? throw new InvalidOperationException($"mission {mission} has no player");
        // nobody dies during the measurement: a mission that ends is not what is timed (the brawlers strike at will)
        if (player.GetComponent<PlayerHealthComponent>() is { } health)
        {
            health.Enabled = false;
        }
        var enemies = CommonObjects.GetObjectList(ObjectGroups.Enemies);
        guards = enemies;
        var detections = new List<DetectionComponent>();
        foreach (var g in enemies)
        {
            if (g.GetComponent<DetectionComponent>() is { } d)
            {
                d.p_killRange = 0f;
                if (chasing)
                {
                    // the position handed over each frame stays current, seen or not: the chase never turns into a search
                    d.p_loseSightDuration = float.MaxValue;
                }
                detections.Add(d);
            }
        }
        platform.BeforeFrame = () =>
        {
            InputDevices.BeginFrame();
            if (chasing)
            {
                // the player walks left and right in turns of two seconds, and every guard hunts it wherever it is
                var right = frame / 120 % 2 == 0;
                InputDevices.SetKey(Key.D, right);
                InputDevices.SetKey(Key.A, !right);
                var target = player.Transform.Position;
                foreach (var d in detections)
                {
                    d.SetDetectionState(DetectionComponent.DetectionState.Combat);
                    d._currentDetectionRatio = 1f;
                    d.UpdateLkp(target);
                }
            }
            else
            {
                // the guards never see the player, so every one keeps walking its rounds
                CachedGameData.SetIsPlayerVisible(false);
            }
            frame++;
        };
        return driver;
    }

    /// <summary>A fresh run: the bootstrap, then the mission started as the menu's Start button does, until it is playable.</summary>
    private static FrameDriver StartMission(HeadlessPlatform platform, int mission)
    {
        World.Reset();
        Log.Echo = false;
        GameScenes.RegisterAll();
        var driver = new FrameDriver(platform);
        SceneManager.LoadScene(GameScenes.Bootstrap);
        MissionSelector.GetInstance()._nextMissionIndex = mission;
        MissionSelector.GetInstance().StartNextMission();
        var loader = MissionLoader.GetInstance();
        var frames = 0;
        while (loader is { IsLoading: true } && frames++ < MaxLoadFrames)
        {
            driver.RunFrame(Dt);
        }
        if (loader is { IsLoading: true })
        {
            throw new InvalidOperationException($"mission {mission} was still loading after {MaxLoadFrames} frames");
        }
        return driver;
    }

    private static int? IntOption(string[] args, string name, int min)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min ? v : null;
    }

    private static string? StringOption(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
