using System.Numerics;
using Vexel;
using Vexel.UI;
using Zelk;

namespace ZelkGame;

/// <summary>
/// The game's first scene, authored in code: the camera, the UI input router, a canvas with the title, the
/// score label and the sample level, the consent screen over it, and the bus with its controllers (player
/// data, services hub and level flow first, with their configuration assets, then the game's own).
/// </summary>
public static class GameScene
{
    public const int BUILD_INDEX = 0;

    public const string GAME_CONFIG = "config/GameConfig";
    public const string SERVICES_CONFIG = "config/ServicesConfig";

    public static readonly Color Background = Color.FromRgb(236, 239, 244);
    public static readonly Color TextColor = Color.FromRgb(33, 37, 41);

    public static void Register(SceneManager scenes) => scenes.Register(BUILD_INDEX, "Game", Build);

    /// <summary>What is wrong with the configuration assets the scene loads (file, line and position), or null when they load.</summary>
    public static string? CheckConfiguration()
    {
        var assets = new ConfigAssetCache();
        if (!assets.TryLoad<GameConfig>(GAME_CONFIG, out _, out var problem))
        {
            return problem;
        }

        return assets.TryLoad<ServicesConfig>(SERVICES_CONFIG, out _, out problem) ? null : problem;
    }

    public static void Build()
    {
        new SceneObject("Main Camera").AddComponent<Camera>();
        new SceneObject("EventRouter").AddComponent<EventRouter>();

        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Expand;
        var background = SceneObject.CreateUI("Background", canvas.Node);
        background.Rect.Stretch();
        var image = background.AddComponent<Image>();
        image.Color = Background;
        image.RaycastTarget = false;
        AddLabel(canvas.Node, "Title", "ZelkGame", 120f, new Vector2(0f, 600f), TextColor);
        var scoreLabel = AddLabel(canvas.Node, "ScoreLabel", string.Empty, 72f, new Vector2(0f, 250f), TextColor);
        SampleLevel.Build(canvas.Node);
        ConsentScreen.Build();

        var bus = new SceneObject("EventController").AddComponent<EventController>();
        bus.m_SceneRootObj = canvas;
        new SceneObject("DataController", bus.Node).AddComponent<DataController>().m_GameConfig = Resources.Load<GameConfig>(GAME_CONFIG);
        new SceneObject("ServicesController", bus.Node).AddComponent<ServicesController>().config = Resources.Load<ServicesConfig>(SERVICES_CONFIG);
        new SceneObject("GameController", bus.Node).AddComponent<GameController>();
        new SceneObject("ScoreController", bus.Node).AddComponent<ScoreController>().m_Label = scoreLabel;
    }

    public static Label AddLabel(SceneNode parent, string name, string text, float size, Vector2 position, Color color)
    {
        var obj = SceneObject.CreateUI(name, parent);
        obj.Rect.SizeDelta = new Vector2(1000f, size * 1.5f);
        obj.Rect.AnchoredPosition = position;
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }

    public static Button AddButton(SceneNode parent, string name, string caption, Vector2 position, Color color, Color textColor)
    {
        var obj = SceneObject.CreateUI(name, parent);
        obj.Rect.SizeDelta = new Vector2(720f, 180f);
        obj.Rect.AnchoredPosition = position;
        obj.AddComponent<Image>().Color = color;
        var button = obj.AddComponent<Button>();
        AddLabel(obj.Node, name + "Label", caption, 72f, Vector2.Zero, textColor);
        return button;
    }
}
