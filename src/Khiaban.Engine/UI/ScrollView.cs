using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.UI;

/// <summary>
/// Shows a <see cref="content"/> rectangle larger than the object's own (the viewport) and moves it
/// under a <see cref="RectMask"/>: by dragging with the mouse or a finger (a flick keeps it gliding,
/// slowing by <see cref="decelerationRate"/>), by the mouse wheel over it, or by code
/// (<see cref="scrollPosition"/>, <see cref="normalizedPosition"/>). Vertical by default, horizontal too
/// when asked. The content's pivot and anchors sit at the viewport's top-left (the factory's
/// <see cref="UiFactory.ScrollView"/> sets them up); the view writes its anchored position. A thin
/// <see cref="verticalBar"/> shows where the viewport is while the content does not fit.
/// A press that becomes a drag is not a click, so buttons in the list stay pressable by a tap.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>The moving rectangle (children of it scroll).</summary>
    public RectTransform? content;

    public bool vertical = true;
    public bool horizontal;

    public ScrollMovement movementType = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes (about) to spring back after an elastic overshoot.</summary>
    public float elasticity = 0.1f;

    /// <summary>A released drag keeps the content moving.</summary>
    public bool inertia = true;

    /// <summary>The fraction of its speed a gliding content keeps after one second.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Reference pixels the content moves for one notch of the wheel.</summary>
    public float scrollSensitivity = 40f;

    /// <summary>The thin bar along the right side; hidden while the content fits. Its parent is the viewport.</summary>
    public RectTransform? verticalBar;

    /// <summary>The bar's width and its gap to the edge, reference pixels.</summary>
    public float barWidth = 4f, barMargin = 2f;

    /// <summary>Runs when the scroll position changes, with the new position.</summary>
    public UiEvent<Vector2> onValueChanged = new();

    private Vector2 _offset;
    private Vector2 _velocity;
    private Vector2 _lastOffset;
    private bool _dragging;
    private int _dragPointer;
    private Vector2 _dragStartOffset;
    private Vector2 _dragStartLocal;

    public RectTransform viewport => Graphic.RectFor(gameObject);

    /// <summary>How far the content is scrolled, reference pixels: x to the right, y down from the top (0 .. <see cref="maxScroll"/>,
    /// beyond for a moment while an elastic view is pulled past an end).</summary>
    public Vector2 scrollPosition
    {
        get => _offset;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Log.Warning($"ui: scroll view '{name}' was given the position {value}; ignored");
                return;
            }
            _velocity = Vector2.Zero;
            SetOffset(Clamp(value));
        }
    }

    /// <summary>The scroll position as fractions of the scrollable range (0 at the top/left, 1 at the bottom/right).</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            var max = maxScroll;
            return new Vector2(max.X > 0f ? _offset.X / max.X : 0f, max.Y > 0f ? _offset.Y / max.Y : 0f);
        }
        set => scrollPosition = value * maxScroll;
    }

    /// <summary>The content's speed, reference pixels a second (the same axes as <see cref="scrollPosition"/>).</summary>
    public Vector2 velocity => _velocity;

    public bool isDragging => _dragging;

    /// <summary>How far the content can scroll on each axis (0 where it fits or the axis is off).</summary>
    public Vector2 maxScroll
    {
        get
        {
            if (content is null || content.isDestroyed) return Vector2.Zero;
            var view = viewport.rect.size;
            var size = content.rect.size;
            return new Vector2(horizontal ? MathF.Max(0f, size.X - view.X) : 0f, vertical ? MathF.Max(0f, size.Y - view.Y) : 0f);
        }
    }

    private Vector2 Clamp(Vector2 offset) => Vector2.Clamp(offset, Vector2.Zero, maxScroll);

    private void SetOffset(Vector2 offset)
    {
        bool changed = offset != _offset;
        _offset = offset;
        Apply();
        if (changed) onValueChanged.Invoke(offset);
    }

    /// <summary>Puts the content and the bar where the position says.</summary>
    private void Apply()
    {
        if (content is not null && !content.isDestroyed)
            content.anchoredPosition = new Vector2(horizontal ? -_offset.X : content.anchoredPosition.X, vertical ? _offset.Y : content.anchoredPosition.Y);
        if (verticalBar is null || verticalBar.isDestroyed) return;
        float view = viewport.rect.height;
        float total = content is null || content.isDestroyed ? view : content.rect.height;
        bool show = vertical && total > view + 0.5f && view > 0f;
        verticalBar.gameObject.SetActive(show);
        if (!show) return;
        float track = view - 2f * barMargin;
        float length = MathF.Max(MathF.Min(16f, track), track * view / total);
        // an elastic overshoot squeezes the bar against the end
        float over = _offset.Y < 0f ? -_offset.Y : MathF.Max(0f, _offset.Y - (total - view));
        length = MathF.Max(MathF.Min(8f, length), length - over);
        float t = Math.Clamp(_offset.Y / (total - view), 0f, 1f);
        verticalBar.anchorMin = verticalBar.anchorMax = new Vector2(1f, 1f);
        verticalBar.pivot = new Vector2(1f, 1f);
        verticalBar.sizeDelta = new Vector2(barWidth, length);
        verticalBar.anchoredPosition = new Vector2(-barMargin, -(barMargin + (track - length) * t));
    }

    protected override void Start() => Apply();

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void Update()
    {
        float dt = gameObject.device.time.unscaledDeltaTime;
        if (dt <= 0f) return;
        if (_dragging)
        {
            // the speed of the finger's last moments, for the glide after it lets go
            var now = (_offset - _lastOffset) / dt;
            _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1f, dt * 10f));
            _lastOffset = _offset;
            return;
        }
        var offset = _offset;
        var max = maxScroll;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !horizontal : !vertical) continue;
            float p = offset[axis], v = _velocity[axis], hi = max[axis];
            float inside = Math.Clamp(p, 0f, hi);
            if (movementType == ScrollMovement.Elastic && p != inside)
            {
                p = Mathf.SmoothDamp(p, inside, ref v, MathF.Max(0.01f, elasticity), float.PositiveInfinity, dt);
                if (MathF.Abs(p - inside) < 0.5f)
                {
                    p = inside;
                    v = 0f;
                }
            }
            else if (inertia && v != 0f)
            {
                v *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                if (MathF.Abs(v) < 1f) v = 0f;
                p += v * dt;
                if (movementType == ScrollMovement.Clamped && (p < 0f || p > hi))
                {
                    p = Math.Clamp(p, 0f, hi);
                    v = 0f;
                }
            }
            else
            {
                v = 0f;
                if (movementType == ScrollMovement.Clamped) p = inside; // the content shrank
            }
            offset = axis == 0 ? new Vector2(p, offset.Y) : new Vector2(offset.X, p);
            _velocity = axis == 0 ? new Vector2(v, _velocity.Y) : new Vector2(_velocity.X, v);
        }
        _lastOffset = offset;
        if (offset != _offset) SetOffset(offset);
        else Apply();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || _dragging) return;
        if (!viewport.ScreenToLocal(eventData.pressPosition, out var local)) return;
        _dragging = true;
        _dragPointer = eventData.pointerId;
        _dragStartLocal = local;
        _dragStartOffset = _offset;
        _lastOffset = _offset;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.pointerId != _dragPointer) return;
        if (!viewport.ScreenToLocal(eventData.position, out var local)) return;
        var moved = local - _dragStartLocal; // y up in the viewport: dragging up shows what lies below
        var target = _dragStartOffset + new Vector2(horizontal ? -moved.X : 0f, vertical ? moved.Y : 0f);
        var inside = Clamp(target);
        if (movementType == ScrollMovement.Elastic)
        {
            var view = viewport.rect.size;
            target = inside + new Vector2(Rubber(target.X - inside.X, view.X), Rubber(target.Y - inside.Y, view.Y));
        }
        else target = inside;
        SetOffset(target);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != _dragPointer) return;
        _dragging = false;
        if (!inertia) _velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || _dragging) return;
        var d = eventData.scrollDelta * scrollSensitivity;
        // a horizontal-only view turns the plain wheel into sideways movement
        var step = vertical ? new Vector2(horizontal ? d.X : 0f, -d.Y) : new Vector2(horizontal ? d.X - d.Y : 0f, 0f);
        _velocity = Vector2.Zero;
        SetOffset(Clamp(_offset + step));
    }

    /// <summary>How far past an end a pull of <paramref name="over"/> takes the content: less and less, never a whole view.</summary>
    private static float Rubber(float over, float view)
    {
        if (over == 0f || view <= 0f) return 0f;
        return (1f - 1f / (MathF.Abs(over) * 0.55f / view + 1f)) * view * MathF.Sign(over);
    }
}
