using Khiaban.Engine;

namespace Khiaban.Game;

public partial class ICM
{
    /// <summary>The nitrous keys: N, on every keyboard, and keypad 0.</summary>
    public const KeyCode NitrousKey = KeyCode.N;
    public const KeyCode NitrousPadKey = KeyCode.Keypad0;

    /// <summary>The gamepad's nitrous button: the left face button (the bottom one is the handbrake).</summary>
    public const int NitrousGamepadButton = 2;

    /// <summary>The HUD's nitrous button (shown on a touch screen) is the hold button of this name.</summary>
    public const string NitrousButtonName = "Nitrous Button";

    private HoldButtonEvent? _nitrousButton;
    private bool _nitrousButtonSought;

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
        playerInputs.nitroB = NitrousHeld();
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

    /// <summary>Nitrous, held: N or keypad 0, the gamepad's left face button, or the HUD's nitrous button.</summary>
    private bool NitrousHeld()
    {
        if (!_nitrousButtonSought && gum is not null)
        {
            _nitrousButtonSought = true;
            _nitrousButton = gum.transform.Find(NitrousButtonName)?.gameObject.GetComponent<HoldButtonEvent>();
        }
        return Input.GetKey(NitrousKey) || Input.GetKey(NitrousPadKey) || Input.gamepad.IsHeld(NitrousGamepadButton)
            || (_nitrousButton is not null && _nitrousButton.isPressed);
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
