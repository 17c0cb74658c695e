using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexel;
using Engine = Vexel.Engine;

namespace Zelk.Benchmarks.engine;

/// <summary>
/// Headless frames of the GUI: none at all (the baseline), a panel of a scroll view with 20 buttons, a toggle and
/// a text field, and the log viewer shown over 1,000 lines. The budget for the first two is zero bytes a frame.
/// </summary>
[MemoryDiagnoser]
public class GuiFrameBenchmark
{
    private Engine _engine = null!;

    public enum Case
    {
        NoGui,
        Panel,
        LogViewer,
    }

    [Params(Case.NoGui, Case.Panel, Case.LogViewer)]
    public Case Scene { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Reset();
        Log.RemoveSink(Log.Sinks[0]);
        var platform = new HeadlessPlatform { PointerPosition = new Vector2(50f, 50f) };
        _engine = new Engine(platform);
        if (Scene == Case.Panel)
        {
            new SceneObject("panel").AddComponent<Panel>();
        }
        else if (Scene == Case.LogViewer)
        {
            for (var i = 0; i < 1000; i++)
            {
                Log.Info("line " + i);
            }

            _engine.GetSystem<LogViewer>()!.Show();
        }

        for (var i = 0; i < 60; i++)
        {
            _engine.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);

    private sealed class Panel : Component
    {
        private static readonly string[] s_captions = [.. Enumerable.Range(0, 20).Select(i => "Button " + i)];
        private Vector2 _scroll;
        private bool _on;
        private string _text = "text";

        protected override void OnGui()
        {
            _scroll = Gui.BeginScrollView(new Rect(0f, 0f, 540f, 600f), _scroll, new Rect(0f, 0f, 540f, 20f * 60f));
            for (var i = 0; i < s_captions.Length; i++)
            {
                Gui.Button(new Rect(10f, 60f * i, 300f, 50f), s_captions[i]);
            }

            Gui.EndScrollView();
            _on = Gui.Toggle(new Rect(10f, 620f, 200f, 40f), _on, "Toggle");
            _text = Gui.TextField(new Rect(10f, 680f, 300f, 40f), _text);
        }
    }
}
