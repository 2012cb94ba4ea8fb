using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>
/// Stacks the object's active children top to bottom in sibling order (so moving a child with
/// <see cref="Transform.SetSiblingIndex"/> moves it in the stack), <see cref="spacing"/> apart
/// inside the padding. Each child keeps its height; with <see cref="controlChildWidth"/> it is made
/// as wide as the inside, otherwise it keeps its width and sits by <see cref="childAlignment"/>.
/// With <see cref="fitHeightToChildren"/> the object's own height follows the stack. The stack is
/// laid out every frame before the pointer and the drawing look at it (and by <see cref="Rebuild"/>).
/// </summary>
public sealed class VerticalLayout : Behaviour
{
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperCenter;
    public bool controlChildWidth = true;
    public bool fitHeightToChildren;

    /// <summary>Children the layout leaves where they are (a background, a close button).</summary>
    public readonly List<GameObject> ignored = new();

    public RectTransform rectTransform => Graphic.RectFor(gameObject);

    /// <summary>Lays the children out now (the frame does it anyway).</summary>
    public void Rebuild() => _ = Apply(rectTransform.rect);

    /// <summary>Lays the children out in this object's rectangle (given in its own pivot space).</summary>
    internal Rect Apply(Rect rect)
    {
        var t = transform;
        var own = rectTransform;
        float total = paddingTop + paddingBottom;
        int count = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = Child(i);
            if (child is null) continue;
            total += child.GetSize(rect.size).Y;
            count++;
        }
        if (count > 1) total += spacing * (count - 1);

        if (fitHeightToChildren && MathF.Abs(rect.height - total) > 1e-4f)
        {
            // grow or shrink about the pivot as the rectangle itself would
            own.sizeDelta = new Vector2(own.sizeDelta.X, own.sizeDelta.Y + (total - rect.height));
            rect = new Rect(rect.x, -own.pivot.Y * total, rect.width, total);
        }

        float vertical = childAlignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
            _ => 1f,
        };
        float horizontal = childAlignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
            _ => 1f,
        };
        float y = paddingTop + MathF.Max(0f, rect.height - total) * vertical; // down from the top
        float inner = rect.width - paddingLeft - paddingRight;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = Child(i);
            if (c is null) continue;
            var size = c.GetSize(rect.size);
            float h = size.Y;
            if (controlChildWidth)
            {
                c.anchorMin = new Vector2(0f, 1f);
                c.anchorMax = new Vector2(1f, 1f);
                c.sizeDelta = new Vector2(-(paddingLeft + paddingRight), h);
                c.anchoredPosition = new Vector2(paddingLeft - c.pivot.X * (paddingLeft + paddingRight), -y - (1f - c.pivot.Y) * h);
            }
            else
            {
                float w = size.X;
                c.anchorMin = c.anchorMax = new Vector2(0f, 1f);
                c.sizeDelta = new Vector2(w, h);
                float left = paddingLeft + (inner - w) * horizontal;
                c.anchoredPosition = new Vector2(left + c.pivot.X * w, -y - (1f - c.pivot.Y) * h);
            }
            y += h + spacing;
        }
        return rect;
    }

    private RectTransform? Child(int i)
    {
        var go = transform.GetChild(i).gameObject;
        if (!go.activeSelf || ignored.Contains(go)) return null;
        return go.GetComponent<RectTransform>();
    }
}
