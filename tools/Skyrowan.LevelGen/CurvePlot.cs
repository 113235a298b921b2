/*
 * Turns level-check results into one SVG line chart, returned as a string. Svg reads the won runs,
 * takes the horizontal scale from the highest level among them, then appends the background, grid,
 * labels and star line before a curve and legend entry for each mode. SVG paints in document
 * order, so the curves lie on top of the grid. Numbers are written in the invariant culture,
 * because a decimal comma would break the coordinates.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Skyrowan.LevelGen;

/// <summary>
/// Draws the difficulty curve as an SVG from the JSON list that a level check writes (one object per
/// level run with "mode", "level", "won", "seconds_left" and "countdown"): the share of the countdown
/// each level took, one line per mode, with the three-star line of a 180 s countdown.
/// </summary>
internal static class CurvePlot
{
    /// <summary>
    /// The margins leave a plot of 590 by 320; the right one is wide to hold the legend.
    /// </summary>
    private const int Width = 760, Height = 380, Left = 50, Right = 120, Top = 20, Bottom = 40;

    public static string Svg(string json)
    {
        using var doc = JsonDocument.Parse(json);
        // Lost runs are dropped, so a curve joins the won levels on either side. With 45 s left of
        // 180 the share is 0.75; the floor of 1 avoids dividing by a zero countdown.
        var runs = doc.RootElement.EnumerateArray()
            .Where(e => e.GetProperty("won").GetBoolean())
            .Select(e => (Mode: e.GetProperty("mode").GetString() ?? "", Level: e.GetProperty("level").GetInt32(),
                Share: 1f - e.GetProperty("seconds_left").GetSingle() / MathF.Max(1f, e.GetProperty("countdown").GetSingle())))
            .ToList();
        var most = Math.Max(1, runs.Count == 0 ? 1 : runs.Max(r => r.Level));
        var plotW = Width - Left - Right;
        var plotH = Height - Top - Bottom;
        // Level 1 sits on the left edge and the highest on the right; the inner Max avoids
        // dividing by zero when there is only level 1.
        string X(float level) => (Left + (level - 1) / Math.Max(1, most - 1) * plotW).ToString("0.0", CultureInfo.InvariantCulture);
        // SVG's y grows downwards, so the share is flipped: 1 gives 20.0, 0.75 gives 100.0 and 0
        // gives 340.0.
        string Y(float share) => (Top + (1f - share) * plotH).ToString("0.0", CultureInfo.InvariantCulture);
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" font-family=\"sans-serif\" font-size=\"12\">\n");
        svg.Append(CultureInfo.InvariantCulture, $"<rect width=\"{Width}\" height=\"{Height}\" fill=\"white\"/>\n");
        for (var s = 0; s <= 10; s += 2)
        {
            var share = s / 10f;
            svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{Left}\" x2=\"{Left + plotW}\" y1=\"{Y(share)}\" y2=\"{Y(share)}\" stroke=\"#ddd\"/><text x=\"{Left - 8}\" y=\"{Y(share)}\" text-anchor=\"end\" dy=\"4\">{share:0.0}</text>\n");
        }
        // The first step is 9, so the labels run 1, 10, 20, 30.
        for (var level = 1; level <= most; level += level == 1 ? 9 : 10)
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{X(level)}\" y=\"{Height - Bottom + 16}\" text-anchor=\"middle\">{level}</text>\n");
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left + plotW / 2}\" y=\"{Height - 6}\" text-anchor=\"middle\">level</text>\n");
        // The line marks 31 s left of 180, a share of about 0.83.
        svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{Left}\" x2=\"{Left + plotW}\" y1=\"{Y(1f - 31f / 180f)}\" y2=\"{Y(1f - 31f / 180f)}\" stroke=\"#c90\" stroke-dasharray=\"5,4\"/><text x=\"{Left + plotW + 6}\" y=\"{Y(1f - 31f / 180f)}\" dy=\"4\" fill=\"#c90\">3 stars (180 s)</text>\n");
        var colours = new Dictionary<string, string> { ["levels"] = "#1f6fb4", ["impossible"] = "#c0392b", ["parking"] = "#2e8b57" };
        var row = 0;
        foreach (var group in runs.GroupBy(r => r.Mode))
        {
            var colour = colours.GetValueOrDefault(group.Key, "#555");
            // Sorting by level keeps the line from doubling back when the JSON is in another
            // order.
            var points = string.Join(" ", group.OrderBy(r => r.Level).Select(r => $"{X(r.Level)},{Y(r.Share)}"));
            svg.Append(CultureInfo.InvariantCulture, $"<polyline fill=\"none\" stroke=\"{colour}\" stroke-width=\"2\" points=\"{points}\"/>\n");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left + plotW + 6}\" y=\"{Top + 14 + row++ * 16}\" fill=\"{colour}\">{group.Key}</text>\n");
        }
        svg.Append("</svg>\n");
        return svg.ToString();
    }
}
