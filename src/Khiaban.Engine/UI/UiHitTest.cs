using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>Which UI elements lie under a screen point (pixels, origin top-left, y down), on the
/// current device: every graphic that catches the pointer, topmost first.</summary>
public static class UiHitTest
{
    public static List<UiHit> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<UiHit>();
        UiSystem.current.RaycastAll(screenPoint, results);
        return results;
    }

    public static void RaycastAll(Device device, Vector2 screenPoint, List<UiHit> results) =>
        UiSystem.For(device).RaycastAll(screenPoint, results);

    /// <summary>The objects under the point, topmost first.</summary>
    public static List<GameObject> ElementsAt(Vector2 screenPoint) => RaycastAll(screenPoint).Select(h => h.gameObject).ToList();

    /// <summary>The topmost element under the point, or null.</summary>
    public static GameObject? TopmostAt(Vector2 screenPoint)
    {
        var hits = RaycastAll(screenPoint);
        return hits.Count > 0 ? hits[0].gameObject : null;
    }
}
