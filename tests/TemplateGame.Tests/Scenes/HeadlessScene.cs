using Vexel;
using Vexel.UI;
using Zelk;

namespace TemplateGame.Tests.Scenes;

/// <summary>
/// The first scene on a headless engine of the window's size, in a fresh process scope; by default as on a
/// later launch, with the player's consent recorded, so the bus starts at once. <paramref name="beforeLoad"/>
/// runs after the scene is asked for and before its first frames.
/// </summary>
public sealed class HeadlessScene : IDisposable
{
    private readonly EngineScope _scope;

    public HeadlessScene(bool editor = true, bool consented = true, Action? beforeLoad = null)
    {
        _scope = new EngineScope(540, 960, editor);
        if (consented)
        {
            Store.SetInt(ConsentMock.IS_ACCEPT_CONSENT, 1);
        }

        MainScene.Register(Engine.Scenes);
        Engine.Scenes.LoadScene(MainScene.BUILD_INDEX);
        beforeLoad?.Invoke();
        Step(2);
    }

    public HeadlessPlatform Platform => _scope.Platform;

    public Engine Engine => _scope.Engine;

    public MemoryLogSink LogSink => _scope.LogSink;

    public MemoryPrefsStore Store => _scope.Store;

    public Label HudLabel => Find("HudLabel").GetComponent<Label>()!;

    public SceneObject WinButton => Find("WinButton");

    public SceneObject LoseButton => Find("LoseButton");

    public SceneObject RestartButton => Find("RestartButton");

    public SceneObject NextButton => Find("NextButton");

    public SceneObject RetryButton => Find("RetryButton");

    public SampleLevel Level => SceneObject.FindFirst<SampleLevel>()!;

    public UIGroup UI => Pool.Get<UIGroup>();

    public SceneObject AcceptButton => Find("AcceptButton");

    public SceneObject PolicyButton => Find("PolicyButton");

    public void Step(int frames = 1) => _scope.Step(frames);

    /// <summary>Where an object's rectangle lands on the screen, in drawing coordinates (origin top-left).</summary>
    public Rect PixelsOf(SceneObject obj)
    {
        var scale = SceneObject.FindFirst<Canvas>()!.ScaleFactor;
        var rect = obj.Rect.CanvasRect;
        return Engine.ScreenSpace.ToDrawing(new Rect(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale));
    }

    /// <summary>Taps the middle of an object through the pointer.</summary>
    public void Tap(SceneObject obj) => Tap(PixelsOf(obj).Center);

    public void Tap(System.Numerics.Vector2 point)
    {
        Platform.PointerPosition = point;
        Platform.PointerHeld = true;
        Step(2);
        Platform.PointerHeld = false;
        Step();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>The object of that name in the loaded scenes, active or not.</summary>
    public SceneObject Find(string name) => Engine.Scenes.LoadedScenes
        .SelectMany(scene => scene.Roots)
        .SelectMany(root => root.GetComponentsInChildren<Component>(includeInactive: true))
        .First(c => c.Object.Name == name).Object;
}
