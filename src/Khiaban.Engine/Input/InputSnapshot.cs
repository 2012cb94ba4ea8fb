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
        mousePosition = default;
        scrollDelta = default;
        touches.Clear();
        gamepad = default;
        typed.Clear();
    }
}
