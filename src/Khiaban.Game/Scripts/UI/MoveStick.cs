using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>
/// The on-screen movement stick of a touch screen: a finger pressed on it and moved away gives a direction, its
/// length up to one at <see cref="radius"/> pixels from where it went down; the finger lifted gives none.
/// </summary>
public class MoveStick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Pixels from the press to full input.</summary>
    public float radius = 90f;

    /// <summary>The knob drawn where the finger is, or none.</summary>
    public RectTransform? knob;

    /// <summary>Right (x) and forward (y), each −1 .. 1, the whole at most one long.</summary>
    public Vector2 value;

    private Vector2 _press;

    public void OnPointerDown(PointerEventData eventData)
    {
        eventData.useDragThreshold = false;
        _press = eventData.position;
        value = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData) => value = ValueAt(_press, eventData.position, radius);

    public void OnPointerUp(PointerEventData eventData) => value = Vector2.Zero;

    protected override void OnDisable() => value = Vector2.Zero;

    protected override void Update()
    {
        if (knob is not null) knob.anchoredPosition = value * radius;
    }

    /// <summary>The stick's value for a finger moved from <paramref name="press"/> to <paramref name="at"/> (screen
    /// pixels, y down): up the screen is forward.</summary>
    public static Vector2 ValueAt(Vector2 press, Vector2 at, float radius)
    {
        if (!(radius > 0f)) return Vector2.Zero;
        var v = new Vector2(at.X - press.X, press.Y - at.Y) / radius;
        float l = v.Length();
        return l > 1f ? v / l : v;
    }
}
