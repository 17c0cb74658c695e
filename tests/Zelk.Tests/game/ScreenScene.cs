using Vexel;
using Vexel.Tweening;
using Vexel.UI;
using Zelk.Tests.services;

namespace Zelk.Tests.game;

/// <summary>
/// The hub scene with a UI controller after the level flow, and a UI group under the scene root with the three
/// screens, each fading in and out over <see cref="FADE"/> seconds and carrying its buttons.
/// </summary>
public sealed class ScreenScene : IDisposable
{
    public const float FADE = 0.3f;

    public ScreenScene()
    {
        Hub = new HubScene();
        new SceneObject("UIController", Hub.Bus.Node).AddComponent<UIController>();
        var root = new SceneObject("SceneRoot");
        Hub.Bus.m_SceneRootObj = root;
        var canvas = SceneObject.CreateUI("Canvas", root.Node);
        Group = canvas.AddComponent<UIGroup>();
        Group.canvas = canvas.AddComponent<Canvas>();
        Group.canvasScaler = canvas.AddComponent<CanvasScaler>();
        InGame = AddScreen<ScreenInGame>(canvas.Node, "InGame");
        InGame.btnRestart = AddButton(InGame, "Restart");
        InGame.btnLevelWin = AddButton(InGame, "Win");
        InGame.btnLevelLose = AddButton(InGame, "Lose");
        Win = AddScreen<ScreenLevelWin>(canvas.Node, "WinScreen");
        Win.btnNext = AddButton(Win, "Next");
        Lose = AddScreen<ScreenLevelLose>(canvas.Node, "LoseScreen");
        Lose.btnRetry = AddButton(Lose, "Retry");
        Group.screenInGame = InGame;
        Group.screenLevelWin = Win;
        Group.screenLevelLose = Lose;
        InGame.isHideAllOtherScreen = true;
        Win.listHideHaveEffect = [InGame];
        Lose.listHideHaveEffect = [InGame];
    }

    public HubScene Hub { get; }

    public UIGroup Group { get; }

    public ScreenInGame InGame { get; }

    public ScreenLevelWin Win { get; }

    public ScreenLevelLose Lose { get; }

    public static float Alpha(ScreenUI screen) => screen.GetComponent<CanvasGroup>()!.Alpha;

    public void Step(int frames = 1) => Hub.Step(frames);

    /// <summary>Steps past any fade.</summary>
    public void Settle() => Step((int)(FADE * 60f) + 2);

    public void Dispose() => Hub.Dispose();

    private static T AddScreen<T>(SceneNode parent, string name)
        where T : ScreenUI, new()
    {
        var obj = SceneObject.CreateUI(name, parent);
        obj.AddComponent<CanvasGroup>();
        foreach (var action in new[] { EffectUI.ActionType.SHOW, EffectUI.ActionType.HIDE })
        {
            var effect = obj.AddComponent<EffectUI>();
            effect.action = action;
            effect.effect = EffectUI.EffectType.GROUP_CANVAS_FADE;
            effect.time = FADE;
            effect.ease = Ease.Linear;
        }

        var screen = obj.AddComponent<T>();
        obj.SetActive(false);
        return screen;
    }

    private static Button AddButton(ScreenUI screen, string name)
    {
        var obj = SceneObject.CreateUI(name, screen.Node);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }
}
