using BenchmarkDotNet.Attributes;
using Vexel;

namespace Zelk.Benchmarks.core;

/// <summary>
/// Bus delivery to N listeners against the same walk written by hand: a plain loop over an array of
/// listener interfaces, with and without the bus's IsActive check. The budget is 1.5 times the plain loop.
/// </summary>
[MemoryDiagnoser]
public class RaiseEventBenchmark
{
    private Engine _engine = null!;
    private IEventListener[] _listeners = [];

    [Params(10, 100)]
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
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            listeners[i].OnEventRaise(EventList.GamePlay.LEVEL_WIN, default);
        }
    }

    [Benchmark]
    public void PlainLoopWithActiveCheck()
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            var listener = listeners[i];
            if (listener.IsActive())
            {
                listener.OnEventRaise(EventList.GamePlay.LEVEL_WIN, default);
            }
        }
    }

    [Benchmark]
    public void RaiseEvent() => EventController.RaiseEvent(EventList.GamePlay.LEVEL_WIN, default);

    public sealed class CountingListener : _BaseBehaviour, IEventListener
    {
        public int Count { get; private set; }

        public bool IsActive() => Object.ActiveSelf;

        public void OnEventRaise(string gameEvent, EventParam param) => Count++;
    }
}
