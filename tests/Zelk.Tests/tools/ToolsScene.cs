using System.Numerics;
using _ZelkModules;
using Vexel;
using Vexel.UI;
using Zelk.Testing;

namespace Zelk.Tests.tools;

/// <summary>
/// The developer tools on a headless engine (1080 x 1920 unless told): a UI input router, the bootstrap with the menu
/// below it and the hidden overlay below the menu, stepped once so everything is created. Pointer positions are in
/// drawing coordinates (origin top-left).
/// </summary>
public sealed class ToolsScene : IDisposable
{
    public ToolsScene(int width = 1080, int height = 1920, bool editor = true, Action? beforeCreation = null)
        : this(new EngineScope(width, height, editor), beforeCreation)
    {
        Step();
    }

    /// <summary>The tools added to a scope's engine, not stepped yet, so a bus built beside them starts with them.</summary>
    public ToolsScene(EngineScope scope, Action? beforeCreation = null)
    {
        Scope = scope;
        beforeCreation?.Invoke();
        Router = new SceneObject("EventRouter").AddComponent<EventRouter>();
        Bootstrap = new SceneObject("ModuleController").AddComponent<ModuleController>();
        var menu = new SceneObject("CheatCode", Bootstrap.Node);
        Menu = menu.AddComponent<CheatCode>();
        var overlay = new SceneObject("ShowFPS", menu.Node);
        Overlay = overlay.AddComponent<ShowFPS>();
        overlay.SetActive(false);
    }

    public EngineScope Scope { get; }

    public HeadlessPlatform Platform => Scope.Platform;

    public EventRouter Router { get; }

    public ModuleController Bootstrap { get; }

    public CheatCode Menu { get; }

    public ShowFPS Overlay { get; }

    public Vector2 TopRight => new(Platform.Width - 5f, 5f);

    public Vector2 BottomLeft => new(5f, Platform.Height - 5f);

    public Vector2 TopLeft => new(5f, 5f);

    public Vector2 Middle => new(Platform.Width / 2f, Platform.Height / 2f);

    /// <summary>The texts drawn in the last frame, in drawing order.</summary>
    public List<string> Texts => Platform.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();

    public void Step(int frames = 1) => Scope.Step(frames);

    /// <summary>Clicks at a point <paramref name="times"/> times, a press frame and a release frame each.</summary>
    public void ClickAt(Vector2 point, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            Platform.Click(point);
            Step(2);
        }
    }

    public void OpenMenu() => ClickAt(TopRight, 3);

    /// <summary>Clicks the middle of the last text drawn with this caption (the top-most one); fails when none was drawn.</summary>
    public void ClickText(string text) => ClickAt(TextRect(text).Center);

    public Rect TextRect(string text)
    {
        var calls = Platform.LastFrame.Where(c => c.Kind == DrawKind.Text && c.Text == text).ToList();
        Assert.True(calls.Count > 0, "not drawn: " + text + " in " + string.Join(" | ", Texts));
        return calls[^1].Rect;
    }

    /// <summary>Clicks into the text field at <paramref name="field"/>, erases what it holds and types <paramref name="text"/>.</summary>
    public void TypeInto(Vector2 field, string text, int erase = 0)
    {
        ClickAt(field);
        Platform.PressKeys(Enumerable.Repeat(Key.Backspace, erase).ToArray());
        Step();
        Platform.Type(text);
        Step();
    }

    public void Dispose() => Scope.Dispose();
}
