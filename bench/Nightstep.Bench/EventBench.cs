// Event bus dispatch cost: one event delivered to 100 listeners, per entity and global, with a shared payload
// (the steady-state path, which must not allocate) and with the typed send that makes its payload.
using System.Diagnostics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Game.Core;

namespace Nightstep.Bench;

/// <summary>
/// Measures what delivering one event to 100 listeners costs in time and bytes. Run registers every
/// listener twice, for one event type on a target entity and for a different type globally, so that
/// each kind of send has its own registrations. Measure then times three ways of sending, and the
/// listeners' sums are added into a printed checksum. The world is reset before and after the run.
/// </summary>
public static class EventBench
{
    private const int ListenerCount = 100;
    private const int DispatchesPerSample = 20_000;
    private const int Samples = 25;

    private sealed class Listener
    {
        public int Sum;

        public void OnEvent(EventParam? e)
        {
            // A null parameter or one of another type fails this pattern and adds nothing, so a
            // dispatch that lost its payload would show as a lower checksum.
            if (e is EventParam<int> typed)
            {
                Sum += typed.GetParam();
            }
        }
    }

    public static void Run()
    {
        World.Reset();
        Log.Echo = false;
        var target = new Entity("Target");
        var listeners = new Listener[ListenerCount];
        for (var i = 0; i < listeners.Length; i++)
        {
            listeners[i] = new Listener();
            EventManager.RegisterListener(target, EventTypeNS.OnDeath, listeners[i].OnEvent);
            EventManager.RegisterGlobalListener(EventTypeNS.OnEnemyKilled, listeners[i].OnEvent);
        }
        var payload = new EventParam<int>(1);

        Console.WriteLine($"events: one dispatch to {ListenerCount} listeners, median of {Samples} samples x {DispatchesPerSample} dispatches");
        Measure("SendEvent (entity, shared payload)", () => EventManager.SendEvent(target, EventTypeNS.OnDeath, payload));
        Measure("SendGlobalEvent (shared payload)", () => EventManager.SendGlobalEvent(EventTypeNS.OnEnemyKilled, payload));
        Measure("SendEventGeneric (entity, new payload)", () => EventManager.SendEventGeneric(target, EventTypeNS.OnDeath, 1));

        // With each dispatch delivering 1 to each listener, a listener ends at 3 x (2,000 + 25 x
        // 20,000) = 1,506,000 and the checksum at 150,600,000; another number means that events
        // were lost or repeated.
        var checksum = listeners.Sum(static l => (long)l.Sum);
        Console.WriteLine($"  (listener checksum {checksum})");
        World.Reset();
    }

    private static void Measure(string name, Action dispatch)
    {
        for (var i = 0; i < 2_000; i++)
        {
            dispatch();
        }
        // Allocated before the byte counter is read, so the array does not count towards the bytes
        // per dispatch.
        var perDispatchNs = new double[Samples];
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var s = 0; s < Samples; s++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < DispatchesPerSample; i++)
            {
                dispatch();
            }
            var elapsed = Stopwatch.GetElapsedTime(start);
            perDispatchNs[s] = elapsed.TotalNanoseconds / DispatchesPerSample;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(perDispatchNs);
        var median = perDispatchNs[Samples / 2];
        var bytesPerDispatch = allocated / (double)(Samples * DispatchesPerSample);
        Console.WriteLine($"  {name,-40} median {median,8:F1} ns/dispatch ({median / ListenerCount,5:F2} ns/listener)  {bytesPerDispatch,6:F1} B/dispatch");
    }
}
