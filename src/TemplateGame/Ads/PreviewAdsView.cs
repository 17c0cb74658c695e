using System.Globalization;
using System.Numerics;
using Vexel;
using Vexel.UI;
using Zelk;

namespace TemplateGame;

/// <summary>
/// What the preview network draws, on its own canvas above the game: a placeholder banner along the bottom of
/// the screen, and a full-screen card for interstitial and rewarded adverts whose close button comes alive
/// after a short countdown of real time. It takes no part in the screens' layout.
/// </summary>
public sealed class PreviewAdsView : Component
{
    /// <summary>How wide a label of the card is, in canvas units.</summary>
    private const float LabelWidth = 860f;

    /// <summary>Above the game's canvas (order 0), below the consent canvas (100).</summary>
    public const int SORT_ORDER = 50;

    /// <summary>Real seconds before a full-screen advert can be closed.</summary>
    public const float COUNTDOWN_SECONDS = 3f;

    /// <summary>Where the close button sits on the card, in canvas units from the centre of the screen.</summary>
    public static readonly Vector2 CloseButtonPosition = new(0f, -560f);

    public static readonly Color BannerColor = Color.FromRgb(55, 71, 79);
    public static readonly Color CardBackdrop = new(0f, 0f, 0f, 0.85f);
    public static readonly Color CardColor = Color.FromRgb(250, 250, 250);
    public static readonly Color PlaceholderColor = Color.FromRgb(207, 216, 220);
    public static readonly Color CloseColor = Color.FromRgb(25, 118, 210);
    public static readonly Color TextColor = Color.FromRgb(33, 37, 41);

    private PreviewAds? _network;
    private SceneObject _banner = null!;
    private Label _bannerLabel = null!;
    private SceneObject _card = null!;
    private Label _title = null!;
    private Button _close = null!;
    private Label _closeLabel = null!;
    private CanvasScaler _scaler = null!;
    private AdsEnum _openKind;
    private double _closableAt;
    private Action? _onClosed;

    public bool IsBannerShown => _banner.ActiveSelf;

    public bool IsCardOpen => _card.ActiveSelf;

    public SceneObject Banner => _banner;

    public Button CloseButton => _close;

    public string Title => _title.Text;

    public string CloseCaption => _closeLabel.Text;

    public static PreviewAdsView Build()
    {
        var canvas = SceneObject.CreateUI("AdsCanvas");
        canvas.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        var view = canvas.AddComponent<PreviewAdsView>();
        view._scaler = canvas.AddComponent<CanvasScaler>();
        view._scaler.MatchMode = ScreenMatchMode.Expand;

        view._banner = SceneObject.CreateUI("AdsBanner", canvas.Node);
        var banner = view._banner.Rect;
        banner.AnchorMin = Vector2.Zero;
        banner.AnchorMax = new Vector2(1f, 0f);
        banner.Pivot = new Vector2(0.5f, 0f);
        view._banner.AddComponent<Image>().Color = BannerColor;
        view._banner.AddComponent<Button>().OnClick.AddAuthoredListener(() => view._network?.OnBannerClicked());
        view._bannerLabel = SceneParts.Label(view._banner.Node, "AdsBannerLabel", "Advert banner (preview)", 36f, Vector2.Zero, Color.White, LabelWidth);
        view._bannerLabel.Object.Rect.Stretch();
        view._banner.SetActive(false);

        view._card = SceneObject.CreateUI("AdsCard", canvas.Node);
        view._card.Rect.Stretch();
        // The backdrop takes every tap, so the game under the advert cannot be played.
        view._card.AddComponent<Image>().Color = CardBackdrop;
        var panel = SceneObject.CreateUI("AdsCardPanel", view._card.Node);
        panel.Rect.SizeDelta = new Vector2(900f, 1500f);
        panel.AddComponent<Image>().Color = CardColor;
        view._title = SceneParts.Label(panel.Node, "AdsCardTitle", string.Empty, 76f, new Vector2(0f, 580f), TextColor, LabelWidth);
        SceneParts.Label(panel.Node, "AdsCardNote", "Preview network: a real advert shows here", 40f, new Vector2(0f, 460f), TextColor, LabelWidth);
        var placeholder = SceneObject.CreateUI("AdsCardPlaceholder", panel.Node);
        placeholder.Rect.SizeDelta = new Vector2(760f, 760f);
        placeholder.Rect.AnchoredPosition = new Vector2(0f, 20f);
        placeholder.AddComponent<Image>().Color = PlaceholderColor;
        SceneParts.Label(placeholder.Node, "AdsCardPlaceholderLabel", "AD", 200f, Vector2.Zero, TextColor, LabelWidth);

        var close = SceneObject.CreateUI("AdsCardClose", view._card.Node);
        close.Rect.SizeDelta = new Vector2(620f, 170f);
        close.Rect.AnchoredPosition = CloseButtonPosition;
        close.AddComponent<Image>().Color = CloseColor;
        view._close = close.AddComponent<Button>();
        view._close.OnClick.AddAuthoredListener(view.CloseCard);
        view._closeLabel = SceneParts.Label(close.Node, "AdsCardCloseLabel", string.Empty, 64f, Vector2.Zero, Color.White, LabelWidth);
        view._card.SetActive(false);
        return view;
    }

    internal void Attach(PreviewAds network) => _network = network;

    internal void ShowBanner() => _banner.SetActive(true);

    internal void HideBanner() => _banner.SetActive(false);

    /// <summary>Opens the card for a full-screen advert; <paramref name="onClosed"/> runs when the player closes it.</summary>
    internal void OpenCard(AdsEnum kind, Action onClosed)
    {
        _openKind = kind;
        _onClosed = onClosed;
        _title.Text = kind == AdsEnum.REWARD ? "Rewarded advert" : "Interstitial advert";
        _closableAt = Clock.RealTimeSinceStartup + COUNTDOWN_SECONDS;
        _close.Interactable = false;
        UpdateCountdown();
        _card.SetActive(true);
        Log.Notice("Preview ads: " + kind + " open");
    }

    protected override void OnFrame()
    {
        var height = PreviewAds.BannerPixels() / _scaler.ScaleFactor;
        _banner.Rect.SizeDelta = new Vector2(0f, height);
        _bannerLabel.FontSize = height * 0.5f;
        if (IsCardOpen && !_close.Interactable)
        {
            UpdateCountdown();
        }
    }

    protected override void OnDestroyed() => _network?.Dispose();

    private void UpdateCountdown()
    {
        var left = _closableAt - Clock.RealTimeSinceStartup;
        if (left > 0)
        {
            _closeLabel.Text = "Close in " + Math.Ceiling(left).ToString(CultureInfo.InvariantCulture);
            return;
        }

        _closeLabel.Text = "Close";
        _close.Interactable = true;
        Log.Notice("Preview ads: " + _openKind + " closable");
    }

    private void CloseCard()
    {
        _card.SetActive(false);
        Log.Notice("Preview ads: " + _openKind + " closed");
        var onClosed = _onClosed;
        _onClosed = null;
        onClosed?.Invoke();
    }
}
