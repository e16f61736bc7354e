// Plays missions with the bot, headless: each mission in an engine context of its own on a fresh save (the mission as
// the next one, the daily bonus already used, the clock at a fixed date), seeded from the mission index, so a
// mission's result does not depend on which worker thread played it or what that worker played before. Missions are
// handed out to the workers one at a time, the highest index first (later levels are larger, so the long ones start
// early and no worker is left with a long one at the end); the results come back in mission order.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Timing;
using Nightstep.Game.Missions;
using Nightstep.Game.Progression;
using Nightstep.Game.Replays;

namespace Nightstep.Game.Autoplay;

public static class AutoplayRunner
{
    /// <summary>Real (unscaled) seconds of play after which a mission the bot has not finished counts as unfinished.</summary>
    public const float DefaultTimeLimit = 300f;

    public const int FramesPerSecond = 60;

    /// <summary>The date every mission is played on.</summary>
    public static readonly DateTime PlayDate = new(2026, 1, 15, 20, 0, 0, DateTimeKind.Local);

    /// <summary>How one mission went.</summary>
    public sealed record MissionResult(
        int Mission,
        MissionOutcome Outcome,
        double Seconds,
        int Kills,
        int TimesSeen,
        int Dashes,
        int Reward,
        int Frames,
        ulong FinalHash,
        IReadOnlyList<string> Warnings);

    /// <summary>
    /// Plays missions <paramref name="from"/> to <paramref name="to"/> (both included) on <paramref name="workers"/>
    /// threads; <paramref name="progress"/> hears of each finished mission (from any worker, one call at a time).
    /// </summary>
    public static IReadOnlyList<MissionResult> Run(int from, int to, int workers, Action<MissionResult>? progress = null,
        float timeLimit = DefaultTimeLimit, string? recordPath = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        ArgumentOutOfRangeException.ThrowIfLessThan(to, from);
        var count = to - from + 1;
        var results = new MissionResult[count];
        var next = -1;
        var gate = new object();
        Exception? failure = null;

        void Work()
        {
            try
            {
                int taken;
                while ((taken = Interlocked.Increment(ref next)) < count && Volatile.Read(ref failure) is null)
                {
                    var i = count - 1 - taken;
                    var result = PlayMission(from + i, timeLimit, count == 1 ? recordPath : null);
                    results[i] = result;
                    if (progress is not null)
                    {
                        lock (gate)
                        {
                            progress(result);
                        }
                    }
                }
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref failure, ex, null);
            }
        }

        var threads = Math.Clamp(workers, 1, count);
        if (threads == 1)
        {
            Work();
        }
        else
        {
            var pool = new Thread[threads];
            for (var t = 0; t < threads; t++)
            {
                // each thread keeps its own engine context; a big stack for deep level generation
                pool[t] = new Thread(Work, 16 * 1024 * 1024) { IsBackground = true, Name = $"autoplay {t}" };
                pool[t].Start();
            }
            foreach (var thread in pool)
            {
                thread.Join();
            }
        }
        if (failure is not null)
        {
            throw new InvalidOperationException($"Autoplay stopped: {failure.Message}", failure);
        }
        return results;
    }

    /// <summary>One mission, start to finish, in a context of its own on the calling thread; the thread's context is kept.</summary>
    /// <param name="recordPath">Where to write the mission's replay, or null.</param>
    public static MissionResult PlayMission(int mission, float timeLimit = DefaultTimeLimit, string? recordPath = null)
    {
        var previous = EngineContext.Current;
        var context = EngineContext.Enter(new EngineContext());
        var warnings = new List<string>();
        try
        {
            Log.Echo = false;
            Log.MessageLogged += entry =>
            {
                if (entry.Level == LogLevel.Warning)
                {
                    warnings.Add(entry.Message);
                }
            };
            var platform = new HeadlessPlatform { Presents = false }; // nothing is drawn; the game plays the same
            var bot = AutoplayBot.AttachTo(platform);
            var driver = new FrameDriver(platform, context);
            if (recordPath is not null)
            {
                MissionRecorder.Install(driver).RecordPath = recordPath;
            }
            SharedRandom.InitState(mission);
            GameTime.LocalNowSource = static () => PlayDate;
            GameTime.TickCountSource = static () => 0;
            MissionSession.Start(mission, new KeyValueStore());
            GameSaveManager.GetInstance()?.ConsumeDailyBonus(); // the day's first win is not part of the balance
            var wall = PinnedWallClock.Pin(PlayDate, 0);

            var limit = (int)(timeLimit * FramesPerSecond);
            var frames = 0;
            var started = -1;
            var outcome = MissionOutcome.Undecided;
            var seconds = 0.0;
            while (frames < limit + 600)
            {
                driver.RunFrame(1f / FramesPerSecond);
                frames++;
                if (started < 0 && GameModeComponent.GetActive() is not null && MissionLoader.GetInstance() is not { IsLoading: true })
                {
                    started = frames;
                }
                if (started >= 0)
                {
                    seconds += GameTime.UnscaledDeltaTime;
                }
                outcome = GameModeComponent.GetActive()?.GetOutcome() ?? MissionOutcome.Undecided;
                if (outcome != MissionOutcome.Undecided || seconds >= timeLimit)
                {
                    break;
                }
            }
            bot.ObserveLastFrame();
            wall.Release();
            // what the victory screen pays (it counts for a few seconds after the decision; the bot takes no video)
            var mode = GameModeComponent.GetActive();
            var reward = outcome == MissionOutcome.Won && mode?.p_rewardComp is { } rewards ? rewards.GetRewardValue() : 0;
            return new MissionResult(mission, outcome, seconds, bot.Stats.Kills, bot.Stats.TimesSeen, bot.Stats.Dashes, reward,
                frames, StateHash.Compute(), warnings);
        }
        finally
        {
            context.Dispose();
            if (!previous.IsDisposed)
            {
                EngineContext.Enter(previous);
            }
        }
    }
}
