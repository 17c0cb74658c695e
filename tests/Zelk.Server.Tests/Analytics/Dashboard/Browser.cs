using PuppeteerSharp;

namespace Zelk.Server.Tests.Analytics.Dashboard;

/// <summary>
/// Debian's Chromium in headless mode, found on PATH (or at <c>ZELK_CHROMIUM</c>), never a downloaded build; each
/// browser gets a new, empty profile in a temporary folder and reaches nothing but the test's server.
/// </summary>
public sealed class Browser : IAsyncDisposable
{
    private static readonly Lazy<string?> s_path = new(Find);

    private readonly TempFolder _profile = new();
    private IBrowser? _browser;

    private Browser()
    {
    }

    /// <summary>Why the browser cannot run here, or null when it can.</summary>
    public static string? SkipReason => s_path.Value is null ? "Chromium is not installed (Debian's chromium package, or ZELK_CHROMIUM)" : null;

    public static async Task<Browser> LaunchAsync()
    {
        var browser = new Browser();
        string[] args =
        [
            "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync",
            .. Environment.UserName == "root" ? ["--no-sandbox"] : Array.Empty<string>(),
        ];
        browser._browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = s_path.Value!,
            Headless = true,
            UserDataDir = browser._profile.Path,
            Args = args,
            DefaultViewport = new ViewPortOptions { Width = 1280, Height = 900 },
        });
        return browser;
    }

    public async Task<IPage> OpenAsync(Uri address)
    {
        var page = await _browser!.NewPageAsync();
        await page.GoToAsync(address.ToString());
        return page;
    }

    public async ValueTask DisposeAsync()
    {
        if (_browser is not null)
        {
            await _browser.CloseAsync();
            await _browser.DisposeAsync();
        }

        _profile.Dispose();
    }

    private static string? Find()
    {
        if (Environment.GetEnvironmentVariable("ZELK_CHROMIUM") is { Length: > 0 } set)
        {
            return File.Exists(set) ? set : null;
        }

        return (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "chromium"))
            .FirstOrDefault(File.Exists);
    }
}
