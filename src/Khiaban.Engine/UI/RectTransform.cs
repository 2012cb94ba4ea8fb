using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>
/// The rectangle of a UI element, beside its object's <see cref="Transform"/>. UI space has y up and
/// its unit is a reference pixel of the canvas (1280 × 720 by default). The element's rectangle is
/// placed inside the parent's by <see cref="anchorMin"/>/<see cref="anchorMax"/> (fractions of the
/// parent's rectangle, (0,0) bottom-left, (1,1) top-right), <see cref="sizeDelta"/> (size beyond
/// the anchors' span), <see cref="pivot"/> (the point of the rectangle, as fractions, that it turns
/// and scales about) and <see cref="anchoredPosition"/> (the pivot's offset from the anchors'
/// reference point). The object's transform adds rotation about z (degrees, counter-clockwise
/// positive: a needle's angle) and scale (x, y); its local position is not used — the rectangle is
/// placed by the fields here (see <see cref="localPosition"/>).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 anchoredPosition;

    /// <summary>The rectangle relative to the pivot: (−pivot × size, size).</summary>
    public Rect rect
    {
        get
        {
            var size = GetSize(ParentSize());
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle's size with a parent of the given size.</summary>
    public Vector2 GetSize(Vector2 parentSize) => (anchorMax - anchorMin) * parentSize + sizeDelta;

    /// <summary>The nearest rectangle above this one (objects without one in between are looked through).</summary>
    public RectTransform? parentRect
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var r = t.gameObject.GetComponent<RectTransform>();
                if (r is not null) return r;
            }
            return null;
        }
    }

    /// <summary>The canvas this element belongs to: the nearest one at or above it.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>(true);

    /// <summary>The parent rectangle's size; for a canvas (or an element outside one) the canvas's size.</summary>
    internal Vector2 ParentSize()
    {
        var own = gameObject.GetComponent<Canvas>();
        if (own is not null) return own.size;
        var p = parentRect;
        if (p is not null) return p.rect.size;
        return canvas?.size ?? Vector2.Zero;
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - offsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - offsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
        }
    }

    /// <summary>
    /// The pivot's position relative to the parent rectangle's pivot (the usual "local position"
    /// of a UI element). Setting it moves <see cref="anchoredPosition"/>.
    /// </summary>
    public Vector2 localPosition
    {
        get => PivotInParent(ParentPivotRect());
        set => anchoredPosition += value - localPosition;
    }

    /// <summary>Rotation about z in degrees, counter-clockwise positive (read from and written to the transform).</summary>
    public float rotationZ
    {
        get => AngleOf(transform.localRotation);
        set => transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Anchors and pivot at one point of the parent (fractions), with a size and an offset from it.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        sizeDelta = size;
        anchoredPosition = offset;
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) whatever the anchors are.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        if (axis == 0) sizeDelta.X = size - (anchorMax.X - anchorMin.X) * parent.X;
        else sizeDelta.Y = size - (anchorMax.Y - anchorMin.Y) * parent.Y;
    }

    /// <summary>From this element's space (pivot at the origin, y up) to screen pixels (origin top-left, y down).</summary>
    public Matrix3x2 localToScreen
    {
        get
        {
            var own = gameObject.GetComponent<Canvas>();
            if (own is not null) return own.RootMatrix();
            var p = parentRect;
            if (p is null) return canvas?.RootMatrix() ?? Matrix3x2.Identity;
            return LocalMatrix(p.rect) * p.localToScreen;
        }
    }

    /// <summary>A point in screen pixels (y down) in this element's space (pivot at the origin, y up);
    /// false when the element is squashed flat.</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(localToScreen, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, localToScreen);

    /// <summary>Whether a screen point falls inside the rectangle (turned and scaled as drawn).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenToLocal(screenPoint, out var p) && rect.Contains(p);

    /// <summary>The rectangle's corners on screen: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetScreenCorners()
    {
        var r = rect;
        var m = localToScreen;
        return new[]
        {
            Vector2.Transform(new Vector2(r.xMin, r.yMin), m), Vector2.Transform(new Vector2(r.xMin, r.yMax), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMax), m), Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
        };
    }

    /// <summary>The parent's rectangle in its own pivot space (for a child of a canvas, the canvas's).</summary>
    private Rect ParentPivotRect()
    {
        var p = parentRect;
        if (p is not null) return p.rect;
        var size = ParentSize();
        return new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>Where the pivot lies in the parent's pivot space, given the parent's rectangle there.</summary>
    internal Vector2 PivotInParent(Rect parent)
    {
        var aMin = parent.min + anchorMin * parent.size;
        var aMax = parent.min + anchorMax * parent.size;
        return Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
    }

    /// <summary>This element's space to its parent's pivot space: scale, turn about z, move to the pivot.</summary>
    internal Matrix3x2 LocalMatrix(Rect parent)
    {
        var t = transform;
        var s = t.localScale;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        float angle = AngleOf(t.localRotation);
        if (angle != 0f) m *= Matrix3x2.CreateRotation(angle * (MathF.PI / 180f));
        m *= Matrix3x2.CreateTranslation(PivotInParent(parent));
        return m;
    }

    /// <summary>The turn about z of a rotation, in degrees (−180 .. 180).</summary>
    internal static float AngleOf(Quaternion q)
    {
        if (q.X == 0f && q.Y == 0f)
        {
            if (q.Z == 0f) return 0f;
            float a = 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
            return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
        }
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
    }
}
