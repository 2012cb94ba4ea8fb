using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

public partial class GUM
{
    /// <summary>Marks a far target on the minimap: a copy of the marker image, in <paramref name="_color"/> (a
    /// random opaque colour for transparent black), that sits on the minimap's rim in the target's direction.</summary>
    public void MakeMarkPointOnMinimap(Color _color, Transform _target)
    {
        if (minimapMarker is null || gameCanvas is null || minimap_UIParent is null)
        {
            Log.Warning("HUD: the minimap has no marker image to copy; the mark is not made");
            return;
        }
        var copy = Instantiate(minimapMarker.gameObject, gameCanvas.transform);
        copy.transform.SetParent(minimap_UIParent.transform, false);
        copy.SetActive(true);
        var rect = copy.GetComponent<RectTransform>()!;
        rect.localPosition = Vector2.Zero;
        if (IsTransparentBlack(_color))
        {
            var rng = Rng.current;
            _color = new Color(rng.Range(0f, 1f), rng.Range(0f, 1f), rng.Range(0f, 1f), 1f);
        }
        var image = copy.GetComponent<Image>();
        if (image is not null) image.color = _color;
        minimapMarks.Add(new MinimapMarkPoint { target = _target, marker = rect });
    }

    private static bool IsTransparentBlack(Color c) => c.r * c.r + c.g * c.g + c.b * c.b + c.a * c.a < 1e-10f;

    /// <summary>Takes the first mark whose target belongs to <paramref name="_mark"/> (is its node or one below it)
    /// off the list, and its marker off the minimap.</summary>
    public void RemoveMinimapMark(GameObject _mark)
    {
        for (int i = 0; i < minimapMarks.Count; i++)
        {
            var target = minimapMarks[i].target;
            // the mark may point at the object itself or at a node of it (a stop's flag): both belong to it
            if (target is not null && !target.isDestroyed && target.IsChildOf(_mark.transform))
            {
                DropMark(i);
                return;
            }
        }
        Log.Info("Marker Does Not Found!");
    }

    /// <summary>A mark leaves the list and its marker image goes with it: a marker nobody updates any more would
    /// stay on the rim pointing at nothing.</summary>
    private void DropMark(int i)
    {
        var marker = minimapMarks[i].marker;
        minimapMarks.RemoveAt(i);
        if (marker is not null && !marker.isDestroyed) Destroy(marker.gameObject);
    }

    /// <summary>Every frame: each marker on the rim in its target's direction relative to the car's heading (ahead
    /// is up), hidden while the target is near or inactive; marks whose target is gone are dropped.</summary>
    private void UpdateMarks()
    {
        if (car is null) return;
        var carPos = car.transform.position;
        float heading = car.transform.eulerAngles.Y;
        for (int i = 0; i < minimapMarks.Count; i++)
        {
            var mark = minimapMarks[i];
            if (mark.target is null || mark.target.isDestroyed)
            {
                DropMark(i--);
                continue;
            }
            if (mark.marker is null || mark.marker.isDestroyed) continue;
            var image = mark.marker.GetComponent<Image>();
            var offset = mark.target.position - carPos;
            var flat = new Vector2(offset.X, offset.Z);
            if (flat.Length() < markingLimitDistance || !mark.target.gameObject.activeInHierarchy)
            {
                if (image is not null) image.enabled = false;
                continue;
            }
            if (image is not null) image.enabled = true;
            mark.marker.localPosition = MarkPlace(flat, heading, minimapRadius);
        }
    }

    /// <summary>Where a marker sits for a target <paramref name="flat"/> metres away on the ground (x east, y north)
    /// from a car heading <paramref name="heading"/> degrees: on the circle of <paramref name="radius"/>, ahead at the top.</summary>
    public static Vector2 MarkPlace(Vector2 flat, float heading, float radius)
    {
        float length = flat.Length();
        var u = length > 0.00001f ? flat / length : Vector2.Zero;
        // turn by minus the heading about the vertical (a positive yaw turns north toward east)
        float a = -heading * Mathf.Deg2Rad;
        float x = u.X * MathF.Cos(a) + u.Y * MathF.Sin(a);
        float z = -u.X * MathF.Sin(a) + u.Y * MathF.Cos(a);
        float theta = MathF.Atan2(x, z);
        return new Vector2(MathF.Sin(theta) * radius, MathF.Cos(theta) * radius);
    }
}
