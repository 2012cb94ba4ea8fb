using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.UI;

/// <summary>
/// A colour chooser: a saturation-value square, a hue bar and (with <see cref="showAlpha"/>) an
/// opacity bar, with markers on the chosen values and a swatch of the result. <see cref="color"/>
/// is composed from <see cref="hue"/>, <see cref="saturation"/>, <see cref="value"/> and
/// <see cref="alpha"/>; <see cref="onColorChanged"/> runs on every change by the pointer or by
/// code, <see cref="SetColorWithoutNotify"/> changes it quietly. The picker is on screen only
/// while open (<see cref="Open"/>, <see cref="Close"/>). Build one with <see cref="UiFactory.ColorPicker"/>.
/// </summary>
public sealed class ColorPicker : Behaviour
{
    public UiEvent<Color> onColorChanged = new();

    public ColorPickerArea? saturationValueArea;
    public ColorPickerArea? hueArea;
    public ColorPickerArea? alphaArea;
    public RectTransform? saturationValueMarker;
    public RectTransform? hueMarker;
    public RectTransform? alphaMarker;

    /// <summary>Shows the chosen colour.</summary>
    public Image? swatch;

    private float _h, _s, _v = 1f, _a = 1f;
    private bool _showAlpha;

    public float hue { get => _h; set => SetHsva(value, _s, _v, _a, true); }
    public float saturation { get => _s; set => SetHsva(_h, value, _v, _a, true); }
    public float value { get => _v; set => SetHsva(_h, _s, value, _a, true); }
    public float alpha { get => _a; set => SetHsva(_h, _s, _v, value, true); }

    /// <summary>Whether the opacity bar is there (without it the alpha stays as set by code).</summary>
    public bool showAlpha
    {
        get => _showAlpha;
        set
        {
            _showAlpha = value;
            if (alphaArea is not null && !alphaArea.isDestroyed) alphaArea.gameObject.SetActive(value);
        }
    }

    public Color color
    {
        get => ColorHsv.ToRgb(_h, _s, _v, _a);
        set => SetColor(value, true);
    }

    public void SetColorWithoutNotify(Color c) => SetColor(c, false);

    public RectTransform rectTransform => Graphic.RectFor(gameObject);

    public bool isOpen => gameObject.activeSelf;

    public void Open() => gameObject.SetActive(true);

    public void Close() => gameObject.SetActive(false);

    private void SetColor(Color c, bool notify)
    {
        if (!float.IsFinite(c.r) || !float.IsFinite(c.g) || !float.IsFinite(c.b) || !float.IsFinite(c.a))
        {
            Log.Warning($"ui: colour picker '{name}' was given {c}; ignored");
            return;
        }
        var (h, s, v) = ColorHsv.FromRgb(c);
        // grey has no hue and black no saturation: keep the ones the player had
        if (s <= 0f || v <= 0f) h = _h;
        if (v <= 0f) s = _s;
        SetHsva(h, s, v, c.a, notify);
    }

    /// <summary>Sets a piece from a pointer's place in it (fractions of its width and height).</summary>
    public void SetFromPart(ColorPickerPart part, float x, float y)
    {
        switch (part)
        {
            case ColorPickerPart.SaturationValue: SetHsva(_h, x, y, _a, true); break;
            case ColorPickerPart.Hue: SetHsva(y, _s, _v, _a, true); break;
            case ColorPickerPart.Alpha: SetHsva(_h, _s, _v, x, true); break;
        }
    }

    private void SetHsva(float h, float s, float v, float a, bool notify)
    {
        h = Clean(h); s = Clean(s); v = Clean(v); a = Clean(a);
        bool changed = h != _h || s != _s || v != _v || a != _a;
        _h = h; _s = s; _v = v; _a = a;
        UpdateVisuals();
        if (changed && notify) onColorChanged.Invoke(color);

        static float Clean(float f) => float.IsFinite(f) ? Mathf.Clamp01(f) : 0f;
    }

    protected override void Awake() => UpdateVisuals();

    /// <summary>Puts the markers on the values and colours the swatch.</summary>
    public void UpdateVisuals()
    {
        Mark(saturationValueMarker, _s, _v);
        Mark(hueMarker, 0.5f, _h);
        Mark(alphaMarker, _a, 0.5f);
        if (swatch is not null && !swatch.isDestroyed) swatch.color = color;
    }

    private static void Mark(RectTransform? marker, float x, float y)
    {
        if (marker is null || marker.isDestroyed) return;
        marker.anchorMin = marker.anchorMax = new Vector2(x, y);
        marker.anchoredPosition = Vector2.Zero;
    }
}
