using BenchmarkDotNet.Attributes;
using Vexel;
using Engine = Vexel.Engine;

namespace Zelk.Benchmarks.engine;

/// <summary>
/// Building and tearing down large scenes: each case at 10,000 and 100,000 objects, so the ratio between
/// the two shows whether the scene lists stay linear (about 10 times) or not.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class SceneBenchmark
{
    private const int OtherScene = 1;

    private Engine _engine = null!;
    private SceneObject _parent = null!;

    [Params(10_000, 100_000)]
    public int Count { get; set; }

    [IterationSetup(Targets = [nameof(BuildRoots)])]
    public void SetupEmpty() => NewEngine();

    [IterationSetup(Targets = [nameof(UnloadRoots)])]
    public void SetupRoots()
    {
        NewEngine();
        AddRoots();
    }

    [IterationSetup(Targets = [nameof(DestroyParent)])]
    public void SetupChildren()
    {
        NewEngine();
        _parent = new SceneObject("Parent");
        for (var i = 0; i < Count; i++)
        {
            new SceneObject("Child", _parent.Node).AddComponent<Marker>();
        }

        _engine.Step(1f / 60f);
    }

    [IterationCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>Makes the roots and runs the frame that creates their components.</summary>
    [Benchmark]
    public void BuildRoots() => AddRoots();

    /// <summary>Loads another scene, which destroys every root of the old one.</summary>
    [Benchmark]
    public void UnloadRoots()
    {
        _engine.Scenes.LoadScene(OtherScene);
        _engine.Step(1f / 60f);
    }

    [Benchmark]
    public void DestroyParent()
    {
        _parent.Destroy();
        _engine.Step(1f / 60f);
    }

    private void NewEngine()
    {
        Log.Reset();
        Log.RemoveSink(Log.Sinks[0]);
        _engine = new Engine(new HeadlessPlatform());
        _engine.Scenes.Register(OtherScene, "Other", static () => { });
    }

    private void AddRoots()
    {
        for (var i = 0; i < Count; i++)
        {
            new SceneObject("Root").AddComponent<Marker>();
        }

        _engine.Step(1f / 60f);
    }

    /// <summary>A component with no per-frame work, as most scene objects have.</summary>
    public sealed class Marker : Component
    {
    }
}
