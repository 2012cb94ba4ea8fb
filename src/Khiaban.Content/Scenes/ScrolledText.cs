using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;

namespace Khiaban.Content.Scenes;

/// <summary>A label that scrolls in its holder when it is taller than the holder: the label (pinned to the holder's
/// top) grows to its text's height, and goes back to the top whenever its text changes.</summary>
public sealed class ScrolledText : Behaviour
{
    public Text? label;
    public ScrollView? view;

    private string? _shown;

    /// <summary>Makes <paramref name="holder"/> a clipped scroll view round a new wrapping label, its first child.</summary>
    public static Text Build(RectTransform holder, float fontSize, Color color)
    {
        var back = holder.gameObject.AddComponent<Image>();
        back.color = new Color(0f, 0f, 0f, 0.01f); // catches the wheel and the drag
        holder.gameObject.AddComponent<RectMask>();
        var view = holder.gameObject.AddComponent<ScrollView>();
        view.movementType = ScrollMovement.Clamped;
        var text = UiFactory.Label(holder.transform, "Text", "", fontSize, TextAnchor.UpperRight, color: color);
        text.wrap = true;
        text.raycastTarget = false;
        var rt = text.rectTransform;
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        // room on the right for the scroll bar
        rt.sizeDelta = new Vector2(-14f, 0f);
        rt.anchoredPosition = new Vector2(-6f, 0f);
        var bar = UiFactory.Image(holder.transform, "Scrollbar", new Color(1f, 1f, 1f, 0.45f), new Vector2(4, 16));
        bar.raycastTarget = false;
        view.content = rt;
        view.verticalBar = bar.rectTransform;
        var fit = holder.gameObject.AddComponent<ScrolledText>();
        fit.label = text;
        fit.view = view;
        return text;
    }

    protected override void LateUpdate()
    {
        if (label is null || view is null) return;
        if (label.text == _shown) return;
        _shown = label.text;
        var rt = label.rectTransform;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, label.preferredHeight + 4f);
        view.scrollPosition = Vector2.Zero;
    }
}
