// The bot's results as a table for the console, as CSV, and the balance curve (win rate by mission index) drawn as an
// SVG from that CSV.
using System.Globalization;
using System.Text;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Autoplay;

/// <summary>
/// Formats the results of an autoplay run as a console table, a summary line and a CSV, and draws a
/// chart from such a CSV. Table ends with the text of Summary, while PlotSvg parses its input
/// through ReadWins. That reader insists on the exact header, seven cells and the result words that
/// Csv writes, so the writer and the reader must change together. Malformed text gives null with
/// the reason in problem, and no state is kept between calls.
/// </summary>
public static class AutoplayReport
{
    public const string CsvHeader = "mission,result,seconds,kills,seen,dashes,reward";

    /// <summary>Missions the moving win rate of the plot averages over.</summary>
    public const int CurveWindow = 10;

    /// <summary>
    /// With a culture that uses a decimal comma, 12.50 seconds would be written as 12,50 and split
    /// into two CSV cells; SVG coordinates need the point as well.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// ReadWins accepts just these three words, so a new one has to be added there too.
    /// </summary>
    public static string ResultText(MissionOutcome outcome) => outcome switch
    {
        MissionOutcome.Won => "won",
        MissionOutcome.Lost => "lost",
        _ => "unfinished",
    };

    /// <summary>One line per mission (numbered from 1, as the game shows them) and a summary line.</summary>
    public static string Table(IReadOnlyList<AutoplayRunner.MissionResult> results)
    {
        var text = new StringBuilder();
        text.AppendLine("mission  result      time  kills  seen  dashes  reward");
        foreach (var r in results)
        {
            text.AppendLine(string.Format(Inv, "{0,7}  {1,-10} {2,5:0.0}s {3,6} {4,5} {5,7} {6,7}",
                r.Mission + 1, ResultText(r.Outcome), r.Seconds, r.Kills, r.TimesSeen, r.Dashes, r.Reward));
        }
        text.Append(Summary(results));
        return text.ToString();
    }

    public static string Summary(IReadOnlyList<AutoplayRunner.MissionResult> results)
    {
        var won = results.Count(static r => r.Outcome == MissionOutcome.Won);
        var unfinished = results.Count(static r => r.Outcome == MissionOutcome.Undecided);
        // The empty check avoids 0 / 0, which would print as NaN. Dividing as double lets the
        // format round: 2 wins of 3 show 67%, where integer division would give 66.
        return string.Format(Inv, "won {0} of {1} ({2:0}%), unfinished {3}, {4:0} s of play", won, results.Count,
            results.Count == 0 ? 0 : 100.0 * won / results.Count, unfinished, results.Sum(static r => r.Seconds));
    }

    /// <summary>The CSV: a header, then one row per mission with the mission index from 0.</summary>
    public static string Csv(IReadOnlyList<AutoplayRunner.MissionResult> results)
    {
        var text = new StringBuilder();
        text.Append(CsvHeader).Append('\n');
        foreach (var r in results)
        {
            text.Append(string.Format(Inv, "{0},{1},{2:0.00},{3},{4},{5},{6}\n",
                r.Mission, ResultText(r.Outcome), r.Seconds, r.Kills, r.TimesSeen, r.Dashes, r.Reward));
        }
        return text.ToString();
    }

    /// <summary>The rows of a CSV written by <see cref="Csv"/>: mission index and whether it was won; null when it is not one.</summary>
    public static List<(int Mission, bool Won)>? ReadWins(string csv, out string problem)
    {
        // Trimming drops the carriage return of Windows line ends, and the empty piece after the
        // final newline is removed.
        var lines = csv.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 0 || lines[0] != CsvHeader)
        {
            problem = $"the first line is not '{CsvHeader}'";
            return null;
        }
        var rows = new List<(int, bool)>();
        for (var i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split(',');
            // NumberStyles.None takes digits only, so a sign or a value too big for int fails the
            // row, and one bad row rejects the whole CSV.
            if (cells.Length != 7 || !int.TryParse(cells[0], NumberStyles.None, Inv, out var mission) ||
                cells[1] is not ("won" or "lost" or "unfinished"))
            {
                problem = $"line {i + 1} is not a result row";
                return null;
            }
            rows.Add((mission, cells[1] == "won"));
        }
        problem = "";
        return rows;
    }

    /// <summary>
    /// The balance curve from the CSV: each mission's result as a dot (won at the top, lost at the bottom) and the win
    /// rate over the <see cref="CurveWindow"/> missions around each index as a line.
    /// </summary>
    public static string? PlotSvg(string csv, out string problem)
    {
        var rows = ReadWins(csv, out problem);
        if (rows is null)
        {
            return null;
        }
        if (rows.Count == 0)
        {
            // A header alone passes ReadWins with an empty problem, so the reason is set here. The
            // code below relies on at least one row.
            problem = "it has no result rows";
            return null;
        }
        // The range is read from the two ends of the list and the window averages neighbours in
        // it, so both need mission order.
        rows.Sort(static (a, b) => a.Mission.CompareTo(b.Mission));
        const float width = 900f, height = 360f, left = 60f, right = 20f, top = 40f, bottom = 50f;
        var plotW = width - left - right;
        var plotH = height - top - bottom;
        var first = rows[0].Mission;
        // Keeps the divisor in X at 1 or more when the CSV holds a single mission.
        var last = Math.Max(rows[^1].Mission, first + 1);
        float X(int mission) => left + plotW * (mission - first) / (last - first);
        // SVG's y grows downward, so the rate is flipped: 1 lands at 40, 0.5 at 175 and 0 at 310.
        float Y(double rate) => top + plotH * (float)(1.0 - rate);

        var svg = new StringBuilder();
        svg.Append(Inv, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\" font-family=\"sans-serif\" font-size=\"12\">\n");
        svg.Append("<rect width=\"100%\" height=\"100%\" fill=\"#ffffff\"/>\n");
        svg.Append(Inv, $"<text x=\"{left}\" y=\"22\" font-size=\"15\">Bot win rate by mission (moving window of {CurveWindow} missions)</text>\n");
        for (var g = 0; g <= 4; g++)
        {
            var y = Y(g / 4.0);
            svg.Append(Inv, $"<line x1=\"{left}\" y1=\"{y:0.#}\" x2=\"{width - right}\" y2=\"{y:0.#}\" stroke=\"#dddddd\"/>\n");
            svg.Append(Inv, $"<text x=\"{left - 8}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{g * 25}%</text>\n");
        }
        // Rounds the spacing up to a multiple of 10: missions 0 to 249 give 2.49, then 3, so a
        // label every 30 missions.
        var tick = Math.Max(1, (int)Math.Ceiling((last - first) / 10.0 / 10.0) * 10);
        // Starts on a multiple of tick so the labels are round: with first 7 and tick 10, 0 is
        // skipped and 10 is the first label.
        for (var m = first - first % tick; m <= last; m += tick)
        {
            if (m < first)
            {
                continue;
            }
            var x = X(m);
            svg.Append(Inv, $"<line x1=\"{x:0.#}\" y1=\"{top + plotH}\" x2=\"{x:0.#}\" y2=\"{top + plotH + 5}\" stroke=\"#333333\"/>\n");
            svg.Append(Inv, $"<text x=\"{x:0.#}\" y=\"{top + plotH + 18}\" text-anchor=\"middle\">{m}</text>\n");
        }
        svg.Append(Inv, $"<text x=\"{left + plotW / 2}\" y=\"{height - 10}\" text-anchor=\"middle\">mission index</text>\n");
        svg.Append(Inv, $"<line x1=\"{left}\" y1=\"{top + plotH}\" x2=\"{width - right}\" y2=\"{top + plotH}\" stroke=\"#333333\"/>\n");
        foreach (var (mission, won) in rows)
        {
            svg.Append(Inv, $"<circle cx=\"{X(mission):0.#}\" cy=\"{Y(won ? 1 : 0):0.#}\" r=\"2.2\" fill=\"{(won ? "#3a8f4b" : "#c0392b")}\"/>\n");
        }
        svg.Append("<polyline fill=\"none\" stroke=\"#1f5fa8\" stroke-width=\"2\" points=\"");
        for (var i = 0; i < rows.Count; i++)
        {
            // The window counts rows, not mission indices, and shifts inward at the ends to keep
            // its size. Of 30 rows, row 0 averages 0 to 9, row 12 averages 7 to 16 and row 28
            // averages 20 to 29; fewer than ten rows are all averaged for each point.
            var lo = Math.Max(0, i - CurveWindow / 2);
            var hi = Math.Min(rows.Count, lo + CurveWindow);
            lo = Math.Max(0, hi - CurveWindow);
            var rate = 0.0;
            for (var j = lo; j < hi; j++)
            {
                rate += rows[j].Won ? 1 : 0;
            }
            rate /= hi - lo;
            svg.Append(Inv, $"{X(rows[i].Mission):0.#},{Y(rate):0.#} ");
        }
        svg.Append("\"/>\n</svg>\n");
        return svg.ToString();
    }
}
