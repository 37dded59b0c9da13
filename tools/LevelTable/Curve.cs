/*
 * Draws wins against level number and saves the chart as a PNG. Draw first joins neighbouring
 * levels of one world into runs, then lays down bands and names, then one line per model, and last
 * fixes the axes. Levels arrive as positions from 0 and are drawn as numbers from 1. At least one
 * level is needed, as the axis limits come from the smallest and largest.
 */
using Salvo;
using Salvo.Autoplay;
using ScottPlot;

/// <summary>The curve of wins by level, one line per model, the worlds shaded in turn.</summary>
internal static class Curve
{
    /// <summary>Where --write-readme draws it, beside the README.</summary>
    public const string DefaultFile = "docs/level-curve.png";

    /// <summary>
    /// Taken in turn by model index, so a fifth model would get the first colour again.
    /// </summary>
    private static readonly string[] Colours = ["#1f77b4", "#7f7f7f", "#d62728", "#2ca02c"];

    public static void Draw(string file, LevelCatalogue catalogue, List<int> levels, List<AutoplayPlayer> models, List<LevelTrialResult> results, int seeds)
    {
        var plot = new Plot();
        plot.Title(Program.Invariant($"Wins out of {seeds} seeds by level"));
        plot.XLabel("level");
        plot.YLabel("wins");

        // A band for every other world, and the world's name over its levels.
        var runs = new List<(string World, int From, int To)>();
        foreach (var level in levels)
        {
            var world = catalogue.Worlds[level];
            // To is a number from 1 and level a position from 0, so equality means "next in line".
            // Positions 0, 1, 2, 4 of one world give runs 1-3 and 5-5.
            if (runs.Count > 0 && runs[^1].World == world && runs[^1].To == level)
                runs[^1] = (world, runs[^1].From, level + 1);
            else
                runs.Add((world, level + 1, level + 1));
        }

        for (var i = 0; i < runs.Count; i++)
        {
            var (world, from, to) = runs[i];
            if (i % 2 == 0)
            {
                // Half a level on each side makes neighbouring bands meet: levels 1-3 cover 0.5 to
                // 3.5.
                var band = plot.Add.HorizontalSpan(from - 0.5, to + 0.5);
                band.FillStyle.Color = Color.FromHex("#f0e8d8");
                band.LineStyle.Width = 0;
            }

            var label = plot.Add.Text(world, (from + to) / 2.0, seeds * 1.04);
            label.LabelAlignment = Alignment.LowerCenter;
            label.LabelFontSize = 13;
        }

        for (var m = 0; m < models.Count; m++)
        {
            var model = models[m];
            var xs = levels.Select(l => (double)(l + 1)).ToArray();
            var ys = levels.Select(l => (double)results.Count(r => r.Level == l && r.Player == model && r.Won)).ToArray();
            var line = plot.Add.Scatter(xs, ys);
            line.LegendText = AutoplayPlayers.Name(model);
            line.Color = Color.FromHex(Colours[m % Colours.Length]);
            line.LineWidth = 2;
            line.MarkerSize = 6;
        }

        // The top leaves room for the names: with 40 seeds they sit at 41.6 under a limit of 44.8.
        plot.Axes.SetLimits(levels.Min() + 0.5, levels.Max() + 1.5, -0.5, seeds * 1.12);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        plot.ShowLegend(Edge.Right);
        // The full path gives even a bare file name a directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null)
            Directory.CreateDirectory(dir);
        plot.SavePng(file, 1000, 480);
    }
}
