// Timing of one operation many times over: the median time per call and the bytes allocated per call.
using System.Diagnostics;

namespace Nightstep.Bench.Physics;

internal static class Sampler
{
    /// <summary>Runs <paramref name="op"/> (given the call number) <paramref name="calls"/> times after a warm-up of at least
    /// <paramref name="warmup"/> calls and half a second, and
    /// prints the median, the 90th percentile, the calls per second at the median and the allocation per call.</summary>
    public static double Run(string name, int calls, Action<int> op, int warmup = 5000)
    {
        // at least half a second too: the JIT recompiles hot code with its profile only after a delay
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < warmup || Stopwatch.GetElapsedTime(start).TotalSeconds < 0.5; i++)
        {
            op(i);
        }
        var ticks = new long[calls];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            op(i);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(ticks);
        var median = ticks[calls / 2] * 1e6 / Stopwatch.Frequency;
        var p90 = ticks[calls * 9 / 10] * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"{name,-44} median {median,9:0.00} us   p90 {p90,9:0.00} us   {1e6 / median,12:N0} /s   alloc {allocated / (double)calls,6:0.0} B/call");
        return median;
    }
}
