using System.Numerics;
using Raylib_cs;

namespace Khiaban.Engine.Platform;

/// <summary>
/// The window's input: raylib's keyboard, mouse, first gamepad and typed characters, with every press
/// and release since the last frame (<see cref="GlfwInputEdges"/>), so a click quicker than a frame still
/// clicks. On a touch device (the app's --touch) the left mouse button is also one finger: down puts
/// finger 0 on the screen at the mouse, moving drags it, up lifts it; a quick click is a quick tap.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    private readonly bool _touch;
    private bool _fingerDown;

    private static readonly Dictionary<KeyboardKey, KeyCode> ByRaylibKey = RaylibKeys.Map.ToDictionary(m => m.raylib, m => m.key);

    public RaylibInputSource(bool touch)
    {
        _touch = touch;
        GlfwInputEdges.Install();
    }

    public void Sample(InputSnapshot into)
    {
        foreach (var (key, raylib) in RaylibKeys.Map)
        {
            into.SetKey(key, Raylib.IsKeyDown(raylib));
            if (!GlfwInputEdges.installed) continue;
            var (pressed, released) = GlfwInputEdges.TakeKey((int)raylib);
            into.keysPressed[(int)key] = pressed;
            into.keysReleased[(int)key] = released;
        }
        if (!GlfwInputEdges.installed)
        {
            // raylib's queue still has every key pressed since the last frame
            for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
                if (ByRaylibKey.TryGetValue(k, out var key)) into.keysPressed[(int)key] = true;
        }

        into.mousePosition = Raylib.GetMousePosition();
        into.mouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.mouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        into.mouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        for (int b = 0; b < InputSnapshot.MouseButtonCount; b++)
            (into.mouseButtonsPressed[b], into.mouseButtonsReleased[b]) = GlfwInputEdges.TakeButton(b);
        into.scrollDelta = Raylib.GetMouseWheelMoveV();

        if (Raylib.IsGamepadAvailable(0))
        {
            var g = new GamepadState
            {
                connected = true,
                leftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)),
                rightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)),
                leftTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f,
                rightTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f,
            };
            for (int i = 0; i < RaylibKeys.Buttons.Length; i++)
                if (Raylib.IsGamepadButtonDown(0, RaylibKeys.Buttons[i])) g.buttons |= 1u << i;
            into.gamepad = g;
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) into.typed.Append(char.ConvertFromUtf32(c));
        }

        if (_touch)
        {
            bool down = into.mouseButtons[0];
            if (down)
                into.touches.Add(new TouchContact(0, into.mousePosition, _fingerDown ? TouchPhase.Moved : TouchPhase.Began));
            else if (_fingerDown || into.mouseButtonsPressed[0])
                // lifted, or put down and lifted between two frames (the input state shows that as a began, then an ended)
                into.touches.Add(new TouchContact(0, into.mousePosition, TouchPhase.Ended));
            _fingerDown = down;
        }
    }
}
