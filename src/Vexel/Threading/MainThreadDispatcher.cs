namespace Vexel;

/// <summary>
/// Hands work from any thread to the main thread. <see cref="Run"/> runs an action at once on the bound
/// thread and queues it from any other; <see cref="Pump"/>, called once per frame on the bound thread, runs
/// what was queued before it started, in hand-over order. Until <see cref="Bind"/> is called every action is queued.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly object _gate = new();
    private List<Action> _queued = [];
    private List<Action> _running = [];
    private int _mainThreadId = -1;
    private bool _pumping;

    /// <summary>The app's dispatcher; a test may put a fresh one in its place.</summary>
    public static MainThreadDispatcher Current { get; set; } = new();

    public bool IsBound => Volatile.Read(ref _mainThreadId) != -1;

    public bool IsMainThread => Volatile.Read(ref _mainThreadId) == Environment.CurrentManagedThreadId;

    /// <summary>Actions waiting for the next pump.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _queued.Count;
            }
        }
    }

    /// <summary>Makes the calling thread the main thread. Work queued so far stays queued for the next pump.</summary>
    public void Bind() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>An exception thrown by an action run at once is logged, not passed to the caller.</summary>
    public void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsMainThread)
        {
            Invoke(action);
            return;
        }

        lock (_gate)
        {
            _queued.Add(action);
        }
    }

    /// <summary>
    /// Runs the actions queued before this call; actions queued while it runs wait for the next pump.
    /// Off the bound thread, or inside an action that the pump runs, it does nothing.
    /// </summary>
    public void Pump()
    {
        if (!IsMainThread)
        {
            Log.Error("MainThreadDispatcher.Pump called off the main thread");
            return;
        }

        if (_pumping)
        {
            return;
        }

        lock (_gate)
        {
            if (_queued.Count == 0)
            {
                return;
            }

            (_queued, _running) = (_running, _queued);
        }

        _pumping = true;
        try
        {
            foreach (var action in _running)
            {
                Invoke(action);
            }
        }
        finally
        {
            _running.Clear();
            _pumping = false;
        }
    }

    private static void Invoke(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
