using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// The current device's input, the way game code reads it: <c>Input.GetAxis("Vertical")</c>,
/// <c>Input.GetKeyDown(KeyCode.Escape)</c>. Everything reflects the sample taken at the start of
/// the frame. The types around it (<see cref="KeyCode"/>, <see cref="Touch"/>, the sources) sit
/// beside it in Khiaban.Engine, and the device's state is <see cref="InputState"/> inside it, since a
/// class and a namespace can not both be called Khiaban.Engine.Input.
/// </summary>
public static partial class Input
{
    private static InputState state => Device.Current.input;

    /// <summary>Smoothed axis: "Vertical", "Horizontal", "Jump", "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public static float GetAxis(string axisName) => state.GetAxis(axisName);

    public static float GetAxisRaw(string axisName) => state.GetAxisRaw(axisName);

    public static bool GetKey(KeyCode key) => state.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => state.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => state.GetKeyUp(key);

    /// <summary>Some key or mouse button is held.</summary>
    public static bool anyKey => state.anyKey;

    /// <summary>Some key or mouse button went down this frame.</summary>
    public static bool anyKeyDown => state.anyKeyDown;

    /// <summary>The mouse in pixels, origin top-left, y down.</summary>
    public static Vector2 mousePosition => state.mousePosition;

    /// <summary>Held mouse button: 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => state.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => state.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => state.GetMouseButtonUp(button);

    /// <summary>The wheel's turn this frame (y: positive away from the player).</summary>
    public static Vector2 mouseScrollDelta => state.mouseScrollDelta;

    /// <summary>The characters typed this frame, for text fields.</summary>
    public static string inputString => state.inputString;

    public static int touchCount => state.touchCount;

    public static Touch GetTouch(int index) => state.GetTouch(index);

    /// <summary>The device is a touch device (the on-screen controls drive the car).</summary>
    public static bool touchSupported => state.touchDevice;

    public static GamepadState gamepad => state.gamepad;
}
