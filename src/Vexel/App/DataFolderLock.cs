using System.Globalization;
using System.Text;

namespace Vexel;

/// <summary>
/// Holds a data folder for one process: an exclusive OS lock on <see cref="FileName"/> in the folder,
/// which holds the holder's process id. The OS drops the lock when the process ends in any way, so a killed
/// holder leaves no stale lock; the file itself stays (removing it would let two processes lock two
/// different files of one name).
/// </summary>
/// <remarks>
/// On Linux the lock is a POSIX record lock, which belongs to the process and ends when the process
/// closes any handle to the file: only this type opens the file, and it refuses a second hold of one
/// folder in one process.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "app.lock";

    /// <summary>The locked byte lies past the id, so the id stays readable where locks are mandatory (Windows).</summary>
    private const long LockOffset = 1 << 20;

    private const int MaxIdBytes = 32;

    private static readonly HashSet<string> s_held = new(StringComparer.Ordinal);

    private readonly FileStream _stream;
    private bool _released;

    private DataFolderLock(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
    }

    /// <summary>The lock file's full path.</summary>
    public string Path { get; }

    /// <summary>
    /// Takes the folder, which must exist, or answers null when another holder has it, with that holder's
    /// process id when the lock file tells it. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the lock file cannot be opened.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out int? holderProcessId)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, FileName));
        lock (s_held)
        {
            if (s_held.Contains(path))
            {
                holderProcessId = Environment.ProcessId;
                return null;
            }

            FileStream stream;
            if (OperatingSystem.IsMacOS())
            {
                // No record locks there: .NET's whole-file lock on an unshared handle stands in, and it keeps
                // other processes from reading the id.
                try
                {
                    stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException))
                {
                    holderProcessId = null;
                    return null;
                }
            }
            else
            {
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
                try
                {
                    stream.Lock(LockOffset, 1);
                }
                catch (IOException)
                {
                    holderProcessId = ReadProcessId(stream);
                    stream.Dispose();
                    return null;
                }
            }

            try
            {
                stream.SetLength(0);
                stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
                stream.Flush();
            }
            catch
            {
                stream.Dispose();
                throw;
            }

            s_held.Add(path);
            holderProcessId = null;
            return new DataFolderLock(path, stream);
        }
    }

    public void Dispose()
    {
        lock (s_held)
        {
            if (_released)
            {
                return;
            }

            _released = true;
            s_held.Remove(Path);
            _stream.Dispose();
        }
    }

    /// <summary>Null while the holder has not written its id yet, or when the file holds something else.</summary>
    private static int? ReadProcessId(FileStream stream)
    {
        try
        {
            var buffer = new byte[MaxIdBytes];
            stream.Position = 0;
            var length = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            var text = Encoding.ASCII.GetString(buffer, 0, length).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
