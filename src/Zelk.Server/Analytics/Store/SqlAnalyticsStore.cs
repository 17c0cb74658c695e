using System.Data.Common;
using Zelk.Server.Analytics.Collect;

namespace Zelk.Server.Analytics.Store;

/// <summary>
/// What the SQLite and PostgreSQL stores share: the schema and its migrations, the roll-ups kept at ingest and the
/// queries. Times are UTC milliseconds since 1970, days are UTC days since 1970-01-01.
/// <list type="bullet">
/// <item><c>events</c>: one row per (install, seq) with time, day, session, name, value, params and props as sent
/// (JSON texts), and the parameters "level", "isWin" (0 or 1) and "time" (as <c>seconds</c>) when the game sent them.</item>
/// <item><c>installs</c>: per install the first event's time and day (its install day), the last event's time, the
/// events stored and the events the device reported dropped.</item>
/// <item><c>install_days</c>: per install and day with any event, the events of that day (daily actives, retention).</item>
/// <item><c>sessions</c>: per install and session the first and last event's time and the events.</item>
/// <item><c>install_variants</c>: per install and A/B test (the assignment event's name) the variant of its
/// "version" parameter, as first assigned.</item>
/// <item><c>drops</c>: per install and first seq of a batch the dropped count it reported, so a batch sent again counts once.</item>
/// <item><c>install_levels</c>: per install and level its "play_level" events, its winning "game_over" events, the
/// plays up to and with its first win (by seq) and that win's "time".</item>
/// <item><c>interstitial_gaps</c>: per install, day and 5-second bucket the gaps between an interstitial
/// ("show_full_ad") and the one before it in the same session, by seq; the day is the later one's.</item>
/// </list>
/// <c>installs.rolled_at</c> is when a batch last changed the install's roll-ups (UTC milliseconds), so a reader can
/// load only what changed; <c>install_days</c> also counts the day's interstitials and rewarded adverts, and
/// <c>sessions.day</c> is the day of the session's first event. The roll-ups count only events new to the store, so a
/// duplicate changes none of them, and they come out the same whatever order the batches arrive in.
/// </summary>
public abstract class SqlAnalyticsStore : IAnalyticsStore
{
    /// <summary>The schema version this server writes; a store at a newer one is refused at start.</summary>
    public const int SchemaVersion = 3;

    /// <summary>The width of an <c>interstitial_gaps</c> bucket, and the last bucket, which holds every longer gap.</summary>
    public const int GapBucketSeconds = 5;

    public const int LastGapBucket = 120;

    private const int MaxAttempts = 3;
    private const string PlayLevel = "play_level";
    private const string GameOver = "game_over";
    private const string FullAd = "show_full_ad";
    private const string RewardAd = "show_reward_ad";

    private static readonly string[][] s_migrations =
    [
        [
            """
            CREATE TABLE events (
              install TEXT NOT NULL, seq BIGINT NOT NULL, time BIGINT NOT NULL, day INTEGER NOT NULL,
              session TEXT NOT NULL, name TEXT NOT NULL, value DOUBLE PRECISION,
              params TEXT NOT NULL, props TEXT NOT NULL, level INTEGER, is_win INTEGER, seconds INTEGER,
              PRIMARY KEY (install, seq))
            """,
            "CREATE INDEX events_name_level ON events (name, level)",
            "CREATE INDEX events_day_name ON events (day, name)",
            """
            CREATE TABLE installs (
              install TEXT PRIMARY KEY, first_time BIGINT NOT NULL, first_day INTEGER NOT NULL,
              last_time BIGINT NOT NULL, events BIGINT NOT NULL, dropped BIGINT NOT NULL)
            """,
            "CREATE INDEX installs_first_day ON installs (first_day)",
            "CREATE TABLE install_days (install TEXT NOT NULL, day INTEGER NOT NULL, events BIGINT NOT NULL, PRIMARY KEY (install, day))",
            "CREATE INDEX install_days_day ON install_days (day)",
            """
            CREATE TABLE sessions (
              install TEXT NOT NULL, session TEXT NOT NULL, first_time BIGINT NOT NULL, last_time BIGINT NOT NULL,
              events BIGINT NOT NULL, PRIMARY KEY (install, session))
            """,
            "CREATE TABLE install_variants (install TEXT NOT NULL, test TEXT NOT NULL, variant TEXT NOT NULL, time BIGINT NOT NULL, PRIMARY KEY (install, test))",
            "CREATE TABLE drops (install TEXT NOT NULL, before_seq BIGINT NOT NULL, dropped BIGINT NOT NULL, PRIMARY KEY (install, before_seq))",
        ],
        [
            "ALTER TABLE installs ADD COLUMN rolled_at BIGINT NOT NULL DEFAULT 0",
            "CREATE INDEX installs_rolled_at ON installs (rolled_at)",
            "ALTER TABLE install_days ADD COLUMN full_ads BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE install_days ADD COLUMN reward_ads BIGINT NOT NULL DEFAULT 0",
            """
            UPDATE install_days SET
              full_ads = (SELECT count(*) FROM events e WHERE e.install = install_days.install AND e.day = install_days.day AND e.name = 'show_full_ad'),
              reward_ads = (SELECT count(*) FROM events e WHERE e.install = install_days.install AND e.day = install_days.day AND e.name = 'show_reward_ad')
            """,
            "ALTER TABLE sessions ADD COLUMN day INTEGER NOT NULL DEFAULT 0",
            "UPDATE sessions SET day = CAST(first_time / 86400000 AS INTEGER)",
            """
            CREATE TABLE install_levels (
              install TEXT NOT NULL, level INTEGER NOT NULL, plays BIGINT NOT NULL, wins BIGINT NOT NULL,
              win_plays BIGINT, win_seconds INTEGER, PRIMARY KEY (install, level))
            """,
            "INSERT INTO install_levels (install, level, plays, wins, win_plays, win_seconds) " + LevelsSelect("e.level IS NOT NULL", "level IS NOT NULL"),
            "CREATE TABLE interstitial_gaps (install TEXT NOT NULL, day INTEGER NOT NULL, bucket INTEGER NOT NULL, gaps BIGINT NOT NULL, PRIMARY KEY (install, day, bucket))",
            $"""
            INSERT INTO interstitial_gaps (install, day, bucket, gaps)
            SELECT install, day, CASE WHEN gap < 0 THEN 0 WHEN gap / {GapBucketSeconds * 1000} > {LastGapBucket} THEN {LastGapBucket} ELSE gap / {GapBucketSeconds * 1000} END AS bucket, count(*)
            FROM (SELECT install, day, time - lag(time) OVER (PARTITION BY install, session ORDER BY seq) AS gap FROM events WHERE name = 'show_full_ad') g
            WHERE gap IS NOT NULL
            GROUP BY install, day, bucket
            """,
        ],
        [
            // Every answer reads the roll-ups, so these only slowed each insert: two more trees to write per event.
            "DROP INDEX IF EXISTS events_name_level",
            "DROP INDEX IF EXISTS events_day_name",
        ],
    ];

    public abstract string Description { get; }

    public async Task<AppendResult> AppendAsync(CollectBatch batch, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(batch);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await WriteAsync(
                    async (connection, transaction) =>
                    {
                        var inserted = await InsertEventsAsync(connection, transaction, batch, cancellationToken);
                        await RollUpAsync(connection, transaction, batch, inserted, cancellationToken);
                        return new AppendResult(inserted.Count, batch.Events.Count - inserted.Count);
                    },
                    cancellationToken);
            }
            catch (DbException e) when (IsConflict(e) && attempt < MaxAttempts)
            {
                // Another server's transaction crossed this one; the batch is tried again whole.
            }
            catch (DbException e)
            {
                throw new StoreUnavailableException(Description + ": " + e.Message, e);
            }
        }
    }

    public async Task<IReadOnlyList<T>> QueryAsync<T>(string sql, IReadOnlyDictionary<string, object?> parameters, Func<DbDataReader, T> row, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(row);
        try
        {
            await using var connection = await OpenReadAsync(cancellationToken);
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                Add(command, name, value);
            }

            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            var rows = new List<T>();
            while (await reader.ReadAsync(cancellationToken))
            {
                rows.Add(row(reader));
            }

            return rows;
        }
        catch (DbException e)
        {
            throw new StoreUnavailableException(Description + ": " + e.Message, e);
        }
    }

    public abstract ValueTask DisposeAsync();

    /// <summary>Makes the schema, or brings it up to <see cref="SchemaVersion"/>, in one transaction.</summary>
    protected async Task MigrateAsync(CancellationToken cancellationToken)
    {
        try
        {
            await WriteAsync(
                async (connection, transaction) =>
                {
                    await LockForMigrationAsync(connection, transaction, cancellationToken);
                    await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancellationToken);
                    await using var read = Command(connection, transaction, "SELECT max(version) FROM schema_version");
                    var stored = await read.ExecuteScalarAsync(cancellationToken) is { } v and not DBNull ? Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
                    if (stored > SchemaVersion)
                    {
                        throw new StoreUnavailableException($"{Description}: schema version {stored} is newer than this server's {SchemaVersion}");
                    }

                    for (var version = stored + 1; version <= SchemaVersion; version++)
                    {
                        foreach (var statement in s_migrations[version - 1])
                        {
                            await ExecuteAsync(connection, transaction, AdaptDdl(statement), cancellationToken);
                        }

                        await using var mark = Command(connection, transaction, "INSERT INTO schema_version (version) VALUES (@version)");
                        Add(mark, "@version", version);
                        await mark.ExecuteNonQueryAsync(cancellationToken);
                    }

                    return 0;
                },
                cancellationToken);
        }
        catch (DbException e)
        {
            throw new StoreUnavailableException(Description + ": " + e.Message, e);
        }
    }

    /// <summary>Runs <paramref name="work"/> in a write transaction, or a savepoint of one, and answers once it has committed.</summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken);

    protected abstract Task<DbConnection> OpenReadAsync(CancellationToken cancellationToken);

    /// <summary>Inserts the events not stored yet and answers those, in batch order.</summary>
    protected abstract Task<IReadOnlyList<CollectEvent>> InsertEventsAsync(DbConnection connection, DbTransaction transaction, CollectBatch batch, CancellationToken cancellationToken);

    /// <summary>A failure that a new try of the same transaction may not meet (a deadlock, a busy file).</summary>
    protected abstract bool IsConflict(DbException exception);

    /// <summary>Holds off a second server migrating the same store at the same moment.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>The engine's form of a schema statement; the tables and columns stay the same.</summary>
    protected virtual string AdaptDdl(string statement) => statement;

    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    protected static DbParameter Add(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return parameter;
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>Adds what the new events change to the roll-up tables, in key order so concurrent batches lock alike.</summary>
    private static async Task RollUpAsync(DbConnection connection, DbTransaction transaction, CollectBatch batch, IReadOnlyList<CollectEvent> inserted, CancellationToken cancellationToken)
    {
        var dropped = 0L;
        if (batch.Dropped > 0 && batch.Events.Count > 0)
        {
            await using var drop = Command(connection, transaction, "INSERT INTO drops (install, before_seq, dropped) VALUES (@install, @seq, @dropped) ON CONFLICT (install, before_seq) DO NOTHING");
            Add(drop, "@install", batch.Install);
            Add(drop, "@seq", batch.Events.Min(e => e.Seq));
            Add(drop, "@dropped", batch.Dropped);
            dropped = await drop.ExecuteNonQueryAsync(cancellationToken) == 1 ? batch.Dropped : 0;
        }

        if (inserted.Count == 0)
        {
            if (dropped > 0)
            {
                await using var update = Command(connection, transaction, "UPDATE installs SET dropped = dropped + @dropped WHERE install = @install");
                Add(update, "@install", batch.Install);
                Add(update, "@dropped", dropped);
                await update.ExecuteNonQueryAsync(cancellationToken);
            }

            return;
        }

        var first = inserted.MinBy(e => e.TimeMs)!;
        await using (var install = Command(connection, transaction, """
            INSERT INTO installs (install, first_time, first_day, last_time, events, dropped, rolled_at)
            VALUES (@install, @first, @firstDay, @last, @events, @dropped, @rolledAt)
            ON CONFLICT (install) DO UPDATE SET
              first_day = CASE WHEN excluded.first_time < installs.first_time THEN excluded.first_day ELSE installs.first_day END,
              first_time = CASE WHEN excluded.first_time < installs.first_time THEN excluded.first_time ELSE installs.first_time END,
              last_time = CASE WHEN excluded.last_time > installs.last_time THEN excluded.last_time ELSE installs.last_time END,
              events = installs.events + excluded.events,
              dropped = installs.dropped + excluded.dropped,
              rolled_at = CASE WHEN excluded.rolled_at > installs.rolled_at THEN excluded.rolled_at ELSE installs.rolled_at END
            """))
        {
            Add(install, "@rolledAt", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            Add(install, "@install", batch.Install);
            Add(install, "@first", first.TimeMs);
            Add(install, "@firstDay", first.Day);
            Add(install, "@last", inserted.Max(e => e.TimeMs));
            Add(install, "@events", (long)inserted.Count);
            Add(install, "@dropped", dropped);
            await install.ExecuteNonQueryAsync(cancellationToken);
        }

        foreach (var day in inserted.GroupBy(e => e.Day).OrderBy(g => g.Key))
        {
            await using var upsert = Command(connection, transaction, """
                INSERT INTO install_days (install, day, events, full_ads, reward_ads) VALUES (@install, @day, @events, @fullAds, @rewardAds)
                ON CONFLICT (install, day) DO UPDATE SET
                  events = install_days.events + excluded.events,
                  full_ads = install_days.full_ads + excluded.full_ads,
                  reward_ads = install_days.reward_ads + excluded.reward_ads
                """);
            Add(upsert, "@install", batch.Install);
            Add(upsert, "@day", day.Key);
            Add(upsert, "@events", (long)day.Count());
            Add(upsert, "@fullAds", (long)day.Count(e => e.Name == FullAd));
            Add(upsert, "@rewardAds", (long)day.Count(e => e.Name == RewardAd));
            await upsert.ExecuteNonQueryAsync(cancellationToken);
        }

        foreach (var session in inserted.GroupBy(e => e.Session).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            await using var upsert = Command(connection, transaction, """
                INSERT INTO sessions (install, session, first_time, last_time, events, day) VALUES (@install, @session, @first, @last, @events, @day)
                ON CONFLICT (install, session) DO UPDATE SET
                  day = CASE WHEN excluded.first_time < sessions.first_time THEN excluded.day ELSE sessions.day END,
                  first_time = CASE WHEN excluded.first_time < sessions.first_time THEN excluded.first_time ELSE sessions.first_time END,
                  last_time = CASE WHEN excluded.last_time > sessions.last_time THEN excluded.last_time ELSE sessions.last_time END,
                  events = sessions.events + excluded.events
                """);
            Add(upsert, "@install", batch.Install);
            Add(upsert, "@session", session.Key);
            Add(upsert, "@first", session.Min(e => e.TimeMs));
            Add(upsert, "@day", session.MinBy(e => e.TimeMs)!.Day);
            Add(upsert, "@last", session.Max(e => e.TimeMs));
            Add(upsert, "@events", (long)session.Count());
            await upsert.ExecuteNonQueryAsync(cancellationToken);
        }

        foreach (var assignment in inserted.Where(e => e.Variant is not null).OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            await using var insert = Command(connection, transaction, "INSERT INTO install_variants (install, test, variant, time) VALUES (@install, @test, @variant, @time) ON CONFLICT (install, test) DO NOTHING");
            Add(insert, "@install", batch.Install);
            Add(insert, "@test", assignment.Name);
            Add(insert, "@variant", assignment.Variant);
            Add(insert, "@time", assignment.TimeMs);
            await insert.ExecuteNonQueryAsync(cancellationToken);
        }

        await RollUpLevelsAsync(connection, transaction, batch.Install, inserted, cancellationToken);
        await RollUpGapsAsync(connection, transaction, batch.Install, inserted, cancellationToken);
    }

    /// <summary>
    /// The levels' plays, wins and first win, counted again from the install's stored events of the levels the batch
    /// touched, so a batch that arrives out of order moves the first win where it belongs.
    /// </summary>
    private static async Task RollUpLevelsAsync(DbConnection connection, DbTransaction transaction, string install, IReadOnlyList<CollectEvent> inserted, CancellationToken cancellationToken)
    {
        var levels = inserted.Where(e => e.Level is not null && e.Name is PlayLevel or GameOver).Select(e => e.Level!.Value).ToList();
        if (levels.Count == 0)
        {
            return;
        }

        await using var upsert = Command(
            connection,
            transaction,
            "INSERT INTO install_levels (install, level, plays, wins, win_plays, win_seconds) "
            + LevelsSelect("e.install = @install AND e.level BETWEEN @low AND @high", "install = @install AND level BETWEEN @low AND @high")
            + """

              ON CONFLICT (install, level) DO UPDATE SET
                plays = excluded.plays, wins = excluded.wins, win_plays = excluded.win_plays, win_seconds = excluded.win_seconds
              """);
        Add(upsert, "@install", install);
        Add(upsert, "@low", levels.Min());
        Add(upsert, "@high", levels.Max());
        await upsert.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Per install and level: "play_level" events, winning "game_over" events, the plays up to and with the first win by
    /// seq (null without a win) and the first win's "time"; <c>e</c> filters the events, the other filter the wins.
    /// </summary>
    private static string LevelsSelect(string eventFilter, string winFilter) => $"""
        SELECT e.install, e.level,
          sum(CASE WHEN e.name = '{PlayLevel}' THEN 1 ELSE 0 END),
          sum(CASE WHEN e.name = '{GameOver}' AND e.is_win = 1 THEN 1 ELSE 0 END),
          CASE WHEN max(w.seq) IS NULL THEN NULL ELSE sum(CASE WHEN e.name = '{PlayLevel}' AND e.seq <= w.seq THEN 1 ELSE 0 END) END,
          max(CASE WHEN e.seq = w.seq THEN e.seconds END)
        FROM events e
        LEFT JOIN (SELECT install, level, min(seq) AS seq FROM events WHERE name || '' = '{GameOver}' AND is_win = 1 AND {winFilter} GROUP BY install, level) w
          ON w.install = e.install AND w.level = e.level
        WHERE e.name || '' IN ('{PlayLevel}', '{GameOver}') AND {eventFilter}
        GROUP BY e.install, e.level
        """;

    /// <summary>
    /// Adds what the new interstitials change to the gaps of their sessions: the gaps of the session's stored
    /// interstitials with them, less the gaps it had without them.
    /// </summary>
    private static async Task RollUpGapsAsync(DbConnection connection, DbTransaction transaction, string install, IReadOnlyList<CollectEvent> inserted, CancellationToken cancellationToken)
    {
        foreach (var session in inserted.Where(e => e.Name == FullAd).GroupBy(e => e.Session).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var added = session.Select(e => e.Seq).ToHashSet();
            var shown = new List<(long Seq, long Time, int Day)>();
            await using (var read = Command(connection, transaction, $"SELECT seq, time, day FROM events WHERE install = @install AND session = @session AND name || '' = '{FullAd}' ORDER BY seq"))
            {
                Add(read, "@install", install);
                Add(read, "@session", session.Key);
                await using var reader = await read.ExecuteReaderAsync(cancellationToken);
                while (await reader.ReadAsync(cancellationToken))
                {
                    shown.Add((reader.GetInt64(0), reader.GetInt64(1), reader.GetInt32(2)));
                }
            }

            var change = new Dictionary<(int Day, int Bucket), long>();
            void Count(IEnumerable<(long Seq, long Time, int Day)> ads, long sign)
            {
                var list = ads.ToList();
                for (var i = 1; i < list.Count; i++)
                {
                    var key = (list[i].Day, GapBucket(list[i].Time - list[i - 1].Time));
                    change[key] = change.GetValueOrDefault(key) + sign;
                }
            }

            Count(shown, 1);
            Count(shown.Where(a => !added.Contains(a.Seq)), -1);
            foreach (var ((day, bucket), gaps) in change.Where(c => c.Value != 0).OrderBy(c => c.Key))
            {
                await using var upsert = Command(connection, transaction, """
                    INSERT INTO interstitial_gaps (install, day, bucket, gaps) VALUES (@install, @day, @bucket, @gaps)
                    ON CONFLICT (install, day, bucket) DO UPDATE SET gaps = interstitial_gaps.gaps + excluded.gaps
                    """);
                Add(upsert, "@install", install);
                Add(upsert, "@day", day);
                Add(upsert, "@bucket", bucket);
                Add(upsert, "@gaps", gaps);
                await upsert.ExecuteNonQueryAsync(cancellationToken);
            }
        }
    }

    /// <summary>The bucket of a gap in milliseconds; a gap back in time (a clock set back) counts as none.</summary>
    public static int GapBucket(long gapMs) => (int)Math.Clamp(gapMs / (GapBucketSeconds * 1000L), 0, LastGapBucket);
}
