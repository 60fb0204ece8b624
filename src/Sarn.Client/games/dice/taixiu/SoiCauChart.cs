using Sarn.Protocol.TaiXiu;

namespace Sarn.Games.TaiXiu;

/// <summary>
/// The bead-road chart's layout: runs of one side, each filling a column down six rows and then going on to the
/// right along the sixth row; only the last runs that fit 16 columns are placed.
/// </summary>
public sealed class SoiCauChart
{
    public const int Rows = 6;
    public const int Columns = 16;

    public readonly record struct Bead(int Run, int Index, int Total, bool IsTai, int Column, int Row);

    public List<List<int>> Runs { get; } = new();

    /// <summary>The beads placed, in run order.</summary>
    public List<Bead> Placed { get; } = new();

    /// <summary>The first run placed; the runs before it are not shown.</summary>
    public int First { get; private set; }

    public int tolTai { get; private set; }

    public int tolXiu { get; private set; }

    public string TaiLabel => "TÀI: " + tolTai;

    public string XiuLabel => "XỈU: " + tolXiu;

    public static SoiCauChart Layout(IReadOnlyList<int> totals)
    {
        var chart = new SoiCauChart();
        bool? side = null;
        foreach (var t in totals)
        {
            var tai = TaiXiuHelper.IsTai(t);
            if (side != tai) chart.Runs.Add(new List<int>());
            side = tai;
            chart.Runs[^1].Add(t);
            if (tai) chart.tolTai++;
            else chart.tolXiu++;
        }
        if (chart.Runs.Count == 0) return chart;

        var c = -1;
        foreach (var run in chart.Runs)
        {
            c++;
            for (var r = 0; r < run.Count; r++)
                if (r > Rows - 1) c++;
        }
        var first = c < Columns - 1 ? 0 : c - (Columns - 1);
        // many long tails put the start past the runs: show the last run then
        chart.First = Math.Min(first, chart.Runs.Count - 1);

        var k = 0;
        for (var i = chart.First; i < chart.Runs.Count; i++)
        {
            var run = chart.Runs[i];
            for (var b = 0; b < run.Count; b++)
            {
                if (b > Rows - 1) k++;
                chart.Placed.Add(new Bead(i, b, run[b], TaiXiuHelper.IsTai(run[b]), k, Math.Min(b, Rows - 1)));
            }
            k++;
        }
        return chart;
    }
}
