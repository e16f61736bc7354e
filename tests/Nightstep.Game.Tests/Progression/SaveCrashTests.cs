using System.Diagnostics;
using System.Reflection;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Storage;

namespace Nightstep.Game.Tests.Progression;

/// <summary>A process killed in the middle of saving: the next run never finds its save data gone.</summary>
public sealed class SaveCrashTests : IDisposable
{
    private const int Rounds = 16;

    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static string ProbePath =>
        typeof(SaveCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(static a => a.Key == "NightstepSaveProbe").Value!;

    [Fact]
    public void Save_WhenTheProcessIsKilledAtAnyMoment_TheNextRunLoadsAtLeastTheLastFinishedSave()
    {
        var random = new Random(4099);
        var lastConfirmed = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var (started, confirmed) = RunProbeAndKill(random.Next(1, 400));

            // each run starts from what the killed one left: never an empty store once a save had finished
            Assert.True(started >= lastConfirmed, $"round {round}: started from {started} coins, {lastConfirmed} had been saved");
            Log.Clear();
            var store = KeyValueStore.Open(_folder.Folder);
            var coins = store.GetInt("currency", -1);
            Assert.True(coins >= confirmed, $"round {round}: {coins} coins on disk, {confirmed} had been saved");
            Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Warning);
            lastConfirmed = confirmed;
        }
        Assert.True(lastConfirmed > Rounds, $"the probe saved only {lastConfirmed} times");
    }

    /// <summary>Starts the probe on the folder, kills it once it has confirmed <paramref name="saves"/> saves (it goes on
    /// saving until the kill lands); returns the balance it started from and the last one it confirmed.</summary>
    private (int Started, int Confirmed) RunProbeAndKill(int saves)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ProbePath);
        info.ArgumentList.Add(_folder.Folder);
        using var probe = Process.Start(info) ?? throw new InvalidOperationException("the probe did not start");
        var started = -1;
        var confirmed = -1;
        var deadline = Stopwatch.StartNew();
        try
        {
            while (deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                var line = probe.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the probe stopped: " + probe.StandardError.ReadToEnd());
                if (line.StartsWith("start ", StringComparison.Ordinal))
                {
                    started = int.Parse(line["start ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                    continue;
                }
                confirmed = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
                if (confirmed - started >= saves)
                {
                    break;
                }
            }
        }
        finally
        {
            probe.Kill(entireProcessTree: true);
            probe.WaitForExit();
        }
        return (started, confirmed);
    }
}
