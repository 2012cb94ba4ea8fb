using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.UI;

/// <summary>
/// Something a UI object draws in its rectangle: an <see cref="Image"/>, a <see cref="Text"/> label,
/// a colour picker's gradient. Drawn only while its object is active and it is enabled; with
/// <see cref="raycastTarget"/> it is also what the pointer hits (so a see-through panel still
/// catches the pointer, and a label over a button can be left out of the hit test).
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    public bool raycastTarget = true;

    /// <summary>A multiplier a control puts on its graphic (pressed, highlighted, disabled looks).</summary>
    internal Color stateTint = Color.white;

    public RectTransform rectTransform => RectFor(gameObject);

    internal static RectTransform RectFor(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    protected override void Awake() => _ = rectTransform;

    /// <summary>The colour the vertices get: <see cref="color"/> times the control's tint.</summary>
    internal Color drawColor => new(color.r * stateTint.r, color.g * stateTint.g, color.b * stateTint.b, color.a * stateTint.a);

    internal virtual bool HitTest(Rect rect, Vector2 local) => rect.Contains(local);

    /// <summary>Adds this graphic's triangles to the draw list; <paramref name="rect"/> is its
    /// rectangle in its own space and <paramref name="toScreen"/> maps that space to pixels.</summary>
    internal abstract void Populate(UiDrawList list, Rect rect, in Matrix3x2 toScreen);
}
