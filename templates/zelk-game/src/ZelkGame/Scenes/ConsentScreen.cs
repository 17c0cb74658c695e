using System.Numerics;
using Vexel;
using Vexel.UI;
using Zelk;

namespace ZelkGame;

/// <summary>
/// The consent canvas, drawn over the game: a backdrop that takes every tap, a loading mark, and the panel with
/// the privacy-policy and accept buttons. Its <see cref="ConsentController"/> holds the bus back until the
/// player has accepted once; the acceptance is kept in the preferences, so later launches start at once.
/// </summary>
public static class ConsentScreen
{
    /// <summary>Above the game's canvas (order 0).</summary>
    public const int SORT_ORDER = 100;

    public static ConsentController Build()
    {
        var canvas = SceneObject.CreateUI("ConsentCanvas");
        canvas.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var backdrop = SceneObject.CreateUI("ConsentBackdrop", canvas.Node);
        backdrop.Rect.Stretch();
        backdrop.AddComponent<Image>().Color = Color.FromRgb(38, 50, 56);

        var loading = SceneObject.CreateUI("ConsentLoading", canvas.Node);
        loading.Rect.SizeDelta = new Vector2(120f, 120f);
        loading.AddComponent<Image>().Color = Color.White;

        var panel = SceneObject.CreateUI("ConsentPanel", canvas.Node);
        panel.Rect.SizeDelta = new Vector2(920f, 900f);
        panel.AddComponent<Image>().Color = Color.FromRgb(250, 250, 250);
        GameScene.AddLabel(panel.Node, "ConsentTitle", "Your privacy", 84f, new Vector2(0f, 300f), GameScene.TextColor);
        GameScene.AddLabel(panel.Node, "ConsentText", "We keep your progress on this device.", 46f, new Vector2(0f, 150f), GameScene.TextColor);

        var controller = canvas.AddComponent<ConsentController>();
        controller.canvasConsent = canvas;
        controller.loadingObj = loading;
        controller.panelConsent = panel;
        controller.btnConsentURL = GameScene.AddButton(panel.Node, "PolicyButton", "Privacy policy", new Vector2(0f, -80f), Color.FromRgb(224, 224, 224), GameScene.TextColor);
        controller.btnAccept = GameScene.AddButton(panel.Node, "AcceptButton", "Accept", new Vector2(0f, -300f), Color.FromRgb(25, 118, 210), Color.White);
        return controller;
    }
}
