/*
 * Checks that one holder at a time can lock a data folder through DataFolderLock.TryAcquire, and
 * that the lock file names that holder. A successful call returns the hold and a null holder id,
 * while a refused one returns null and the id of the process in possession. Disposing the hold
 * frees the folder for the next call.
 */
using System.Globalization;

namespace Vexel.Tests.Host;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_holder_writes_its_process_id_into_the_lock_file()
    {
        using var held = DataFolderLock.TryAcquire(_folder.Path, out var holder);

        Assert.NotNull(held);
        Assert.Null(holder);
        Assert.Equal(_folder.File(DataFolderLock.FileName), held.Path);
        // Read past the holder's lock, as a second game does.
        using var stream = new FileStream(held.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        Assert.Equal(Environment.ProcessId.ToString(CultureInfo.InvariantCulture), new StreamReader(stream).ReadToEnd().Trim());
    }

    [Fact]
    public void A_second_hold_in_the_same_process_is_refused_and_leaves_the_first_holding()
    {
        // The OS lock belongs to the process, so only this type can tell a second hold from the first.
        using var first = DataFolderLock.TryAcquire(_folder.Path, out _);

        var second = DataFolderLock.TryAcquire(_folder.Path, out var holder);

        Assert.NotNull(first);
        Assert.Null(second);
        Assert.Equal(Environment.ProcessId, holder);
        first.Dispose();
        using var again = DataFolderLock.TryAcquire(_folder.Path, out _);
        Assert.NotNull(again);
        // Disposing the old hold a second time must do nothing: the folder now belongs to "again",
        // and the next attempt must still be refused.
        first.Dispose();
        Assert.Null(DataFolderLock.TryAcquire(_folder.Path, out _));
    }

    [Fact]
    public void A_stale_id_from_an_earlier_holder_is_replaced()
    {
        // The old text is longer than a process id and a newline, so overwriting without
        // truncating would leave its tail behind. The assert compares the whole file untrimmed to
        // catch that.
        File.WriteAllText(_folder.File(DataFolderLock.FileName), "99999999\nleft over");

        using var held = DataFolderLock.TryAcquire(_folder.Path, out _);

        Assert.NotNull(held);
        using var stream = new FileStream(held.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        Assert.Equal(Environment.ProcessId + "\n", new StreamReader(stream).ReadToEnd());
    }
}
