using Microsoft.Data.Sqlite;
using Zelk.Server.Analytics.Collect;
using Zelk.Server.Analytics.Store;
using static Zelk.Server.Tests.Analytics.TestStores;

namespace Zelk.Server.Tests.Analytics;

/// <summary>
/// Batches that arrive at the same moment: every store keeps each whole and once, and SQLite's writer commits those
/// that wait for it together, a savepoint each.
/// </summary>
[Collection(nameof(PostgresCollection))]
public sealed class GroupCommitTests(PostgresFixture postgres) : IDisposable
{
    private const long Day0 = 20_000L * 86_400_000;
    private static readonly TimeSpan s_waitLimit = TimeSpan.FromSeconds(10);

    private readonly TestStores _stores = new(postgres);

    public void Dispose() => _stores.Dispose();

    private static CollectBatch Seqs(string install, int from, int through) =>
        Batch(install, [.. Enumerable.Range(from, through - from + 1).Select(seq => Event(seq, Day0 + seq))]);

    /// <summary>Holds the writer in a write of its own until <see cref="TaskCompletionSource.SetResult()"/>.</summary>
    private static async Task<(TaskCompletionSource Release, Task Held)> HoldAsync(SqliteGroupCommit writes)
    {
        var running = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = writes.WriteAsync(
            async (_, _) =>
            {
                running.SetResult();
                await release.Task;
                return 0;
            },
            CancellationToken.None);
        await running.Task.WaitAsync(s_waitLimit);
        return (release, held);
    }

    private static void WaitForQueued(SqliteGroupCommit writes, int count) =>
        Assert.True(SpinWait.SpinUntil(() => writes.Waiting == count, s_waitLimit), $"{count} writes never queued, {writes.Waiting} did");

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(TestStores))]
    public async Task Concurrent_overlapping_batches_are_each_stored_once_with_their_roll_ups(string kind)
    {
        await using var store = await _stores.OpenAsync(kind);

        // Six installs, each sending overlapping batches from many threads at once, every batch twice.
        var batches = Enumerable.Range(0, 6).SelectMany(i => Enumerable.Range(0, 8).Select(b => Seqs("i" + i, (b * 40) + 1, (b * 40) + 60))).ToList();
        var results = await Task.WhenAll(batches.Concat(batches).Select(b => Task.Run(() => store.AppendAsync(b))));

        Assert.Equal(6 * 340, results.Sum(r => r.Accepted));
        Assert.Equal((2 * 48 * 60) - (6 * 340), results.Sum(r => r.Duplicates));
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(Enumerable.Range(1, 340).Select(s => (long)s), await SeqsAsync(store, "i" + i));
        }

        Assert.Equal([6L * 340], await store.QueryAsync("SELECT sum(events) FROM installs", new Dictionary<string, object?>(), r => r.GetInt64(0)));
        Assert.Equal([6L * 340], await store.QueryAsync("SELECT sum(events) FROM sessions", new Dictionary<string, object?>(), r => r.GetInt64(0)));
    }

    [Fact]
    public async Task Batches_that_wait_together_count_duplicates_across_each_other_and_a_failing_one_is_rolled_back_alone()
    {
        var location = _stores.NewLocation(Sqlite);
        await using var store = await SqliteAnalyticsStore.OpenAsync(location[(Sqlite.Length + 1)..]);
        await ExecuteAsync(location, "CREATE TRIGGER refuse BEFORE INSERT ON events WHEN NEW.name = 'refused' BEGIN SELECT RAISE(ABORT, 'refused'); END");
        var (release, held) = await HoldAsync(store.Writes);

        var first = store.AppendAsync(Seqs("i1", 1, 3));
        // The database refuses its last event after two rows went in.
        var failing = store.AppendAsync(Batch("i1", Event(4, Day0), Event(5, Day0), Event(6, Day0, "refused")));
        var overlapping = store.AppendAsync(Seqs("i1", 2, 5));
        var again = store.AppendAsync(Seqs("i1", 1, 3));
        var other = store.AppendAsync(Seqs("i2", 1, 2));
        WaitForQueued(store.Writes, 5);
        release.SetResult();
        await held;

        Assert.Equal(new AppendResult(3, 0), await first);
        Assert.Contains("refused", (await Assert.ThrowsAsync<StoreUnavailableException>(() => failing)).Message, StringComparison.Ordinal);
        Assert.Equal(new AppendResult(2, 2), await overlapping);
        Assert.Equal(new AppendResult(0, 3), await again);
        Assert.Equal(new AppendResult(2, 0), await other);
        Assert.Equal([1L, 2L, 3L, 4L, 5L], await SeqsAsync(store, "i1"));
        var installs = await store.QueryAsync("SELECT install, events FROM installs ORDER BY install", new Dictionary<string, object?>(), r => (r.GetString(0), r.GetInt64(1)));
        Assert.Equal([("i1", 5L), ("i2", 2L)], installs);
    }

    [Fact]
    public async Task Waiting_writes_share_one_transaction_and_are_answered_only_once_it_has_committed()
    {
        var path = _stores.NewLocation(Sqlite)[(Sqlite.Length + 1)..];
        await using var writes = new SqliteGroupCommit(() =>
        {
            var connection = new SqliteConnection("Data Source=" + path);
            connection.Open();
            using var wal = connection.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode=WAL";
            wal.ExecuteNonQuery();
            return connection;
        });
        await writes.WriteAsync((c, t) => SqlAsync(c, t, "CREATE TABLE t (k INTEGER PRIMARY KEY)"), CancellationToken.None);
        await using var reader = new SqliteConnection("Data Source=" + path);
        reader.Open();
        var (release, held) = await HoldAsync(writes);

        var one = writes.WriteAsync(async (c, t) =>
        {
            await SqlAsync(c, t, "INSERT INTO t VALUES (1)");
            return t;
        }, CancellationToken.None);
        var failing = writes.WriteAsync<SqliteTransaction>(async (c, t) =>
        {
            await SqlAsync(c, t, "INSERT INTO t VALUES (2)");
            throw new InvalidOperationException("refused");
        }, CancellationToken.None);
        using var gone = new CancellationTokenSource();
        var cancelled = writes.WriteAsync((c, t) => SqlAsync(c, t, "INSERT INTO t VALUES (4)"), gone.Token);
        var three = writes.WriteAsync(async (c, t) =>
        {
            await SqlAsync(c, t, "INSERT INTO t VALUES (3)");
            // Inside the group: the first write is done but neither answered nor visible to another connection.
            return (t, one.IsCompleted, Keys(reader));
        }, CancellationToken.None);
        WaitForQueued(writes, 4);
        gone.Cancel();
        release.SetResult();
        await held;

        var (transaction, firstAnswered, seenInside) = await three;
        Assert.Same(transaction, await one);
        Assert.False(firstAnswered);
        Assert.Empty(seenInside);
        Assert.Equal("refused", (await Assert.ThrowsAsync<InvalidOperationException>(() => failing)).Message);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);
        Assert.Equal([1L, 3L], Keys(reader));
    }

    private static async Task<int> SqlAsync(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return await command.ExecuteNonQueryAsync();
    }

    private static List<long> Keys(SqliteConnection reader)
    {
        using var command = reader.CreateCommand();
        command.CommandText = "SELECT k FROM t ORDER BY k";
        using var rows = command.ExecuteReader();
        var keys = new List<long>();
        while (rows.Read())
        {
            keys.Add(rows.GetInt64(0));
        }

        return keys;
    }
}
