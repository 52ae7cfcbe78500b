/*
 * Turns a CSV file into a PNG chart; the first argument chooses between a cast cost chart and a
 * frame time chart. Both chart functions take the loaded Csv and return a finished Plot, which the
 * top-level code saves and reports. Wrong arguments end with exit code 2 before any file is read,
 * while missing columns or unreadable numbers surface as exceptions.
 */
using ScottPlot;
using Tarvo.Tools.PerfCharts;

// Charts for docs/PERFORMANCE.md from benchmark and run output:
//   cast  BENCH-REPORT.csv  OUT.png   cast cost against collider count (BenchmarkDotNet's CSV of CastBenchmark)
//   frames FRAME-LOG.csv    OUT.png   tick time over an autopilot run, section loads marked (the game's --frame-log)
if (args.Length != 3 || args[0] is not ("cast" or "frames"))
{
    Console.Error.WriteLine("usage: PerfCharts cast BENCH-REPORT.csv OUT.png | PerfCharts frames FRAME-LOG.csv OUT.png");
    return 2;
}
Csv csv = Csv.Read(args[1]);
// The check above lets only two words through, so anything other than "cast" is "frames" here.
Plot plot = args[0] == "cast" ? CastChart(csv) : FrameChart(csv);
plot.SavePng(args[2], 1000, 560);
Console.WriteLine("wrote " + Path.GetFullPath(args[2]));
return 0;

static Plot CastChart(Csv csv)
{
    var plot = new Plot();
    double top = 0;
    // Paired by index with the names below. The sweeps stand at odd indexes, which is what gives
    // them dashed lines, so keep both the pairing and the alternation.
    string[] methods = ["BoxCast", "JitterBoxSweep", "SphereCast", "JitterSphereSweep"];
    string[] names = ["box cast (ours, all hits)", "box sweep (Jitter2, first hit)", "sphere cast (ours, all hits)", "sphere sweep (Jitter2, first hit)"];
    for (int m = 0; m < methods.Length; m++)
    {
        var rows = csv.Rows.Where(r => csv.Text(r, "Method") == methods[m]).OrderBy(r => csv.Number(r, "Boxes")).ToArray();
        // The positions are logarithms because the axis itself is linear: 1,000 boxes sit at 3,
        // where the manual ticks below put the label "1,000".
        double[] xs = rows.Select(r => Math.Log10(csv.Number(r, "Boxes"))).ToArray();
        double[] ys = rows.Select(r => csv.Nanoseconds(r, "Mean")).ToArray();
        // A method missing from the report leaves no values, and Max would throw on an empty
        // sequence without the default.
        top = Math.Max(top, ys.DefaultIfEmpty(0).Max());
        var line = plot.Add.Scatter(xs, ys);
        line.LegendText = names[m];
        line.LineWidth = 2;
        line.MarkerSize = 8;
        if (m % 2 == 1) line.LinePattern = LinePattern.Dashed;
    }
    plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
        [1, 2, 3, 4, 5], ["10", "100", "1,000", "10,000", "100,000"]);
    plot.Axes.SetLimitsY(0, top * 1.15);
    plot.Title("Cast cost against collider count");
    plot.XLabel("static box colliders in the world (log scale)");
    plot.YLabel("mean time per cast (ns)");
    plot.ShowLegend(Alignment.LowerRight);
    return plot;
}

static Plot FrameChart(Csv csv)
{
    var plot = new Plot();
    double[] time = csv.Rows.Select(r => csv.Number(r, "simulatedSeconds")).ToArray();
    double[] ms = csv.Rows.Select(r => csv.Number(r, "tickMs")).ToArray();
    var ticks = plot.Add.ScatterPoints(time, ms);
    ticks.MarkerSize = 2;
    ticks.LegendText = "engine tick (wall ms)";
    double[] loads = csv.Rows.Where(r => csv.Number(r, "completedLoad") > 0).Select(r => csv.Number(r, "simulatedSeconds")).ToArray();
    for (int i = 0; i < loads.Length; i++)
    {
        var mark = plot.Add.VerticalLine(loads[i]);
        mark.LineWidth = 1;
        mark.Color = Colors.OrangeRed.WithAlpha(0.6);
        mark.LinePattern = LinePattern.Dotted;
        // Only the first line gets a label, so the legend shows one entry however many loads there
        // were.
        if (i == 0) mark.LegendText = "a section load completed";
    }
    double[] sorted = ms.Order().ToArray();
    // The nearest-rank percentile: with 250 ticks, 0.99 * 250 = 247.5 rounds up to 248, which is
    // index 247.
    double p99 = sorted[(int)Math.Ceiling(0.99 * sorted.Length) - 1];
    // The last row sets the right edge, so rows must be in time order. The floor of 0.1 keeps some
    // height when ticks are near zero.
    plot.Axes.SetLimits(0, time.Length > 0 ? time[^1] : 1, 0, Math.Max(p99 * 3, 0.1));
    plot.Title($"Frame time over an autopilot run ({ms.Length:N0} frames; axis cut at 3 × p99, loads peak above)");
    plot.XLabel("simulated seconds");
    plot.YLabel("engine tick (ms of wall time)");
    plot.ShowLegend(Alignment.UpperRight);
    return plot;
}
