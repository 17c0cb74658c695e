/*
 * Checks a dispatcher that brings work from other threads onto one bound thread. Bind makes the
 * calling thread the main one; Run executes at once there and queues on other threads, and Pump
 * runs what was queued. The tests therefore hand work over from worker threads, join them, and
 * then pump on the test's own thread.
 */
namespace Vexel.Tests.Threading;

[Collection(nameof(EngineStatics))]
public sealed class MainThreadDispatcherTests
{
    private readonly MainThreadDispatcher _dispatcher = new();

    [Fact]
    public void Run_on_the_bound_thread_runs_at_once()
    {
        _dispatcher.Bind();
        var ran = false;

        _dispatcher.Run(() => ran = true);

        Assert.True(ran);
        Assert.Equal(0, _dispatcher.PendingCount);
    }

    [Fact]
    public void Work_from_several_threads_runs_once_each_on_the_main_thread_in_per_thread_order_at_the_next_pump()
    {
        const int threads = 8;
        const int perThread = 2000;
        _dispatcher.Bind();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, int Index, int RanOn)>();
        // Holds the workers until all 8 have started, so that their calls to Run really compete.
        using var start = new Barrier(threads);

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                // A for loop has one variable for its whole run, so without this copy the queued
                // lambdas would see later values of i. The list needs no lock, since the actions
                // that add to it run only in Pump on the main thread.
                var index = i;
                _dispatcher.Run(() => seen.Add((t, index, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Empty(seen);
        _dispatcher.Pump();

        Assert.Equal(threads * perThread, seen.Count);
        Assert.All(seen, s => Assert.Equal(mainThread, s.RanOn));
        for (var t = 0; t < threads; t++)
        {
            Assert.Equal(Enumerable.Range(0, perThread), seen.Where(s => s.Thread == t).Select(s => s.Index));
        }

        // The queue must be empty by now; a second run of any action would push the count past
        // 16000.
        _dispatcher.Pump();
        Assert.Equal(threads * perThread, seen.Count);
    }

    [Fact]
    public void Work_handed_over_while_pumping_waits_for_the_next_pump()
    {
        _dispatcher.Bind();
        var order = new List<string>();
        var worker = new Thread(() => _dispatcher.Run(() =>
        {
            order.Add("first");
            // A second thread is needed, because Run on the main thread would execute at once
            // instead of queuing. Joining it does not block, as Run only queues there.
            var nested = new Thread(() => _dispatcher.Run(() => order.Add("queued during pump")));
            nested.Start();
            nested.Join();
            // Even a Pump called from inside an action must not run the work just queued, so the
            // list holds only "first" until the next outer Pump.
            _dispatcher.Pump();
        }));
        worker.Start();
        worker.Join();

        _dispatcher.Pump();
        Assert.Equal(["first"], order);

        _dispatcher.Pump();
        Assert.Equal(["first", "queued during pump"], order);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_pump_goes_on()
    {
        using var log = new ProcessScope();
        _dispatcher.Bind();
        var ran = new List<int>();
        // The three actions go through a worker because on the bound thread they would run at once
        // and not pass through the queue.
        var worker = new Thread(() =>
        {
            _dispatcher.Run(() => ran.Add(1));
            _dispatcher.Run(() => throw new InvalidOperationException("broken callback"));
            _dispatcher.Run(() => ran.Add(3));
        });
        worker.Start();
        worker.Join();

        _dispatcher.Pump();

        Assert.Equal([1, 3], ran);
        var entry = Assert.Single(log.LogSink.Entries);
        Assert.Equal(LogLevel.Exception, entry.Level);
        Assert.Contains("broken callback", entry.Message);
    }

    [Fact]
    public void A_throwing_action_run_at_once_is_logged_not_thrown()
    {
        using var log = new ProcessScope();
        _dispatcher.Bind();

        _dispatcher.Run(() => throw new InvalidOperationException("at once"));

        Assert.Contains(log.LogSink.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("at once", StringComparison.Ordinal));
    }

    [Fact]
    public void Before_binding_work_is_queued_and_a_pump_off_the_main_thread_runs_nothing()
    {
        using var log = new ProcessScope();
        var ran = 0;
        _dispatcher.Run(() => ran++);
        Assert.Equal(1, _dispatcher.PendingCount);

        // Makes the worker the main thread, so the Pump below comes from the wrong one: it logs
        // and leaves the action queued. Binding again moves the role to this thread, and the same
        // action then runs.
        var worker = new Thread(_dispatcher.Bind);
        worker.Start();
        worker.Join();
        _dispatcher.Pump();
        Assert.Equal(0, ran);
        Assert.Contains("MainThreadDispatcher.Pump called off the main thread", log.LogSink.Messages);

        _dispatcher.Bind();
        _dispatcher.Pump();
        Assert.Equal(1, ran);
    }
}
