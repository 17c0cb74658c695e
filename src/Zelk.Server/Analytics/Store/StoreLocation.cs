namespace Zelk.Server.Analytics.Store;

/// <summary>The <c>--store</c> option: <c>sqlite:FILE</c> or <c>postgres:CONNECTION</c>.</summary>
public static class StoreLocation
{
    public const string Default = "sqlite:analytics.db";

    private const string SqlitePrefix = "sqlite:";
    private const string PostgresPrefix = "postgres:";

    /// <summary>Null when <paramref name="location"/> names a store, else why not, without repeating a connection string.</summary>
    public static string? Check(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (location.StartsWith(SqlitePrefix, StringComparison.Ordinal))
        {
            return location.Length > SqlitePrefix.Length ? null : "--store sqlite: needs a file name";
        }

        if (!location.StartsWith(PostgresPrefix, StringComparison.Ordinal))
        {
            return "--store takes sqlite:FILE or postgres:CONNECTION";
        }

        try
        {
            PostgresAnalyticsStore.Describe(location[PostgresPrefix.Length..]);
            return null;
        }
        catch (ArgumentException)
        {
            return "--store postgres: the connection string does not parse (keys such as Host=...;Database=...;Username=...)";
        }
    }

    /// <summary>Opens the store and its schema; throws <see cref="StoreUnavailableException"/> when it cannot be reached.</summary>
    public static async Task<IAnalyticsStore> OpenAsync(string location, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(location);
        return location.StartsWith(PostgresPrefix, StringComparison.Ordinal)
            ? await PostgresAnalyticsStore.OpenAsync(location[PostgresPrefix.Length..], cancellationToken)
            : await SqliteAnalyticsStore.OpenAsync(location[SqlitePrefix.Length..], cancellationToken);
    }
}
