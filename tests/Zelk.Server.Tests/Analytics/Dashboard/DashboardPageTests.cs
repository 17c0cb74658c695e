using System.Globalization;
using System.Net;
using System.Text.Json;
using PuppeteerSharp;
using PuppeteerSharp.Media;
using Zelk.Server.Analytics.Simulate;
using static Zelk.Server.Tests.Analytics.Dashboard.DashboardFixture;

namespace Zelk.Server.Tests.Analytics.Dashboard;

/// <summary>The page in headless Chromium: its figures are the API's, and its filters change them.</summary>
public sealed class DashboardPageTests
{
    private const string Loaded = "body[data-loaded]";

    /// <summary>Every figure on the page: where the API answers it and the number the page holds.</summary>
    private static async Task<(string Figure, string Value)[]> FiguresAsync(IPage page) =>
        (await page.EvaluateExpressionAsync<string[][]>("[...document.querySelectorAll('[data-figure]')].map(e => [e.dataset.figure, e.dataset.value])"))
            .Select(f => (f[0], f[1]))
            .ToArray();

    /// <summary>Asks the API for each figure's answer and checks the page holds the same number.</summary>
    private static async Task AssertFiguresAreTheApisAsync(RunningServer server, IPage page, string query, string? token = null)
    {
        var figures = await FiguresAsync(page);
        Assert.True(figures.Length > 40, "the page shows only " + figures.Length + " figures");
        var answers = new Dictionary<string, JsonElement>();
        foreach (var (figure, value) in figures)
        {
            var path = figure.Split('.');
            if (!answers.TryGetValue(path[0], out var answer))
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, $"api/{path[0]}?{query}"));
                if (token is not null)
                {
                    request.Headers.Authorization = new("Bearer", token);
                }

                using var response = await LocalServer.Http.SendAsync(request);
                answer = answers[path[0]] = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
            }

            foreach (var step in path[1..])
            {
                answer = int.TryParse(step, CultureInfo.InvariantCulture, out var index) ? answer[index] : answer.GetProperty(step);
            }

            if (answer.ValueKind == JsonValueKind.Null)
            {
                Assert.True(value.Length == 0, figure + " is null in the API and " + value + " on the page");
            }
            else
            {
                Assert.True(double.Parse(value, CultureInfo.InvariantCulture) == answer.GetDouble(), $"{figure}: {value} on the page, {answer.GetDouble()} in the API");
            }
        }
    }

    private static async Task<string> FigureAsync(IPage page, string figure) =>
        await page.EvaluateExpressionAsync<string>($"document.querySelector('[data-figure=\"{figure}\"]').dataset.value");

    private static async Task FilterAsync(IPage page, string from, string to, string variant)
    {
        var before = await page.EvaluateExpressionAsync<string>("document.body.dataset.loaded");
        await page.EvaluateFunctionAsync(
            "(from, to, variant) => { const f = document.getElementById('filter'); f.elements.from.value = from; f.elements.to.value = to; f.elements.variant.value = variant; }",
            from,
            to,
            variant);
        await page.ClickAsync("#filter button");
        await page.WaitForFunctionAsync("before => document.body.dataset.loaded !== before", before);
    }

    [BrowserFact]
    public async Task The_page_shows_the_apis_figures_and_its_filters_change_them()
    {
        await using var fixture = await StartAsync();
        await using var browser = await Browser.LaunchAsync();
        var query = $"from={Day(0)}&to={Day(2)}";
        await using var page = await browser.OpenAsync(new Uri(fixture.Server.BaseAddress, "dashboard?" + query));
        await page.WaitForSelectorAsync(Loaded);

        await AssertFiguresAreTheApisAsync(fixture.Server, page, query);
        Assert.Equal("6", await FigureAsync(page, "overview.totals.installs"));
        Assert.Equal("0.5", await FigureAsync(page, "retention.overall.d1"));
        // Hover values: each bar and point carries its own title.
        var titles = await page.EvaluateExpressionAsync<string[]>("[...document.querySelectorAll('#funnel svg g > title')].map(t => t.textContent)");
        Assert.Contains("Level 1: 6 started, 5 won (83.3%), 3 stopped here", titles);

        await FilterAsync(page, Day(0), Day(2), V1);
        Assert.Contains("variant=" + V1, page.Url, StringComparison.Ordinal);
        Assert.Equal("3", await FigureAsync(page, "overview.totals.installs"));
        await AssertFiguresAreTheApisAsync(fixture.Server, page, query + "&variant=" + V1);

        await FilterAsync(page, Day(1), Day(1), string.Empty);
        Assert.Equal("2", await FigureAsync(page, "overview.totals.installs"));
        await AssertFiguresAreTheApisAsync(fixture.Server, page, $"from={Day(1)}&to={Day(1)}");
    }

    [BrowserFact]
    public async Task Off_loopback_the_page_asks_for_the_token_once_a_tab()
    {
        const string Token = "studio-token";
        await using var fixture = await StartAsync(options: LocalServer.Quiet with { Listen = IPAddress.Any, DashboardToken = Token });
        await using var browser = await Browser.LaunchAsync();
        await using var page = await browser.OpenAsync(new Uri(fixture.Server.BaseAddress, "dashboard"));

        await page.WaitForSelectorAsync("#token:not([hidden])");
        Assert.Empty(await FiguresAsync(page));
        await page.TypeAsync("#token input", Token);
        await page.ClickAsync("#token button");
        await page.WaitForSelectorAsync(Loaded);
        Assert.Equal("6", await FigureAsync(page, "overview.totals.installs"));

        // A reload in the same tab keeps the token.
        await page.ReloadAsync();
        await page.WaitForSelectorAsync(Loaded);
        Assert.True(await page.EvaluateExpressionAsync<bool>("document.getElementById('token').hidden"));
        await AssertFiguresAreTheApisAsync(fixture.Server, page, string.Empty, Token);
    }

    [BrowserFact]
    public async Task A_simulated_month_reads_the_same_on_the_page_in_light_and_dark()
    {
        using var stores = new TestStores();
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet with { Store = stores.NewLocation(TestStores.Sqlite) });
        await SimulateCommand.SendAsync(new SimulationOptions { Players = 500, Days = 30, To = server.BaseAddress });
        await using var browser = await Browser.LaunchAsync();
        const string Query = "from=2026-12-01&to=2026-12-30";
        await using var page = await browser.OpenAsync(new Uri(server.BaseAddress, "dashboard?" + Query));
        await page.WaitForSelectorAsync(Loaded);

        await AssertFiguresAreTheApisAsync(server, page, Query);
        await ScreenshotsAsync(page, string.Empty);
        var light = await page.EvaluateExpressionAsync<string>("getComputedStyle(document.body).backgroundColor");
        await page.EmulateMediaFeaturesAsync([new MediaFeatureValue { MediaFeature = MediaFeature.PrefersColorScheme, Value = "dark" }]);
        var dark = await page.EvaluateExpressionAsync<string>("getComputedStyle(document.body).backgroundColor");
        Assert.Equal("rgb(255, 255, 255)", light);
        Assert.Equal("rgb(20, 24, 29)", dark);
        await ScreenshotsAsync(page, "-dark");
    }

    /// <summary>Each section into the README's folder when ZELK_DOCS_SCREENSHOTS names it.</summary>
    private static async Task ScreenshotsAsync(IPage page, string suffix)
    {
        if (Environment.GetEnvironmentVariable("ZELK_DOCS_SCREENSHOTS") is not { Length: > 0 } folder)
        {
            return;
        }

        foreach (var section in suffix.Length == 0 ? new[] { "overview", "retention", "funnel", "ads", "abtests" } : ["retention"])
        {
            var element = await page.QuerySelectorAsync("#" + section);
            await element.ScreenshotAsync(Path.Combine(folder, $"dashboard-{section}{suffix}.png"));
        }
    }
}
