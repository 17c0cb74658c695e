namespace Zelk.Server.Analytics.Dashboard;

/// <summary>The installs as the store held them at one moment; it never changes, so any number of answers may read it at once.</summary>
internal sealed class DashboardSnapshot(InstallFacts[] installs)
{
    public IReadOnlyList<InstallFacts> Installs { get; } = installs;

    /// <summary>The day of the latest stored event, or null for an empty store.</summary>
    public int? LastDay { get; } = installs.Length == 0 ? null : installs.Max(i => i.LastDay);
}
