using System.Numerics;
using Vexel;
using Vexel.UI;
using Zelk;

namespace TemplateGame;

/// <summary>
/// The template's first scene, authored in code: the camera, the UI input router, the scene root with the gameplay
/// group (background, title and the sample level) and the UI group (the in-game, win and lose screens and the area
/// kept under the bottom banner), the consent canvas over it all, and the bus with its controllers: player data,
/// services hub and level flow first, then the UI, the rest and the adverts (<see cref="AdsLayer"/>).
/// </summary>
public static class MainScene
{
    public const int BUILD_INDEX = 0;

    public const string SERVICES_CONFIG = "config/ServicesConfig";
    public const string GAME_CONFIG = "config/GameConfig";
    public const string LEVEL_TABLE = "config/LevelTable";

    public const string BACKGROUND_SPRITE = "sprites/background";
    public const string TARGET_SPRITE = "sprites/target";
    public const string STAR_SPRITE = "sprites/star";

    /// <summary>The text font, inside the assets folder; without it the window falls back to the system's DejaVu Sans.</summary>
    public const string FONT_FILE = "fonts/DejaVuSans-Bold-Latin.ttf";

    /// <summary>The gameplay canvas lies under the UI canvas.</summary>
    public const int GAMEPLAY_SORT_ORDER = 0;
    public const int UI_SORT_ORDER = 10;

    /// <summary>Canvas units kept free at the bottom for the banner until the advert controller sizes the area.</summary>
    public const float BANNER_HEIGHT = 150f;

    public const float SCREEN_FADE_SECONDS = 0.3f;

    /// <summary>The sample level's "+1" and "Miss" labels that can rise at once.</summary>
    public const int FLOATERS = 4;

    public static readonly Color Background = Color.FromRgb(74, 91, 212);
    public static readonly Color Text = Color.White;
    public static readonly Color CardText = Color.FromRgb(45, 48, 71);
    public static readonly Color SoftText = Color.FromRgb(118, 122, 150);
    public static readonly Color Glass = new(1f, 1f, 1f, 0.14f);
    public static readonly Color Dim = new(0.06f, 0.04f, 0.16f, 0.55f);
    public static readonly Color Card = Color.White;
    public static readonly Color WinColor = Color.FromRgb(46, 204, 113);
    public static readonly Color WinShadow = Color.FromRgb(30, 140, 78);
    public static readonly Color LoseColor = Color.FromRgb(255, 122, 69);
    public static readonly Color LoseShadow = Color.FromRgb(196, 80, 31);
    public static readonly Color TimeColor = Color.FromRgb(255, 200, 61);
    public static readonly Color BannerArea = new(0.05f, 0.03f, 0.14f, 0.35f);
    public static readonly Color Shadow = new(0.05f, 0.03f, 0.14f, 0.3f);

    public static void Register(SceneManager scenes) => scenes.Register(BUILD_INDEX, "Main", Build);

    /// <summary>Decodes the scene's sprites into the shared textures ahead of the build; it needs no window or engine.</summary>
    public static void LoadSprites()
    {
        foreach (var sprite in new[] { BACKGROUND_SPRITE, TARGET_SPRITE, STAR_SPRITE })
        {
            Resources.LoadTexture(sprite);
        }
    }

    public static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        var router = new SceneObject("EventRouter").AddComponent<EventRouter>();
        new SceneObject("QuitOnEscape").AddComponent<QuitOnEscape>();

        var root = new SceneObject("SceneRoot");
        BuildGamePlay(root.Node, camera, out var level);
        level.Table = Resources.Load<LevelTable>(LEVEL_TABLE)!;
        BuildUI(root.Node, router, out var hud);
        ConsentScreen.Build();

        var bus = new SceneObject("EventController").AddComponent<EventController>();
        bus.m_SceneRootObj = root;
        new SceneObject("DataController", bus.Node).AddComponent<DataController>().m_GameConfig = Resources.Load<GameConfig>(GAME_CONFIG);
        new SceneObject("ServicesController", bus.Node).AddComponent<ServicesController>().config = Resources.Load<ServicesConfig>(SERVICES_CONFIG);
        // The level flow sets the state before the UI shows the screen of it.
        new SceneObject("GameController", bus.Node).AddComponent<GameController>();
        new SceneObject("UIController", bus.Node).AddComponent<UIController>();
        var hudController = new SceneObject("HudController", bus.Node).AddComponent<HudController>();
        (hudController.m_Label, hudController.m_WinLabel, hudController.m_LoseLabel) = hud;
        new SceneObject("SampleLevelController", bus.Node).AddComponent<SampleLevelController>().m_Level = level;
        AdsLayer.Build(bus);
        new SceneObject("TestController", bus.Node).AddComponent<TestController>();
        DeveloperTools.Build(bus.Node);
    }

    private static void BuildGamePlay(SceneNode root, Camera camera, out SampleLevel level)
    {
        var obj = AddCanvas(root, "GamePlay", GAMEPLAY_SORT_ORDER);
        var group = obj.AddComponent<GamePlayGroup>();
        group.mainCamera = camera;
        group.uiCamera = camera;

        var background = SceneObject.CreateUI("Background", obj.Node);
        background.Rect.Stretch();
        var image = background.AddComponent<Image>();
        image.Texture = Resources.LoadTexture(BACKGROUND_SPRITE);
        image.Color = image.Texture is null ? Background : Color.White;
        image.RaycastTarget = false;

        AddLabel(obj.Node, "Title", "Zelk", 130f, new Vector2(0f, 790f), Text, shadow: true);
        level = BuildSampleLevel(obj.Node);
    }

    /// <summary>The sample level's playfield, target and progress: replace these with your own level.</summary>
    private static SampleLevel BuildSampleLevel(SceneNode parent)
    {
        var obj = SceneObject.CreateUI("SampleLevel", parent);
        obj.Rect.Stretch();
        var level = obj.AddComponent<SampleLevel>();

        level.TapsLabel = AddLabel(obj.Node, "TapsLabel", string.Empty, 56f, new Vector2(-230f, 545f), Text);
        level.TapsLabel.Object.Rect.SizeDelta = new Vector2(500f, 84f);
        level.TapsLabel.Alignment = TextAnchor.MiddleLeft;
        level.TimeLabel = AddLabel(obj.Node, "TimeLabel", string.Empty, 56f, new Vector2(230f, 545f), TimeColor);
        level.TimeLabel.Object.Rect.SizeDelta = new Vector2(500f, 84f);
        level.TimeLabel.Alignment = TextAnchor.MiddleRight;

        var track = AddPanel(obj.Node, "TimeTrack", new Vector2(960f, 22f), new Vector2(0f, 485f), Glass, 11f);
        var bar = SceneObject.CreateUI("TimeBar", track.Node);
        bar.Rect.AnchorMin = Vector2.Zero;
        bar.Rect.AnchorMax = Vector2.One;
        bar.Rect.Pivot = new Vector2(0f, 0.5f);
        bar.Rect.SizeDelta = Vector2.Zero;
        var barImage = bar.AddComponent<Image>();
        barImage.Color = TimeColor;
        barImage.CornerRadius = 11f;
        barImage.RaycastTarget = false;
        level.TimeBar = bar.Rect;

        // Below the time bar and above the playfield, so the hint never hides the target.
        AddLabel(obj.Node, "Hint", "Tap the target!", 44f, new Vector2(0f, 422f), Text.WithAlpha(0.75f));

        var playfield = AddPanel(obj.Node, "Playfield", new Vector2(960f, 880f), new Vector2(0f, -70f), Glass, 56f);
        // A raycast target of its own: the taps that miss the target land on it.
        playfield.GetComponent<Image>()!.RaycastTarget = true;
        var miss = playfield.AddComponent<Button>();
        miss.PressedTint = Color.White;
        level.Playfield = miss;
        var target = SceneObject.CreateUI("Target", playfield.Node);
        var size = new LevelSettings().targetSize;
        target.Rect.SizeDelta = new Vector2(size, size);
        var targetImage = target.AddComponent<Image>();
        targetImage.Texture = Resources.LoadTexture(TARGET_SPRITE);
        targetImage.Color = Color.White;
        targetImage.CornerRadius = targetImage.Texture is null ? size : 0f;
        var button = target.AddComponent<Button>();
        button.PressedTint = new Color(0.8f, 0.8f, 0.85f);
        level.Target = button;
        level.Floaters = [.. Enumerable.Range(0, FLOATERS).Select(i => AddFloater(playfield.Node, i))];
        return level;
    }

    /// <summary>A "+1" or "Miss" of the sample level, faded by a canvas group of its own.</summary>
    private static Label AddFloater(SceneNode playfield, int index)
    {
        var label = SceneParts.Label(playfield, "Floater" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), string.Empty, 72f, Vector2.Zero, Text, 400f);
        label.Object.AddComponent<CanvasGroup>();
        return label;
    }

    private static void BuildUI(SceneNode root, EventRouter router, out (Label Hud, Label Win, Label Lose) labels)
    {
        var obj = AddCanvas(root, "UI", UI_SORT_ORDER);
        var group = obj.AddComponent<UIGroup>();
        group.canvas = obj.GetComponent<Canvas>();
        group.canvasScaler = obj.GetComponent<CanvasScaler>();
        group.eventSystem = router;

        group.screenInGame = BuildInGame(obj.Node, out var hud);
        group.screenLevelWin = BuildResult<ScreenLevelWin>(obj.Node, "ScreenLevelWin", "Level complete!", WinColor, WinShadow, "NextButton", "Next", out var winLabel, out var next);
        group.screenLevelWin.btnNext = next;
        group.screenLevelLose = BuildResult<ScreenLevelLose>(obj.Node, "ScreenLevelLose", "Level failed", LoseColor, LoseShadow, "RetryButton", "Retry", out var loseLabel, out var retry);
        group.screenLevelLose.btnRetry = retry;
        // The result cards replace the in-game screen; a new level clears them away.
        group.screenInGame.isHideAllOtherScreen = true;
        group.screenLevelWin.listHideHaveEffect = [group.screenInGame];
        group.screenLevelLose.listHideHaveEffect = [group.screenInGame];

        var bottom = SceneObject.CreateUI("BottomAds", obj.Node);
        bottom.Rect.AnchorMin = Vector2.Zero;
        bottom.Rect.AnchorMax = new Vector2(1f, 0f);
        bottom.Rect.Pivot = new Vector2(0.5f, 0f);
        bottom.Rect.SizeDelta = new Vector2(0f, BANNER_HEIGHT);
        var strip = bottom.AddComponent<Image>();
        strip.Color = BannerArea;
        group.bottomAds = bottom.Rect;

        labels = (hud, winLabel, loseLabel);
    }

    private static ScreenInGame BuildInGame(SceneNode parent, out Label hud)
    {
        var screen = AddScreen<ScreenInGame>(parent, "ScreenInGame");
        var node = screen.Node;
        AddPanel(node, "HudPill", new Vector2(340f, 92f), new Vector2(0f, 665f), Glass, 46f);
        hud = AddLabel(node, "HudLabel", string.Empty, 56f, new Vector2(0f, 665f), Text);
        screen.btnRestart = AddButton(node, "RestartButton", "Restart", new Vector2(250f, 92f), new Vector2(385f, 790f), Glass, Color.Clear, 40f);
        // The level loop's developer shortcuts: small, quiet and labelled as such, apart from the player's controls.
        AddLabel(node, "ShortcutsLabel", "Developer shortcuts", 30f, new Vector2(0f, -582f), Text.WithAlpha(0.55f));
        screen.btnLevelWin = AddShortcut(node, "WinButton", "Win", new Vector2(-150f, -655f), WinColor);
        screen.btnLevelLose = AddShortcut(node, "LoseButton", "Lose", new Vector2(150f, -655f), LoseColor);
        return screen;
    }

    private static T BuildResult<T>(SceneNode parent, string name, string title, Color color, Color shadow, string buttonName, string caption, out Label subtitle, out Button button)
        where T : ScreenUI, new()
    {
        var screen = AddScreen<T>(parent, name);
        var dim = SceneObject.CreateUI(name + "Dim", screen.Node);
        dim.Rect.Stretch();
        // Takes the taps meant for what lies under the card.
        dim.AddComponent<Image>().Color = Dim;

        var card = AddPanel(screen.Node, name + "Card", new Vector2(880f, 1000f), new Vector2(0f, 20f), Card, 64f);
        var cardImage = card.GetComponent<Image>()!;
        cardImage.ShadowColor = Shadow;
        cardImage.ShadowOffset = 18f;
        if (typeof(T) == typeof(ScreenLevelWin))
        {
            var star = SceneObject.CreateUI(name + "Star", card.Node);
            star.Rect.SizeDelta = new Vector2(300f, 300f);
            star.Rect.AnchoredPosition = new Vector2(0f, 250f);
            var starImage = star.AddComponent<Image>();
            starImage.Texture = Resources.LoadTexture(STAR_SPRITE);
            starImage.Color = starImage.Texture is null ? TimeColor : Color.White;
            starImage.RaycastTarget = false;
        }
        else
        {
            var badge = AddPanel(card.Node, name + "Badge", new Vector2(260f, 260f), new Vector2(0f, 250f), color, 130f);
            AddLabel(badge.Node, name + "Cross", "\u2715", 150f, Vector2.Zero, Color.White);
        }

        AddLabel(card.Node, name + "Title", title, 84f, new Vector2(0f, 20f), CardText);
        subtitle = AddLabel(card.Node, name + "Level", string.Empty, 50f, new Vector2(0f, -80f), SoftText);
        button = AddButton(card.Node, buttonName, caption, new Vector2(600f, 170f), new Vector2(0f, -310f), color, shadow, 72f);
        return screen;
    }

    private static SceneObject AddCanvas(SceneNode parent, string name, int sortOrder)
    {
        var obj = SceneObject.CreateUI(name, parent);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        // The whole 1080 x 1920 layout stays visible at any window shape; a landscape window shows more background beside it.
        obj.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Expand;
        return obj;
    }

    /// <summary>A full-screen screen that fades in and out; it starts hidden, and the first level shows it.</summary>
    private static T AddScreen<T>(SceneNode parent, string name)
        where T : ScreenUI, new()
    {
        var obj = SceneObject.CreateUI(name, parent);
        obj.Rect.Stretch();
        obj.AddComponent<CanvasGroup>();
        foreach (var action in new[] { EffectUI.ActionType.SHOW, EffectUI.ActionType.HIDE })
        {
            var effect = obj.AddComponent<EffectUI>();
            effect.action = action;
            effect.effect = EffectUI.EffectType.GROUP_CANVAS_FADE;
            effect.time = SCREEN_FADE_SECONDS;
            effect.ease = action == EffectUI.ActionType.SHOW ? Vexel.Tweening.Ease.OutQuad : Vexel.Tweening.Ease.InQuad;
        }

        var screen = obj.AddComponent<T>();
        obj.SetActive(false);
        return screen;
    }

    private static SceneObject AddPanel(SceneNode parent, string name, Vector2 size, Vector2 position, Color color, float radius)
    {
        var obj = SceneObject.CreateUI(name, parent);
        obj.Rect.SizeDelta = size;
        obj.Rect.AnchoredPosition = position;
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return obj;
    }

    private static Label AddLabel(SceneNode parent, string name, string text, float size, Vector2 position, Color color, bool shadow = false)
    {
        if (shadow)
        {
            AddLabel(parent, name + "Shadow", text, size, position + new Vector2(0f, -8f), Shadow);
        }

        return SceneParts.Label(parent, name, text, size, position, color, 1000f);
    }

    /// <summary>A small dark pill whose caption has the colour of what it does.</summary>
    private static Button AddShortcut(SceneNode parent, string name, string caption, Vector2 position, Color color)
    {
        var button = AddButton(parent, name, caption, new Vector2(260f, 88f), position, BannerArea, Color.Clear, 40f);
        button.Object.GetComponentInChildren<Label>(includeInactive: true)!.Color = color;
        return button;
    }

    /// <summary>A pill-shaped button with a caption, a darker edge under it, and a darker face while pressed.</summary>
    private static Button AddButton(SceneNode parent, string name, string caption, Vector2 size, Vector2 position, Color color, Color shadow, float fontSize)
    {
        var obj = SceneObject.CreateUI(name, parent);
        obj.Rect.SizeDelta = size;
        obj.Rect.AnchoredPosition = position;
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = size.Y / 2f;
        image.ShadowColor = shadow;
        image.ShadowOffset = shadow.A > 0f ? 12f : 0f;
        var button = obj.AddComponent<Button>();
        button.PressedTint = new Color(0.82f, 0.82f, 0.86f);
        AddLabel(obj.Node, name + "Label", caption, fontSize, Vector2.Zero, Color.White);
        return button;
    }
}
