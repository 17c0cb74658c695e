namespace Zelk.Server.Tests.Analytics;

/// <summary>A fact that needs PostgreSQL; skipped with the reason where it cannot be had.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = PostgresCluster.SkipReason!;
}
