// A component whose routines write what they do into HookLog.
using System.Collections;
using Nightstep.Engine.Core;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Tests.Fixtures;

internal sealed class RoutineHost : Component
{
    /// <summary>Starts <see cref="Steps"/> in its first update when set.</summary>
    [NonSerialized] public Func<RoutineHost, IEnumerator>? StartInUpdate;

    protected internal override void Update()
    {
        if (StartInUpdate is { } start)
        {
            // Cleared before the call, so the routine starts once and not in each update; a
            // delegate that sets the field again is kept for the next update.
            StartInUpdate = null;
            StartRoutine(start(this));
        }
    }

    /// <summary>
    /// Steps(2) writes step0, step1 and end, each with its frame number; Steps(0) writes the end
    /// alone.
    /// </summary>
    public static IEnumerator Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            HookLog.Calls.Add($"step{i}@{GameTime.FrameCount}");
            yield return null;
        }
        HookLog.Calls.Add($"end@{GameTime.FrameCount}");
    }

    /// <summary>
    /// The difference between the two frame numbers shows how long the wait lasted.
    /// </summary>
    public static IEnumerator Wait(object wait)
    {
        HookLog.Calls.Add($"wait@{GameTime.FrameCount}");
        yield return wait;
        HookLog.Calls.Add($"woke@{GameTime.FrameCount}");
    }

    public static IEnumerator Outer()
    {
        HookLog.Calls.Add("outer-begin");
        // Yields the bare enumerator, leaving it to the runner to play it before resuming here.
        yield return Steps(1);
        HookLog.Calls.Add("outer-end");
    }

    /// <summary>
    /// Throws on the second resume, after one normal step.
    /// </summary>
    public static IEnumerator Failing()
    {
        HookLog.Calls.Add("before-throw");
        yield return null;
        throw new InvalidOperationException("broken routine");
    }
}
