// The replay suite. Recording: the recorder's three calls a frame timed on their own while the bot plays missions
// with it (mean, p99, worst, bytes per frame). Files: bytes per simulated minute of the bot's recorded missions, and
// of ten-minute streams of a keyboard-and-mouse player and of a gamepad player whose sticks never rest. Replay speed:
// each mission played live by the bot against its recording replayed headless. Autoplay: missions 0 to 200 on one
// thread, then spread over every core (one engine context per worker), the speed-up and whether the two agree.
using System.Diagnostics;
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Replay;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Timing;
using Nightstep.Game.Autoplay;
using Nightstep.Game.Missions;
using Nightstep.Game.Replays;

namespace Nightstep.Bench.Replay;

/// <summary>
/// Runs four measurements in a fixed order, because the recordings made by the first are the input
/// of the next two. PlayRecorded plays each mission in an engine context of its own, with TimedFeed
/// placed between the frame driver and the recorder. MeasureFileSizes encodes the finished
/// recordings and two scripted input streams that borrow a recording's header, and
/// MeasureReplaySpeed plays the same missions live and from the recordings. MeasureAutoplay uses
/// none of this and only compares two runs of AutoplayRunner.
/// </summary>
internal static class ReplayBench
{
    private static readonly int[] RecordedMissions = [1, 5, 7, 12, 20, 33, 47, 60];

    public static void Run()
    {
        Log.Echo = false; // the replays' contexts take the echo setting of this one
        var replays = MeasureRecording();
        MeasureFileSizes(replays);
        MeasureReplaySpeed(replays);
        // The variable replaces 200 as the last mission; it must hold a whole number, or the parse
        // throws after the other three measurements have run.
        MeasureAutoplay(0, Environment.GetEnvironmentVariable("NIGHTSTEP_BENCH_AUTOPLAY_TO") is { } to ? int.Parse(to, System.Globalization.CultureInfo.InvariantCulture) : 200);
    }

    /// <summary>Times the recorder's calls inside the frame as it records the bot.</summary>
    private sealed class TimedFeed(IFrameFeed inner) : IFrameFeed
    {
        /// <summary>
        /// One entry in Stopwatch ticks for each frame that was recording from beginning to end.
        /// PlayRecorded stops at 18,000 frames, so the 65,536 places are never outgrown.
        /// </summary>
        public readonly List<long> FrameTicks = new(1 << 16);
        public long Bytes;
        /// <summary>
        /// Cost of a frame in which a recording began, kept out of FrameTicks so that it can't
        /// distort the mean and the worst frame.
        /// </summary>
        public long StartTicks;
        public long StartBytes;
        /// <summary>
        /// Sum for the current frame: BeginFrame overwrites it, AfterInput and EndFrame add to it,
        /// and EndFrame files it. The three calls must come in that order.
        /// </summary>
        private long _ticks;
        private long _allocated;

        /// <summary>
        /// Whether a recording was already running when the frame began; EndFrame needs it to tell
        /// a starting frame from an ordinary one.
        /// </summary>
        private bool _wasRecording;

        public float BeginFrame(float realDeltaSeconds)
        {
            _wasRecording = MissionRecorder.Current!.IsRecording;
            // The allocation counter is read before the clock starts and again after it stops, so
            // reading it is not part of the measured time. The other two calls keep the same
            // order.
            var a = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            var delta = inner.BeginFrame(realDeltaSeconds);
            _ticks = Stopwatch.GetTimestamp() - t;
            _allocated = GC.GetAllocatedBytesForCurrentThread() - a;
            return delta;
        }

        public void AfterInput()
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            inner.AfterInput();
            _ticks += Stopwatch.GetTimestamp() - t;
            _allocated += GC.GetAllocatedBytesForCurrentThread() - a;
        }

        public void EndFrame()
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            // Read before the inner call, which may end the recording. Running at the frame's
            // beginning, here and after the call means an ordinary frame; not running at the
            // beginning but running here means a start; running here but no longer after the call
            // means an end, which is counted nowhere.
            var recording = MissionRecorder.Current!.IsRecording;
            inner.EndFrame();
            _ticks += Stopwatch.GetTimestamp() - t;
            _allocated += GC.GetAllocatedBytesForCurrentThread() - a;
            // the frame that starts a recording keeps the save data and pins the wall clock, the one that ends it
            // builds the file: those are a mission's start and end, not a frame's cost
            if (recording && !_wasRecording)
            {
                StartTicks += _ticks;
                StartBytes += _allocated;
            }
            else if (recording && MissionRecorder.Current.IsRecording)
            {
                FrameTicks.Add(_ticks);
                Bytes += _allocated;
            }
        }
    }

    private static List<MissionReplay> MeasureRecording()
    {
        var replays = new List<MissionReplay>();
        var all = new List<long>();
        long bytes = 0, startTicks = 0, startBytes = 0;
        for (var round = 0; round < 2; round++)
        {
            // the first round warms the code up; the second is measured
            all.Clear();
            // Totals are cleared along with the lists, so the figures and the returned replays
            // come from the second round alone.
            bytes = startTicks = startBytes = 0;
            replays.Clear();
            foreach (var mission in RecordedMissions)
            {
                var (replay, feed) = PlayRecorded(mission);
                replays.Add(replay);
                all.AddRange(feed.FrameTicks);
                bytes += feed.Bytes;
                startTicks += feed.StartTicks;
                startBytes += feed.StartBytes;
            }
        }
        all.Sort();
        // Ticks to microseconds: at a frequency of 10,000,000 per second, 25 ticks are 2.5 us.
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"replay: recording, {all.Count} frames of the bot in missions {string.Join(", ", RecordedMissions)}");
        // The percentiles are positions in the sorted list, so the sort above must come first:
        // with 1,000 frames the median is entry 500 and the p99 entry 990. At least one frame must
        // have been measured.
        Console.WriteLine($"  recorder per frame: mean {Us(all.Sum()) / all.Count:0.000} us, median {Us(all[all.Count / 2]):0.000} us, " +
                          $"p99 {Us(all[(int)(all.Count * 0.99)]):0.000} us, worst {Us(all[^1]):0.0} us; {bytes / (double)all.Count:0.000} B per frame");
        Console.WriteLine($"  a recording's first frame (save data kept, wall clock pinned): {Us(startTicks) / RecordedMissions.Length:0.0} us, {startBytes / (double)RecordedMissions.Length:0} B");
        return replays;
    }

    /// <summary>
    /// Plays one mission with the bot in a fresh engine context and returns its recording with the
    /// timings. The caller's context is entered again even when the mission throws.
    /// </summary>
    private static (MissionReplay, TimedFeed) PlayRecorded(int mission)
    {
        var previous = EngineContext.Current;
        var context = EngineContext.Enter(new EngineContext());
        try
        {
            Log.Echo = false;
            var platform = new HeadlessPlatform();
            AutoplayBot.AttachTo(platform);
            var driver = new FrameDriver(platform, context);
            var recorder = MissionRecorder.Install(driver);
            var feed = new TimedFeed(recorder);
            // The driver now calls the wrapper, which times each call and passes it on to the
            // recorder.
            driver.Feed = feed;
            MissionReplay? replay = null;
            recorder.Finished += r => replay = r;
            // Seed, date and empty store are the same each time a mission is played, so both
            // rounds of the measurement start alike.
            SharedRandom.InitState(mission);
            GameTime.LocalNowSource = static () => AutoplayRunner.PlayDate;
            MissionSession.Start(mission, new KeyValueStore());
            // Ends when the Finished handler has delivered the replay, or after 18,000 frames,
            // which are 300 simulated seconds.
            for (var frame = 0; frame < 60 * 300 && replay is null; frame++)
            {
                driver.RunFrame(1f / 60f);
            }
            recorder.Close();
            return (replay!, feed);
        }
        finally
        {
            context.Dispose();
            EngineContext.Enter(previous);
        }
    }

    /// <summary>
    /// Encodes in memory and writes no file. The overall figure divides all bytes by all minutes,
    /// so long missions weigh more than short ones: 6,000 B over 90 s count as 4,000 B per minute.
    /// </summary>
    private static void MeasureFileSizes(List<MissionReplay> replays)
    {
        Console.WriteLine("replay: file sizes (save data, fingerprints and header included)");
        long totalBytes = 0;
        double totalMinutes = 0;
        foreach (var r in replays)
        {
            var size = ReplayFile.Encode(r).Length;
            totalBytes += size;
            totalMinutes += r.Seconds / 60.0;
            Console.WriteLine($"  bot, mission {r.MissionIndex,3}: {r.Seconds,6:0.0} s, {r.Outcome,-5} {size,6} B, {size / (r.Seconds / 60.0),7:0} B per simulated minute");
        }
        Console.WriteLine($"  bot, all: {totalBytes / totalMinutes:0} B per simulated minute");
        var template = replays[0];
        Console.WriteLine($"  keyboard and mouse player, 10 min: {StreamBytesPerMinute(template, KeyboardAndMouse):0} B per simulated minute");
        Console.WriteLine($"  gamepad player, sticks never at rest, 10 min: {StreamBytesPerMinute(template, RestlessGamepad):0} B per simulated minute");
    }

    /// <summary>A person at the keyboard: arrow keys held for a third of a second to two seconds, now and then the
    /// right button held to aim with the mouse moving, a left click to launch, Space for a takedown.</summary>
    private static void KeyboardAndMouse(int frame, InputFrame f, Random random, ref State s)
    {
        // NextChange starts at 0, so the first frame already draws a set of keys.
        if (frame >= s.NextChange)
        {
            s.NextChange = frame + random.Next(20, 120);
            // Three bits: 1 is Up, 2 is Left, 4 is Right. Left wins over Right, so 6 holds Left
            // alone and 7 holds Up and Left.
            s.Keys = random.Next(8);
            s.Aiming = random.Next(6) == 0;
        }
        f.Keys[(int)Key.Up] = (s.Keys & 1) != 0;
        f.Keys[(int)Key.Left] = (s.Keys & 2) != 0;
        f.Keys[(int)Key.Right] = (s.Keys & 4) != 0 && (s.Keys & 2) == 0;
        f.Keys[(int)Key.Space] = frame % 200 == 0;
        f.MouseButtons[1] = s.Aiming;
        // Clicks on the last frame of the aiming spell, just before the next draw may end it.
        f.MouseButtons[0] = s.Aiming && frame == s.NextChange - 1;
        if (s.Aiming)
        {
            s.Mouse += new Vector2(random.Next(-6, 7), random.Next(-6, 7));
        }
        // Each frame comes in new, so the position is written even while the mouse is still.
        f.Mouse = s.Mouse;
    }

    /// <summary>A gamepad in a person's hands: both sticks drift every frame, buttons now and then.</summary>
    private static void RestlessGamepad(int frame, InputFrame f, Random random, ref State s)
    {
        f.PadConnected[0] = true;
        // Turns by at most 0.1 radian a frame, which moves the left stick along a circle of radius
        // 0.9.
        s.Angle += (random.NextSingle() - 0.5f) * 0.2f;
        f.PadAxes[(int)GamepadAxis.LeftX] = 0.9f * MathF.Cos(s.Angle);
        f.PadAxes[(int)GamepadAxis.LeftY] = 0.9f * MathF.Sin(s.Angle);
        // A push of 20 frames every 180 frames; in between, the stick trembles within 0.025 of its
        // centre.
        f.PadAxes[(int)GamepadAxis.RightX] = frame % 180 < 20 ? 0.8f : (random.NextSingle() - 0.5f) * 0.05f;
        f.PadButtons[(int)GamepadButton.South] = frame % 240 == 0;
    }

    /// <summary>
    /// What a script remembers between frames. It is a struct, so it is passed by reference; by
    /// value, the changes would be lost.
    /// </summary>
    private struct State
    {
        public int NextChange;
        public int Keys;
        public bool Aiming;
        public Vector2 Mouse;
        public float Angle;
    }

    private delegate void Script(int frame, InputFrame f, Random random, ref State s);

    /// <summary>
    /// Feeds ten simulated minutes of scripted input, 36,000 frames, to a tape writer and returns
    /// the encoded size per minute. The fixed seed gives the same stream on every run.
    /// </summary>
    private static double StreamBytesPerMinute(MissionReplay template, Script script)
    {
        const int frames = 60 * 60 * 10;
        var random = new Random(5);
        var writer = new InputTapeWriter();
        var state = new State { Mouse = new Vector2(640f, 360f) };
        var f = new InputFrame();
        writer.Begin(f, 1280, 720, 96f);
        for (var i = 0; i < frames; i++)
        {
            var next = new InputFrame();
            script(i, next, random, ref state);
            next.Quantize();
            writer.Record(12, next, 1280, 720, 96f);
        }
        // Encoded but never played, so the hashes need not be real. The checkpoint values are the
        // index times an odd number, wrapping at 32 bits, which keeps them all different.
        var replay = new MissionReplay
        {
            Build = template.Build,
            GameVersion = template.GameVersion,
            TileSetVersion = template.TileSetVersion,
            MissionIndex = template.MissionIndex,
            Random = template.Random,
            Clock = template.Clock,
            LocalStart = template.LocalStart,
            TickCountStart = template.TickCountStart,
            SaveData = template.SaveData,
            Input = writer.ToArray(),
            FrameCount = frames,
            Outcome = MissionOutcome.Undecided,
            Checkpoints = Enumerable.Range(0, frames / MissionReplay.CheckpointInterval).Select(static i => (uint)i * 2654435761u).ToArray(),
            FinalHash = 0,
            Seconds = frames / 60.0,
        };
        return ReplayFile.Encode(replay).Length / 10.0;
    }

    private static void MeasureReplaySpeed(List<MissionReplay> replays)
    {
        Console.WriteLine("replay: a mission played live by the bot, then its recording replayed headless (the faster of three)");
        double live = 0, replayed = 0, frames = 0;
        foreach (var r in replays)
        {
            var bestLive = double.MaxValue;
            var bestReplay = double.MaxValue;
            // Keeping the fastest try drops delays that hit only some of them, such as compilation
            // or a garbage collection.
            for (var i = 0; i < 3; i++)
            {
                var clock = Stopwatch.StartNew();
                _ = AutoplayRunner.PlayMission(r.MissionIndex);
                bestLive = Math.Min(bestLive, clock.Elapsed.TotalSeconds);
                clock.Restart();
                var result = HeadlessReplay.Play(r);
                bestReplay = Math.Min(bestReplay, clock.Elapsed.TotalSeconds);
                // A mismatch is only reported; the time still counts in the totals.
                if (!result.Matched)
                {
                    Console.WriteLine($"  mission {r.MissionIndex}: the replay did not match: {result.Problem}");
                }
            }
            live += bestLive;
            replayed += bestReplay;
            frames += r.FrameCount;
            Console.WriteLine($"  mission {r.MissionIndex,3}: {r.FrameCount,6} frames, live {bestLive * 1e3,7:0.0} ms, replayed {bestReplay * 1e3,7:0.0} ms ({bestReplay / bestLive:0.00} of live)");
        }
        Console.WriteLine($"  all: live {live * 1e6 / frames:0.0} us per frame, replayed {replayed * 1e6 / frames:0.0} us per frame ({replayed / live:0.00} of live)");
    }

    private static void MeasureAutoplay(int from, int to)
    {
        var cores = Environment.ProcessorCount;
        Console.WriteLine($"replay: autoplay of missions {from} to {to}, one thread, then {cores} threads");
        // Without this, the compilation would fall on the one-thread run and make the speed-up
        // look larger.
        _ = AutoplayRunner.Run(0, 3, 1); // warm the code up
        var clock = Stopwatch.StartNew();
        var one = AutoplayRunner.Run(from, to, 1);
        var oneSeconds = clock.Elapsed.TotalSeconds;
        // Clears the first run's garbage so that collecting it doesn't fall into the second
        // timing.
        GC.Collect();
        clock.Restart();
        var many = AutoplayRunner.Run(from, to, cores);
        var manySeconds = clock.Elapsed.TotalSeconds;
        // Results are paired by position and compared with their warnings emptied, so a difference
        // in warnings alone doesn't count. The counts are checked first because Zip stops at the
        // shorter list.
        var same = one.Count == many.Count && one.Zip(many).All(static p => p.First with { Warnings = [] } == p.Second with { Warnings = [] });
        var simulated = one.Sum(static r => r.Frames) / (double)AutoplayRunner.FramesPerSecond;
        Console.WriteLine($"  one thread: {oneSeconds:0.0} s for {simulated:0} s simulated ({simulated / oneSeconds:0} times real time); {AutoplayReport.Summary(one)}");
        // For example, 80 s on one thread and 12.5 s on 8 give a speed-up of 6.4, which is 0.80 of
        // the core count.
        Console.WriteLine($"  {cores} threads: {manySeconds:0.0} s ({simulated / manySeconds:0} times real time), speed-up {oneSeconds / manySeconds:0.0} ({oneSeconds / manySeconds / cores:0.00} of the core count); results the same as one thread's: {same}");
    }
}
