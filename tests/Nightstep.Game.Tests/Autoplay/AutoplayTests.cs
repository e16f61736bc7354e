using Nightstep.Game.Autoplay;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Tests.Autoplay;

public sealed class AutoplayTests
{
    [Theory]
    [InlineData(0, 2)] // the takedown room: two guards standing with their backs to the way in, one round a corner
    [InlineData(1, 2)] // the dash room: a walker pacing the middle and a watchman by the far wall
    public void Bot_WinsTheHandMadeTrainingMissions_WithoutBeingCaught(int mission, int guards)
    {
        var result = AutoplayRunner.PlayMission(mission);

        Assert.Equal(MissionOutcome.Won, result.Outcome);
        Assert.Equal(guards, result.Kills);
        Assert.Equal(20, result.Reward); // 20 + a fifth of the index after the win, no combo, the day's bonus already used
        Assert.Empty(result.Warnings);
        Assert.InRange(result.Seconds, 1.0, 60.0);
    }

    [Fact]
    public void Missions_SpreadOverThreads_GiveExactlyTheResultsOfOneThread()
    {
        var one = AutoplayRunner.Run(4, 9, workers: 1);
        var four = AutoplayRunner.Run(4, 9, workers: 4);

        Assert.Equal([4, 5, 6, 7, 8, 9], four.Select(static r => r.Mission));
        for (var i = 0; i < one.Count; i++)
        {
            Assert.Equal(one[i] with { Warnings = [] }, four[i] with { Warnings = [] });
            Assert.Equal(one[i].Warnings, four[i].Warnings);
        }
        // the missions were played, not skipped: each was decided, and they differ from each other
        Assert.All(one, static r => Assert.NotEqual(MissionOutcome.Undecided, r.Outcome));
        Assert.Equal(one.Count, one.Select(static r => r.FinalHash).Distinct().Count());
    }

    [Fact]
    public void Report_TableCsvAndPlot_AgreeWithTheResults()
    {
        AutoplayRunner.MissionResult Result(int mission, MissionOutcome outcome) =>
            new(mission, outcome, 12.345, 3, 1, 2, 24, 800, 0, []);
        var results = new[] { Result(0, MissionOutcome.Won), Result(1, MissionOutcome.Lost), Result(2, MissionOutcome.Undecided) };

        var csv = AutoplayReport.Csv(results);
        Assert.Equal("mission,result,seconds,kills,seen,dashes,reward\n0,won,12.35,3,1,2,24\n1,lost,12.35,3,1,2,24\n2,unfinished,12.35,3,1,2,24\n", csv);
        Assert.Equal([(0, true), (1, false), (2, false)], AutoplayReport.ReadWins(csv, out _));
        var table = AutoplayReport.Table(results);
        Assert.Contains("      1  won         12.3s      3     1       2      24", table, StringComparison.Ordinal);
        Assert.EndsWith("won 1 of 3 (33%), unfinished 1, 37 s of play", table, StringComparison.Ordinal);

        var svg = AutoplayReport.PlotSvg(csv, out var problem);
        Assert.NotNull(svg);
        Assert.Equal(3, svg!.Split("<circle", StringSplitOptions.None).Length - 1);
        Assert.Null(AutoplayReport.PlotSvg("mission,result\n", out problem));
        Assert.StartsWith("the first line is not", problem, StringComparison.Ordinal);
        Assert.Null(AutoplayReport.PlotSvg(AutoplayReport.CsvHeader + "\n3,maybe,1,1,1,1,1\n", out problem));
        Assert.Equal("line 2 is not a result row", problem);
    }
}
