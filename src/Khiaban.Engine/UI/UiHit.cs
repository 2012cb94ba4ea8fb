using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>One UI element under a screen point: its object and graphic, its canvas, its place in
/// the draw order (higher is on top) and the point in the element's own space.</summary>
public readonly record struct UiHit(GameObject gameObject, Graphic graphic, Canvas canvas, int drawIndex, Vector2 localPoint);
