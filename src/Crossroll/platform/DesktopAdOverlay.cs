using Crossroll.Engine;
using Crossroll.Widgets;
using Crossroll.Lang;

namespace Crossroll.Platform;

/// <summary>
/// A house advert on screen: its own canvas above everything, with a full-screen panel that takes every press,
/// so nothing reaches the game while it is up. An interstitial is a card that may be closed after a short wait;
/// a rewarded video is a short animated clip with a countdown that pays out when it runs to its end.
/// </summary>
public sealed class DesktopAdOverlay : Component
{
    /// <summary>Above the game's canvases and the consent dialog.</summary>
    public const int SortOrder = 32000;

    public string placementId { get; private set; } = "";
    public bool isVideo { get; private set; }
    /// <summary>The video ran to its end.</summary>
    public bool rewarded { get; private set; }
    public UIButton closeButton { get; private set; } = null!;
    /// <summary>The advert itself; a press on it counts as a click.</summary>
    public UIButton advertButton { get; private set; } = null!;
    public UIText countdownText { get; private set; } = null!;

    UIFocusable _closeFocus = null!;
    DevicePrompt _closePrompt = null!;
    float _shownAt;
    float _closeDelay;
    float _length;
    int _shownSecond = -1;
    string[] _countdownTexts = Array.Empty<string>();
    UIElement? _ball;
    UISlider? _progress;
    UIImage[] _blocks = Array.Empty<UIImage>();

    // Opaque: an advert covers the game whole, its top bar included.
    static readonly Rgba Shade = new(0.02f, 0.03f, 0.08f, 1f);
    static readonly Rgba CardColor = new(0.98f, 0.97f, 0.94f, 1f);
    static readonly Rgba Ink = new(0.13f, 0.15f, 0.22f, 1f);
    static readonly Rgba Accent = new(0.96f, 0.45f, 0.22f, 1f);
    // Under white text (4.6:1).
    static readonly Rgba AccentDeep = Rgba.Hex("#C2541F");
    static readonly Rgba Fine = new(0.36f, 0.38f, 0.45f, 1f);
    static readonly Rgba Cool = new(0.22f, 0.62f, 0.92f, 1f);
    static readonly Rgba Road = new(0.85f, 0.86f, 0.9f, 1f);
    static readonly Rgba[] BlockColors = { Accent, Cool, new(0.55f, 0.85f, 0.4f, 1f), new(0.95f, 0.8f, 0.25f, 1f) };

    float elapsed => Time.realtimeSinceStartup - _shownAt;

    /// <summary>The longest wait or clip the overlay shows; a longer one is cut to it, one that is not a number is none.</summary>
    public const float MaxSeconds = 60f;

    // The countdown's texts are made up front from the length: it must never come from an unchecked number.
    static float Seconds(float s) => s >= 0f ? MathF.Min(s, MaxSeconds) : 0f;

    /// <summary>The video can always be closed (before its end without the reward); the card after its wait.</summary>
    public bool canClose => isVideo || elapsed >= _closeDelay;

    internal static DesktopAdOverlay ShowInterstitial(string placementId, float closeDelay, bool personalised)
    {
        var overlay = Build("DesktopInterstitial", placementId, video: false);
        overlay._closeDelay = Seconds(closeDelay);
        overlay.BuildCard(personalised);
        overlay.closeButton.gameObject.SetActive(overlay._closeDelay <= 0f);
        overlay.Update();
        return overlay;
    }

    internal static DesktopAdOverlay ShowVideo(string placementId, float length, bool personalised)
    {
        var overlay = Build("DesktopRewardedVideo", placementId, video: true);
        overlay._length = Seconds(length);
        int seconds = (int)MathF.Ceiling(overlay._length);
        overlay._countdownTexts = new string[seconds + 1];
        for (int s = 0; s <= seconds; s++) overlay._countdownTexts[s] = s == 0 ? Catalogue.Get(TextId.RewardEarned) : Catalogue.Number(TextId.RewardIn, s);
        overlay.BuildClip(personalised);
        overlay.Update();
        return overlay;
    }

    static DesktopAdOverlay Build(string name, string placementId, bool video)
    {
        var root = UIFactory.ModalCanvas(name, SortOrder);
        var overlay = root.AddComponent<DesktopAdOverlay>();
        overlay.placementId = placementId;
        overlay.isVideo = video;
        overlay._shownAt = Time.realtimeSinceStartup;
        // Takes every press that the advert's own buttons do not.
        UIFactory.Shade(root, Shade);

        var close = UIFactory.Box(root, "Close");
        close.SetAnchor(1f, 1f);
        close.pivot = new Vec2(1f, 1f);
        close.anchoredPosition = new Vec2(-24f, -24f);
        close.sizeDelta = new Vec2(72f, 72f);
        var closeImage = close.AddComponent<UIImage>();
        closeImage.shape = ImageShape.Circle;
        closeImage.color = new Rgba(1f, 1f, 1f, 0.9f);
        closeImage.iconColor = Ink;
        closeImage.sprite = new Sprite("close", Icon.Close);
        overlay.closeButton = close.AddComponent<UIButton>();
        overlay._closeFocus = close.AddComponent<UIFocusable>();
        overlay._closeFocus.isDefault = true;
        // Escape and a pad's B close it too, once it may be closed.
        overlay._closeFocus.isCancel = true;
        // A video's close stays out of the keys' reach until the reward is earned, so Enter or Escape never forfeits it.
        overlay._closeFocus.enabled = !video;
        overlay.closeButton.onClick.Add(() => DesktopAdNetwork.CloseAdvert());
        ButtonLabel.Add(close.gameObject, Lang.TextId.LabelClose);

        // Under the close, the key or pad button that closes it too, for the device in hand (nothing for the mouse).
        var hint = UIFactory.Rect(root, "ClosePrompt", new Vec2(1f, 1f), new Vec2(-60f, -132f), new Vec2(160f, 56f));
        // On a plate of the shade's own colour: the glyph's letter is cut in the colour it sits on.
        UIFactory.Image(hint, Shade, ImageShape.Rounded, 12f);
        overlay._closePrompt = DevicePrompt.Build(hint, PromptKind.AdvertClose, 28f, Rgba.white);
        overlay._closePrompt.gap = 0f;
        overlay._closePrompt.SetVisible(false);
        return overlay;
    }

    void BuildCard(bool personalised)
    {
        var card = UIFactory.Card(gameObject, new Vec2(440f, 660f), 28f, CardColor);
        advertButton = card.AddComponent<UIButton>();
        advertButton.onClick.Add(DesktopAdNetwork.ClickAdvert);

        Label(card.gameObject, TextId.GameName, 58f, Ink, new Vec2(0f, 230f));
        Label(card.gameObject, TextId.AdSwing, 30f, Ink, new Vec2(0f, 150f));
        Label(card.gameObject, TextId.AdMatch, 30f, Ink, new Vec2(0f, 110f));

        // A road with its junction blocks and the ball, as a picture of the game.
        var road = UIFactory.Box(card.gameObject, "Road");
        road.sizeDelta = new Vec2(320f, 40f);
        road.anchoredPosition = new Vec2(0f, -10f);
        road.AddComponent<UIImage>().color = Road;
        _blocks = new UIImage[4];
        for (int i = 0; i < _blocks.Length; i++)
        {
            var block = UIFactory.Box(card.gameObject, "Block");
            block.sizeDelta = new Vec2(34f, 44f);
            block.anchoredPosition = new Vec2(-120f + i * 80f, -10f);
            _blocks[i] = block.AddComponent<UIImage>();
            _blocks[i].color = BlockColors[i];
        }
        var ball = UIFactory.Box(card.gameObject, "Ball");
        ball.sizeDelta = new Vec2(50f, 50f);
        ball.anchoredPosition = new Vec2(-150f, 40f);
        var ballImage = ball.AddComponent<UIImage>();
        ballImage.shape = ImageShape.Circle;
        ballImage.color = Accent;
        _ball = ball;

        var play = UIFactory.Box(card.gameObject, "PlayFree");
        play.sizeDelta = new Vec2(280f, 84f);
        play.anchoredPosition = new Vec2(0f, -170f);
        var playImage = play.AddComponent<UIImage>();
        playImage.shape = ImageShape.Rounded;
        playImage.cornerRadius = 42f;
        playImage.color = AccentDeep;
        playImage.raycastTarget = false;
        Label(play.gameObject, TextId.AdPlayFree, 36f, Rgba.white, Vec2.zero);

        Label(card.gameObject, personalised ? TextId.Advert : TextId.AdvertNotPersonalised, 20f, Fine, new Vec2(0f, -290f));
        countdownText = UIFactory.Text(gameObject, "Text", "", 28f, Rgba.white, UIFactory.Center, new Vec2(0f, 0f), new Vec2(420f, 28f * 1.4f));
        var cd = countdownText.GetComponent<UIElement>()!;
        cd.SetAnchor(1f, 1f);
        cd.pivot = new Vec2(1f, 1f);
        cd.anchoredPosition = new Vec2(-24f, -40f);
        cd.sizeDelta = new Vec2(240f, 40f);
        countdownText.alignment = TextAlign.Right;
    }

    void BuildClip(bool personalised)
    {
        // The whole clip is the advert; a press on it counts as a click.
        var screen = UIFactory.Box(gameObject, "Clip");
        screen.Stretch(0f, 120f, 0f, 120f);
        var screenImage = screen.AddComponent<UIImage>();
        screenImage.shape = ImageShape.Gradient;
        screenImage.color = new Rgba(0.16f, 0.2f, 0.42f, 1f);
        screenImage.gradientBottom = new Rgba(0.42f, 0.18f, 0.36f, 1f);
        advertButton = screen.AddComponent<UIButton>();
        advertButton.onClick.Add(DesktopAdNetwork.ClickAdvert);

        // Title and label keep their distance from the clip's edges, which follow the window's height.
        var title = Label(screen.gameObject, TextId.GameName, 64f, Rgba.white, new Vec2(0f, -100f)).GetComponent<UIElement>()!;
        title.SetAnchor(0.5f, 1f);
        var road = UIFactory.Box(screen.gameObject, "Road");
        road.sizeDelta = new Vec2(460f, 56f);
        road.AddComponent<UIImage>().color = Road;
        _blocks = new UIImage[5];
        for (int i = 0; i < _blocks.Length; i++)
        {
            var block = UIFactory.Box(screen.gameObject, "Block");
            block.sizeDelta = new Vec2(40f, 62f);
            block.anchoredPosition = new Vec2(-180f + i * 90f, 0f);
            _blocks[i] = block.AddComponent<UIImage>();
            _blocks[i].color = BlockColors[i % BlockColors.Length];
        }
        var ball = UIFactory.Box(screen.gameObject, "Ball");
        ball.sizeDelta = new Vec2(64f, 64f);
        var ballImage = ball.AddComponent<UIImage>();
        ballImage.shape = ImageShape.Circle;
        ballImage.color = Rgba.white;
        _ball = ball;
        Label(screen.gameObject, personalised ? TextId.Advert : TextId.AdvertNotPersonalised, 22f, new Rgba(1f, 1f, 1f, 0.7f), new Vec2(0f, 60f))
            .GetComponent<UIElement>()!.SetAnchor(0.5f, 0f);

        countdownText = UIFactory.Text(gameObject, "Text", "", 40f, Rgba.white, UIFactory.Center, Vec2.zero, new Vec2(420f, 40f * 1.4f));
        var cd = countdownText.GetComponent<UIElement>()!;
        cd.SetAnchor(0.5f, 1f);
        cd.pivot = new Vec2(0.5f, 1f);
        cd.anchoredPosition = new Vec2(0f, -40f);
        cd.sizeDelta = new Vec2(360f, 56f);

        var bar = UIFactory.Box(gameObject, "Progress");
        bar.SetAnchor(0.5f, 0f);
        bar.pivot = new Vec2(0.5f, 0f);
        bar.anchoredPosition = new Vec2(0f, 60f);
        bar.sizeDelta = new Vec2(420f, 16f);
        _progress = bar.AddComponent<UISlider>();
        _progress.color = Accent;
    }

    /// <summary>Jumps the clip to its end (the reward is earned).</summary>
    internal void FinishNow()
    {
        if (!isVideo || rewarded) return;
        _shownAt = Time.realtimeSinceStartup - _length;
        Update();
    }

    internal void Hide() => gameObject.Destroy();

    protected override void Update()
    {
        float t = elapsed;
        if (isVideo) UpdateClip(t);
        else UpdateCard(t);
        // Shown once the keys can close it: the card after its wait, the video once its reward is earned.
        bool keysClose = closeButton.gameObject.activeSelf && _closeFocus.enabled;
        if (keysClose != _promptShown)
        {
            _promptShown = keysClose;
            _closePrompt.SetVisible(keysClose);
        }
    }

    bool _promptShown;

    /// <summary>The words or glyph under the close for the device in hand, while the keys can close the advert.</summary>
    public DevicePrompt closePrompt => _closePrompt;

    void UpdateCard(float t)
    {
        if (!closeButton.gameObject.activeSelf)
        {
            if (t >= _closeDelay)
            {
                closeButton.gameObject.SetActive(true);
                countdownText.text = "";
                _shownSecond = 0;
            }
            else
            {
                int left = (int)MathF.Ceiling(_closeDelay - t);
                if (left != _shownSecond)
                {
                    _shownSecond = left;
                    countdownText.text = left is >= 1 and <= 3 ? Catalogue.Number(TextId.CloseIn, left) : Catalogue.Get(TextId.CloseSoon);
                }
            }
        }
        if (_ball != null)
        {
            // The ball rolls along the road and hops over each block.
            float x = -150f + (t * 110f) % 300f;
            float hop = MathF.Abs(MathF.Sin((x + 150f) / 80f * MathF.PI));
            _ball.anchoredPosition = new Vec2(x, 30f + hop * 26f);
        }
    }

    void UpdateClip(float t)
    {
        float clamped = t < _length ? t : _length;
        if (!rewarded && t >= _length)
        {
            rewarded = true;
            _closeFocus.enabled = true;
            DesktopAdNetwork.VideoPlayedToEnd(this);
        }
        int left = rewarded ? 0 : (int)MathF.Ceiling(_length - clamped);
        if (left < 0) left = 0;
        if (left >= _countdownTexts.Length) left = _countdownTexts.Length - 1;
        if (left != _shownSecond && _countdownTexts.Length > 0)
        {
            _shownSecond = left;
            countdownText.text = _countdownTexts[left];
        }
        if (_progress != null) _progress.value = _length > 0f ? clamped / _length : 1f;
        if (_ball != null)
        {
            float x = rewarded ? 0f : -200f + (clamped * 150f) % 400f;
            float hop = rewarded ? 0f : MathF.Abs(MathF.Sin((x + 200f) / 90f * MathF.PI));
            _ball.anchoredPosition = new Vec2(x, 36f + hop * 40f);
            _ball.gameObject.localEulerAngles = new Vec3(0f, 0f, -clamped * 360f);
            for (int i = 0; i < _blocks.Length; i++)
                _blocks[i].color = BlockColors[(i + (int)(clamped * 2f)) % BlockColors.Length];
        }
    }

    static UIText Label(SceneObject parent, TextId text, float size, Rgba color, Vec2 position) =>
        UIFactory.Text(parent, "Text", text, size, color, UIFactory.Center, position, new Vec2(420f, size * 1.4f));
}
