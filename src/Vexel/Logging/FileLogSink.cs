namespace Vexel;

/// <summary>Appends log lines to a file, flushed after every line so a crash loses nothing that was logged.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry) =>
        _writer.WriteLine($"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} {entry}");

    public void Dispose() => _writer.Dispose();
}
