using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Zelk.Server.Analytics.Store;

/// <summary>
/// The one writer of a SQLite file. Every write that waits while a transaction runs goes into the next one, in a
/// savepoint of its own: a write that fails rolls back its savepoint alone and gets its error, the others commit
/// together with one disk sync, and each write's task ends only after that commit. When the transaction itself is
/// lost (a failed commit, or SQLite rolling it back after a full disk or an I/O error) every write of the group gets
/// the error and the next group opens a new connection.
/// </summary>
internal sealed class SqliteGroupCommit : IAsyncDisposable
{
    private const string Savepoint = "batch";

    private readonly Func<SqliteConnection> _open;
    private readonly Channel<Write> _queue = Channel.CreateUnbounded<Write>();
    private readonly Task _loop;
    private SqliteConnection? _connection;

    /// <param name="open">Opens the writer's connection, again after a lost transaction.</param>
    public SqliteGroupCommit(Func<SqliteConnection> open)
    {
        _open = open;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Writes queued for the next transaction.</summary>
    public int Waiting => _queue.Reader.Count;

    /// <summary>
    /// Runs <paramref name="work"/> in the next transaction and answers its result once that has committed. A write
    /// cancelled before its turn never runs.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, Task<T>> work, CancellationToken cancellationToken)
    {
        var write = new Write<T>(work, cancellationToken);
        if (!_queue.Writer.TryWrite(write))
        {
            write.Fail(new ObjectDisposedException(nameof(SqliteGroupCommit)));
        }

        return write.Task;
    }

    /// <summary>Lets the queued writes finish, then closes the connection.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
        CloseConnection();
    }

    private async Task RunAsync()
    {
        var group = new List<Write>();
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (_queue.Reader.TryRead(out var write))
            {
                if (write.TryStart())
                {
                    group.Add(write);
                }
            }

            if (group.Count > 0)
            {
                await CommitAsync(group);
                group.Clear();
            }
        }
    }

    private async Task CommitAsync(List<Write> group)
    {
        var stored = new List<Write>(group.Count);
        try
        {
            var connection = _connection ??= _open();
            using (var transaction = connection.BeginTransaction())
            {
                foreach (var write in group)
                {
                    transaction.Save(Savepoint);
                    try
                    {
                        await write.RunAsync(connection, transaction);
                        transaction.Release(Savepoint);
                        stored.Add(write);
                    }
                    catch (Exception e)
                    {
                        write.Fail(e);
                        if (SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle!) != 0)
                        {
                            // SQLite has rolled the whole transaction back: nothing of the group is stored.
                            throw;
                        }

                        transaction.Rollback(Savepoint);
                        transaction.Release(Savepoint);
                    }
                }

                transaction.Commit();
            }
        }
        catch (Exception e)
        {
            // The connection may be unusable (a lost file, a full disk): the next group opens anew.
            CloseConnection();
            foreach (var write in group)
            {
                write.Fail(e);
            }

            return;
        }

        foreach (var write in stored)
        {
            write.Succeed();
        }
    }

    private void CloseConnection()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private abstract class Write
    {
        private const int Queued = 0;
        private const int Started = 1;
        private const int Cancelled = 2;

        private int _state;

        /// <summary>False when the write was cancelled while it waited.</summary>
        public bool TryStart() => Interlocked.CompareExchange(ref _state, Started, Queued) == Queued;

        public abstract Task RunAsync(SqliteConnection connection, SqliteTransaction transaction);

        public abstract void Succeed();

        public abstract void Fail(Exception error);

        protected bool TryCancel() => Interlocked.CompareExchange(ref _state, Cancelled, Queued) == Queued;
    }

    private sealed class Write<T> : Write
    {
        private readonly Func<SqliteConnection, SqliteTransaction, Task<T>> _work;
        private readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly CancellationTokenRegistration _cancel;
        private T? _result;

        public Write(Func<SqliteConnection, SqliteTransaction, Task<T>> work, CancellationToken cancellationToken)
        {
            _work = work;
            _cancel = cancellationToken.Register(() =>
            {
                if (TryCancel())
                {
                    _answer.TrySetCanceled(cancellationToken);
                }
            });
        }

        public Task<T> Task => _answer.Task;

        public override async Task RunAsync(SqliteConnection connection, SqliteTransaction transaction) =>
            _result = await _work(connection, transaction);

        public override void Succeed()
        {
            _cancel.Dispose();
            _answer.TrySetResult(_result!);
        }

        public override void Fail(Exception error)
        {
            _cancel.Dispose();
            _answer.TrySetException(error);
        }
    }
}
