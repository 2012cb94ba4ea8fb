using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>
/// The on-screen steering wheel: a finger turns it about its centre (the short way across the half turn,
/// up to <see cref="maxSteeringAngle"/> either way); let go, it winds back to the middle. Turned clockwise it
/// steers right: <see cref="wheelInput"/> runs −1 (left) .. 1 (right).
/// </summary>
public class SteeringWheelUI : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The wheel's image, turned with the wheel.</summary>
    public RectTransform? wheelTransform;

    public float maxSteeringAngle = 180f;

    /// <summary>How fast a released wheel winds back: the fraction of its angle per second.</summary>
    public float returnSpeed = 5f;

    /// <summary>Degrees, counter-clockwise positive.</summary>
    public float wheelAngle;

    public float lastAngle;

    /// <summary>The wheel's centre in screen pixels.</summary>
    public Vector2 centerPoint;

    public bool isDragging;

    public float wheelInput;

    protected override void Start() => centerPoint = WheelCentre();

    public void OnPointerDown(PointerEventData eventData)
    {
        // the window may have been resized since the wheel started
        centerPoint = WheelCentre();
        // the wheel turns from the first pixel the finger moves
        eventData.useDragThreshold = false;
        isDragging = true;
        lastAngle = AngleAt(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        float a = AngleAt(eventData.position);
        wheelAngle = Turn(wheelAngle, lastAngle, a, maxSteeringAngle);
        lastAngle = a;
    }

    public void OnPointerUp(PointerEventData eventData) => isDragging = false;

    protected override void OnDisable() => isDragging = false;

    protected override void Update()
    {
        if (!isDragging) wheelAngle = ReturnToCentre(wheelAngle, Time.deltaTime, returnSpeed);
        if (wheelTransform is not null) wheelTransform.rotationZ = wheelAngle;
        wheelInput = maxSteeringAngle > 0f ? -wheelAngle / maxSteeringAngle : 0f;
    }

    public float GetSteeringInput() => wheelInput;

    /// <summary>The finger's angle about the centre in degrees, counter-clockwise from the right as seen on
    /// the screen (screen pixels run downward, so y is turned round first).</summary>
    public float AngleAt(Vector2 screenPoint) =>
        MathF.Atan2(centerPoint.Y - screenPoint.Y, screenPoint.X - centerPoint.X) * Mathf.Rad2Deg;

    /// <summary>The wheel turned by the finger moving from angle <paramref name="from"/> to <paramref name="to"/>:
    /// the difference taken the short way (−180 .. 180), the result kept within ±<paramref name="limit"/>.</summary>
    public static float Turn(float wheelAngle, float from, float to, float limit)
    {
        float d = to - from;
        d -= MathF.Floor(d / 360f) * 360f;
        if (d > 180f) d -= 360f;
        return Math.Clamp(wheelAngle + d, -limit, limit);
    }

    /// <summary>A released wheel after one frame: it closes the fraction dt × speed (at most all) of its angle.</summary>
    public static float ReturnToCentre(float wheelAngle, float dt, float speed) =>
        wheelAngle - wheelAngle * Math.Clamp(dt * speed, 0f, 1f);

    private Vector2 WheelCentre()
    {
        var rt = wheelTransform ?? GetComponent<RectTransform>();
        if (rt is null) return Vector2.Zero;
        return rt.LocalToScreen(Vector2.Zero);
    }
}
