using System.Globalization;
using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine;

public static partial class Input
{
    /// <summary>
    /// The input of one device. At the start of every frame the device calls <see cref="BeginFrame"/>,
    /// which asks the <see cref="source"/> what is held and works out this frame's edges (keys and
    /// buttons that went down or up), the mouse's movement, the fingers' phases, and moves the axes.
    /// Everything read during the frame comes from that one sample.
    /// </summary>
    public sealed class InputState
    {
        /// <summary>How much one pixel of mouse movement moves "Mouse X" and "Mouse Y".</summary>
        public const float MouseSensitivity = 0.1f;

        /// <summary>How much one notch of the wheel (1 in <see cref="mouseScrollDelta"/>) moves "Mouse ScrollWheel":
        /// a notch is a small step of whatever the wheel adjusts, as a pixel is of "Mouse X".</summary>
        public const float ScrollSensitivity = 0.1f;

        /// <summary>A touch device: the on-screen controls drive the car.</summary>
        public bool touchDevice;

        /// <summary>The source the window or a script plays into; the default <see cref="source"/>.</summary>
        public readonly ScriptedInput script = new();

        private static readonly AxisDefinition[] KnownAxes = AxisDefinition.Defaults();

        private IInputSource _source;
        private readonly InputSnapshot _snapshot = new();
        private bool _sourceFailed;

        private bool[] _held = new bool[InputSnapshot.KeyCount];
        private bool[] _heldBefore = new bool[InputSnapshot.KeyCount];
        private readonly bool[] _buttons = new bool[InputSnapshot.MouseButtonCount];
        private readonly bool[] _buttonsBefore = new bool[InputSnapshot.MouseButtonCount];

        // This frame's edges: what went down and what came up since the last frame, short taps included.
        private readonly bool[] _keyDown = new bool[InputSnapshot.KeyCount];
        private readonly bool[] _keyUp = new bool[InputSnapshot.KeyCount];
        private readonly bool[] _buttonDown = new bool[InputSnapshot.MouseButtonCount];
        private readonly bool[] _buttonUp = new bool[InputSnapshot.MouseButtonCount];
        private Vector2 _mouse;
        private Vector2 _mouseDelta;
        private bool _mouseSeen;
        private Vector2 _scroll;
        private GamepadState _gamepad;

        private readonly List<TouchRecord> _touches = new();

        private readonly AxisDefinition[] _axes = AxisDefinition.Defaults();
        private readonly Dictionary<string, int> _axisIndex = new(StringComparer.Ordinal);
        private readonly float[] _smoothed;
        private readonly float[] _raw;
        private readonly float[] _analogue;
        private readonly float?[] _override;
        private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

        public InputState()
        {
            _source = script;
            for (int i = 0; i < _axes.Length; i++) _axisIndex[_axes[i].name] = i;
            _smoothed = new float[_axes.Length];
            _raw = new float[_axes.Length];
            _analogue = new float[_axes.Length];
            _override = new float?[_axes.Length];
        }

        /// <summary>Where the input comes from; setting null goes back to <see cref="script"/>.</summary>
        public IInputSource source
        {
            get => _source;
            set => _source = value ?? script;
        }

        /// <summary>The axes' names, in the order the game defines them.</summary>
        public static IEnumerable<string> axisNames => KnownAxes.Select(a => a.name);

        public Vector2 mousePosition => _mouse;

        /// <summary>How far the mouse moved since the last frame, in pixels (y down).</summary>
        public Vector2 mouseDelta => _mouseDelta;

        public Vector2 mouseScrollDelta => _scroll;

        public GamepadState gamepad => _gamepad;

        /// <summary>The characters typed this frame (control characters left out).</summary>
        public string inputString { get; private set; } = "";

        public int touchCount => _touches.Count;

        public bool anyKey
        {
            get
            {
                for (int i = 1; i < _held.Length; i++) if (_held[i]) return true;
                for (int b = 0; b < _buttons.Length; b++) if (_buttons[b]) return true;
                return false;
            }
        }

        public bool anyKeyDown
        {
            get
            {
                for (int i = 1; i < _keyDown.Length; i++) if (_keyDown[i]) return true;
                for (int b = 0; b < _buttonDown.Length; b++) if (_buttonDown[b]) return true;
                return false;
            }
        }

        /// <summary>Samples the source and moves everything on by one frame of
        /// <paramref name="unscaledDeltaTime"/> seconds (the axes do not follow the time scale).</summary>
        public void BeginFrame(float unscaledDeltaTime)
        {
            float dt = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
            Sample();

            (_heldBefore, _held) = (_held, _heldBefore);
            Array.Copy(_snapshot.keys, _held, _held.Length);
            _held[(int)KeyCode.None] = false;

            Array.Copy(_buttons, _buttonsBefore, _buttons.Length);
            Array.Copy(_snapshot.mouseButtons, _buttons, _buttons.Length);

            Edges(_held, _heldBefore, _snapshot.keysPressed, _snapshot.keysReleased, _keyDown, _keyUp);
            _keyDown[(int)KeyCode.None] = _keyUp[(int)KeyCode.None] = false;
            Edges(_buttons, _buttonsBefore, _snapshot.mouseButtonsPressed, _snapshot.mouseButtonsReleased, _buttonDown, _buttonUp);

            var mouse = _snapshot.mousePosition;
            if (!Finite(mouse)) mouse = _mouse;
            _mouseDelta = _mouseSeen ? mouse - _mouse : Vector2.Zero;
            _mouse = mouse;
            _mouseSeen = true;

            _scroll = Finite(_snapshot.scrollDelta) ? _snapshot.scrollDelta : Vector2.Zero;
            _gamepad = Tidy(_snapshot.gamepad);
            inputString = Typed(_snapshot.typed);

            UpdateTouches();
            UpdateAxes(dt);
        }

        public bool GetKey(KeyCode key) => IsKey(key) && _held[(int)key];

        /// <summary>True only in the frame the key went down (also for a tap that went down and up between two
        /// frames: that frame sees both its down and its up, and the key not held).</summary>
        public bool GetKeyDown(KeyCode key) => IsKey(key) && _keyDown[(int)key];

        /// <summary>True only in the frame the key came up.</summary>
        public bool GetKeyUp(KeyCode key) => IsKey(key) && _keyUp[(int)key];

        public bool GetMouseButton(int button) => IsButton(button) && _buttons[button];

        /// <summary>True only in the frame the button went down (a click shorter than a frame included).</summary>
        public bool GetMouseButtonDown(int button) => IsButton(button) && _buttonDown[button];

        public bool GetMouseButtonUp(int button) => IsButton(button) && _buttonUp[button];

        /// <summary>The touch at <paramref name="index"/> (0 .. <see cref="touchCount"/> − 1), in the order
        /// the fingers went down. Outside that a warning and a canceled touch with finger id −1.</summary>
        public Touch GetTouch(int index)
        {
            if ((uint)index < (uint)_touches.Count) return _touches[index].touch;
            Log.Warning($"input: there is no touch {index} ({_touches.Count} on the screen)");
            return new Touch(-1, Vector2.Zero, Vector2.Zero, TouchPhase.Canceled);
        }

        /// <summary>The axis's value, smoothed: keys move it gradually, a gamepad stick directly.</summary>
        public float GetAxis(string axisName)
        {
            int i = AxisIndex(axisName);
            if (i < 0) return 0f;
            if (_override[i] is float forced) return forced;
            return Larger(_smoothed[i], _analogue[i]);
        }

        /// <summary>The axis without smoothing: −1, 0 or 1 from keys, or the stick's value.</summary>
        public float GetAxisRaw(string axisName)
        {
            int i = AxisIndex(axisName);
            if (i < 0) return 0f;
            if (_override[i] is float forced) return forced;
            return Larger(_raw[i], _analogue[i]);
        }

        /// <summary>Makes the axis read exactly <paramref name="value"/> (raw and smoothed) until cleared.</summary>
        public void SetAxisOverride(string axis, float value)
        {
            int i = AxisIndex(axis);
            if (i < 0) return;
            var def = _axes[i];
            if (float.IsNaN(value))
            {
                Log.Warning($"input: {def.name} can not be held at a value that is not a number; ignored");
                return;
            }
            float clamped = Math.Clamp(value, def.min, def.max);
            if (clamped != value)
                Log.Warning($"input: {def.name} runs {Text(def.min)} .. {Text(def.max)}; held at {Text(clamped)} instead of {Text(value)}");
            _override[i] = clamped;
        }

        public void ClearAxisOverride(string axis)
        {
            int i = AxisIndex(axis);
            if (i >= 0) _override[i] = null;
        }

        public void ClearAxisOverrides() => Array.Clear(_override);

        /// <summary>
        /// Reads a list of held axes such as <c>Vertical=1,Horizontal=-0.3</c> (the app's --input):
        /// entries split by commas, each an axis name, "=" and a number in invariant culture within
        /// the axis's range. An empty text is an empty list. On failure <paramref name="error"/> says
        /// what is wrong and the list is empty.
        /// </summary>
        public static bool TryParseAxisList(string? text, out List<(string axis, float value)> list, out string error)
        {
            list = new List<(string axis, float value)>();
            error = "";
            if (string.IsNullOrWhiteSpace(text)) return true;

            var parsed = new List<(string axis, float value)>();
            foreach (var rawEntry in text.Split(','))
            {
                string entry = rawEntry.Trim();
                if (entry.Length == 0)
                    return Fail($"an empty entry in \"{text}\"; write axis=value entries split by commas", out error);
                int eq = entry.IndexOf('=');
                if (eq < 0)
                    return Fail($"\"{entry}\" has no \"=\"; write it as axis=value, for example Vertical=1", out error);
                string name = entry[..eq].Trim();
                string number = entry[(eq + 1)..].Trim();
                var def = Array.Find(KnownAxes, a => a.name == name);
                if (def is null)
                    return Fail($"\"{name}\" is not an axis; the axes are {string.Join(", ", axisNames)}", out error);
                if (parsed.Exists(p => p.axis == name))
                    return Fail($"{name} is given twice", out error);
                if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
                    || !float.IsFinite(value))
                    return Fail($"\"{number}\" for {name} is not a number", out error);
                if (value < def.min || value > def.max)
                    return Fail($"{name}={number} is out of range; {name} runs {Text(def.min)} .. {Text(def.max)}", out error);
                parsed.Add((name, value));
            }
            list = parsed;
            return true;
        }

        private static bool Fail(string message, out string error)
        {
            error = message;
            return false;
        }

        private void Sample()
        {
            _snapshot.Clear();
            try
            {
                _source.Sample(_snapshot);
                _sourceFailed = false;
            }
            catch (Exception e)
            {
                _snapshot.Clear();
                if (!_sourceFailed) Log.Error($"input: the input source failed, nothing is held: {e.Message}");
                _sourceFailed = true;
            }
        }

        /// <summary>A frame's edges from what is held now and before and what the source saw go down and up in
        /// between. A press the source saw that is not held any more was also let go, and a release followed by a
        /// key held again was also pressed, whether or not the source said so.</summary>
        private static void Edges(bool[] held, bool[] before, bool[] pressed, bool[] released, bool[] down, bool[] up)
        {
            for (int i = 0; i < held.Length; i++)
            {
                bool p = i < pressed.Length && pressed[i], r = i < released.Length && released[i];
                down[i] = (held[i] && !before[i]) || p || (r && held[i]);
                up[i] = (!held[i] && before[i]) || r || (p && !held[i]);
            }
        }

        private void UpdateTouches()
        {
            // Fingers lifted last frame are gone now.
            _touches.RemoveAll(r => r.touch.phase is TouchPhase.Ended or TouchPhase.Canceled);
            foreach (var r in _touches) r.seen = false;

            foreach (var contact in _snapshot.touches)
            {
                if (!Finite(contact.position)) continue;
                bool lifted = contact.phase is TouchPhase.Ended or TouchPhase.Canceled;
                var r = _touches.Find(t => t.touch.fingerId == contact.fingerId);
                if (r is null)
                {
                    // A new finger. One that went down and up between two frames still shows
                    // as began for a frame, and ends in the next.
                    _touches.Add(new TouchRecord
                    {
                        touch = new Touch(contact.fingerId, contact.position, Vector2.Zero, TouchPhase.Began),
                        endsAs = lifted ? contact.phase : null,
                        seen = true,
                    });
                    continue;
                }
                if (r.seen) continue;
                var delta = contact.position - r.touch.position;
                var phase = lifted ? contact.phase : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
                r.touch = new Touch(contact.fingerId, contact.position, delta, phase);
                r.seen = true;
            }

            foreach (var r in _touches)
            {
                if (r.seen) continue;
                // Gone from the source without a word: lifted where it was, or as the source said earlier.
                r.touch = new Touch(r.touch.fingerId, r.touch.position, Vector2.Zero, r.endsAs ?? TouchPhase.Ended);
                r.endsAs = null;
            }
        }

        private void UpdateAxes(float dt)
        {
            for (int i = 0; i < _axes.Length; i++)
            {
                var def = _axes[i];
                switch (def.source)
                {
                    case AxisSource.MouseX:
                        _raw[i] = _smoothed[i] = _mouseDelta.X * MouseSensitivity;
                        break;
                    case AxisSource.MouseY:
                        _raw[i] = _smoothed[i] = -_mouseDelta.Y * MouseSensitivity;
                        break;
                    case AxisSource.ScrollWheel:
                        _raw[i] = _smoothed[i] = _scroll.Y * ScrollSensitivity;
                        break;
                    default:
                        UpdateKeyAxis(i, def, dt);
                        break;
                }
            }
        }

        private void UpdateKeyAxis(int i, AxisDefinition def, float dt)
        {
            bool positive = Held(def.positive) || Held(def.altPositive) || _gamepad.IsHeld(def.gamepadButton);
            bool negative = Held(def.negative) || Held(def.altNegative);
            float target = positive == negative ? 0f : positive ? 1f : -1f;

            float v = _smoothed[i];
            if (def.snap && ((v > 0f && negative) || (v < 0f && positive))) v = 0f;
            v = Mathf.MoveTowards(v, target, (target != 0f ? def.sensitivity : def.gravity) * dt);
            _smoothed[i] = v;
            _raw[i] = target;

            float stick = !_gamepad.connected ? 0f
                : def.gamepadAxis == 1 ? _gamepad.leftStick.X
                : def.gamepadAxis == 2 ? _gamepad.leftStick.Y
                : 0f;
            if (def.gamepadTriggers && _gamepad.connected)
            {
                float triggers = _gamepad.rightTrigger - _gamepad.leftTrigger;
                if (MathF.Abs(triggers) > MathF.Abs(stick)) stick = triggers;
            }
            _analogue[i] = MathF.Abs(stick) < def.deadZone ? 0f : stick;
        }

        private bool Held(KeyCode key) => key != KeyCode.None && _held[(int)key];

        private int AxisIndex(string? name)
        {
            if (name is not null && _axisIndex.TryGetValue(name, out int i)) return i;
            string shown = name ?? "(null)";
            if (_warned.Add(shown))
                Log.Warning($"input: there is no axis \"{shown}\"; it reads 0 (the axes are {string.Join(", ", axisNames)})");
            return -1;
        }

        private bool IsKey(KeyCode key)
        {
            if ((uint)key < (uint)_held.Length) return true;
            if (_warned.Add("key " + (int)key)) Log.Warning($"input: there is no key {(int)key}; it reads as not held");
            return false;
        }

        private bool IsButton(int button)
        {
            if ((uint)button < (uint)_buttons.Length) return true;
            if (_warned.Add("button " + button))
                Log.Warning($"input: there is no mouse button {button} (0 left, 1 right, 2 middle); it reads as not held");
            return false;
        }

        private static string Typed(System.Text.StringBuilder typed)
        {
            if (typed.Length == 0) return "";
            var sb = new System.Text.StringBuilder(typed.Length);
            for (int i = 0; i < typed.Length; i++)
                if (!char.IsControl(typed[i])) sb.Append(typed[i]);
            return sb.ToString();
        }

        private static float Larger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

        private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

        private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);

        private static GamepadState Tidy(GamepadState g)
        {
            if (!g.connected) return default;
            g.leftStick = Clamp(g.leftStick);
            g.rightStick = Clamp(g.rightStick);
            g.leftTrigger = float.IsNaN(g.leftTrigger) ? 0f : Math.Clamp(g.leftTrigger, 0f, 1f);
            g.rightTrigger = float.IsNaN(g.rightTrigger) ? 0f : Math.Clamp(g.rightTrigger, 0f, 1f);
            return g;

            static Vector2 Clamp(Vector2 v) => new(
                float.IsNaN(v.X) ? 0f : Math.Clamp(v.X, -1f, 1f),
                float.IsNaN(v.Y) ? 0f : Math.Clamp(v.Y, -1f, 1f));
        }

        private sealed class TouchRecord
        {
            public Touch touch;
            public TouchPhase? endsAs;
            public bool seen;
        }
    }
}
