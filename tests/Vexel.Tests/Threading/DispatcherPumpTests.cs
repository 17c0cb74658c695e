namespace Vexel.Tests.Threading;

[Collection(nameof(EngineStatics))]
public sealed class DispatcherPumpTests : IDisposable
{
    private readonly EngineScope _t = new();

    public void Dispose() => _t.Dispose();

    private static void FromWorker(Action action)
    {
        var worker = new Thread(() => MainThreadDispatcher.Current.Run(action));
        worker.Start();
        worker.Join();
    }

    [Fact]
    public void Work_from_another_thread_runs_once_on_the_engines_thread_in_the_next_frame_with_nothing_else_pumping()
    {
        var ranOn = new List<int>();
        FromWorker(() => ranOn.Add(Environment.CurrentManagedThreadId));
        FromWorker(() => ranOn.Add(-Environment.CurrentManagedThreadId));

        _t.Step();
        _t.Step();

        var main = Environment.CurrentManagedThreadId;
        Assert.Equal([main, -main], ranOn);
        Assert.True(MainThreadDispatcher.Current.IsMainThread);
    }

    [Fact]
    public void A_dispatcher_bound_to_another_thread_is_left_to_that_thread()
    {
        var bind = new Thread(MainThreadDispatcher.Current.Bind);
        bind.Start();
        bind.Join();
        var ran = false;
        MainThreadDispatcher.Current.Run(() => ran = true);

        _t.Step();

        Assert.False(ran);
        Assert.Equal(1, MainThreadDispatcher.Current.PendingCount);
        Assert.Empty(_t.LogSink.Entries);
    }
}
