using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging
/// along the slider. <see cref="onValueChanged"/> runs whenever the value changes (by the pointer
/// or by code); <see cref="SetValueWithoutNotify"/> changes it quietly. The fill rectangle
/// stretches to the value and the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    public UiEvent<float> onValueChanged = new();

    /// <summary>Stretched from the start to the value (anchors are set; keep its offsets at 0).</summary>
    public RectTransform? fillRect;

    /// <summary>Put at the value (its anchors on the value's point).</summary>
    public RectTransform? handleRect;

    public SliderDirection direction = SliderDirection.LeftToRight;

    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private bool _warnedRange;

    public float minValue
    {
        get => _min;
        set
        {
            if (!Finite(value, "minimum")) return;
            _min = value;
            Set(_value, true);
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            if (!Finite(value, "maximum")) return;
            _max = value;
            Set(_value, true);
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 .. 1).</summary>
    public float normalizedValue
    {
        get
        {
            var (lo, hi) = Range();
            return hi - lo < 1e-12f ? 0f : Mathf.InverseLerp(lo, hi, _value);
        }
        set => this.value = Mathf.Lerp(Range().lo, Range().hi, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private (float lo, float hi) Range()
    {
        if (_min <= _max) return (_min, _max);
        if (!_warnedRange)
        {
            _warnedRange = true;
            Log.Warning($"ui: slider '{name}' has its minimum {_min} above its maximum {_max}; the two are swapped");
        }
        return (_max, _min);
    }

    private bool Finite(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        Log.Warning($"ui: slider '{name}' was given {v} as its {what}; ignored");
        return false;
    }

    private void Set(float v, bool notify)
    {
        if (!Finite(v, "value")) return;
        var (lo, hi) = Range();
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value && !float.IsNaN(_value))
        {
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private bool vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Moves the fill and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = vertical ? 1 : 0;
        if (fillRect is not null && !fillRect.isDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reversed) SetAxis(ref min, axis, 1f - n);
            else SetAxis(ref max, axis, n);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null && !handleRect.isDestroyed)
        {
            var min = handleRect.anchorMin;
            var max = handleRect.anchorMax;
            float at = reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            if (axis == 0) { min.Y = 0f; max.Y = 1f; } else { min.X = 0f; max.X = 1f; }
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float f)
    {
        if (axis == 0) v.X = f; else v.Y = f;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        eventData.useDragThreshold = false;
        SetFromPointer(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        SetFromPointer(eventData.position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rt = rectTransform;
        if (!rt.ScreenToLocal(screen, out var local)) return;
        var r = rt.rect;
        float n = vertical
            ? (r.height <= 0 ? 0 : (local.Y - r.yMin) / r.height)
            : (r.width <= 0 ? 0 : (local.X - r.xMin) / r.width);
        n = Mathf.Clamp01(n);
        if (reversed) n = 1f - n;
        normalizedValue = n;
    }
}
