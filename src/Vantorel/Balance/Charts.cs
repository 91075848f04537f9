/*
 * Draws named series of figures as line or grouped bar charts with ScottPlot and saves them as
 * PNG. Both public methods build a fresh Plot, add one coloured item per series, set up the x axis
 * and hand over to Finish, which adds titles, legend and y limits and writes the file. A series
 * takes its colour from its index, so it looks the same in two charts only if its place in the
 * list is the same.
 */
using ScottPlot;

namespace Vantorel.Balance;

/// <summary>The report's charts, drawn to PNG files.</summary>
public static class Charts
{
    public const int Width = 960;
    public const int Height = 480;

    /// <summary>
    /// Indexed modulo its length, so a seventh series repeats the first one's colour.
    /// </summary>
    private static readonly Color[] Palette = [Colors.SeaGreen, Colors.SteelBlue, Colors.Crimson, Colors.DarkOrange, Colors.Purple, Colors.Gray];

    /// <summary>Lines over one x axis; a series' NaN values are gaps. A band, when given, is shaded behind.</summary>
    public static void Lines(string path, string title, string xLabel, string yLabel, double[] xs, IReadOnlyList<(string Name, double[] Ys)> series,
        (double Low, double High)? band = null, (double Low, double High)? yLimits = null)
    {
        var plot = new Plot();
        // Added before the series so that the lines are drawn over the shading.
        if (band is { } b)
        {
            // a band of y values, across the whole width
            var span = plot.Add.VerticalSpan(b.Low, b.High);
            span.FillStyle.Color = Colors.Gold.WithAlpha(0.18);
            span.LineStyle.Width = 0;
            span.LegendText = $"band {b.Low:0.##}–{b.High:0.##}";
        }
        for (int i = 0; i < series.Count; i++)
        {
            var line = plot.Add.Scatter(xs, series[i].Ys);
            line.LegendText = series[i].Name;
            line.Color = Palette[i % Palette.Length];
            line.LineWidth = 2;
            line.MarkerSize = xs.Length > 40 ? 0 : 5;
        }
        // Takes the first and last x as the bounds, so xs must be in ascending order; with fewer
        // than two points the range is left to the library.
        if (xs.Length > 1)
            plot.Axes.SetLimitsX(xs[0] - 0.5, xs[^1] + 0.5);
        Finish(plot, path, title, xLabel, yLabel, yLimits);
    }

    /// <summary>Bars in groups: one group per category, one bar per series.</summary>
    public static void GroupedBars(string path, string title, string yLabel, IReadOnlyList<string> categories, IReadOnlyList<(string Name, double[] Values)> series,
        (double Low, double High)? yLimits = null)
    {
        var plot = new Plot();
        // A group fills 0.8 of the unit between categories: two series get bars 0.4 wide, centred
        // 0.2 left and right of the category's whole number. Max keeps an empty series list from
        // dividing by zero.
        double width = 0.8 / Math.Max(1, series.Count);
        for (int s = 0; s < series.Count; s++)
        {
            var bars = new List<Bar>();
            for (int c = 0; c < categories.Count; c++)
            {
                // Each series needs a value for every category, NaN where there is none; NaN
                // becomes a bar of height 0.
                double v = series[s].Values[c];
                bars.Add(new Bar
                {
                    Position = c + (s - (series.Count - 1) / 2.0) * width,
                    Value = double.IsNaN(v) ? 0 : v,
                    Size = width * 0.95,
                    FillColor = Palette[s % Palette.Length],
                });
            }
            var plotted = plot.Add.Bars(bars);
            plotted.LegendText = series[s].Name;
            plotted.Color = Palette[s % Palette.Length];
        }
        plot.Axes.Bottom.SetTicks(Enumerable.Range(0, categories.Count).Select(i => (double)i).ToArray(), categories.ToArray());
        // More than eight labels are slanted, and the axis gets a minimum height to hold them.
        plot.Axes.Bottom.TickLabelStyle.Rotation = categories.Count > 8 ? 45 : 0;
        plot.Axes.Bottom.TickLabelStyle.Alignment = categories.Count > 8 ? Alignment.MiddleLeft : Alignment.UpperCenter;
        plot.Axes.Bottom.MinimumSize = categories.Count > 8 ? 110 : 0;
        Finish(plot, path, title, "", yLabel, yLimits);
    }

    private static void Finish(Plot plot, string path, string title, string xLabel, string yLabel, (double Low, double High)? yLimits)
    {
        plot.Title(title);
        plot.XLabel(xLabel);
        plot.YLabel(yLabel);
        plot.ShowLegend(Edge.Right);
        if (yLimits is { } y)
            plot.Axes.SetLimitsY(y.Low, y.High);
        plot.SavePng(path, Width, Height);
    }
}
