using BenchmarkDotNet.Attributes;
using Vexel;

namespace Zelk.Benchmarks.core;

/// <summary>
/// Bus delivery to N listeners against the same walk written by hand: a plain loop over an array of
/// listener interfaces without checks, with the bus's IsActive check, and with a destroyed check too, passing
/// the same event and parameters. The budget is twice the plain loop with the IsActive check at one listener
/// and 1.2 times from ten.
/// </summary>
[MemoryDiagnoser]
public class RaiseEventBenchmark
{
    private Engine _engine = null!;
    private IEventListener[] _listeners = [];
    private EventParam _param;

    [Params(1, 10, 100)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        StaticStores.Reset();
        Log.Reset();
        Log.RemoveSink(Log.Sinks[0]);
        _engine = new Engine(new HeadlessPlatform());
        var bus = new SceneObject("Bus").AddComponent<EventController>();
        for (var i = 0; i < N; i++)
        {
            new SceneObject("L" + i, bus.Node).AddComponent<CountingListener>();
        }

        _engine.Step(1f / 60f);
        _listeners = SceneObject.FindAll<IEventListener>().ToArray();
        _param = new EventParam(bus);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void PlainLoop()
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            listeners[i].OnEventRaise(EventList.GamePlay.LEVEL_WIN, _param);
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainLoopWithActiveCheck()
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            var listener = listeners[i];
            if (listener.IsActive())
            {
                listener.OnEventRaise(EventList.GamePlay.LEVEL_WIN, _param);
            }
        }
    }

    /// <summary>
    /// What a per-listener check for behaviours destroyed while their object lives on costs; the bus makes none,
    /// it hears of their destruction and puts a stand-in in their slots.
    /// </summary>
    [Benchmark]
    public void PlainLoopWithLiveChecks()
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            var listener = listeners[i];
            if (!((Component)listener).IsDestroyed && listener.IsActive())
            {
                listener.OnEventRaise(EventList.GamePlay.LEVEL_WIN, _param);
            }
        }
    }

    [Benchmark]
    public void RaiseEvent() => EventController.RaiseEvent(EventList.GamePlay.LEVEL_WIN, _param);

    public sealed class CountingListener : _BaseBehaviour, IEventListener
    {
        public int Count { get; private set; }

        public bool IsActive() => Object.ActiveSelf;

        public void OnEventRaise(string gameEvent, EventParam param) => Count++;
    }
}
