using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.UI;

/// <summary>
/// A dialogue: a dimmed background over the whole canvas that keeps the pointer off what lies
/// beneath, and a panel in the middle for the dialogue's contents. <see cref="Show"/> and
/// <see cref="Hide"/> switch it on and off; with <see cref="closeOnBackground"/> a press on the
/// dim background (not the panel) hides it. <see cref="onClosed"/> runs when it is hidden.
/// Build one with <see cref="Create"/>.
/// </summary>
public sealed class Dialog : Behaviour, IPointerClickHandler
{
    public static readonly Color DefaultDim = new(0f, 0f, 0f, 0.6f);

    public Image? background;
    public Image? panel;
    public bool closeOnBackground;
    public UiEvent onClosed = new();

    public RectTransform rectTransform => Graphic.RectFor(gameObject);

    public bool isOpen => gameObject.activeSelf;

    public RectTransform? panelRect => panel?.rectTransform;

    public void Show()
    {
        transform.SetAsLastSibling(); // on top of its siblings
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        if (!gameObject.activeSelf) return;
        gameObject.SetActive(false);
        onClosed.Invoke();
    }

    /// <summary>Shows a dialogue object: through its <see cref="Dialog"/> (on top of its siblings) when it has
    /// one, else by switching it on. Nothing happens without an object.</summary>
    public static void Open(GameObject? dialogue)
    {
        if (dialogue is null) return;
        if (dialogue.GetComponent<Dialog>() is { } d) d.Show();
        else dialogue.SetActive(true);
    }

    /// <summary>Hides a dialogue object: through its <see cref="Dialog"/> (which runs its closing handlers) when it
    /// has one, else by switching it off. Nothing happens without an object.</summary>
    public static void Close(GameObject? dialogue)
    {
        if (dialogue is null) return;
        if (dialogue.GetComponent<Dialog>() is { } d) d.Hide();
        else dialogue.SetActive(false);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (closeOnBackground && eventData.rawPointerPress == gameObject) Hide();
    }

    /// <summary>A hidden dialogue under <paramref name="parent"/> (a canvas or a panel) with a panel of
    /// <paramref name="panelSize"/> reference pixels.</summary>
    public static Dialog Create(Transform parent, string name, Vector2 panelSize, Color? dim = null, Color? panelColor = null)
    {
        var root = parent.gameObject.AddChild(name);
        var rt = root.AddComponent<RectTransform>();
        rt.Stretch();
        var bg = root.AddComponent<Image>();
        bg.color = dim ?? DefaultDim;
        var dialog = root.AddComponent<Dialog>();
        dialog.background = bg;

        var p = root.AddChild("Panel");
        var prt = p.AddComponent<RectTransform>();
        prt.Place(new Vector2(0.5f, 0.5f), panelSize);
        var pi = p.AddComponent<Image>();
        pi.color = panelColor ?? new Color(0.13f, 0.14f, 0.17f, 0.97f);
        dialog.panel = pi;
        root.SetActive(false);
        return dialog;
    }
}
