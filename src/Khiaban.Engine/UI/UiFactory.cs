using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.UI;

/// <summary>
/// Builders of the usual UI pieces out of objects and components, for scenes and templates built in
/// code: each makes the object tree under a parent, wires the parts together and returns the main
/// component. Place the result with its <see cref="RectTransform"/> afterwards (most start centred
/// with a sensible size, labels fill their parent).
/// </summary>
public static class UiFactory
{
    public static readonly Color ButtonColor = new(0.18f, 0.2f, 0.25f, 0.95f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.95f, 1f);
    public static readonly Color AccentColor = new(0.2f, 0.6f, 1f, 1f);

    /// <summary>A canvas at the root of the current scene.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        _ = canvas.rectTransform;
        return canvas;
    }

    /// <summary>An empty UI object (just a rectangle), centred, 100 × 100.</summary>
    public static RectTransform CreateRect(Transform parent, string name)
    {
        var go = parent.gameObject.AddChild(name);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A solid (or sprite) image of the given size, centred in its parent.</summary>
    public static Image Image(Transform parent, string name, Color color, Vector2 size, Sprite? sprite = null)
    {
        var rt = CreateRect(parent, name);
        rt.sizeDelta = size;
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        return image;
    }

    /// <summary>An image that fills its parent.</summary>
    public static Image Panel(Transform parent, string name, Color color)
    {
        var image = Image(parent, name, color, Vector2.Zero);
        image.rectTransform.Stretch();
        return image;
    }

    /// <summary>A label filling its parent.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize = 24f,
        TextAnchor alignment = TextAnchor.MiddleRight, bool rightToLeft = true, Color? color = null)
    {
        var rt = CreateRect(parent, name);
        rt.Stretch();
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.rightToLeft = rightToLeft;
        label.color = color ?? TextColor;
        return label;
    }

    private static Image Background(Transform parent, string name, Vector2 size, Color color)
    {
        var bg = Image(parent, name, color, size);
        return bg;
    }

    public static Button Button(Transform parent, string name, string label, Action? onClick = null, float fontSize = 24f)
    {
        var bg = Background(parent, name, new Vector2(200, 56), ButtonColor);
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        var text = Label(bg.transform, "Label", label, fontSize, TextAnchor.MiddleCenter);
        text.raycastTarget = false;
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    public static HoldButton HoldButton(Transform parent, string name, string label, float fontSize = 24f)
    {
        var bg = Background(parent, name, new Vector2(120, 120), ButtonColor);
        var button = bg.gameObject.AddComponent<HoldButton>();
        button.targetGraphic = bg;
        var text = Label(bg.transform, "Label", label, fontSize, TextAnchor.MiddleCenter);
        text.raycastTarget = false;
        return button;
    }

    public static Slider Slider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0f,
        SliderDirection direction = SliderDirection.LeftToRight)
    {
        var bg = Background(parent, name, new Vector2(300, 24), new Color(0.25f, 0.25f, 0.28f, 1f));
        var slider = bg.gameObject.AddComponent<Slider>();
        slider.direction = direction;

        var fillArea = CreateRect(bg.transform, "Fill Area");
        fillArea.Stretch();
        var fill = Image(fillArea.transform, "Fill", AccentColor, Vector2.Zero);
        fill.raycastTarget = false;
        fill.rectTransform.sizeDelta = Vector2.Zero;

        var handleArea = CreateRect(bg.transform, "Handle Slide Area");
        handleArea.Stretch();
        var handle = Image(handleArea.transform, "Handle", Color.white, new Vector2(28, 12), Sprite.Circle(64));
        handle.raycastTarget = false;
        handle.preserveAspect = true;

        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>A toggle with its box at the right end (Persian reads from the right) and the label beside it.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, bool isOn = false, float fontSize = 24f)
    {
        var root = CreateRect(parent, name);
        root.sizeDelta = new Vector2(280, 40);
        var toggle = root.gameObject.AddComponent<Toggle>();

        var box = Image(root.transform, "Background", new Color(0.9f, 0.9f, 0.9f, 1f), new Vector2(32, 32));
        box.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(32, 32), new Vector2(-4, 0));
        var check = Image(box.transform, "Checkmark", AccentColor, new Vector2(20, 20));
        check.raycastTarget = false;

        var text = Label(root.transform, "Label", label, fontSize, TextAnchor.MiddleRight);
        text.rectTransform.Stretch(0, 0, 44, 0);

        toggle.targetGraphic = box;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    public static InputField InputField(Transform parent, string name, string placeholder = "", float fontSize = 24f, bool rightToLeft = true)
    {
        var bg = Background(parent, name, new Vector2(320, 48), new Color(0.96f, 0.96f, 0.96f, 1f));
        var field = bg.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        var align = rightToLeft ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        var hint = Label(bg.transform, "Placeholder", placeholder, fontSize, align, rightToLeft, new Color(0.5f, 0.5f, 0.5f, 1f));
        hint.rectTransform.Stretch(10, 4, 10, 4);
        hint.raycastTarget = false;
        var text = Label(bg.transform, "Text", "", fontSize, align, rightToLeft, new Color(0.08f, 0.08f, 0.1f, 1f));
        text.rectTransform.Stretch(10, 4, 10, 4);
        text.raycastTarget = false;
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    /// <summary>A closed (hidden) colour picker, 300 × 270: the square, the hue bar, the opacity bar and the swatch.</summary>
    public static ColorPicker ColorPicker(Transform parent, string name = "Color Picker", bool showAlpha = true)
    {
        var bg = Background(parent, name, new Vector2(300, 270), new Color(0.12f, 0.12f, 0.14f, 0.96f));
        var picker = bg.gameObject.AddComponent<ColorPicker>();

        ColorPickerArea Area(string areaName, ColorPickerPart part, float x, float y, float w, float h)
        {
            var rt = CreateRect(bg.transform, areaName);
            Box(rt, x, y, w, h);
            var area = rt.gameObject.AddComponent<ColorPickerArea>();
            area.picker = picker;
            area.part = part;
            return area;
        }

        RectTransform Marker(ColorPickerArea area, Vector2 size, Sprite? sprite)
        {
            var m = Image(area.transform, "Marker", Color.white, size, sprite);
            m.raycastTarget = false;
            return m.rectTransform;
        }

        picker.saturationValueArea = Area("Saturation Value", ColorPickerPart.SaturationValue, 10, 60, 220, 200);
        picker.hueArea = Area("Hue", ColorPickerPart.Hue, 240, 60, 50, 200);
        picker.alphaArea = Area("Alpha", ColorPickerPart.Alpha, 10, 10, 220, 40);
        picker.saturationValueMarker = Marker(picker.saturationValueArea, new Vector2(16, 16), Sprite.Ring(32, 5));
        picker.hueMarker = Marker(picker.hueArea, new Vector2(56, 4), null);
        picker.alphaMarker = Marker(picker.alphaArea, new Vector2(4, 46), null);
        var swatch = Image(bg.transform, "Swatch", Color.white, Vector2.Zero);
        Box(swatch.rectTransform, 240, 10, 50, 40);
        swatch.raycastTarget = false;
        picker.swatch = swatch;
        picker.showAlpha = showAlpha;
        picker.UpdateVisuals();
        bg.gameObject.SetActive(false);
        return picker;
    }

    /// <summary>
    /// A scroll view of the given size, centred: a background that catches the pointer, a
    /// <see cref="RectMask"/>, a "Content" rectangle pinned to the top-left (as wide as the view, its
    /// height following a <see cref="VerticalLayout"/> of its children, <paramref name="spacing"/> apart)
    /// and a thin scroll bar. Put the rows under <see cref="ScrollView.content"/>.
    /// </summary>
    public static ScrollView ScrollView(Transform parent, string name, Vector2 size, Color? background = null, float spacing = 4f)
    {
        var bg = Image(parent, name, background ?? new Color(0f, 0f, 0f, 0.25f), size);
        var go = bg.gameObject;
        go.AddComponent<RectMask>();
        var view = go.AddComponent<ScrollView>();

        var content = CreateRect(go.transform, "Content");
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0f, 1f);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        var layout = content.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = spacing;
        layout.fitHeightToChildren = true;

        var bar = Image(go.transform, "Scrollbar", new Color(1f, 1f, 1f, 0.45f), new Vector2(4, 16));
        bar.raycastTarget = false;

        view.content = content;
        view.verticalBar = bar.rectTransform;
        return view;
    }

    /// <summary>Bottom-left anchored box at (x, y) from the parent's bottom-left, w × h.</summary>
    public static void Box(RectTransform rt, float x, float y, float w, float h)
    {
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
    }
}
