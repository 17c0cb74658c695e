using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Zelk.Server.Analytics.Store;

/// <summary>
/// The writer's statements, each prepared once on its connection and bound by position for every row after, straight
/// through SQLite's API: a command object per row costs about as much as the row's insert. Texts go through one
/// reused UTF-8 buffer rather than an array each. A new connection (after a lost transaction) prepares them again.
/// Used by the writer alone, one write at a time.
/// </summary>
internal sealed class SqliteStatements : IDisposable
{
    private readonly Dictionary<object, sqlite3_stmt> _prepared = [];
    private sqlite3? _db;
    private byte[] _utf8 = new byte[1024];

    /// <summary>The statement that <paramref name="key"/> names on <paramref name="connection"/>, prepared from <paramref name="sql"/> the first time.</summary>
    public sqlite3_stmt Get(SqliteConnection connection, object key, Func<string> sql)
    {
        var db = connection.Handle!;
        if (_db != db)
        {
            Dispose();
            _db = db;
        }

        if (!_prepared.TryGetValue(key, out var statement))
        {
            SqliteException.ThrowExceptionForRC(raw.sqlite3_prepare_v3(db, sql(), raw.SQLITE_PREPARE_PERSISTENT, out statement), db);
            _prepared[key] = statement;
        }

        return statement;
    }

    /// <summary>Binds a text, a whole number (<see cref="int"/> or <see cref="long"/>), a <see cref="double"/> or null.</summary>
    public void Bind(sqlite3_stmt statement, int index, object? value)
    {
        switch (value)
        {
            case null:
                raw.sqlite3_bind_null(statement, index);
                break;
            case string text:
                BindText(statement, index, text);
                break;
            case long number:
                raw.sqlite3_bind_int64(statement, index, number);
                break;
            case int number:
                raw.sqlite3_bind_int(statement, index, number);
                break;
            case double number:
                raw.sqlite3_bind_double(statement, index, number);
                break;
            default:
                throw new ArgumentException($"no SQLite binding for {value.GetType()}", nameof(value));
        }
    }

    public void BindText(sqlite3_stmt statement, int index, string text)
    {
        var most = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (_utf8.Length < most)
        {
            _utf8 = new byte[most];
        }

        raw.sqlite3_bind_text(statement, index, _utf8.AsSpan(0, Encoding.UTF8.GetBytes(text, _utf8)));
    }

    /// <summary>Runs a write once and resets it for the next row; answers the rows it inserted or changed.</summary>
    public int Execute(sqlite3_stmt statement)
    {
        var result = raw.sqlite3_step(statement);
        try
        {
            SqliteException.ThrowExceptionForRC(result, _db);
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }

        return raw.sqlite3_changes(_db);
    }

    public void Dispose()
    {
        foreach (var statement in _prepared.Values)
        {
            statement.Dispose();
        }

        _prepared.Clear();
        _db = null;
    }
}
