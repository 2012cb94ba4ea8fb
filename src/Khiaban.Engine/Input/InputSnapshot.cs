using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// Everything an input source reports for one frame. The input state hands it over cleared at the
/// start of every frame and the source fills it in.
/// </summary>
public sealed class InputSnapshot
{
    public const int MouseButtonCount = 3;

    internal static readonly int KeyCount = Enum.GetValues<KeyCode>().Max(k => (int)k) + 1;

    /// <summary>Held keys, indexed by <see cref="KeyCode"/>.</summary>
    public readonly bool[] keys = new bool[KeyCount];

    /// <summary>The mouse in pixels, origin top-left, y down.</summary>
    public Vector2 mousePosition;

    /// <summary>Held mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] mouseButtons = new bool[MouseButtonCount];

    /// <summary>Keys that went down, and keys that came up, at least once since the last sample: a tap shorter
    /// than a frame is in both and not held. A source that only knows what is held leaves them empty.</summary>
    public readonly bool[] keysPressed = new bool[KeyCount];
    public readonly bool[] keysReleased = new bool[KeyCount];

    /// <summary>Mouse buttons that went down, and that came up, at least once since the last sample.</summary>
    public readonly bool[] mouseButtonsPressed = new bool[MouseButtonCount];
    public readonly bool[] mouseButtonsReleased = new bool[MouseButtonCount];

    /// <summary>How far the wheel turned since the last sample (y: positive away from the player).</summary>
    public Vector2 scrollDelta;

    /// <summary>The fingers on the screen, and those lifted since the last sample.</summary>
    public readonly List<TouchContact> touches = new();

    public GamepadState gamepad;

    /// <summary>The characters typed since the last sample, in order (printable ones; keys such as
    /// backspace and return are keys).</summary>
    public readonly System.Text.StringBuilder typed = new();

    public void SetKey(KeyCode key, bool held)
    {
        if ((uint)key < (uint)keys.Length) keys[(int)key] = held;
    }

    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
        Array.Clear(mouseButtonsPressed);
        Array.Clear(mouseButtonsReleased);
        mousePosition = default;
        scrollDelta = default;
        touches.Clear();
        gamepad = default;
        typed.Clear();
    }
}
