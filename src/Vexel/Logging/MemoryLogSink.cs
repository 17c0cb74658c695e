namespace Vexel;

/// <summary>
/// Keeps the last <see cref="Capacity"/> log lines in a ring, for the log viewer and for tests, with their text
/// escaped as the other sinks write it: a message is one line, a stack trace one indented frame a line.
/// </summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly LogEntry[] _ring;
    private int _next;
    private int _count;
    private int _version;

    public MemoryLogSink(int capacity = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new LogEntry[capacity];
    }

    public int Capacity => _ring.Length;

    /// <summary>Changes with every line written and every clear, so a reader can tell that its copy is stale.</summary>
    public int Version => Volatile.Read(ref _version);

    public void Write(in LogEntry entry)
    {
        lock (_ring)
        {
            _ring[_next] = entry with { Message = LogText.Escape(entry.Message), StackTrace = LogText.EscapeTrace(entry.StackTrace) };
            _next = (_next + 1) % _ring.Length;
            _count = Math.Min(_count + 1, _ring.Length);
            _version++;
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_ring)
            {
                var result = new LogEntry[_count];
                var start = (_next - _count + _ring.Length) % _ring.Length;
                for (var i = 0; i < _count; i++)
                {
                    result[i] = _ring[(start + i) % _ring.Length];
                }

                return result;
            }
        }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public bool Contains(string message) => Entries.Any(e => e.Message == message);

    public void Clear()
    {
        lock (_ring)
        {
            _next = 0;
            _count = 0;
            _version++;
        }
    }
}
