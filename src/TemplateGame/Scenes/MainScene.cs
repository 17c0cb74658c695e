using System.Numerics;
using Vexel;
using Vexel.Tweening;
using Vexel.UI;
using Zelk;

namespace TemplateGame;

/// <summary>
/// The template's first scene, authored in code: the camera, the UI input router, the bus with its
/// controllers (player data, services hub and level flow first, with their configuration assets), a canvas
/// with a title that fades in, a label and a button that raises a level event through the bus, and the
/// consent canvas over it all, which holds the bus back until the player has accepted.
/// </summary>
public static class MainScene
{
    public const int BUILD_INDEX = 0;

    public const string SERVICES_CONFIG = "config/ServicesConfig";
    public const string GAME_CONFIG = "config/GameConfig";

    public static readonly Color Background = Color.FromRgb(236, 239, 244);
    public static readonly Color ButtonColor = Color.FromRgb(46, 125, 50);

    public const float TitleFadeSeconds = 0.6f;

    public static void Register(SceneManager scenes) => scenes.Register(BUILD_INDEX, "Main", Build);

    public static void Build()
    {
        new SceneObject("Main Camera").AddComponent<Camera>();
        new SceneObject("EventRouter").AddComponent<EventRouter>();

        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        // The whole 1080 x 1920 layout stays visible at any window shape; a landscape window shows more background beside it.
        canvas.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Expand;
        var background = SceneObject.CreateUI("Background", canvas.Node);
        background.Rect.Stretch();
        background.AddComponent<Image>().Color = Background;
        background.GetComponent<Image>()!.RaycastTarget = false;

        var title = AddLabel(canvas.Node, "Title", "Zelk", 120f, new Vector2(0f, 600f));
        FadeIn(title.Object.AddComponent<CanvasGroup>());
        var hudLabel = AddLabel(canvas.Node, "HudLabel", string.Empty, 72f, new Vector2(0f, 250f));
        AddButton(canvas.Node, "WinButton", "Win", EventList.GamePlay.LEVEL_WIN);
        ConsentScreen.Build();

        var bus = new SceneObject("EventController").AddComponent<EventController>();
        bus.m_SceneRootObj = canvas;
        new SceneObject("DataController", bus.Node).AddComponent<DataController>().m_GameConfig = Resources.Load<GameConfig>(GAME_CONFIG);
        new SceneObject("ServicesController", bus.Node).AddComponent<ServicesController>().config = Resources.Load<ServicesConfig>(SERVICES_CONFIG);
        new SceneObject("GameController", bus.Node).AddComponent<GameController>();
        new SceneObject("WinCounterController", bus.Node).AddComponent<WinCounterController>();
        new SceneObject("HudController", bus.Node).AddComponent<HudController>().m_Label = hudLabel;
        DeveloperTools.Build(bus.Node);
    }

    /// <summary>Fades the group in over the first moments of the scene, in real time so a paused game still shows it.</summary>
    private static void FadeIn(CanvasGroup group)
    {
        group.Alpha = 0f;
        group.TweenAlpha(1f, TitleFadeSeconds).SetEase(Ease.OutQuad).SetUpdate(realTime: true);
    }

    private static Label AddLabel(SceneNode parent, string name, string text, float size, Vector2 position)
    {
        var obj = SceneObject.CreateUI(name, parent);
        obj.Rect.SizeDelta = new Vector2(1000f, size * 1.5f);
        obj.Rect.AnchoredPosition = position;
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Color.FromRgb(33, 37, 41);
        return label;
    }

    private static void AddButton(SceneNode parent, string name, string caption, string gameEvent)
    {
        var obj = SceneObject.CreateUI(name, parent);
        obj.Rect.SizeDelta = new Vector2(560f, 200f);
        obj.Rect.AnchoredPosition = new Vector2(0f, -200f);
        obj.AddComponent<Image>().Color = ButtonColor;
        var button = obj.AddComponent<Button>();
        button.OnClick.AddAuthoredListener(() => EventController.RaiseEvent(gameEvent, default));

        var label = AddLabel(obj.Node, name + "Label", caption, 90f, Vector2.Zero);
        label.Color = Color.White;
        label.RaycastTarget = false;
    }
}
