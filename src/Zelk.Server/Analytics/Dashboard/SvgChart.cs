using System.Globalization;
using System.Net;
using System.Text;

namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// Bar and line charts as inline SVG: axis labels, a value scale, and each value as a hover title. Colours come from
/// the page's CSS variables, so the charts follow its light or dark scheme.
/// </summary>
internal static class SvgChart
{
    private const int Width = 640;
    private const int Height = 230;
    private const int Left = 64;
    private const int Right = 12;
    private const int Top = 14;
    private const int Bottom = 46;
    private const int MaxXLabels = 12;

    private const int PlotWidth = Width - Left - Right;
    private const int PlotHeight = Height - Top - Bottom;

    /// <summary>
    /// One bar per entry; <see cref="Bar.Overlay"/> draws a second, narrower value inside it (wins inside players, say),
    /// and a marked bar takes the warning colour. <paramref name="markValue"/> draws a vertical line at that x value,
    /// for histograms whose labels are numbers.
    /// </summary>
    public static string Bars(string caption, string xLabel, string yLabel, IReadOnlyList<Bar> bars, Func<double, string> format, (double At, string Label)? mark = null, double? xMax = null)
    {
        var svg = Open(caption);
        var max = Scale(svg, bars.Select(b => b.Value).DefaultIfEmpty(0).Max(), format);
        var step = bars.Count == 0 ? 0 : PlotWidth / (double)bars.Count;
        var every = Math.Max(1, (int)Math.Ceiling(bars.Count / (double)MaxXLabels));
        for (var i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            var x = Left + (i * step);
            var height = max == 0 ? 0 : bar.Value / max * PlotHeight;
            svg.Append(Invariant($"<g><title>{Encode(bar.Hover)}</title><rect class=\"bar{(bar.Marked ? " marked" : string.Empty)}\" x=\"{x + (step * 0.1):0.#}\" y=\"{Top + PlotHeight - height:0.#}\" width=\"{step * 0.8:0.#}\" height=\"{height:0.#}\"/>"));
            if (bar.Overlay is { } overlay && max > 0)
            {
                var inner = overlay / max * PlotHeight;
                svg.Append(Invariant($"<rect class=\"overlay\" x=\"{x + (step * 0.25):0.#}\" y=\"{Top + PlotHeight - inner:0.#}\" width=\"{step * 0.5:0.#}\" height=\"{inner:0.#}\"/>"));
            }

            svg.Append("</g>");
            if (i % every == 0)
            {
                svg.Append(Invariant($"<text class=\"tick\" x=\"{x + (step / 2):0.#}\" y=\"{Top + PlotHeight + 16}\" text-anchor=\"middle\">{Encode(bar.Label)}</text>"));
            }
        }

        if (mark is { } m && xMax is > 0)
        {
            var x = Left + (m.At / xMax.Value * PlotWidth);
            svg.Append(Invariant($"<g><title>{Encode(m.Label)}</title><line class=\"mark\" x1=\"{x:0.#}\" x2=\"{x:0.#}\" y1=\"{Top}\" y2=\"{Top + PlotHeight}\"/></g>"));
            svg.Append(Invariant($"<text class=\"tick mark-label\" x=\"{x + 4:0.#}\" y=\"{Top + 12}\">{Encode(m.Label)}</text>"));
        }

        return Close(svg, xLabel, yLabel);
    }

    /// <summary>A line through the points that have a value, with a dot and a hover title on each.</summary>
    public static string Line(string caption, string xLabel, string yLabel, IReadOnlyList<Point> points, Func<double, string> format, double? yMax = null)
    {
        var svg = Open(caption);
        var max = Scale(svg, yMax ?? points.Select(p => p.Value ?? 0).DefaultIfEmpty(0).Max(), format);
        var step = points.Count <= 1 ? 0 : PlotWidth / (double)(points.Count - 1);
        var every = Math.Max(1, (int)Math.Ceiling(points.Count / (double)MaxXLabels));
        var path = new StringBuilder();
        for (var i = 0; i < points.Count; i++)
        {
            var x = Left + (i * step);
            if (i % every == 0)
            {
                svg.Append(Invariant($"<text class=\"tick\" x=\"{x:0.#}\" y=\"{Top + PlotHeight + 16}\" text-anchor=\"middle\">{Encode(points[i].Label)}</text>"));
            }

            if (points[i].Value is not { } value)
            {
                continue;
            }

            var y = Top + PlotHeight - (max == 0 ? 0 : value / max * PlotHeight);
            path.Append(Invariant($"{(path.Length == 0 ? 'M' : 'L')}{x:0.#},{y:0.#} "));
            svg.Append(Invariant($"<g><title>{Encode(points[i].Hover)}</title><circle class=\"dot\" cx=\"{x:0.#}\" cy=\"{y:0.#}\" r=\"4\"/></g>"));
        }

        if (path.Length > 0)
        {
            svg.Append(Invariant($"<path class=\"line\" d=\"{path.ToString().TrimEnd()}\"/>"));
        }

        return Close(svg, xLabel, yLabel);
    }

    private static StringBuilder Open(string caption) =>
        new StringBuilder().Append(Invariant($"<figure class=\"chart\"><figcaption>{Encode(caption)}</figcaption><svg viewBox=\"0 0 {Width} {Height}\" role=\"img\" aria-label=\"{Encode(caption)}\">"));

    /// <summary>Draws the axes and four gridlines up to a round maximum at or above <paramref name="top"/>; answers it.</summary>
    private static double Scale(StringBuilder svg, double top, Func<double, string> format)
    {
        var max = Round(top);
        for (var i = 0; i <= 4; i++)
        {
            var value = max * i / 4;
            var y = Top + PlotHeight - (PlotHeight * i / 4.0);
            svg.Append(Invariant($"<line class=\"grid\" x1=\"{Left}\" x2=\"{Left + PlotWidth}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\"/>"));
            svg.Append(Invariant($"<text class=\"tick\" x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{Encode(format(value))}</text>"));
        }

        svg.Append(Invariant($"<line class=\"axis\" x1=\"{Left}\" x2=\"{Left}\" y1=\"{Top}\" y2=\"{Top + PlotHeight}\"/><line class=\"axis\" x1=\"{Left}\" x2=\"{Left + PlotWidth}\" y1=\"{Top + PlotHeight}\" y2=\"{Top + PlotHeight}\"/>"));
        return max;
    }

    private static string Close(StringBuilder svg, string xLabel, string yLabel) => svg
        .Append(Invariant($"<text class=\"label\" x=\"{Left + (PlotWidth / 2)}\" y=\"{Height - 6}\" text-anchor=\"middle\">{Encode(xLabel)}</text>"))
        .Append(Invariant($"<text class=\"label\" transform=\"translate(14 {Top + (PlotHeight / 2)}) rotate(-90)\" text-anchor=\"middle\">{Encode(yLabel)}</text>"))
        .Append("</svg></figure>")
        .ToString();

    /// <summary>1, 2, 2.5 or 5 times a power of ten, at or above <paramref name="value"/>; 1 for nothing to show.</summary>
    private static double Round(double value)
    {
        if (value <= 0)
        {
            return 1;
        }

        var power = Math.Pow(10, Math.Floor(Math.Log10(value)));
        return new[] { 1, 2, 2.5, 5, 10 }.Select(f => f * power).First(v => v >= value * 0.9999999);
    }

    private static string Encode(string text) => WebUtility.HtmlEncode(text);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    public sealed record Bar(string Label, double Value, string Hover, bool Marked = false, double? Overlay = null);

    public sealed record Point(string Label, double? Value, string Hover);
}
