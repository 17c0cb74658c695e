using BenchmarkDotNet.Attributes;
using TemplateGame;
using Vexel;

namespace Zelk.Benchmarks.core;

/// <summary>Steady-state frames of the template's first scene on the headless backend: the budget is zero bytes allocated.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        StaticStores.Reset();
        Log.Reset();
        Log.RemoveSink(Log.Sinks[0]);
        var platform = new HeadlessPlatform();
        _engine = new Engine(platform);
        MainScene.Register(_engine.Scenes);
        _engine.Scenes.LoadScene(MainScene.BUILD_INDEX);
        for (var i = 0; i < 120; i++)
        {
            _engine.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);
}
