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

    public void Tap(System.Numerics.Vector2 point)
    {
        Platform.PointerPosition = point;
        Platform.PointerHeld = true;
        Step(2);
        Platform.PointerHeld = false;
        Step();
    }

    public void Dispose() => _scope.Dispose();

    private static SceneObject Find(string name) =>
        SceneObject.FindAll<Component>().First(c => c.Object.Name == name).Object;
}
