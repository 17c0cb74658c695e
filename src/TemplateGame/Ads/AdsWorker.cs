using System.Collections.Concurrent;
using Vexel;

namespace TemplateGame;

/// <summary>
/// The preview network's own thread, standing in for the thread an advert SDK calls back on: jobs run there
/// one at a time in the order they were posted. Jobs posted after <see cref="Dispose"/> are dropped.
/// </summary>
internal sealed class AdsWorker : IDisposable
{
    private readonly object _gate = new();
    private readonly BlockingCollection<Action> _jobs = [];
    private readonly Thread _thread;
    private bool _closed;

    public AdsWorker(string name)
    {
        // A background thread never holds the process open at quit.
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public void Post(Action job)
    {
        lock (_gate)
        {
            if (!_closed)
            {
                _jobs.Add(job);
            }
        }
    }

    /// <summary>Runs the jobs already posted, then ends the thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
            _jobs.CompleteAdding();
        }

        if (Environment.CurrentManagedThreadId != _thread.ManagedThreadId)
        {
            _thread.Join();
        }
    }

    private void Run()
    {
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            try
            {
                job();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
