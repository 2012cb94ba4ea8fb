using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>
/// The root of a UI: its rectangle covers the screen, measured in reference pixels: the screen is
/// scaled from <see cref="referenceResolution"/> (1280 × 720) by matching its width, its height or
/// (with <see cref="matchWidthOrHeight"/> between 0 and 1) a blend of both. Its children are drawn
/// after the 3-D scene in sibling order (a parent before its children, so later siblings lie on
/// top); canvases with a higher <see cref="sortingOrder"/> lie above the others. The first canvas
/// to update in a frame runs the device's UI: layouts, then pointer events to the controls, so
/// control callbacks arrive during the Update phase.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>0 scales by the width, 1 by the height, between blends them (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>How the reference resolution meets the screen (a blend by default; <see cref="CanvasScaleMode.Expand"/>
    /// for a HUD whose groups sit in the corners and must never run into each other).</summary>
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;

    public int sortingOrder;

    internal int registration;

    public RectTransform rectTransform
    {
        get
        {
            var r = gameObject.GetComponent<RectTransform>();
            if (r is not null) return r;
            r = gameObject.AddComponent<RectTransform>();
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.One;
            r.sizeDelta = Vector2.Zero;
            return r;
        }
    }

    private UiSystem system => UiSystem.For(gameObject.device);

    /// <summary>Screen pixels per reference pixel.</summary>
    public float scaleFactor
    {
        get
        {
            var sys = system;
            float w = sys.screenWidth, h = sys.screenHeight;
            float rw = referenceResolution.X > 0 ? referenceResolution.X : 1280f;
            float rh = referenceResolution.Y > 0 ? referenceResolution.Y : 720f;
            if (w <= 0 || h <= 0) return 1f;
            if (scaleMode == CanvasScaleMode.Expand) return MathF.Min(w / rw, h / rh);
            if (scaleMode == CanvasScaleMode.Shrink) return MathF.Max(w / rw, h / rh);
            float m = Math.Clamp(float.IsFinite(matchWidthOrHeight) ? matchWidthOrHeight : 0.5f, 0f, 1f);
            float logW = MathF.Log2(w / rw), logH = MathF.Log2(h / rh);
            return MathF.Pow(2f, logW + (logH - logW) * m);
        }
    }

    /// <summary>The canvas's size in reference pixels (the screen divided by the scale).</summary>
    public Vector2 size
    {
        get
        {
            var sys = system;
            float s = scaleFactor;
            return new Vector2(sys.screenWidth / s, sys.screenHeight / s);
        }
    }

    /// <summary>From the canvas's own space (its pivot at the origin, y up) to screen pixels.</summary>
    internal Matrix3x2 RootMatrix()
    {
        float s = scaleFactor;
        var sz = size;
        var r = rectTransform;
        // a canvas always covers the screen
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
        r.anchoredPosition = Vector2.Zero;
        return Matrix3x2.CreateTranslation(r.pivot * sz) * Matrix3x2.CreateScale(s, -s) *
               Matrix3x2.CreateTranslation(0f, system.screenHeight);
    }

    protected override void Awake() => _ = rectTransform;

    protected override void OnEnable()
    {
        system.AddCanvas(this);
        UiDrawer.Attach(gameObject.device);
    }

    protected override void OnDisable() => system.RemoveCanvas(this);

    protected override void Update() => system.RunFrame();
}
