// The first mission a run loads would compile much of the game's code while it builds: one long frame behind the
// loading screen. While the main menu shows, a background thread plays the next mission and the first generated
// level for a moment with the bot, each in an engine context of its own (as the autoplay does), so that code is
// compiled before the player presses Start. Nothing of the caller's world is touched.
using Nightstep.Game.Missions;

namespace Nightstep.Game.Autoplay;

public static class CodeWarmup
{
    /// <summary>Seconds of play per mission warmed: enough for the guards, the detection and a dash or two to run.</summary>
    public const float PlaySeconds = 1.5f;

    private static Thread? _thread;
    private static string? _failure;

    /// <summary>True while the warm-up thread runs.</summary>
    public static bool IsRunning => _thread is { IsAlive: true };

    /// <summary>
    /// The missions a warm-up before <paramref name="nextMission"/> plays: that one, and the first generated level
    /// (<paramref name="firstGenerated"/>, the first index past the mission mapping) when the next one is not it.
    /// </summary>
    public static int[] MissionsBefore(int nextMission, int firstGenerated)
    {
        nextMission = Math.Max(0, nextMission);
        return nextMission == firstGenerated ? [nextMission] : [nextMission, firstGenerated];
    }

    /// <summary>Starts the warm-up once per process (after the bootstrap, which holds the mapping); later calls do nothing.</summary>
    public static void Start(int nextMission)
    {
        if (_thread is not null)
        {
            return;
        }
        var missions = MissionsBefore(nextMission, MissionSceneMapping.GetInstance()?.GetSceneMapping().Count ?? 0);
        _thread = new Thread(() => Run(missions)) { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>Waits for the warm-up (benchmarks: a player who looks at the menu for a moment).</summary>
    public static void Wait() => _thread?.Join();

    /// <summary>What went wrong in the warm-up, once, for the caller to log on its own thread.</summary>
    public static string? TakeFailure() => Interlocked.Exchange(ref _failure, null);

    /// <summary>Plays each mission for <see cref="PlaySeconds"/> on the calling thread, in contexts of their own.</summary>
    public static void Run(IReadOnlyList<int> missions)
    {
        foreach (var mission in missions)
        {
            try
            {
                var result = AutoplayRunner.PlayMission(mission, PlaySeconds);
                if (result.Warnings.Count > 0)
                {
                    _failure = $"The code warm-up's mission {mission + 1} warned: {result.Warnings[0]}";
                }
            }
            catch (Exception ex)
            {
                _failure = $"The code warm-up's mission {mission + 1} failed: {ex.GetType().Name}: {ex.Message}";
            }
        }
    }
}
