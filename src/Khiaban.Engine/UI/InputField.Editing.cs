/*
 * Handles one frame of editing for a focused field. Typed characters go in first, then Return,
 * Escape, the deletions and the caret keys act on the result. Edits only mark the frame as
 * changed, so the redraw and onValueChanged happen once at the end, while Return and Escape report
 * a pending change before they leave early. The caret is an index into _text shared with the rest
 * of the class, and each edit must keep it between 0 and the text's length.
 */
using System.Numerics;

namespace Khiaban.Engine.UI;

public sealed partial class InputField
{
    protected override void Update()
    {
        if (!_focused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        bool changed = false;
        string typed = Input.inputString;
        if (typed.Length > 0) changed |= Insert(typed);

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (multiLine) changed |= Insert("\n");
            else
            {
                // The return below skips the end of the method, so this frame's typing is reported
                // here; OnDeselect does the redraw.
                if (changed) onValueChanged.Invoke(_text);
                onSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (changed) onValueChanged.Invoke(_text);
            DeactivateInputField();
            return;
        }

        // Repeats runs before the caret test, so its timer keeps going even with nothing to
        // delete.
        if (Repeats(KeyCode.Backspace) && _caret > 0)
        {
            // A surrogate pair goes as one: in "a😀" with the caret at 3, n is 2, leaving "a" and
            // the caret at 1.
            int n = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
            _text = _text.Remove(_caret - n, n);
            _caret -= n;
            changed = true;
        }
        if (Repeats(KeyCode.Delete) && _caret < _text.Length)
        {
            int n = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
            _text = _text.Remove(_caret, n);
            changed = true;
        }
        // In a right-to-left field the left arrow moves on through the text, as it reads.
        bool rtl = textComponent?.rightToLeft ?? true;
        if (Repeats(KeyCode.LeftArrow)) caretPosition = _caret + (rtl ? 1 : -1);
        if (Repeats(KeyCode.RightArrow)) caretPosition = _caret + (rtl ? -1 : 1);
        if (Input.GetKeyDown(KeyCode.Home)) caretPosition = 0;
        if (Input.GetKeyDown(KeyCode.End)) caretPosition = _text.Length;

        if (changed)
        {
            _blinkStart = Time.unscaledTime;
            Show();
            onValueChanged.Invoke(_text);
        }
        else
        {
            // Runs without an edit too, as the blink and arrow moves still need drawing.
            ShowCaret();
        }
    }

    private bool Insert(string s)
    {
        // With a limit of 10 and 8 characters present, only the first 2 of s go in; Max covers
        // text already over the limit.
        if (characterLimit > 0) s = s[..Math.Min(s.Length, Math.Max(0, characterLimit - _text.Length))];
        if (s.Length == 0) return false;
        _text = _text.Insert(_caret, s);
        _caret += s.Length;
        return true;
    }

    /// <summary>True in the frame a key goes down, then again every repeat interval while it is held.</summary>
    private bool Repeats(KeyCode key)
    {
        float now = Time.unscaledTime;
        if (Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        // One key is tracked: pressing another stops the first repeating until it is pressed
        // again.
        if (_repeatKey != key) return false;
        if (!Input.GetKey(key))
        {
            _repeatKey = KeyCode.None;
            return false;
        }
        if (now < _repeatAt) return false;
        // Counted from now, so a slow frame gives one repeat, not a burst.
        _repeatAt = now + RepeatInterval;
        return true;
    }

    /// <summary>Puts the text, the placeholder and the caret on screen.</summary>
    private void Show()
    {
        if (textComponent is not null && !textComponent.isDestroyed) textComponent.text = _text;
        if (placeholder is not null && !placeholder.isDestroyed) placeholder.enabled = _text.Length == 0;
        ShowCaret();
    }

    private void ShowCaret()
    {
        if (textComponent is null || textComponent.isDestroyed) return;
        if (caret is null || caret.isDestroyed)
        {
            if (!_focused) return;
            var go = textComponent.gameObject.AddChild("Caret");
            caret = go.AddComponent<Image>();
            caret.raycastTarget = false;
        }
        caret.color = caretColor;
        // Lit for the first half of each second since _blinkStart, so resetting that shows the
        // caret at once.
        bool blinkOn = ((Time.unscaledTime - _blinkStart) % 1f) < 0.5f;
        caret.enabled = _focused && blinkOn;
        if (!caret.enabled) return;
        var (x, bottom, top) = textComponent.GetCaret(_caret);
        var rt = caret.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(caretWidth, MathF.Max(1f, top - bottom));
        // the text's space has its pivot at the origin; the caret's anchors sit at the text's centre
        var textRect = textComponent.rectTransform.rect;
        // For a 200 wide text with pivot x 0, the centre is at 100, so x = 30 becomes -70.
        rt.anchoredPosition = new Vector2(x, (top + bottom) * 0.5f) - textRect.center;
    }
}
