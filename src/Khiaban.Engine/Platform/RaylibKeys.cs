/*
 * Pairs the game's key codes with raylib's and orders the gamepad buttons by bit number, in two
 * tables filled once when the type is initialised. RaylibInputSource walks Map on every sample,
 * asks raylib about the second half of a pair and stores the answer under the first, so a key
 * without a pair here is never reported. It turns index i of Buttons into bit 1u << i, so moving
 * an entry there changes what the gamepad bits mean.
 */
using Raylib_cs;

namespace Khiaban.Engine.Platform;

/// <summary>The game's keys and the keyboard keys raylib reports for them.</summary>
internal static class RaylibKeys
{
    /// <summary>
    /// Each raylib key may appear only once: RaylibInputSource inverts this table with
    /// ToDictionary, which throws on a duplicate. A repeated game key would have its pressed and
    /// released flags overwritten by the later pair.
    /// </summary>
    public static readonly (KeyCode key, KeyboardKey raylib)[] Map = Build();

    private static (KeyCode, KeyboardKey)[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // Adding the same offset to both sides needs both enums to number the run consecutively
        // and in the same order; i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        // Twelve keys, so the last offset, 11, reaches F12.
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        // These have no common run to count through, and some names differ between the enums, such
        // as Return and Enter, so each pair is spelled out.
        list.AddRange(new (KeyCode, KeyboardKey)[]
        {
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd),
            (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Equals, KeyboardKey.Equal),
        });
        return list.ToArray();
    }

    /// <summary>Gamepad bits in the game's order: 0 the bottom face button, then right, left, top,
    /// the shoulders, back, start, the sticks, the pad and the big middle button, the lower triggers.</summary>
    public static readonly GamepadButton[] Buttons =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb, GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown,
        GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight, GamepadButton.Middle, GamepadButton.LeftTrigger2,
        GamepadButton.RightTrigger2,
    };
}
