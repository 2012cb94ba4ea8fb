using Khiaban.Engine;

namespace Khiaban.Game;

public partial class ICM
{
    // The steering the steer buttons give on a desktop, where the car itself only reads the steering axis.
    private float _buttonSteer;

    /// <summary>This frame's axes and HUD buttons into <see cref="playerInputs"/>, then to the car.</summary>
    public void GetInput()
    {
        playerInputs.motorInput = Input.GetAxis("Vertical");
        playerInputs.steerInput = Input.GetAxis("Horizontal");
        playerInputs.handbrakeInput = Input.GetAxis("Jump");
        playerInputs.gasB = gum?.Gas_Button?.isPressed ?? false;
        playerInputs.reverseB = gum?.Reverse_Button?.isPressed ?? false;
        playerInputs.leftSteer_B = gum?.leftSteer_Button?.isPressed ?? false;
        playerInputs.rightSteer_B = gum?.rightSteer_Button?.isPressed ?? false;
        if (cp is not null && cp.isNotAndroid) ButtonsIntoAxes(playerInputs, cp);
        cp?.SetInput(playerInputs);
    }

    /// <summary>
    /// On a desktop the car drives by its axes alone, so the on-screen pedals and steer buttons, clicked with
    /// the mouse, are folded into them: a held pedal is full throttle or full reverse, the steer buttons
    /// turn the steering the way they do on a touch screen. Whichever of key and button asks for more wins.
    /// </summary>
    private void ButtonsIntoAxes(SyncedInputs inputs, CarPhysics car)
    {
        if (inputs.gasB != inputs.reverseB)
            inputs.motorInput = Larger(inputs.motorInput, inputs.gasB ? 1f : -1f);

        bool steering = inputs.leftSteer_B || inputs.rightSteer_B;
        if (steering || _buttonSteer != 0f)
            _buttonSteer = CarPhysics.ButtonSteering(_buttonSteer, inputs.leftSteer_B, inputs.rightSteer_B,
                car.mobileSteerSensitivity, car.mobileSteerGravity, Time.deltaTime);
        inputs.steerInput = Larger(inputs.steerInput, _buttonSteer);
    }

    private static float Larger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    /// <summary>The saved steering control; a touch screen starts with the wheel, a desktop with none.</summary>
    private int SavedSteering()
    {
        int fallback = cp is not null && !cp.isNotAndroid ? (int)AndroidSteerType.SteeringWheel : (int)AndroidSteerType.Keyboard;
        int saved = SavedStateStore.GetInt(GUM.SteeringKey, fallback);
        if (saved is < 0 or > 2)
        {
            Log.Warning($"the saved steering control {saved} is not one the HUD has; using {(AndroidSteerType)fallback}");
            return fallback;
        }
        return saved;
    }
}
