using System.Numerics;
using Vexel;
using Vexel.UI;

namespace Zelk.Tests.services;

/// <summary>
/// The hub scene with the advert controller below the bus, a screens' canvas holding the banner area, and the
/// scripted advert service installed as the device's network; started, with info lines logged and one
/// recording analytics back end.
/// </summary>
public sealed class AdsScene : IDisposable
{
    private readonly HubScene _scene;

    public AdsScene(bool editor = false, ServicesConfig? config = null)
    {
        _scene = new HubScene(editor, config ?? new ServicesConfig { IsTestNoAnalytic = true });
        Hub.AdsNetwork = () => Ads;
        new SceneObject("AdsController", _scene.Bus.Node).AddComponent<AdsController>();

        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var group = canvas.AddComponent<UIGroup>();
        group.canvasScaler = canvas.AddComponent<CanvasScaler>();
        var bottomAds = SceneObject.CreateUI("BottomAds", canvas.Node).Rect;
        bottomAds.AnchorMin = Vector2.Zero;
        bottomAds.AnchorMax = new Vector2(1f, 0f);
        bottomAds.Pivot = new Vector2(0.5f, 0f);
        bottomAds.SizeDelta = new Vector2(0f, 10f);
        group.bottomAds = bottomAds;
        _scene.Bus.m_SceneRootObj = canvas;

        Step();
        Log.Filter = LogLevel.Info;
        BackEnd = RecordingBackEnd.ReplaceBackEnds(Hub);
        StartCalls = [.. Ads.Calls];
        Ads.Calls.Clear();
    }

    /// <summary>What the hub asked of the advert service while it started.</summary>
    internal List<string> StartCalls { get; }

    internal ScriptedAds Ads { get; } = new();

    internal RecordingBackEnd BackEnd { get; }

    public ServicesController Hub => _scene.Hub;

    public TraceListener Late => _scene.Late;

    public EngineScope Scope => _scene.Scope;

    public RectNode BottomAds => Pool.Get<UIGroup>().bottomAds!;

    public int NewGames => Late.SendersOf(EventList.GamePlay.NEW_GAME).Count();

    public void Step(int frames = 1) => _scene.Step(frames);

    /// <summary>One frame that ends at <paramref name="realSeconds"/> of real time since start-up.</summary>
    public void StepTo(double realSeconds) => Scope.Engine.Step((float)(realSeconds - Clock.RealTimeSinceStartup));

    public void Dispose() => _scene.Dispose();
}
