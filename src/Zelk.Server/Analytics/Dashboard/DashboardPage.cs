using System.Globalization;
using System.Net;
using System.Text;

namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// <c>GET /dashboard</c>, a page without figures and a small script of its own, and <c>GET /dashboard/content</c>, the
/// figures as HTML with SVG charts, which the script asks for with the range, the variant and, where the server wants
/// one, the token (asked for once and kept in the tab's session storage). Every figure is also a table cell whose
/// <c>data-figure</c> names where the API answers it and whose <c>data-value</c> is the API's number.
/// </summary>
internal static class DashboardPage
{
    public const string TokenKey = "zelk.dashboard.token";

    public static string Shell() => """
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Zelk studio dashboard</title>
        <style>
        :root { color-scheme: light dark; --bg: #ffffff; --fg: #1d232b; --muted: #5b6673; --grid: #dde2e8; --accent: #2f6fd0; --overlay: #17a673; --warn: #d9480f; --panel: #f4f6f9; }
        @media (prefers-color-scheme: dark) { :root { --bg: #14181d; --fg: #e8edf2; --muted: #a3aebb; --grid: #2e3640; --accent: #6ea8ff; --overlay: #3ddc97; --warn: #ff8a50; --panel: #1d232b; } }
        body { margin: 0; font: 14px/1.45 system-ui, sans-serif; background: var(--bg); color: var(--fg); }
        header { display: flex; flex-wrap: wrap; gap: 12px; align-items: center; padding: 12px 20px; background: var(--panel); }
        header h1 { font-size: 18px; margin: 0 16px 0 0; }
        form { display: flex; gap: 8px; align-items: center; flex-wrap: wrap; }
        input, button { font: inherit; padding: 4px 8px; color: var(--fg); background: var(--bg); border: 1px solid var(--grid); border-radius: 4px; }
        main { padding: 8px 20px 40px; max-width: 1400px; }
        section { margin: 24px 0; } h2 { font-size: 17px; border-bottom: 1px solid var(--grid); padding-bottom: 4px; }
        .tiles { display: flex; flex-wrap: wrap; gap: 12px; } .tile { background: var(--panel); padding: 8px 14px; border-radius: 6px; min-width: 120px; }
        .tile b { display: block; font-size: 20px; } .tile span { color: var(--muted); }
        .charts { display: grid; grid-template-columns: repeat(auto-fit, minmax(420px, 1fr)); gap: 12px; }
        figure.chart { margin: 8px 0; max-width: 760px; } figcaption { font-weight: 600; margin-bottom: 2px; } svg { width: 100%; height: auto; }
        svg text { fill: var(--fg); font-size: 11px; } svg .label { fill: var(--muted); font-size: 12px; }
        svg .grid { stroke: var(--grid); } svg .axis { stroke: var(--muted); } svg .bar { fill: var(--accent); } svg .bar.marked { fill: var(--warn); }
        svg .overlay { fill: var(--overlay); } svg .line { fill: none; stroke: var(--accent); stroke-width: 2; } svg .dot { fill: var(--accent); }
        svg .mark { stroke: var(--warn); stroke-width: 2; stroke-dasharray: 4 3; } svg .mark-label { fill: var(--warn); } svg g:hover > rect, svg g:hover > circle { opacity: 0.75; }
        table { border-collapse: collapse; margin: 8px 0; } th, td { padding: 3px 10px; border-bottom: 1px solid var(--grid); text-align: right; } th:first-child, td:first-child { text-align: left; }
        th { color: var(--muted); font-weight: 600; } tr.stop td { color: var(--warn); font-weight: 600; }
        details summary { cursor: pointer; color: var(--muted); } .warning { color: var(--warn); font-weight: 600; } .muted { color: var(--muted); }
        #problem { color: var(--warn); } #token[hidden], #problem:empty { display: none; }
        </style></head>
        <body>
        <header><h1>Zelk studio dashboard</h1>
        <form id="filter"><label>From <input name="from" type="date"></label><label>To <input name="to" type="date"></label>
        <label>Variant <input name="variant" placeholder="all installs" size="16"></label><button type="submit">Show</button></form>
        <form id="token" hidden><label>Dashboard token <input name="token" type="password" autocomplete="off"></label><button type="submit">Open</button></form>
        <span id="problem" role="alert"></span></header>
        <main id="content" aria-live="polite"><p class="muted">Loading…</p></main>
        <script>
        (() => {
          const key = 'zelk.dashboard.token';
          const filter = document.getElementById('filter'), tokenForm = document.getElementById('token');
          const problem = document.getElementById('problem'), content = document.getElementById('content');
          const params = new URLSearchParams(location.search);
          for (const name of ['from', 'to', 'variant']) filter.elements[name].value = params.get(name) || '';
          async function load() {
            problem.textContent = '';
            const token = sessionStorage.getItem(key);
            const answer = await fetch('dashboard/content?' + params, { headers: token ? { Authorization: 'Bearer ' + token } : {} });
            if (answer.status === 401) {
              sessionStorage.removeItem(key);
              tokenForm.hidden = false;
              content.innerHTML = '<p class="muted">This dashboard needs its token.</p>';
              return;
            }
            const text = await answer.text();
            if (!answer.ok) { problem.textContent = text; return; }
            content.innerHTML = text;
            const range = content.querySelector('[data-range]');
            if (range) { filter.elements.from.value = range.dataset.from; filter.elements.to.value = range.dataset.to; }
            document.body.dataset.loaded = params.toString();
          }
          filter.addEventListener('submit', e => {
            e.preventDefault();
            for (const name of ['from', 'to', 'variant']) {
              const value = filter.elements[name].value.trim();
              if (value) params.set(name, value); else params.delete(name);
            }
            history.replaceState(null, '', '?' + params);
            load();
          });
          tokenForm.addEventListener('submit', e => {
            e.preventDefault();
            sessionStorage.setItem(key, tokenForm.elements.token.value);
            tokenForm.elements.token.value = '';
            tokenForm.hidden = true;
            load();
          });
          load().catch(e => { problem.textContent = 'The server cannot be reached: ' + e.message; });
        })();
        </script>
        </body></html>
        """;

    public static string Content(
        OverviewReport.Answer overview,
        RetentionReport.Answer retention,
        FunnelReport.Answer funnel,
        AdsReport.Answer ads,
        AbTestReport.Answer abTests)
    {
        var html = new StringBuilder();
        html.Append(Invariant($"<div data-range data-from=\"{overview.From}\" data-to=\"{overview.To}\"></div>"));
        html.Append(Invariant($"<p class=\"muted\">{overview.From} to {overview.To} (UTC days){(overview.Variant is null ? string.Empty : ", installs with variant " + Encode(overview.Variant))}.</p>"));
        Overview(html, overview);
        Retention(html, retention);
        Funnel(html, funnel);
        Ads(html, ads);
        AbTests(html, abTests);
        return html.ToString();
    }

    private static void Overview(StringBuilder html, OverviewReport.Answer overview)
    {
        html.Append("<section id=\"overview\"><h2>Overview</h2><div class=\"tiles\">");
        Tile(html, "Installs", "overview.totals.installs", overview.Totals.Installs);
        Tile(html, "Active installs", "overview.totals.activeInstalls", overview.Totals.ActiveInstalls);
        Tile(html, "Sessions", "overview.totals.sessions", overview.Totals.Sessions);
        Tile(html, "Events", "overview.totals.events", overview.Totals.Events);
        html.Append("</div><div class=\"charts\">");
        foreach (var (caption, unit, pick) in new (string, string, Func<OverviewReport.DayRow, long>)[]
        {
            ("Installs per day", "Installs", d => d.Installs), ("Daily active installs", "Active installs", d => d.ActiveInstalls),
            ("Sessions per day", "Sessions", d => d.Sessions), ("Events per day", "Events", d => d.Events),
        })
        {
            html.Append(SvgChart.Bars(caption, "Day (UTC)", unit, [.. overview.Days.Select(d => new SvgChart.Bar(d.Day[5..], pick(d), $"{d.Day}: {Count(pick(d))} {unit.ToLowerInvariant()}"))], Count));
        }

        html.Append("</div><details><summary>Per day</summary><table><tr><th>Day</th><th>Installs</th><th>Active installs</th><th>Sessions</th><th>Events</th></tr>");
        for (var i = 0; i < overview.Days.Count; i++)
        {
            var d = overview.Days[i];
            html.Append(Invariant($"<tr><td>{d.Day}</td>"));
            Cell(html, $"overview.days.{i}.installs", d.Installs);
            Cell(html, $"overview.days.{i}.activeInstalls", d.ActiveInstalls);
            Cell(html, $"overview.days.{i}.sessions", d.Sessions);
            Cell(html, $"overview.days.{i}.events", d.Events);
            html.Append("</tr>");
        }

        html.Append("</table></details></section>");
    }

    private static void Retention(StringBuilder html, RetentionReport.Answer retention)
    {
        html.Append("<section id=\"retention\"><h2>Retention</h2><div class=\"tiles\">");
        Tile(html, "D1", "retention.overall.d1", retention.Overall.D1, Percent);
        Tile(html, "D7", "retention.overall.d7", retention.Overall.D7, Percent);
        Tile(html, "D30", "retention.overall.d30", retention.Overall.D30, Percent);
        html.Append("</div>");
        html.Append(SvgChart.Line(
            "Installs back on day n, over the cohorts that have reached it",
            "Days after install",
            "Share of installs",
            [.. retention.Curve.Select(p => new SvgChart.Point("D" + p.Day.ToString(CultureInfo.InvariantCulture), p.Share, $"D{p.Day}: {Percent(p.Share)} ({Count(p.Retained)} of {Count(p.Installs)})"))],
            v => Percent(v),
            1));
        html.Append("<table><tr><th>Install day</th><th>Installs</th><th>D1</th><th>D7</th><th>D30</th></tr>");
        for (var i = 0; i < retention.Cohorts.Count; i++)
        {
            var c = retention.Cohorts[i];
            html.Append(Invariant($"<tr><td>{c.Day}</td>"));
            Cell(html, $"retention.cohorts.{i}.installs", c.Installs);
            foreach (var (name, retained) in new[] { ("d1", c.Retained.D1), ("d7", c.Retained.D7), ("d30", c.Retained.D30) })
            {
                var text = retained is { } r ? $"{Percent(r / (double)c.Installs)} ({Count(r)})" : "–";
                html.Append(Invariant($"<td data-figure=\"retention.cohorts.{i}.retained.{name}\" data-value=\"{Raw(retained)}\">{text}</td>"));
            }

            html.Append("</tr>");
        }

        html.Append("</table><details><summary>D1 to D30</summary><table><tr><th>Day</th><th>Installs that reached it</th><th>Back</th><th>Share</th></tr>");
        for (var i = 0; i < retention.Curve.Count; i++)
        {
            var p = retention.Curve[i];
            html.Append(Invariant($"<tr><td>D{p.Day}</td>"));
            Cell(html, $"retention.curve.{i}.installs", p.Installs);
            Cell(html, $"retention.curve.{i}.retained", p.Retained);
            Cell(html, $"retention.curve.{i}.share", p.Share, Percent);
            html.Append("</tr>");
        }

        html.Append("</table></details></section>");
    }

    private static void Funnel(StringBuilder html, FunnelReport.Answer funnel)
    {
        html.Append("<section id=\"funnel\"><h2>Level funnel</h2>");
        var stops = funnel.Levels.Where(l => l.Stop).Select(l => l.Level.ToString(CultureInfo.InvariantCulture)).ToList();
        html.Append(stops.Count == 0
            ? "<p class=\"muted\">No level where players stop stands out.</p>"
            : $"<p class=\"warning\">Players stop at level {string.Join(", ", stops)}.</p>");
        html.Append(SvgChart.Bars(
            "Installs that started each level, with those that won it inside",
            "Level",
            "Installs",
            [.. funnel.Levels.Select(l => new SvgChart.Bar(l.Level.ToString(CultureInfo.InvariantCulture), l.Players, $"Level {l.Level}: {Count(l.Players)} started, {Count(l.Wins)} won ({Percent(l.WinRate)}), {Count(l.Stopped)} stopped here{(l.Stop ? " – players stop" : string.Empty)}", l.Stop, l.Wins))],
            Count));
        html.Append("<table><tr><th>Level</th><th>Started</th><th>Won</th><th>Win rate</th><th>Median attempts</th><th>Median win seconds</th><th>Stopped here</th><th></th></tr>");
        for (var i = 0; i < funnel.Levels.Count; i++)
        {
            var l = funnel.Levels[i];
            html.Append(Invariant($"<tr{(l.Stop ? " class=\"stop\"" : string.Empty)}><td>{l.Level}</td>"));
            Cell(html, $"funnel.levels.{i}.players", l.Players);
            Cell(html, $"funnel.levels.{i}.wins", l.Wins);
            Cell(html, $"funnel.levels.{i}.winRate", l.WinRate, Percent);
            Cell(html, $"funnel.levels.{i}.medianAttempts", l.MedianAttempts, Number);
            Cell(html, $"funnel.levels.{i}.medianWinSeconds", l.MedianWinSeconds, Number);
            Cell(html, $"funnel.levels.{i}.stopped", l.Stopped);
            html.Append(l.Stop ? "<td>players stop</td></tr>" : "<td></td></tr>");
        }

        html.Append("</table></section>");
    }

    private static void Ads(StringBuilder html, AdsReport.Answer ads)
    {
        html.Append("<section id=\"ads\"><h2>Adverts</h2><div class=\"tiles\">");
        Tile(html, "Interstitials per session", "ads.interstitialsPerSession", ads.InterstitialsPerSession, Number);
        Tile(html, "Interstitials per daily install", "ads.interstitialsPerDailyInstall", ads.InterstitialsPerDailyInstall, Number);
        Tile(html, "Rewarded per session", "ads.rewardedPerSession", ads.RewardedPerSession, Number);
        Tile(html, "Rewarded per daily install", "ads.rewardedPerDailyInstall", ads.RewardedPerDailyInstall, Number);
        Tile(html, "Interstitials", "ads.interstitials", ads.Interstitials);
        Tile(html, "Rewarded", "ads.rewarded", ads.Rewarded);
        html.Append("</div><div class=\"charts\">");
        html.Append(SvgChart.Bars(
            "Interstitials per daily active install",
            "Day (UTC)",
            "Interstitials per install",
            [.. ads.Days.Select(d => new SvgChart.Bar(d.Day[5..], d.ActiveInstalls == 0 ? 0 : d.Interstitials / (double)d.ActiveInstalls, $"{d.Day}: {Count(d.Interstitials)} interstitials, {Count(d.Rewarded)} rewarded, {Count(d.ActiveInstalls)} active installs"))],
            v => Number(v)));
        // The histogram shows the first five minutes; the table's percentiles count every gap.
        const int HistogramEnd = 300;
        const int Width = Store.SqlAnalyticsStore.GapBucketSeconds;
        foreach (var interval in ads.Intervals)
        {
            var name = interval.Variant ?? "installs without a variant";
            var bars = Enumerable.Range(0, HistogramEnd / Width).Select(b => b * Width)
                .Select(from => (From: from, Gaps: interval.Buckets.FirstOrDefault(b => b.FromSeconds == from)?.Gaps ?? 0))
                .Select(b => new SvgChart.Bar(b.From.ToString(CultureInfo.InvariantCulture), b.Gaps, $"{b.From}–{b.From + Width} s: {Count(b.Gaps)} gaps", b.Gaps > 0 && b.From < interval.IntervalSeconds))
                .ToList();
            html.Append(SvgChart.Bars(
                $"Seconds between interstitials, {name} (interval {interval.IntervalSeconds} s)",
                "Seconds since the session's last interstitial (5 s buckets; 300 s and more left out)",
                "Gaps",
                bars,
                Count,
                (interval.IntervalSeconds, $"interval {interval.IntervalSeconds} s"),
                HistogramEnd));
        }

        html.Append("</div><table><tr><th>Variant</th><th>Interval (s)</th><th>Gaps</th><th>Shorter than the interval</th><th>10th percentile (s)</th><th>Median (s)</th><th>90th percentile (s)</th></tr>");
        for (var i = 0; i < ads.Intervals.Count; i++)
        {
            var interval = ads.Intervals[i];
            html.Append(Invariant($"<tr><td>{Encode(interval.Variant ?? "without a variant")}</td>"));
            Cell(html, $"ads.intervals.{i}.intervalSeconds", interval.IntervalSeconds);
            Cell(html, $"ads.intervals.{i}.gaps", interval.Gaps);
            Cell(html, $"ads.intervals.{i}.shorterThanInterval", interval.ShorterThanInterval);
            Cell(html, $"ads.intervals.{i}.p10Seconds", interval.P10Seconds, Number);
            Cell(html, $"ads.intervals.{i}.medianSeconds", interval.MedianSeconds, Number);
            Cell(html, $"ads.intervals.{i}.p90Seconds", interval.P90Seconds, Number);
            html.Append("</tr>");
        }

        html.Append("</table><details><summary>Per day</summary><table><tr><th>Day</th><th>Interstitials</th><th>Rewarded</th><th>Sessions</th><th>Active installs</th></tr>");
        for (var i = 0; i < ads.Days.Count; i++)
        {
            var d = ads.Days[i];
            html.Append(Invariant($"<tr><td>{d.Day}</td>"));
            Cell(html, $"ads.days.{i}.interstitials", d.Interstitials);
            Cell(html, $"ads.days.{i}.rewarded", d.Rewarded);
            Cell(html, $"ads.days.{i}.sessions", d.Sessions);
            Cell(html, $"ads.days.{i}.activeInstalls", d.ActiveInstalls);
            html.Append("</tr>");
        }

        html.Append("</table></details></section>");
    }

    private static void AbTests(StringBuilder html, AbTestReport.Answer abTests)
    {
        html.Append("<section id=\"abtests\"><h2>A/B tests</h2>");
        if (abTests.Tests.Count == 0)
        {
            html.Append("<p class=\"muted\">No A/B test is configured or assigned.</p>");
        }

        for (var t = 0; t < abTests.Tests.Count; t++)
        {
            var test = abTests.Tests[t];
            html.Append(Invariant($"<h3>{Encode(test.Test)}</h3>"));
            html.Append(test.SampleRatio switch
            {
                null => "<p class=\"muted\">No configured weights to check the split against.</p>",
                { Warning: true } s => Invariant($"<p class=\"warning\" data-figure=\"abtests.tests.{t}.sampleRatio.pValue\" data-value=\"{Raw(s.PValue)}\">The split is off: the installs per variant are unlikely under the configured weights (chi-square {s.ChiSquare:0.00}, p = {s.PValue:0.####}).</p>"),
                { } s => Invariant($"<p class=\"muted\" data-figure=\"abtests.tests.{t}.sampleRatio.pValue\" data-value=\"{Raw(s.PValue)}\">The split matches the configured weights (chi-square {s.ChiSquare:0.00}, p = {s.PValue:0.####}).</p>"),
            });
            html.Append("<table><tr><th>Variant</th><th>Weight</th><th>Installs</th><th>D1</th><th>D7</th><th>Levels won per install</th><th>Adverts per install</th></tr>");
            for (var v = 0; v < test.Variants.Count; v++)
            {
                var row = test.Variants[v];
                var at = $"abtests.tests.{t}.variants.{v}";
                html.Append(Invariant($"<tr><td>{Encode(row.Variant)}</td><td>{(row.Weight is { } w ? Number(w) : "–")}</td>"));
                Cell(html, at + ".installs", row.Installs);
                Cell(html, at + ".d1.value", row.D1.Value, Percent);
                Cell(html, at + ".d7.value", row.D7.Value, Percent);
                Cell(html, at + ".levelsWonPerInstall", row.LevelsWonPerInstall, Number);
                Cell(html, at + ".adsPerInstall", row.AdsPerInstall, Number);
                html.Append("</tr>");
                if (row.VsFirst is { } vs)
                {
                    html.Append(Invariant($"<tr class=\"muted\"><td>vs {Encode(test.Variants[0].Variant)}</td><td></td><td></td>"));
                    DifferenceCell(html, at + ".vsFirst.d1", vs.D1, v => SignedPercent(v));
                    DifferenceCell(html, at + ".vsFirst.d7", vs.D7, v => SignedPercent(v));
                    DifferenceCell(html, at + ".vsFirst.levelsWonPerInstall", vs.LevelsWonPerInstall, v => Signed(v));
                    DifferenceCell(html, at + ".vsFirst.adsPerInstall", vs.AdsPerInstall, v => Signed(v));
                    html.Append("</tr>");
                }
            }

            html.Append("</table>");
        }

        html.Append("<p class=\"muted\">Differences against the first variant with their 95% confidence interval in brackets.</p></section>");
    }

    private static void DifferenceCell(StringBuilder html, string figure, Statistics.Difference? difference, Func<double, string> format) =>
        html.Append(difference is { } d
            ? Invariant($"<td data-figure=\"{figure}.value\" data-value=\"{Raw(d.Value)}\">{format(d.Value)} [{format(d.Low)}, {format(d.High)}]</td>")
            : "<td>–</td>");

    private static void Tile(StringBuilder html, string caption, string figure, long value) =>
        html.Append(Invariant($"<div class=\"tile\"><b data-figure=\"{figure}\" data-value=\"{value}\">{Count(value)}</b><span>{Encode(caption)}</span></div>"));

    private static void Tile(StringBuilder html, string caption, string figure, double? value, Func<double?, string> format) =>
        html.Append(Invariant($"<div class=\"tile\"><b data-figure=\"{figure}\" data-value=\"{Raw(value)}\">{format(value)}</b><span>{Encode(caption)}</span></div>"));

    private static void Cell(StringBuilder html, string figure, long value) =>
        html.Append(Invariant($"<td data-figure=\"{figure}\" data-value=\"{value}\">{Count(value)}</td>"));

    private static void Cell(StringBuilder html, string figure, double? value, Func<double?, string> format) =>
        html.Append(Invariant($"<td data-figure=\"{figure}\" data-value=\"{Raw(value)}\">{format(value)}</td>"));

    private static string Raw(double? value) => value is { } v ? v.ToString("R", CultureInfo.InvariantCulture) : string.Empty;

    private static string Raw(long? value) => value is { } v ? v.ToString(CultureInfo.InvariantCulture) : string.Empty;

    private static string Count(double value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    private static string Number(double? value) => value is { } v ? v.ToString("0.##", CultureInfo.InvariantCulture) : "–";

    private static string Percent(double? value) => value is { } v ? (v * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%" : "–";

    private static string SignedPercent(double value) => (value * 100).ToString("+0.0;−0.0;0.0", CultureInfo.InvariantCulture) + " pts";

    private static string Signed(double value) => value.ToString("+0.##;−0.##;0", CultureInfo.InvariantCulture);

    private static string Encode(string text) => WebUtility.HtmlEncode(text);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
