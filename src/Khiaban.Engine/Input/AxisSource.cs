namespace Khiaban.Engine;

/// <summary>What an axis reads.</summary>
internal enum AxisSource
{
    /// <summary>A pair of keys (and maybe a gamepad stick or button), smoothed.</summary>
    Keys,
    MouseX,
    MouseY,
    ScrollWheel,
}
