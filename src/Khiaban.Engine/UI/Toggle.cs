namespace Khiaban.Engine.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="isOn"/>; <see cref="onValueChanged"/> runs whenever it
/// changes (by the pointer or by code), <see cref="SetIsOnWithoutNotify"/> changes it quietly. Its
/// <see cref="graphic"/> (a check mark) shows while it is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public UiEvent<bool> onValueChanged = new();

    /// <summary>Shown only while on.</summary>
    public Graphic? graphic;

    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The group that keeps one of its toggles on, or null. Setting it joins (or leaves) the group.</summary>
    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            var old = _group;
            _group = value;
            old?.Unregister(this);
            value?.Register(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    private void Set(bool on, bool notify)
    {
        bool changed = _isOn != on;
        _isOn = on;
        ShowGraphic();
        if (on && changed && _group is not null) _group.TurnedOn(this);
        if (changed && notify) onValueChanged.Invoke(on);
    }

    private void ShowGraphic()
    {
        if (graphic is not null && !graphic.isDestroyed) graphic.enabled = _isOn;
    }

    protected override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (isOn && _group is not null && !_group.MayTurnOff(this)) return; // one of the group stays chosen
        isOn = !isOn;
    }
}
