using System.Numerics;
using _ZelkModules;
using BenchmarkDotNet.Attributes;
using Vexel;
using Vexel.UI;
using Zelk;
using Engine = Vexel.Engine;

namespace Zelk.Benchmarks.tools;

/// <summary>
/// Headless 1080 x 1920 frames with the developer tools: none (the baseline), the tools with the menu closed (budget:
/// zero bytes a frame), the frame-rate overlay shown, and the menu open with its default entries, the level state's
/// editors and a drop-down.
/// </summary>
[MemoryDiagnoser]
public class CheatCodeFrameBenchmark
{
    private Engine _engine = null!;

    public enum Case
    {
        NoTools,
        MenuClosed,
        Overlay,
        MenuOpen,
    }

    [Params(Case.NoTools, Case.MenuClosed, Case.Overlay, Case.MenuOpen)]
    public Case Scene { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Reset();
        Log.RemoveSink(Log.Sinks[0]);
        App.IsEditor = true;
        _engine = new Engine(new HeadlessPlatform(1080, 1920) { PointerPosition = new Vector2(300f, 900f) });
        new SceneObject("EventRouter").AddComponent<EventRouter>();
        if (Scene != Case.NoTools)
        {
            var tools = new SceneObject("ModuleController");
            tools.AddComponent<ModuleController>();
            var menuObject = new SceneObject("CheatCode", tools.Node);
            var menu = menuObject.AddComponent<CheatCode>();
            var overlay = new SceneObject("ShowFPS", menuObject.Node);
            overlay.AddComponent<ShowFPS>();
            overlay.SetActive(Scene == Case.Overlay);
            _engine.Step(1f / 60f);
            if (Scene == Case.MenuOpen)
            {
                menu.AddCheatCodeFromObject("Game", new Game());
                menu.AddCheatCodeButtonWithDropdown("AB_InterAds", null, ["AB_InterAds_v1", "AB_InterAds_v2"]);
                menu.SetCheatCodeState(CheatCode.ShowCheatCodeState.ShowCheatCode);
            }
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
}
