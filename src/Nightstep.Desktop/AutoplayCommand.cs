// --autoplay FROM..TO: the bot plays the range headless, spread over threads, with a progress bar on the error stream
// while it runs; then the table (standard output), the CSV and its balance plot (SVG) beside it. With --soak the run
// is a test: a warning, an exception, a mission left unfinished or memory that keeps growing fails it.
using System.Diagnostics;
using System.Globalization;
using Nightstep.Game.Autoplay;
using Nightstep.Game.Missions;

namespace Nightstep.Desktop;

/// <summary>
/// Hands the mission range to AutoplayRunner, which calls back after missions so that the bar moves
/// and, in a soak, the heap is sampled. The table, CSV and plot are written before the results are
/// judged, so a failed soak still leaves its figures behind. Warnings, unfinished missions and
/// memory growth then set one failed flag, which only a soak turns into exit code 1. A run that
/// throws InvalidOperationException or files that cannot be written give 1 in either mode.
/// </summary>
internal static class AutoplayCommand
{
    public const string DefaultCsv = "autoplay.csv";

    /// <summary>How much the managed heap may grow from the first quarter of a soak to its end.</summary>
    public const long SoakMemoryGrowthLimit = 64L * 1024 * 1024;

    /// <summary>
    /// Needs both ends of the range set, as CommandLine does whenever --autoplay is given; a
    /// missing one throws here.
    /// </summary>
    public static int Run(LaunchOptions options)
    {
        var from = options.AutoplayFrom!.Value;
        var to = options.AutoplayTo!.Value;
        var jobs = options.Jobs ?? Environment.ProcessorCount;
        var csvPath = options.CsvPath ?? DefaultCsv;
        // Both ends are played, so 0..50 is 51 missions.
        var count = to - from + 1;
        var done = 0;
        var memory = new List<(int Done, long Bytes)>();
        var clock = Stopwatch.StartNew();
        var bar = new ProgressBar(count, Console.IsErrorRedirected);
        IReadOnlyList<AutoplayRunner.MissionResult> results;
        try
        {
            results = AutoplayRunner.Run(from, to, jobs, _ =>
            {
                bar.Show(++done, clock.Elapsed.TotalSeconds);
                // Samples about every tenth of the way and at the end: 50 missions give one after
                // each fifth. Under ten missions the step would be 0, which the modulo cannot
                // take, so it is raised to 1.
                if (options.Soak && (done % Math.Max(1, count / 10) == 0 || done == count))
                {
                    // Collecting first keeps garbage that merely awaits collection from looking
                    // like growth.
                    memory.Add((done, GC.GetTotalMemory(forceFullCollection: true)));
                }
            }, recordPath: options.RecordPath);
        }
        catch (InvalidOperationException ex)
        {
            // Ends the bar's line first, so the error does not land on the end of it.
            bar.Finish();
            Console.Error.WriteLine($"{ex.Message} ({ex.InnerException?.GetType().Name})");
            return 1;
        }
        bar.Finish();
        var wall = clock.Elapsed.TotalSeconds;

        Console.Out.Write(AutoplayReport.Table(results));
        var simulated = results.Sum(static r => r.Frames) / (double)AutoplayRunner.FramesPerSecond;
        // Carries on from the table text, which was written without a line break here, hence the
        // leading comma. Eight jobs over three missions are shown as 3 threads.
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $", {wall:0.0} s on {Math.Min(jobs, count)} thread(s): {simulated:0} s simulated, {simulated / wall:0} times real time"));

        var csv = AutoplayReport.Csv(results);
        var svgPath = Path.ChangeExtension(csvPath, ".svg");
        try
        {
            // Made absolute first because a bare "autoplay.csv" has no folder part; its full path
            // yields the current folder.
            var folder = Path.GetDirectoryName(Path.GetFullPath(csvPath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllText(csvPath, csv);
            // the plot is drawn from the file as written
            var svg = AutoplayReport.PlotSvg(File.ReadAllText(csvPath), out var problem)
                      ?? throw new InvalidDataException($"{csvPath}: {problem}");
            File.WriteAllText(svgPath, svg);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"The table could not be written to '{csvPath}': {ex.Message}");
            return 1;
        }
        Console.Out.WriteLine($"Table written to {csvPath}, plot to {svgPath}.");

        var failed = false;
        foreach (var r in results.Where(static r => r.Warnings.Count > 0))
        {
            // Shown one higher than the stored index, so mission 20 of the range appears as 21.
            Console.Error.WriteLine($"Mission {r.Mission + 1} logged {r.Warnings.Count} warning(s), the first: {r.Warnings[0]}");
            failed = true;
        }
        var unfinished = results.Where(static r => r.Outcome == MissionOutcome.Undecided).Select(static r => r.Mission + 1).ToList();
        if (unfinished.Count > 0)
        {
            Console.Error.WriteLine($"{unfinished.Count} mission(s) did not finish: {string.Join(", ", unfinished)}.");
            failed = true;
        }
        // A soak of one mission has a single sample and nothing to compare it with.
        if (options.Soak && memory.Count >= 2)
        {
            // The highest early sample is the baseline, so a peak during the start is not taken
            // for growth. With 100 missions the samples at 10 and 20 fall under the limit of 26
            // and are set against the one at 100.
            var early = memory.Where(m => m.Done <= count / 4 + 1).Select(static m => m.Bytes).DefaultIfEmpty(memory[0].Bytes).Max();
            var last = memory[^1].Bytes;
            Console.Out.WriteLine($"Managed memory after each tenth of the missions: {string.Join(", ", memory.Select(static m => $"{m.Bytes / (1024 * 1024)} MB"))}.");
            if (last - early > SoakMemoryGrowthLimit)
            {
                Console.Error.WriteLine($"Memory grew by {(last - early) / (1024 * 1024)} MB from the first quarter of the soak to its end.");
                failed = true;
            }
        }
        if (options.Soak)
        {
            Console.Out.WriteLine(failed ? "Soak failed." : "Soak passed: no warning, no exception, every mission finished, memory flat.");
            return failed ? 1 : 0;
        }
        // Without --soak the findings above are only printed.
        return 0;
    }

    /// <summary>A bar redrawn in place on a terminal; on a redirected stream a line every tenth of the way.</summary>
    private sealed class ProgressBar(int total, bool redirected)
    {
        private const int Width = 40;
        /// <summary>
        /// Starts outside the range 0 to 10, so the first call prints even while the tenth is still
        /// 0.
        /// </summary>
        private int _lastTenth = -1;

        public void Show(int done, double seconds)
        {
            if (total < 5)
            {
                return;
            }
            if (redirected)
            {
                var tenth = done * 10 / total;
                if (tenth != _lastTenth)
                {
                    _lastTenth = tenth;
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"autoplay: {done}/{total} missions, {seconds:0} s"));
                }
                return;
            }
            // Rounds down, so the bar is full only when all missions are done: 25 of 50 fill 20 of
            // the 40 places.
            var filled = done * Width / total;
            // Assumes the average pace so far holds: 10 of 50 done in 20 s leaves 40 at 2 s each,
            // 80 s.
            var eta = done == 0 ? 0 : seconds / done * (total - done);
            // The carriage return overwrites the previous bar, and the trailing spaces cover
            // digits left over when the text gets shorter.
            Console.Error.Write(string.Create(CultureInfo.InvariantCulture,
                $"\r[{new string('#', filled)}{new string('.', Width - filled)}] {done}/{total} missions, {seconds:0} s, about {eta:0} s left  "));
        }

        public void Finish()
        {
            // The same conditions under which Show draws a bar; otherwise there is no open line to
            // end.
            if (total >= 5 && !redirected)
            {
                Console.Error.WriteLine();
            }
        }
    }
}
