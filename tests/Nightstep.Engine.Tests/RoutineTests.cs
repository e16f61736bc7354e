/*
 * Checks how routines on a RoutineHost advance with the frames of a headless FrameDriver: start,
 * waits, nesting, failure and stopping. The routines write entries such as step0@1 to the shared
 * HookLog, where the number after @ is the frame count, and the tests compare the joined log. The
 * constructor makes a new world before the driver and the host, so frames count from 0.
 */
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Tests.Fixtures;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Tests;

public class RoutineTests
{
    private readonly FrameDriver _driver;
    private readonly RoutineHost _host;

    public RoutineTests()
    {
        HookLog.NewWorld();
        _driver = new FrameDriver(new HeadlessPlatform());
        _host = new Entity("host").AddComponent<RoutineHost>();
    }

    [Fact]
    public void StartRoutine_RunsTheFirstStepAtOnce_ThenOneStepPerFrame()
    {
        _host.StartInUpdate = _ => RoutineHost.Steps(2);

        _driver.RunFrames(4);

        // The step taken inside StartRoutine is the only one in frame 1; the same frame does not
        // step the routine again.
        Assert.Equal("step0@1 step1@2 end@3", HookLog.Joined);
    }

    [Fact]
    public void StartRoutine_OutsideAFrame_StepsAgainOnTheNextFrame()
    {
        var routine = _host.StartRoutine(RoutineHost.Steps(1));
        Assert.Equal("step0@0", HookLog.Joined);
        Assert.False(routine.IsDone);

        _driver.RunFrame(0.1f);

        Assert.Equal("step0@0 end@1", HookLog.Joined);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// At 0.1 s a frame, 0.5 s takes 5 frames; at half speed each frame counts 0.05 s, so it takes
    /// 10. Real time goes on even at scale 0, and a wait of 0 still ends on the next frame, not at
    /// once.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 1f, "wait@0 woke@5")]
    [InlineData(false, 0.5f, 0.5f, "wait@0 woke@10")]
    [InlineData(true, 0.5f, 0.5f, "wait@0 woke@5")]
    [InlineData(true, 0.5f, 0f, "wait@0 woke@5")]
    [InlineData(false, 0f, 1f, "wait@0 woke@1")]
    public void Wait_CountsScaledOrRealTime(bool real, float seconds, float timeScale, string expected)
    {
        GameTime.TimeScale = timeScale;
        object wait = real ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);
        _host.StartRoutine(RoutineHost.Wait(wait));

        _driver.RunFrames(12, 0.1f);

        Assert.Equal(expected, HookLog.Joined);
    }

    [Fact]
    public void Wait_AtSixtyFramesASecond_EndsOnTheFrameItsTimeIsReached()
    {
        _host.StartRoutine(RoutineHost.Wait(new WaitSeconds(0.5f)));

        // 0.5 s at 60 frames a second is 30 frames, so rounding in the summed frame times must not
        // push the end to frame 31.
        _driver.RunFrames(40);

        Assert.Equal("wait@0 woke@30", HookLog.Joined);
    }

    [Fact]
    public void Routine_WhenOwnerIsDestroyed_Stops()
    {
        var routine = _host.StartRoutine(RoutineHost.Steps(5));
        _driver.RunFrame(0.1f);

        World.Destroy(_host.Entity);
        _driver.RunFrames(3);

        Assert.Equal("step0@0 step1@1", HookLog.Joined);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Routine_WhenEntityIsDeactivated_Stops_AndWhenComponentIsDisabled_Pauses()
    {
        var stopped = _host.StartRoutine(RoutineHost.Steps(5));
        // Switching the entity back on does not bring the routine back.
        _host.Entity.SetActive(false);
        _host.Entity.SetActive(true);
        _driver.RunFrame(0.1f);
        Assert.True(stopped.IsDone);

        HookLog.Clear();
        var paused = _host.StartRoutine(RoutineHost.Steps(2));
        _host.Enabled = false;
        _driver.RunFrames(2);
        _host.Enabled = true;
        _driver.RunFrames(2);

        // One frame has already run, so this starts at 1; frames 2 and 3 pass while disabled, and
        // the rest follows at 4 and 5.
        Assert.Equal("step0@1 step1@4 end@5", HookLog.Joined);
        Assert.True(paused.IsDone);
    }

    [Fact]
    public void Routine_WhenItYieldsAnotherRoutine_RunsThatOneFirst()
    {
        _host.StartRoutine(RoutineHost.Outer());

        _driver.RunFrames(2);

        Assert.Equal("outer-begin step0@0 end@1 outer-end", HookLog.Joined);
    }

    [Fact]
    public void Routine_WhenAStepThrows_EndsWithAWarningAndTheFrameGoesOn()
    {
        var routine = _host.StartRoutine(RoutineHost.Failing());

        _driver.RunFrames(2);

        Assert.True(routine.IsDone);
        Assert.Equal("before-throw", HookLog.Joined);
        // A single warning over two frames also shows that the failed routine is not tried again.
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("broken routine", StringComparison.Ordinal));
    }
}
