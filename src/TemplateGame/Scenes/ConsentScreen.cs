using System.Numerics;
using Vexel;
using Vexel.UI;
using Zelk;

namespace TemplateGame;

/// <summary>
/// The consent canvas of the first scene, drawn over the game: an opaque backdrop that takes every tap, the
/// spinner, and the panel with the privacy-policy and accept buttons. Its <see cref="ConsentController"/> holds
/// the bus back until the player has accepted once.
/// </summary>
public static class ConsentScreen
{
    /// <summary>How wide a label of the panel is, in canvas units.</summary>
    private const float LabelWidth = 860f;

    /// <summary>Above the game's canvas (order 0).</summary>
    public const int SORT_ORDER = 100;

    public static readonly Color Backdrop = Color.FromRgb(38, 50, 56);
    public static readonly Color PanelColor = Color.FromRgb(250, 250, 250);
    public static readonly Color PolicyColor = Color.FromRgb(224, 224, 224);
    public static readonly Color AcceptColor = Color.FromRgb(25, 118, 210);
    public static readonly Color TextColor = Color.FromRgb(33, 37, 41);

    private static readonly string[] s_message =
    [
        "We keep your progress on this device",
        "and count how levels are played,",
        "to make the game better.",
    ];

    public static ConsentController Build()
    {
        var canvas = SceneObject.CreateUI("ConsentCanvas");
        canvas.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var backdrop = SceneObject.CreateUI("ConsentBackdrop", canvas.Node);
        backdrop.Rect.Stretch();
        backdrop.AddComponent<Image>().Color = Backdrop;

        var loading = SceneObject.CreateUI("ConsentLoading", canvas.Node);
        loading.Rect.SizeDelta = new Vector2(200f, 200f);
        loading.AddComponent<Spinner>().Color = Color.White;

        var panel = SceneObject.CreateUI("ConsentPanel", canvas.Node);
        panel.Rect.SizeDelta = new Vector2(920f, 1100f);
        panel.AddComponent<Image>().Color = PanelColor;
        SceneParts.Label(panel.Node, "ConsentTitle", "Your privacy", 84f, new Vector2(0f, 420f), TextColor, LabelWidth);
        for (var i = 0; i < s_message.Length; i++)
        {
            SceneParts.Label(panel.Node, "ConsentLine" + i, s_message[i], 46f, new Vector2(0f, 240f - (i * 70f)), TextColor, LabelWidth);
        }

        var controller = canvas.AddComponent<ConsentController>();
        controller.canvasConsent = canvas;
        controller.loadingObj = loading;
        controller.panelConsent = panel;
        controller.btnConsentURL = AddButton(panel.Node, "PolicyButton", "Privacy policy", new Vector2(0f, -170f), PolicyColor, TextColor);
        controller.btnAccept = AddButton(panel.Node, "AcceptButton", "Accept", new Vector2(0f, -390f), AcceptColor, Color.White);
        return controller;
    }

    private static Button AddButton(SceneNode parent, string name, string caption, Vector2 position, Color color, Color textColor)
    {
        var obj = SceneObject.CreateUI(name, parent);
        obj.Rect.SizeDelta = new Vector2(760f, 170f);
        obj.Rect.AnchoredPosition = position;
        obj.AddComponent<Image>().Color = color;
        var button = obj.AddComponent<Button>();
        SceneParts.Label(obj.Node, name + "Label", caption, 64f, Vector2.Zero, textColor, LabelWidth);
        return button;
    }

    /// <summary>
    /// A ring of dots that fades behind its head, placed from its node's turn about the screen axis: the canvas
    /// renderer draws no rotation, so the ring shows the turn itself.
    /// </summary>
    internal sealed class Spinner : Graphic
    {
        public const int DOTS = 8;

        /// <summary>Where the head dot sits: the node's turn about its z axis, in radians, counter-clockwise on screen.</summary>
        public float HeadAngle
        {
            get
            {
                var rotation = Node.Rotation;
                return 2f * MathF.Atan2(rotation.Z, rotation.W);
            }
        }

        protected override void Draw(in DrawContext context)
        {
            var pixels = context.Pixels;
            var size = MathF.Min(pixels.Width, pixels.Height);
            var dot = size * 0.18f;
            var radius = (size - dot) / 2f;
            var center = new Vector2(pixels.X + (pixels.Width / 2f), pixels.Y + (pixels.Height / 2f));
            var head = HeadAngle;
            for (var i = 0; i < DOTS; i++)
            {
                // The head turns clockwise, so the dots behind it lie counter-clockwise of it.
                var angle = head + (i * MathF.Tau / DOTS);
                var x = center.X + (MathF.Cos(angle) * radius);
                var y = center.Y - (MathF.Sin(angle) * radius);
                var alpha = context.Color.A * (1f - ((float)i / DOTS));
                context.Surface.DrawRect(new Rect(x - (dot / 2f), y - (dot / 2f), dot, dot), context.Color.WithAlpha(alpha));
            }
        }
    }
}
