namespace Khiaban.Game;

public partial class CarPhysics
{
    /// <summary>Takes this frame's driving input. The steering axis counts only in analogue mode; in
    /// touch mode the HUD's steering control steers.</summary>
    public void SetInput(SyncedInputs _inputs)
    {
        motorInput = _inputs.motorInput;
        handbrakeInput = _inputs.handbrakeInput;
        aGasPressed = _inputs.gasB;
        aRevPressed = _inputs.reverseB;
        aLeftPressed = _inputs.leftSteer_B;
        aRightPressed = _inputs.rightSteer_B;
        if (isNotAndroid) steerInput = _inputs.steerInput;
        nitrousInput = _inputs.nitroB;
    }

    /// <summary>The throttle is asked for this frame (the same test the motor makes).</summary>
    public bool GasRequested => isNotAndroid ? motorInput >= 0.1f : aGasPressed;

    /// <summary>The brake/reverse pedal is asked for this frame (the same test the motor makes).</summary>
    public bool ReverseRequested => isNotAndroid ? motorInput <= -0.1f : !aGasPressed && aRevPressed;
}
