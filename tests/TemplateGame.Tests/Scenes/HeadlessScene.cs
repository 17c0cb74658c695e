using Vexel;
using Vexel.UI;
using Zelk;

namespace TemplateGame.Tests.Scenes;

/// <summary>
/// The first scene on a headless engine of the window's size, with fresh framework statics; unless told
/// otherwise the player accepted the consent screen on an earlier run, so the bus starts at once.
/// </summary>
public sealed class HeadlessScene : IDisposable
{
    public HeadlessScene(bool editor = true, bool consented = true, Action? beforeLoad = null)
    {
        StaticStores.Reset();
        Log.Reset();
        Log.RemoveSink(Log.Sinks[0]);
        Log.AddSink(LogSink);
        Prefs.Store = new MemoryPrefsStore();
        if (consented)
        {
            Prefs.SetInt(ConsentMock.IS_ACCEPT_CONSENT, 1);
        }

        App.IsEditor = editor;
        Engine = new Engine(Platform);
        MainScene.Register(Engine.Scenes);
        Engine.Scenes.LoadScene(MainScene.BUILD_INDEX);
        beforeLoad?.Invoke();
        Step(2);
    }

    public HeadlessPlatform Platform { get; } = new(540, 960);

    public Engine Engine { get; }

    public MemoryLogSink LogSink { get; } = new();

    public Label HudLabel => Find("HudLabel").GetComponent<Label>()!;

    public SceneObject WinButton => Find("WinButton");

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(1f / 60f);
        }
    }

    /// <summary>Where an object's rectangle lands on the screen, in drawing coordinates (origin top-left).</summary>
    public Rect PixelsOf(SceneObject obj)
    {
        var scale = SceneObject.FindFirst<Canvas>()!.ScaleFactor;
        var rect = obj.Rect.CanvasRect;
        return Engine.ScreenSpace.ToDrawing(new Rect(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale));
    }

    public void Tap(System.Numerics.Vector2 point)
    {
        Platform.PointerPosition = point;
        Platform.PointerHeld = true;
        Step(2);
        Platform.PointerHeld = false;
        Step();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Sdks.AppEvents.AppEventsSdk.Reset();
        Sdks.Attribution.AttributionTracker.Reset();
        StaticStores.Reset();
        Prefs.Store = new MemoryPrefsStore();
        App.IsEditor = false;
        Log.Reset();
    }

    private static SceneObject Find(string name) =>
        SceneObject.FindAll<Component>().First(c => c.Object.Name == name).Object;
}
