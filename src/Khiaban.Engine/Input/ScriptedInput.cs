/*
 * Gathers input supplied by code and hands it over one frame at a time. The press, touch, scroll,
 * typing and gamepad calls only change fields; Sample copies those fields into a snapshot, then
 * clears what lasts a single frame: edges, scroll, typed text, tapped keys and lifted fingers.
 * Held keys, buttons and fingers, the mouse position and the gamepad state carry over to the next
 * Sample. Arguments that fail a check are logged and leave the state alone, except that a NaN
 * stick or trigger value counts as 0.
 */
using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// Input played by code: tests, the app's scripted runs, the on-screen controls. Whatever is held
/// when a frame starts is what it sees held; like a window, it also remembers every press and release
/// since the last frame, so a key or button pressed and released between two frames gives that frame
/// both its down and its up.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] _keys = new bool[InputSnapshot.KeyCount];
    /// <summary>
    /// Keys that Sample must let go of once it has copied them as held.
    /// </summary>
    private readonly List<KeyCode> _tapped = new();
    private readonly bool[] _mouseButtons = new bool[InputSnapshot.MouseButtonCount];
    /// <summary>
    /// The edge arrays sit beside the held state because a press and release between two samples
    /// leaves the key up in _keys; only these still show that it happened.
    /// </summary>
    private readonly bool[] _keysPressed = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _keysReleased = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _buttonsPressed = new bool[InputSnapshot.MouseButtonCount];
    private readonly bool[] _buttonsReleased = new bool[InputSnapshot.MouseButtonCount];
    private Vector2 _mouse;
    private Vector2 _scroll;
    private readonly List<TouchContact> _touches = new();
    private GamepadState _gamepad;
    private readonly System.Text.StringBuilder _typed = new();

    public void Press(KeyCode key)
    {
        if (!CheckKey(key)) return;
        // Only a change from up to down counts, so pressing a held key again records nothing.
        // Press, Release, Press before one Sample leaves both edges set and the key held.
        if (!_keys[(int)key]) _keysPressed[(int)key] = true;
        _keys[(int)key] = true;
    }

    public void Release(KeyCode key)
    {
        if (!CheckKey(key)) return;
        if (_keys[(int)key]) _keysReleased[(int)key] = true;
        _keys[(int)key] = false;
        // Forgets a pending tap. Otherwise Tap, Release, Press would leave the key listed, and the
        // next Sample would let go of a key that is meant to stay held.
        _tapped.Remove(key);
    }

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void Tap(KeyCode key)
    {
        if (!CheckKey(key)) return;
        // Changes the held state only and records no edge; Sample copies the key as down, then
        // clears it for the following frame.
        _keys[(int)key] = true;
        if (!_tapped.Contains(key)) _tapped.Add(key);
    }

    /// <summary>Lets go of every key, mouse button, finger and gamepad button.</summary>
    public void ReleaseAll()
    {
        // Must run before the clears below, since the release edges are taken from what is still
        // held. The |= keeps releases already recorded since the last Sample.
        for (int i = 0; i < _keys.Length; i++) _keysReleased[i] |= _keys[i];
        for (int b = 0; b < _mouseButtons.Length; b++) _buttonsReleased[b] |= _mouseButtons[b];
        Array.Clear(_keys);
        _tapped.Clear();
        Array.Clear(_mouseButtons);
        for (int i = 0; i < _touches.Count; i++)
        {
            // The list returns a copy of the struct, so the changed phase has to be stored back.
            // The finger stays listed until Sample has reported it.
            var t = _touches[i];
            t.phase = TouchPhase.Ended;
            _touches[i] = t;
        }
        // Sticks, triggers and the connected flag keep their values.
        _gamepad.buttons = 0;
    }

    /// <summary>Types characters; the next frame sees them in <see cref="Input.inputString"/>.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>Puts the mouse at a pixel (origin top-left, y down).</summary>
    public void SetMouse(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            Log.Warning($"input: mouse position ({x}, {y}) is not a number; the mouse stays where it was");
            return;
        }
        _mouse = new Vector2(x, y);
    }

    public void PressMouse(int button)
    {
        if (!CheckButton(button)) return;
        if (!_mouseButtons[button]) _buttonsPressed[button] = true;
        _mouseButtons[button] = true;
    }

    public void ReleaseMouse(int button)
    {
        if (!CheckButton(button)) return;
        if (_mouseButtons[button]) _buttonsReleased[button] = true;
        _mouseButtons[button] = false;
    }

    /// <summary>A click quicker than a frame: the button goes down and up before the next frame.</summary>
    public void Click(int button = 0)
    {
        // Leaves the button up but both edges set. If it was already held, only the release edge
        // is recorded.
        PressMouse(button);
        ReleaseMouse(button);
    }

    /// <summary>Turns the wheel; the turns add up until the next frame sees them.</summary>
    public void Scroll(float delta) => Scroll(new Vector2(0f, delta));

    public void Scroll(Vector2 delta)
    {
        // Checked before adding, because one NaN in the running sum would make every later sum NaN
        // until the next Sample.
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y))
        {
            Log.Warning($"input: scroll {delta} is not a number; ignored");
            return;
        }
        _scroll += delta;
    }

    public void TouchBegin(int fingerId, float x, float y)
    {
        if (!CheckPosition(fingerId, x, y)) return;
        int i = FindTouch(fingerId);
        if (i >= 0)
        {
            Log.Warning(_touches[i].phase is TouchPhase.Ended or TouchPhase.Canceled
                ? $"input: finger {fingerId} was lifted and put down again before a frame saw it; it stays down"
                : $"input: finger {fingerId} is already down; moved instead");
            // Replaces the entry instead of adding a second, so a finger id appears once in the
            // list. If the finger had been lifted, this overwrites the Ended or Canceled phase and
            // the next frame sees no lift.
            _touches[i] = new TouchContact(fingerId, new Vector2(x, y), TouchPhase.Moved);
            return;
        }
        _touches.Add(new TouchContact(fingerId, new Vector2(x, y), TouchPhase.Began));
    }

    public void TouchMove(int fingerId, float x, float y)
    {
        if (!CheckPosition(fingerId, x, y)) return;
        int i = FindTouch(fingerId);
        if (i < 0 || _touches[i].phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Log.Warning($"input: finger {fingerId} is not down; the move is ignored");
            return;
        }
        // Keeps the phase, so a finger that begins and moves before the first Sample is still
        // reported as Began, at its latest position.
        _touches[i] = new TouchContact(fingerId, new Vector2(x, y), _touches[i].phase);
    }

    public void TouchEnd(int fingerId) => Lift(fingerId, TouchPhase.Ended);

    public void TouchCancel(int fingerId) => Lift(fingerId, TouchPhase.Canceled);

    /// <summary>Plugs in (or pulls out) the gamepad. Setting a stick, trigger or button plugs it in.</summary>
    public void SetGamepadConnected(bool connected)
    {
        // Unplugging resets the whole state, so a gamepad plugged in later starts with no buttons
        // down and its sticks and triggers at 0.
        if (!connected) _gamepad = default;
        else _gamepad.connected = true;
    }

    public void SetLeftStick(float x, float y) => _gamepad.leftStick = Stick(x, y, "left stick");

    public void SetRightStick(float x, float y) => _gamepad.rightStick = Stick(x, y, "right stick");

    public void SetTriggers(float left, float right)
    {
        _gamepad.connected = true;
        _gamepad.leftTrigger = Unit(left, "left trigger");
        _gamepad.rightTrigger = Unit(right, "right trigger");
    }

    public void PressGamepadButton(int button)
    {
        if (!CheckGamepadButton(button)) return;
        _gamepad.connected = true;
        // One bit per button: button 3 sets the value 8. The range check matters here because C#
        // uses only the low five bits of the shift count, so 32 would set bit 0.
        _gamepad.buttons |= 1u << button;
    }

    public void ReleaseGamepadButton(int button)
    {
        // Unlike a press, a release does not plug the gamepad in.
        if (CheckGamepadButton(button)) _gamepad.buttons &= ~(1u << button);
    }

    public void Sample(InputSnapshot into)
    {
        // The smaller length is copied, so a snapshot with arrays of another size can't make the
        // copy throw.
        Array.Copy(_keys, into.keys, Math.Min(_keys.Length, into.keys.Length));
        Array.Copy(_mouseButtons, into.mouseButtons, Math.Min(_mouseButtons.Length, into.mouseButtons.Length));
        Array.Copy(_keysPressed, into.keysPressed, Math.Min(_keysPressed.Length, into.keysPressed.Length));
        Array.Copy(_keysReleased, into.keysReleased, Math.Min(_keysReleased.Length, into.keysReleased.Length));
        Array.Copy(_buttonsPressed, into.mouseButtonsPressed, Math.Min(_buttonsPressed.Length, into.mouseButtonsPressed.Length));
        Array.Copy(_buttonsReleased, into.mouseButtonsReleased, Math.Min(_buttonsReleased.Length, into.mouseButtonsReleased.Length));
        // Cleared only after the copies above, so each edge reaches one snapshot.
        Array.Clear(_keysPressed);
        Array.Clear(_keysReleased);
        Array.Clear(_buttonsPressed);
        Array.Clear(_buttonsReleased);
        into.mousePosition = _mouse;
        into.scrollDelta = _scroll;
        // Touches and typed text are appended, so whatever the snapshot already holds stays in
        // front of them.
        into.touches.AddRange(_touches);
        into.gamepad = _gamepad;
        into.typed.Append(_typed);

        // What this frame saw is used up: the wheel's turns, tapped keys, lifted fingers.
        _scroll = Vector2.Zero;
        _typed.Clear();
        // Runs after the keys were copied: the snapshot has the tapped key down, and the next one
        // finds it up unless it is pressed again.
        foreach (var key in _tapped) _keys[(int)key] = false;
        _tapped.Clear();
        // Lifted fingers go only after being copied out once; from then on the same id can begin a
        // new touch.
        _touches.RemoveAll(t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
    }

    private void Lift(int fingerId, TouchPhase phase)
    {
        int i = FindTouch(fingerId);
        if (i < 0)
        {
            Log.Warning($"input: finger {fingerId} is not down; nothing to lift");
            return;
        }
        var t = _touches[i];
        // The first lift wins: a cancel after an end doesn't change the phase.
        if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        t.phase = phase;
        _touches[i] = t;
    }

    private int FindTouch(int fingerId) => _touches.FindIndex(t => t.fingerId == fingerId);

    private static bool CheckKey(KeyCode key)
    {
        // The cast to uint turns a negative value into a huge one, so a single comparison rejects
        // both ends of the range. None is refused although index 0 exists.
        if (key != KeyCode.None && (uint)key < (uint)InputSnapshot.KeyCount) return true;
        Log.Warning($"input: there is no key {key}; ignored");
        return false;
    }

    private static bool CheckButton(int button)
    {
        if ((uint)button < InputSnapshot.MouseButtonCount) return true;
        Log.Warning($"input: there is no mouse button {button} (0 left, 1 right, 2 middle); ignored");
        return false;
    }

    private static bool CheckGamepadButton(int button)
    {
        if ((uint)button < GamepadState.MaxButtons) return true;
        Log.Warning($"input: there is no gamepad button {button}; ignored");
        return false;
    }

    private static bool CheckPosition(int fingerId, float x, float y)
    {
        if (float.IsFinite(x) && float.IsFinite(y)) return true;
        Log.Warning($"input: finger {fingerId} at ({x}, {y}) is not a number; ignored");
        return false;
    }

    private Vector2 Stick(float x, float y, string what)
    {
        _gamepad.connected = true;
        // Each axis is clamped by itself, so a diagonal of (1, 1) stays as it is, with a length of
        // about 1.41.
        return new Vector2(Signed(x, what + " x"), Signed(y, what + " y"));
    }

    private static float Signed(float v, string what)
    {
        // NaN needs its own test because Math.Clamp passes it through. Infinity needs none: it
        // clamps to 1 or -1.
        if (float.IsNaN(v))
        {
            Log.Warning($"input: gamepad {what} is not a number; 0 used");
            return 0f;
        }
        return Math.Clamp(v, -1f, 1f);
    }

    private static float Unit(float v, string what)
    {
        if (float.IsNaN(v))
        {
            Log.Warning($"input: gamepad {what} is not a number; 0 used");
            return 0f;
        }
        // Triggers have no negative side, so -0.5 becomes 0.
        return Math.Clamp(v, 0f, 1f);
    }
}
