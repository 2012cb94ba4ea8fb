using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Ads;

/// <summary>
/// A rewarded ad on the screen: a canvas above every other that covers the whole window (nothing
/// beneath takes the pointer), the ad's title, its card or picture fitted 16:9 in the middle and
/// animated, a countdown in Persian with a shrinking bar, and a close button that closes it at any
/// time. The ad counts as watched once its length has passed on the unscaled clock (so a paused game
/// still plays it). It lives outside the scenes, so a scene switch does not end it.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const int SortingOrder = 30000;
    private const float TitleBand = 96f, BottomBand = 86f, Margin = 16f;

    private AdContent _ad = null!;
    private Action<AdContent, double, bool>? _closed;
    private RectTransform _stage = null!, _card = null!;
    private readonly List<(AdCardLayer layer, RectTransform rect, Graphic graphic)> _layers = new();
    private Image? _picture;

    public AdContent ad => _ad;

    /// <summary>Seconds the ad has been on the screen.</summary>
    public double elapsed { get; private set; }

    public double secondsLeft => Math.Max(0, _ad.seconds - elapsed);

    /// <summary>True once the whole length has been watched.</summary>
    public bool finished => elapsed + 1e-6 >= _ad.seconds;

    public Text titleLabel { get; private set; } = null!;
    public Text countdownLabel { get; private set; } = null!;
    public Image countdownBar { get; private set; } = null!;
    public Button closeButton { get; private set; } = null!;

    /// <summary>The rectangle the card or picture is drawn in (16:9, inside the window).</summary>
    public RectTransform cardRect => _card;

    internal static AdOverlay Open(AdContent ad, Action<AdContent, double, bool> closed)
    {
        var root = new GameObject("Rewarded Ad");
        DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var overlay = root.AddComponent<AdOverlay>();
        overlay.Build(canvas, ad, closed);
        return overlay;
    }

    private void Build(Canvas canvas, AdContent ad, Action<AdContent, double, bool> closed)
    {
        _ad = ad;
        _closed = closed;
        var device = gameObject.device;
        var t = canvas.transform;

        UiFactory.Panel(t, "Cover", new Color(0.02f, 0.02f, 0.03f, 1f)); // takes every pointer event

        var title = UiFactory.CreateRect(t, "Title");
        title.anchorMin = new Vector2(0f, 1f);
        title.anchorMax = new Vector2(1f, 1f);
        title.offsetMin = new Vector2(Margin * 2 + 170f, -TitleBand + Margin * 0.5f); // right of the close button
        title.offsetMax = new Vector2(-Margin, -Margin * 0.5f);
        titleLabel = UiFactory.Label(title.transform, "Label", ad.title, 32f, TextAnchor.MiddleRight);
        titleLabel.wrap = true;
        titleLabel.raycastTarget = false;

        closeButton = UiFactory.Button(t, "Close", AdTexts.Close, Close, 28f);
        closeButton.rectTransform.Place(new Vector2(0f, 1f), new Vector2(170f, 60f), new Vector2(Margin, -(TitleBand - 60f) * 0.5f));

        _stage = UiFactory.CreateRect(t, "Stage");
        _stage.Stretch(Margin, BottomBand, Margin, TitleBand);
        _card = UiFactory.CreateRect(_stage.transform, "Card");
        var top = ad.card?.top ?? new Color(0.12f, 0.13f, 0.17f, 1f);
        var bottom = ad.card?.bottom ?? new Color(0.05f, 0.05f, 0.07f, 1f);
        var bg = UiFactory.Image(_card.transform, "Background", Color.white, Vector2.Zero, Gradient(top, bottom));
        bg.rectTransform.Stretch();
        bg.raycastTarget = false;

        if (ad.card is { } card)
        {
            foreach (var layer in card.layers)
            {
                var rt = UiFactory.CreateRect(_card.transform, "Layer");
                Graphic g;
                if (layer.shape == AdShape.Text)
                {
                    var label = rt.gameObject.AddComponent<Text>();
                    label.text = layer.text;
                    label.alignment = TextAnchor.MiddleCenter;
                    label.rightToLeft = true;
                    g = label;
                }
                else
                {
                    var image = rt.gameObject.AddComponent<Image>();
                    image.sprite = layer.shape switch
                    {
                        AdShape.Circle => device.GetAsset("ads/circle", () => Sprite.Circle(128)),
                        AdShape.Ring => device.GetAsset("ads/ring", () => Sprite.Ring(128, 14f)),
                        _ => null,
                    };
                    g = image;
                }
                g.color = layer.color;
                g.raycastTarget = false;
                _layers.Add((layer, rt, g));
            }
        }
        if (ad.picture is { } pic)
        {
            _picture = UiFactory.Image(_card.transform, "Picture", Color.white, Vector2.Zero, Blocky(pic, "ad " + ad.adId));
            _picture.rectTransform.Stretch(24f, 24f, 24f, 24f);
            _picture.preserveAspect = true;
            _picture.raycastTarget = false;
        }

        var count = UiFactory.CreateRect(t, "Countdown");
        count.anchorMin = Vector2.Zero;
        count.anchorMax = new Vector2(1f, 0f);
        count.pivot = new Vector2(0.5f, 0f);
        count.sizeDelta = new Vector2(-Margin * 2, BottomBand - 26f);
        count.anchoredPosition = new Vector2(0f, 18f);
        countdownLabel = UiFactory.Label(count.transform, "Label", AdTexts.Countdown(ad.seconds), 28f, TextAnchor.MiddleCenter);
        countdownLabel.raycastTarget = false;

        countdownBar = UiFactory.Image(t, "Bar", UiFactory.AccentColor, Vector2.Zero);
        countdownBar.rectTransform.anchorMin = Vector2.Zero;
        countdownBar.rectTransform.anchorMax = new Vector2(1f, 0f);
        countdownBar.rectTransform.pivot = new Vector2(0.5f, 0f);
        countdownBar.rectTransform.sizeDelta = new Vector2(0f, 8f);
        countdownBar.type = ImageType.Filled;
        countdownBar.fillMethod = FillMethod.Horizontal;
        countdownBar.fillOrigin = 1; // empties towards the right, where Persian reading starts
        countdownBar.raycastTarget = false;
        Animate();
    }

    /// <summary>Closes the ad now; it earns its reward only if it was watched to the end.</summary>
    public void Close()
    {
        if (_closed is not { } closed) return;
        _closed = null;
        Destroy(gameObject);
        closed(_ad, Math.Min(elapsed, _ad.seconds), finished);
    }

    protected override void Update()
    {
        if (_closed is null) return;
        elapsed += Time.unscaledDeltaTime;
        Animate();
    }

    protected override void OnDestroy()
    {
        // taken away by something else (the device closing): it ends unwatched
        if (_closed is { } closed)
        {
            _closed = null;
            closed(_ad, Math.Min(elapsed, _ad.seconds), false);
        }
    }

    private void Animate()
    {
        countdownLabel.text = finished ? AdTexts.RewardReady : AdTexts.Countdown(secondsLeft);
        countdownBar.fillAmount = (float)(secondsLeft / _ad.seconds);

        // the card: the largest 16:9 rectangle inside the stage
        var stage = _stage.rect;
        float w = MathF.Max(0f, stage.width), h = MathF.Max(0f, stage.height);
        if (w / 16f > h / 9f) w = h * 16f / 9f; else h = w * 9f / 16f;
        _card.Place(new Vector2(0.5f, 0.5f), new Vector2(w, h));

        float time = (float)elapsed;
        foreach (var (layer, rt, g) in _layers)
        {
            float phase = MathF.Tau * time / layer.period;
            float x = layer.x, y = layer.y, scale = 1f, angle = 0f, alpha = 1f;
            switch (layer.animation)
            {
                case AdAnimation.Pulse: scale = 1f + 0.12f * MathF.Sin(phase); break;
                case AdAnimation.Spin: angle = -360f * (time / layer.period % 1f); break;
                case AdAnimation.Slide: x += 0.08f * MathF.Sin(phase); break;
                case AdAnimation.Blink: alpha = 0.35f + 0.65f * (0.5f + 0.5f * MathF.Cos(phase)); break;
                case AdAnimation.Bounce: y -= 0.05f * MathF.Abs(MathF.Sin(phase * 0.5f)); break;
            }
            rt.Place(new Vector2(x, 1f - y), new Vector2(layer.width * w * scale, layer.height * h * scale), default, new Vector2(0.5f, 0.5f));
            rt.rotationZ = angle;
            var c = layer.color;
            g.color = new Color(c.r, c.g, c.b, c.a * alpha);
            if (g is Text label) label.fontSize = MathF.Max(1f, layer.height * h * scale * 0.8f);
        }
    }

    /// <summary>The picture enlarged by whole pixels (to about 512 on its long side), so that drawing it
    /// large keeps its pixels square and sharp instead of blurring them together.</summary>
    internal static Sprite Blocky(AdPicture pic, string name)
    {
        int k = Math.Max(1, 512 / Math.Max(pic.width, pic.height));
        int w = pic.width * k, h = pic.height * k;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Buffer.BlockCopy(pic.rgba, ((y / k) * pic.width + x / k) * 4, px, (y * w + x) * 4, 4);
        return Sprite.FromRgba(w, h, px, name);
    }

    private static Sprite Gradient(Color top, Color bottom)
    {
        const int Rows = 64;
        var px = new byte[Rows * 4];
        for (int y = 0; y < Rows; y++)
        {
            var c = Color.Lerp(top, bottom, y / (Rows - 1f));
            px[y * 4] = (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f);
            px[y * 4 + 1] = (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f);
            px[y * 4 + 2] = (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f);
            px[y * 4 + 3] = (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f);
        }
        return Sprite.FromRgba(1, Rows, px, "ad background");
    }
}
