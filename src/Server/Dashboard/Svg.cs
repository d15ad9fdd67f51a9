/*
 * Builds three kinds of chart as strings of inline SVG: bars of minutes per day, a line of success
 * shares over sessions, and bars of evaluation results. Each plot method gets its opening tag and
 * title from Open, works out a drawing area inside fixed margins, appends shapes and text in paint
 * order, and ends with the closing tag Open returned. SVG's y grows downward, so a value's height
 * is subtracted from the baseline, top + plotH. Coordinates computed as doubles go through F and
 * caller-supplied wording through Html.E. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace Pimbarello.Server.Dashboard;

/// <summary>
/// Plots drawn on the server as inline SVG: no script, no outside file. Each plot is named for
/// screen readers and described by a visible sentence that gives the same figures in words.
/// </summary>
public static class Svg
{
    public const string INK = "#2B2D42", VIOLET = "#7B61FF", LEAF = "#3FA34D", CORAL = "#D64545", SUN = "#FFD23F", GRID = "#D9DCE6", CREAM = "#FFF8E7";

    /// <summary>
    /// The invariant culture keeps the decimal point: under French settings 12.5 would become
    /// "12,5", an invalid coordinate, and in a polyline the comma already parts x from y. At most
    /// two decimals are kept, so 61.714 gives 61.71 and 40 stays 40.
    /// </summary>
    private static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the start and hands back the closing tag, which the caller must append last. The size
    /// goes only into the viewBox, so coordinates are drawing units and not pixels. The describedBy
    /// value is an element id, and the page has to hold that element for the description to be
    /// found.
    /// </summary>
    private static string Open(StringBuilder sb, int width, int height, string label, string describedBy, string cssClass)
    {
        sb.Append($"<svg class=\"{cssClass}\" viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"{Html.E(label)}\" aria-describedby=\"{Html.E(describedBy)}\" xmlns=\"http://www.w3.org/2000/svg\" preserveAspectRatio=\"xMidYMid meet\">");
        sb.Append($"<title>{Html.E(label)}</title>");
        return "</svg>";
    }

    /// <summary>Minutes per day as bars, today at the right; <paramref name="compact"/> drops the axes for the overview.</summary>
    public static string MinutesPerDay(int[] minutes, DateOnly lastDay, string label, string describedBy, bool compact)
    {
        var sb = new StringBuilder();
        int width = compact ? 168 : 480, height = compact ? 40 : 210;
        double left = compact ? 0 : 40, right = compact ? 0 : 8, top = compact ? 2 : 26, bottom = compact ? 2 : 32;
        string close = Open(sb, width, height, label, describedBy, compact ? "spark" : "plot");
        // An empty array counts as 0, as Max alone would throw on it. The floor of 1 or 10 keeps
        // the scale above zero for the division that sizes the bars.
        int max = Math.Max(minutes.DefaultIfEmpty(0).Max(), compact ? 1 : 10);
        // The compact plot lets its tallest bar fill the height; the full one rounds up for its
        // axis, so a longest day of 47 minutes gives a top of 60.
        int scale = compact ? max : NiceCeiling(max);
        // The full plot is 432 by 152 units, so 28 days get about 15.43 each. With no days the
        // slot is infinite, but then no loop that uses it runs.
        double plotW = width - left - right, plotH = height - top - bottom, slot = plotW / minutes.Length;
        if (!compact)
        {
            sb.Append($"<rect x=\"{F(left)}\" y=\"{F(top)}\" width=\"{F(plotW)}\" height=\"{F(plotH)}\" fill=\"{CREAM}\"/>");
            for (int g = 0; g <= 2; g++)
            {
                double y = top + plotH - plotH * g / 2;
                sb.Append($"<line x1=\"{F(left)}\" x2=\"{F(left + plotW)}\" y1=\"{F(y)}\" y2=\"{F(y)}\" stroke=\"{GRID}\" stroke-width=\"1\"/>");
                // The integer division loses nothing, since NiceCeiling gives only even numbers:
                // 90 is labelled 0, 45, 90.
                sb.Append($"<text x=\"{F(left - 6)}\" y=\"{F(y + 5)}\" font-size=\"15\" text-anchor=\"end\" fill=\"{INK}\">{scale * g / 2}</text>");
            }
            sb.Append($"<text x=\"{F(left - 6)}\" y=\"{F(top - 10)}\" font-size=\"15\" text-anchor=\"end\" fill=\"{INK}\">min</text>");
        }
        else
            sb.Append($"<line x1=\"0\" x2=\"{width}\" y1=\"{F(height - bottom)}\" y2=\"{F(height - bottom)}\" stroke=\"{GRID}\" stroke-width=\"1\"/>");
        for (int d = 0; d < minutes.Length; d++)
        {
            if (minutes[d] <= 0)
                continue;
            // At a scale of 180, one minute would be 0.84 units high; the minimum of 2 keeps it
            // visible, while a day of zero draws no bar.
            double h = Math.Max(2, plotH * Math.Min(minutes[d], scale) / scale);
            double x = left + d * slot + slot * 0.15;
            sb.Append($"<rect x=\"{F(x)}\" y=\"{F(top + plotH - h)}\" width=\"{F(slot * 0.7)}\" height=\"{F(h)}\" rx=\"2\" fill=\"{VIOLET}\"><title>{Html.E(Html.DayShort(lastDay.AddDays(d - minutes.Length + 1)))} : {minutes[d]} min</title></rect>");
        }
        if (!compact)
            for (int d = 0; d < minutes.Length; d += 7)
            {
                // The last index falls on lastDay and index 0 on the oldest day: with 28 days the
                // labels stand at 27, 20, 13 and 6 days before lastDay.
                var day = lastDay.AddDays(d - minutes.Length + 1);
                sb.Append($"<text x=\"{F(left + d * slot + slot / 2)}\" y=\"{height - 10}\" font-size=\"15\" text-anchor=\"start\" fill=\"{INK}\">{Html.E(Html.DayShort(day))}</text>");
            }
        sb.Append(close);
        return sb.ToString();
    }

    /// <summary>The share right at the first try of each session of one sound, as a line over the sessions.</summary>
    public static string SuccessOverTime(IReadOnlyList<double> shares, string label, string describedBy)
    {
        var sb = new StringBuilder();
        const int width = 300, height = 150;
        const double left = 44, right = 12, top = 12, bottom = 22;
        string close = Open(sb, width, height, label, describedBy, "plot small");
        double plotW = width - left - right, plotH = height - top - bottom;
        sb.Append($"<rect x=\"{F(left)}\" y=\"{F(top)}\" width=\"{F(plotW)}\" height=\"{F(plotH)}\" fill=\"{CREAM}\"/>");
        foreach (int pct in new[] { 0, 50, 100 })
        {
            double y = top + plotH - plotH * pct / 100;
            sb.Append($"<line x1=\"{F(left)}\" x2=\"{F(left + plotW)}\" y1=\"{F(y)}\" y2=\"{F(y)}\" stroke=\"{GRID}\"/>");
            sb.Append($"<text x=\"{F(left - 6)}\" y=\"{F(y + 5)}\" font-size=\"13\" text-anchor=\"end\" fill=\"{INK}\">{pct} %</text>");
        }
        // The struggling threshold, so the line reads against the rule.
        double threshold = top + plotH - plotH * DashboardRules.STRUGGLING_BELOW_FIRST_RIGHT;
        sb.Append($"<line x1=\"{F(left)}\" x2=\"{F(left + plotW)}\" y1=\"{F(threshold)}\" y2=\"{F(threshold)}\" stroke=\"{CORAL}\" stroke-dasharray=\"4 4\"/>");
        var points = new List<(double X, double Y)>();
        for (int i = 0; i < shares.Count; i++)
        {
            // A lone session is centred, as the spacing formula would divide by zero. Otherwise
            // points run from edge to edge, 8 units inside so the circles fit: three sessions
            // stand at 52, 166 and 280.
            double x = shares.Count == 1 ? left + plotW / 2 : left + 8 + (plotW - 16) * i / (shares.Count - 1);
            points.Add((x, top + plotH - plotH * Math.Clamp(shares[i], 0, 1)));
        }
        // Drawn before the circles so that they lie on top of it; a single point has no line to
        // draw.
        if (points.Count > 1)
            sb.Append($"<polyline fill=\"none\" stroke=\"{VIOLET}\" stroke-width=\"3\" points=\"{string.Join(" ", points.Select(p => F(p.X) + "," + F(p.Y)))}\"/>");
        for (int i = 0; i < points.Count; i++)
            sb.Append($"<circle cx=\"{F(points[i].X)}\" cy=\"{F(points[i].Y)}\" r=\"4.5\" fill=\"{VIOLET}\"><title>Partie {i + 1} : {Html.Percent(shares[i])}</title></circle>");
        sb.Append($"<text x=\"{F(left)}\" y=\"{height - 4}\" font-size=\"13\" fill=\"{INK}\">1re partie</text>");
        if (shares.Count > 1)
            sb.Append($"<text x=\"{F(left + plotW)}\" y=\"{height - 4}\" font-size=\"13\" text-anchor=\"end\" fill=\"{INK}\">{shares.Count}e partie</text>");
        sb.Append(close);
        return sb.ToString();
    }

    /// <summary>The four evaluations' success shares as bars; a test not taken shows an empty slot.</summary>
    public static string Evaluations(IReadOnlyList<double?> shares, string label, string describedBy)
    {
        var sb = new StringBuilder();
        const int width = 400, height = 220;
        const double left = 50, right = 8, top = 26, bottom = 30;
        string close = Open(sb, width, height, label, describedBy, "plot evals");
        // Position in the list sets both slot and number, so an untaken test must keep its place
        // as null. Four tests give slots of 85.5 units, the first centred at 92.75.
        double plotW = width - left - right, plotH = height - top - bottom, slot = plotW / shares.Count;
        sb.Append($"<rect x=\"{F(left)}\" y=\"{F(top)}\" width=\"{F(plotW)}\" height=\"{F(plotH)}\" fill=\"{CREAM}\"/>");
        foreach (int pct in new[] { 0, 50, 100 })
        {
            double y = top + plotH - plotH * pct / 100;
            sb.Append($"<line x1=\"{F(left)}\" x2=\"{F(left + plotW)}\" y1=\"{F(y)}\" y2=\"{F(y)}\" stroke=\"{GRID}\"/>");
            sb.Append($"<text x=\"{F(left - 6)}\" y=\"{F(y + 5)}\" font-size=\"14\" text-anchor=\"end\" fill=\"{INK}\">{pct} %</text>");
        }
        for (int i = 0; i < shares.Count; i++)
        {
            double cx = left + slot * i + slot / 2;
            sb.Append($"<text x=\"{F(cx)}\" y=\"{height - 8}\" font-size=\"16\" text-anchor=\"middle\" fill=\"{INK}\">Éval. {i + 1}</text>");
            // Null is not zero: a test taken with nothing right still gets a bar of 2 units and
            // its percentage.
            if (shares[i] is not double share)
            {
                sb.Append($"<text x=\"{F(cx)}\" y=\"{F(top + plotH - 8)}\" font-size=\"15\" text-anchor=\"middle\" fill=\"{INK}\">pas faite</text>");
                continue;
            }
            // A share of 0.75 is 123 of the 164 units, so the bar starts at y 67 and its figure
            // sits at 61. A full bar puts the figure at 20, within the top margin.
            double h = Math.Max(2, plotH * Math.Clamp(share, 0, 1));
            sb.Append($"<rect x=\"{F(cx - slot * 0.3)}\" y=\"{F(top + plotH - h)}\" width=\"{F(slot * 0.6)}\" height=\"{F(h)}\" rx=\"3\" fill=\"{LEAF}\"/>");
            sb.Append($"<text x=\"{F(cx)}\" y=\"{F(top + plotH - h - 6)}\" font-size=\"15\" font-weight=\"bold\" text-anchor=\"middle\" fill=\"{INK}\">{Html.Percent(share)}</text>");
        }
        sb.Append(close);
        return sb.ToString();
    }

    /// <summary>10, 20, 30, 60, 90, 120, 180, then whole hours: a round top for the minutes axis.</summary>
    public static int NiceCeiling(int max)
    {
        // The steps must stay in ascending order, as the first one that fits is returned.
        foreach (int step in new[] { 10, 20, 30, 60, 90, 120, 180 })
            if (max <= step)
                return step;
        // Integer division rounds up to a multiple of 60: 181 gives 240, 240 stays 240, and 241
        // gives 300.
        return (max + 59) / 60 * 60;
    }
}
