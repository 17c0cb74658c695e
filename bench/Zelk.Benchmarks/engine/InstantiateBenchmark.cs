using BenchmarkDotNet.Attributes;
using Vexel;
using Engine = Vexel.Engine;

namespace Zelk.Benchmarks.engine;

/// <summary>
/// Copying a template of 10,000 and 100,000 objects, each with one component with a few settings, spread wide
/// (children of one root) or in a chain: the ratio between the sizes shows whether the copy stays linear
/// (about 10 times) in the subtree.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class InstantiateBenchmark
{
    private Engine _engine = null!;
    private SceneObject _template = null!;

    [Params(10_000, 100_000)]
    public int Count { get; set; }

    [Params(false, true)]
    public bool Chain { get; set; }

    [IterationSetup]
    public void Setup()
    {
        Log.Reset();
        Log.RemoveSink(Log.Sinks[0]);
        _engine = new Engine(new HeadlessPlatform());
        _template = new SceneObject("root");
        _template.SetActive(false);

        // Each part is built inactive by itself and switched on at the end, descendants first, so that building
        // a long chain does not walk up the chain for every part.
        var parts = new SceneObject[Count - 1];
        var parent = _template.Node;
        for (var i = 0; i < parts.Length; i++)
        {
            var child = parts[i] = new SceneObject("part");
            child.SetActive(false);
            child.Node.SetParent(Chain ? parent : _template.Node);
            child.AddComponent<Part>().Next = child;
            parent = child.Node;
        }

        for (var i = parts.Length - 1; i >= 0; i--)
        {
            parts[i].SetActive(true);
        }
    }

    [IterationCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public SceneObject Instantiate() => SceneObject.Instantiate(_template);

    public sealed class Part : Component
    {
        public float Speed = 1f;

        public string Label = "part";

        public SceneObject? Next;
    }
}
