using System.Data.Common;
using Zelk.Server.Analytics.Collect;

namespace Zelk.Server.Analytics.Store;

/// <summary>
/// Where the collector keeps events: a SQLite file or a PostgreSQL database, with the same tables and the same SQL.
/// Safe to call from any number of requests at once. A store that cannot be reached throws
/// <see cref="StoreUnavailableException"/>, never a driver's own exception.
/// </summary>
public interface IAnalyticsStore : IAsyncDisposable
{
    /// <summary>The kind and place of the store for the log, without any password.</summary>
    string Description { get; }

    /// <summary>
    /// Stores the batch whole or not at all, with its roll-ups, and answers once that has committed: in a transaction of
    /// its own, or in a savepoint of one shared with the batches that came at the same time. An (install, seq) already
    /// stored is a duplicate and changes nothing, also when another batch or server stores it at the same moment.
    /// </summary>
    Task<AppendResult> AppendAsync(CollectBatch batch, CancellationToken cancellationToken = default);

    /// <summary>
    /// Runs a read-only query with <c>@name</c> parameters and maps each row; the SQL is the same for every store, so
    /// it keeps to what SQLite and PostgreSQL share.
    /// </summary>
    Task<IReadOnlyList<T>> QueryAsync<T>(string sql, IReadOnlyDictionary<string, object?> parameters, Func<DbDataReader, T> row, CancellationToken cancellationToken = default);
}
