// A small measuring loop for the suites: median time and bytes allocated per operation, on the calling thread.
using System.Diagnostics;

namespace Nightstep.Bench;

public static class BenchHarness
{
    /// <summary>Warm-up long enough for the JIT to finish its optimised recompiles.</summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);

    /// <summary>Runs <paramref name="op"/> in <paramref name="samples"/> batches of <paramref name="opsPerSample"/> after a warm-up and prints the medians.</summary>
    public static void Measure(string name, Action op, int opsPerSample, int samples = 21) => MeasureNs(name, op, opsPerSample, samples);

    /// <summary>As <see cref="Measure"/>, returning the median nanoseconds per operation.</summary>
    public static double MeasureNs(string name, Action op, int opsPerSample, int samples = 21)
    {
        var warmStart = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warmStart) < WarmUp)
        {
            for (var i = 0; i < opsPerSample; i++)
            {
                op();
            }
        }
        var times = new double[samples];
        var bytes = new double[samples];
        for (var s = 0; s < samples; s++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < opsPerSample; i++)
            {
                op();
            }
            var elapsed = Stopwatch.GetElapsedTime(start);
            times[s] = elapsed.TotalNanoseconds / opsPerSample;
            bytes[s] = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)opsPerSample;
        }
        Array.Sort(times);
        Array.Sort(bytes);
        Console.WriteLine($"{name,-52} median {FormatTime(times[samples / 2]),10}   {bytes[samples / 2],10:F1} B/op");
        return times[samples / 2];
    }

    private static string FormatTime(double ns) => ns switch
    {
        >= 1e6 => $"{ns / 1e6:F2} ms",
        >= 1e3 => $"{ns / 1e3:F2} us",
        _ => $"{ns:F0} ns",
    };
}
