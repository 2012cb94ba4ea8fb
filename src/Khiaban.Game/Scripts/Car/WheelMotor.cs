namespace Khiaban.Game;

/// <summary>Which wheels the engine drives.</summary>
public enum WheelMotor
{
    Rear = 0,
    Front = 1,
    _4x4 = 2,
}
