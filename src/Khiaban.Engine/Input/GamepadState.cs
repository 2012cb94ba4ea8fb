using System.Numerics;

namespace Khiaban.Engine;

/// <summary>A gamepad as it is right now. Sticks run −1 .. 1 with y positive up (pushed forward);
/// triggers run 0 .. 1; <see cref="buttons"/> has bit n set while button n is held (0 is the bottom
/// face button).</summary>
public struct GamepadState
{
    public const int MaxButtons = 32;

    public bool connected;
    public Vector2 leftStick;
    public Vector2 rightStick;
    public float leftTrigger;
    public float rightTrigger;
    public uint buttons;

    public readonly bool IsHeld(int button) =>
        button >= 0 && button < MaxButtons && (buttons & (1u << button)) != 0;
}
