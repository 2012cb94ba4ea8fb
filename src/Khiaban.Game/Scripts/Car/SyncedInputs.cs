namespace Khiaban.Game;

/// <summary>One frame of driving input for a car, from the player's controls, a computer driver or
/// the network. Starts empty (all 0 / false).</summary>
[Serializable]
public sealed class SyncedInputs
{
    /// <summary>Throttle axis, −1 (reverse) .. 1 (full throttle).</summary>
    public float motorInput;

    /// <summary>Steering axis, −1 (left) .. 1 (right).</summary>
    public float steerInput;

    /// <summary>Handbrake axis, 0 .. 1.</summary>
    public float handbrakeInput;

    /// <summary>The HUD's gas button is held.</summary>
    public bool gasB;

    /// <summary>The HUD's reverse button is held.</summary>
    public bool reverseB;

    /// <summary>The HUD's steer-left button is held.</summary>
    public bool leftSteer_B;

    /// <summary>The HUD's steer-right button is held.</summary>
    public bool rightSteer_B;

    /// <summary>Nitrous is asked for (held): by a key, a gamepad button or the HUD's nitrous button.</summary>
    public bool nitroB;

    public void CopyFrom(SyncedInputs other)
    {
        motorInput = other.motorInput;
        steerInput = other.steerInput;
        handbrakeInput = other.handbrakeInput;
        gasB = other.gasB;
        reverseB = other.reverseB;
        leftSteer_B = other.leftSteer_B;
        rightSteer_B = other.rightSteer_B;
        nitroB = other.nitroB;
    }
}
