using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.UI;

/// <summary>
/// A one-line (or, with <see cref="multiLine"/>, several-line) text field. A press on it selects
/// it; while selected it takes the window's typed characters (Persian and Latin alike) at the caret,
/// Backspace and Delete (held keys repeat), the arrow keys, Home and End. Return submits
/// (<see cref="onSubmit"/>, then <see cref="onEndEdit"/>) and lets go of the keyboard; Escape or a
/// press elsewhere only ends the edit. The text shows in <see cref="textComponent"/>, the
/// <see cref="placeholder"/> while it is empty, and a blinking caret while selected.
/// </summary>
public sealed partial class InputField : Selectable, ISelectHandler, IPointerClickHandler
{
    public const float RepeatDelay = 0.45f;
    public const float RepeatInterval = 0.05f;

    public Text? textComponent;
    public Graphic? placeholder;

    /// <summary>The caret's image (made on first use, under the text).</summary>
    public Image? caret;

    public Color caretColor = new(0.1f, 0.1f, 0.1f, 1f);
    public float caretWidth = 2f;

    /// <summary>At most this many characters (0: no limit).</summary>
    public int characterLimit;

    /// <summary>Return makes a new line instead of submitting.</summary>
    public bool multiLine;

    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();
    public UiEvent<string> onSubmit = new();

    private string _text = "";
    private int _caret;
    private bool _focused;
    private float _blinkStart;
    private KeyCode _repeatKey;
    private float _repeatAt;

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _blinkStart = Time.unscaledTime;
        }
    }

    /// <summary>The field has the keyboard.</summary>
    public bool isFocused => _focused;

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) { Show(); return; }
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Show();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>Takes the keyboard (as a press on the field does).</summary>
    public void ActivateInputField() => UiSystem.For(gameObject.device).SetSelected(gameObject);

    /// <summary>Lets go of the keyboard; the edit ends.</summary>
    public void DeactivateInputField()
    {
        var sys = UiSystem.For(gameObject.device);
        if (sys.selected == gameObject) sys.SetSelected(null);
        else if (_focused) OnDeselect();
    }

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        _focused = true;
        _caret = _text.Length;
        _blinkStart = Time.unscaledTime;
        _repeatKey = KeyCode.None;
        Show();
    }

    public void OnDeselect()
    {
        if (!_focused) return;
        _focused = false;
        Show();
        onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_focused || textComponent is null) return;
        // put the caret at the nearest character boundary of the click's line
        var rt = textComponent.rectTransform;
        if (!rt.ScreenToLocal(eventData.position, out var local)) return;
        int best = _caret;
        float bestD = float.MaxValue;
        for (int i = 0; i <= _text.Length; i++)
        {
            var (x, bottom, top) = textComponent.GetCaret(i);
            float dy = local.Y < bottom ? bottom - local.Y : local.Y > top ? local.Y - top : 0f;
            float d = MathF.Abs(local.X - x) + dy * 4f;
            if (d < bestD) { bestD = d; best = i; }
        }
        caretPosition = best;
    }

    protected override void OnDisable()
    {
        if (_focused) DeactivateInputField();
        base.OnDisable();
    }

    protected override void Start() => Show();
}
