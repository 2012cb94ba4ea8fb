/*
 * Pointer input and drawing meet only in the picker: a press or drag becomes a 0 to 1 position in
 * the rectangle and goes to the picker with this area's part. Drawing then reads the picker's hue
 * or colour afresh, so no colour is kept here. Without a picker, both do nothing.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.UI;

/// <summary>
/// One piece of a <see cref="ColorPicker"/>: draws its gradient for the picker's current colour and
/// turns presses and drags on it into the picker's hue, saturation, value or alpha.
/// </summary>
public sealed class ColorPickerArea : Graphic, IPointerDownHandler, IDragHandler
{
    public ColorPicker? picker;
    public ColorPickerPart part;

    public void OnPointerDown(PointerEventData eventData)
    {
        eventData.useDragThreshold = false;
        SetFrom(eventData.position);
    }

    public void OnDrag(PointerEventData eventData) => SetFrom(eventData.position);

    private void SetFrom(Vector2 screen)
    {
        if (picker is null || picker.isDestroyed) return;
        var rt = rectTransform;
        if (!rt.ScreenToLocal(screen, out var local)) return;
        var r = rt.rect;
        // Clamping pins a drag that leaves the rectangle to its edge: 250 across a width of 200
        // gives 1. An empty side gives 0 instead of dividing by zero.
        float x = r.width > 0 ? Mathf.Clamp01((local.X - r.xMin) / r.width) : 0f;
        float y = r.height > 0 ? Mathf.Clamp01((local.Y - r.yMin) / r.height) : 0f;
        picker.SetFromPart(part, x, y);
    }

    internal override void Populate(UiDrawList list, Rect rect, in Matrix3x2 m)
    {
        if (picker is null) return;
        // Only the alphas of the graphic's colour and tint count; their red, green and blue are
        // ignored.
        float a = color.a * stateTint.a;
        switch (part)
        {
            case ColorPickerPart.SaturationValue:
            {
                var hue = ColorHsv.ToRgb(picker.hue, 1f, 1f, a);
                var white = new Color(1f, 1f, 1f, a);
                list.AddGradientRect(rect, m, white, white, hue, hue);
                var clear = new Color(0f, 0f, 0f, 0f);
                var black = new Color(0f, 0f, 0f, a);
                // Must follow the white-to-hue quad, since it darkens that towards the bottom
                // edge.
                list.AddGradientRect(rect, m, clear, black, black, clear);
                break;
            }
            case ColorPickerPart.Hue:
                // Between neighbouring sixths of the hue circle RGB changes linearly, so six
                // two-colour bands give the exact rainbow. Band 2 runs from hue 2/6 at its bottom
                // to 3/6 at its top.
                for (int i = 0; i < 6; i++)
                {
                    var lo = ColorHsv.ToRgb(i / 6f, 1f, 1f, a);
                    var hi = ColorHsv.ToRgb((i + 1) / 6f, 1f, 1f, a);
                    var band = new Rect(rect.x, rect.y + rect.height * i / 6f, rect.width, rect.height / 6f);
                    list.AddGradientRect(band, m, hi, lo, lo, hi);
                }
                break;
            case ColorPickerPart.Alpha:
            {
                var c = picker.color;
                // Keeps the colour's own RGB at zero alpha, so the blend fades without darkening;
                // the picker's current alpha is not used.
                var from = new Color(c.r, c.g, c.b, 0f);
                var to = new Color(c.r, c.g, c.b, a);
                list.AddRect(rect, m, new Color(0.8f, 0.8f, 0.8f, a), null, default);
                list.AddGradientRect(rect, m, from, from, to, to);
                break;
            }
        }
    }
}
