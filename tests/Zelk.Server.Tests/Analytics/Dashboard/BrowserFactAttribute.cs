namespace Zelk.Server.Tests.Analytics.Dashboard;

/// <summary>A fact that needs Chromium; skipped with the reason where it cannot be had.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute() => Skip = Browser.SkipReason!;
}
