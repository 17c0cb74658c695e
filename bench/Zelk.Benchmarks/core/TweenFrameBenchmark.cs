using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexel;
using Vexel.Tweening;
using Vexel.UI;

namespace Zelk.Benchmarks.core;

/// <summary>
/// Headless frames of 50 UI objects, each fading its group and moving its node back and forth without end
/// (100 tweens) when <see cref="Tweening"/> is set; without it, the same frame is the baseline.
/// <see cref="FrameRestartingFades"/> also kills and restarts ten fade sequences by identifier every frame,
/// as screens do when their effect starts over, so the pool is exercised. The budget is zero bytes
/// allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmark
{
    private const int Objects = 50;
    private const int RestartedPerFrame = 10;

    private readonly string[] _ids = new string[RestartedPerFrame];
    private readonly Action _onFaded = static () => { };
    private CanvasGroup[] _groups = [];
    private Engine _engine = null!;

    [Params(false, true)]
    public bool Tweening { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Reset();
        Log.RemoveSink(Log.Sinks[0]);
        _engine = new Engine(new HeadlessPlatform());
        _groups = new CanvasGroup[Objects];
        for (var i = 0; i < _groups.Length; i++)
        {
            var obj = SceneObject.CreateUI("faded " + i);
            _groups[i] = obj.AddComponent<CanvasGroup>();
            if (Tweening)
            {
                _groups[i].TweenAlpha(0f, 1f + (i * 0.01f)).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                obj.Rect.TweenAnchoredPosition(new Vector2(0f, -200f), 2f).SetLoops(-1, LoopType.Yoyo);
            }
        }

        for (var i = 0; i < RestartedPerFrame; i++)
        {
            _ids[i] = "fade " + i;
        }

        for (var i = 0; i < 120; i++)
        {
            if (Tweening)
            {
                RestartFades();
            }

            _engine.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public void Frame() => _engine.Step(1f / 60f);

    [Benchmark]
    public void FrameRestartingFades()
    {
        RestartFades();
        _engine.Step(1f / 60f);
    }

    private void RestartFades()
    {
        for (var i = 0; i < RestartedPerFrame; i++)
        {
            var group = _groups[i];
            Tweens.Kill(_ids[i]);
            group.Alpha = 0f;
            Tweens.Sequence().SetId(_ids[i]).Join(group.TweenAlpha(1f, 0.3f).SetEase(Ease.InQuad)).OnComplete(_onFaded);
        }
    }
}
