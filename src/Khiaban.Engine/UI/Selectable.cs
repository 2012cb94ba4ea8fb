using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.UI;

/// <summary>
/// The base of the controls: whether it answers the pointer (<see cref="interactable"/>) and the
/// tint its <see cref="targetGraphic"/> takes while highlighted, pressed or disabled.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The graphic tinted by the control's state; its own object's graphic when none is set.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f, 1f);
    public Color pressedColor = new(0.72f, 0.72f, 0.72f, 1f);
    public Color disabledColor = new(0.72f, 0.72f, 0.72f, 0.5f);

    private bool _interactable = true;
    private bool _hovered;
    private int _pressCount;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) ReleaseAll();
            UpdateTint();
        }
    }

    public RectTransform rectTransform => Graphic.RectFor(gameObject);

    /// <summary>Interactable and live.</summary>
    public bool IsInteractable() => _interactable && isActiveAndEnabled;

    /// <summary>Some pointer is holding the control down.</summary>
    protected bool isPointerDown => _pressCount > 0;

    protected bool isPointerInside => _hovered;

    protected override void Awake()
    {
        _ = rectTransform;
        if (targetGraphic is null) targetGraphic = gameObject.GetComponent<Graphic>();
        UpdateTint();
    }

    protected override void OnEnable() => UpdateTint();

    protected override void OnDisable()
    {
        _hovered = false;
        ReleaseAll();
        UpdateTint();
    }

    /// <summary>Lets go of every press (the control was disabled or switched off while held).</summary>
    protected virtual void ReleaseAll() => _pressCount = 0;

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        UpdateTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        UpdateTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressCount++;
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (_pressCount > 0) _pressCount--;
        UpdateTint();
    }

    protected void UpdateTint()
    {
        var g = targetGraphic;
        if (g is null || g.isDestroyed) return;
        g.stateTint = !_interactable ? disabledColor : _pressCount > 0 ? pressedColor : _hovered ? highlightedColor : normalColor;
    }
}
