using BenchmarkDotNet.Attributes;
using Vexel;
using Engine = Vexel.Engine;

namespace Zelk.Benchmarks.util;

/// <summary>
/// Ten instances of a three-object template taken, run for a frame, given back and run for another frame: through
/// the template pool, against making them with <see cref="SceneObject.Instantiate"/> and destroying them. The budget
/// for the pool's steady cycle is zero bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class PrefabHelperBenchmark
{
    private const int Count = 10;
    private const float Delta = 1f / 60f;

    private readonly SceneObject[] _instances = new SceneObject[Count];
    private Engine _engine = null!;
    private SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Reset();
        Log.RemoveSink(Log.Sinks[0]);
        _engine = new Engine(new HeadlessPlatform());
        _template = new SceneObject("coin");
        _template.AddComponent<SpriteRenderer>().Sprite = new Texture2D(8, 8);
        _template.AddComponent<Marker>();
        new SceneObject("shine", _template.Node).AddComponent<Marker>();
        new SceneObject("shadow", _template.Node).AddComponent<SpriteRenderer>();
        _template.SetActive(false);
        PrefabHelper.SetUpPrefab(_template, Count);

        // One cycle first, so the engine's lists and the pool's maps have grown to their steady size.
        PooledCycle();
        InstantiateCycle();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public void InstantiateCycle()
    {
        for (var i = 0; i < Count; i++)
        {
            _instances[i] = SceneObject.Instantiate(_template);
            _instances[i].SetActive(true);
        }

        _engine.Step(Delta);
        for (var i = 0; i < Count; i++)
        {
            _instances[i].Destroy();
        }

        _engine.Step(Delta);
    }

    [Benchmark]
    public void PooledCycle()
    {
        for (var i = 0; i < Count; i++)
        {
            _instances[i] = PrefabHelper.Clone(_template);
        }

        _engine.Step(Delta);
        for (var i = 0; i < Count; i++)
        {
            PrefabHelper.Destroy(_instances[i]);
        }

        _engine.Step(Delta);
    }

    /// <summary>A component with a frame call, as a moving coin has.</summary>
    public sealed class Marker : Component
    {
        public int Frames;

        protected override void OnFrame() => Frames++;
    }
}
