using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

/// <summary>
/// The drivable car: engine speed from road speed and gearing, an automatic gearbox with manual
/// shifts, the drive of the motor wheels with a rev cut, the speed in km/h, and the handling (drift,
/// grip blend, speed-dependent steering, handbrake, anti-roll bars, downforce, wheel poses). Input
/// arrives as a <see cref="SyncedInputs"/> record every frame. Wheel order: 0 front-left,
/// 1 front-right, 2 rear-left, 3 rear-right; "rare" means the rear pair.
/// </summary>
public partial class CarPhysics : Behaviour
{
    /// <summary>The wheels, in the wheel order (a template value).</summary>
    public WheelCollider[] WC = Array.Empty<WheelCollider>();

    /// <summary>The visible wheel models, same order.</summary>
    public Transform[] WM = Array.Empty<Transform>();

    /// <summary>Centre-of-mass marker; its local position becomes the body's centre of mass at start.</summary>
    public Transform? COM;

    public Rigidbody? rb;

    public WheelMotor m_WheelMotor = WheelMotor.Rear;

    /// <summary>Base engine torque, N·m.</summary>
    public float torque = 200;

    /// <summary>Full-lock steer angle at low speed, degrees.</summary>
    public float maxSteerAngle = 45;

    /// <summary>Handbrake brake torque on the rear wheels.</summary>
    public float handbrakePower;

    /// <summary>Brake factor: reversing while rolling forward drives the motor wheels with −brake × torque.</summary>
    public float brake;

    /// <summary>The fastest the car drives backwards, km/h (a car model's value).</summary>
    public float maxReverseSpeed = 35f;

    /// <summary>The reverse pull fades out over this many km/h below <see cref="maxReverseSpeed"/>.</summary>
    public const float ReverseFadeKmh = 5f;

    /// <summary>Output: speed in km/h (never negative).</summary>
    public float speedKM;

    /// <summary>Output: the engine speed shown (with the limiter bounce).</summary>
    public float engineRPM;

    public float finalDriveRatio = 3.154f;

    /// <summary>Not used by any computation.</summary>
    public float wheelDiameter;

    /// <summary>Ratio per gear; index 0 is never used; gears run 1 .. length − 1.</summary>
    public float[] gearRatio = { 0f, 3.5f, 2.2f, 1.5f, 1.1f, 0.9f };

    public int gear = 1;

    /// <summary>Automatic downshift threshold, rpm.</summary>
    public float minEngineRPM = 3000;

    /// <summary>Automatic upshift threshold and red line, rpm.</summary>
    public float maxEngineRPM = 7000;

    public float frontWheelLowerHeightThreshold;
    public float frontWheelLowerHeightAngle = 9.256f;
    public float rareWheelLowerHeightThreshold;
    public float rareWheelLowerHeightAngle = 9.256f;

    /// <summary>Torque factor in first gear as a function of engineRPM / 9000.</summary>
    public AnimationCurve starterTorque = AnimationCurve.Constant(0f, 1f, 1f);

    /// <summary>Output: the drive torque of the last physics step.</summary>
    public float currentTorque;

    /// <summary>Output: engineRPM × currentTorque / 5252.</summary>
    public float currentHorsepower;

    /// <summary>Throttle/reverse axis, −1 .. 1 (analogue mode).</summary>
    public float motorInput;

    /// <summary>Steering, −1 (left) .. 1 (right).</summary>
    public float steerInput;

    /// <summary>Handbrake, 0 .. 1.</summary>
    public float handbrakeInput;

    public bool isDrifting;

    /// <summary>How far the grip has moved from normal to drift, 0 .. 1.</summary>
    public float driftEnguage;

    public float maxDriftTendency;
    public float enguageIncreaseSpeed;
    public float enguageDecreaseSpeed;

    public WheelFrictionCurve front_NormalFriction = new(0.4f, 1f, 0.6f, 1.2f, 2f);
    public WheelFrictionCurve rare_NormalFriction = new(0.4f, 1f, 0.6f, 1.2f, 2f);
    public WheelFrictionCurve front_DriftFriction = new(0.32f, 0.64f, 0.37f, 0.68f, 1f);
    public WheelFrictionCurve rare_DriftFriction = new(0.18f, 0.27f, 0.19f, 0.24f, 0.72f);

    /// <summary>How fast the front wheels follow the steering input in analogue mode (keys, gamepad), in
    /// full locks per second at a standstill; the speed divides it (half at <see cref="SteerSpeedHalvedAtKmh"/>).</summary>
    public float steerSpeed = 3f;

    /// <summary>The speed, km/h, at which the wheels follow the steering at half <see cref="steerSpeed"/>.</summary>
    public const float SteerSpeedHalvedAtKmh = 60f;

    /// <summary>Going back toward the middle the wheels move this many times faster than turning in.</summary>
    public const float SteerReturnFactor = 2f;

    /// <summary>Where the front wheels point, −1 (full left) .. 1 (full right) of the current lock: the
    /// steering input, followed at the steering speed.</summary>
    public float steerWheel;

    public float highSpeedSteerAngle = 10;
    public float highSpeedThreshold = 100;
    public float currentMaxSteerAngle;

    public float downforce = 50;
    public float antiRollBarStiffness = 5000;

    /// <summary>The car's fuel tank.</summary>
    public Fuel fuel = new();

    /// <summary>Seconds between fuel saves.</summary>
    public float saveFuelPerTime = 20;

    /// <summary>Game-clock time of the last fuel save.</summary>
    public float savedFuelTime;

    /// <summary>Input mode: true = analogue (keyboard, gamepad), false = touch buttons.</summary>
    public bool isNotAndroid;

    public float mobileSteerSensitivity;
    public float mobileSteerGravity;

    public bool aGasPressed;
    public bool aRevPressed;

    /// <summary>The throttle value the drift follows.</summary>
    public float gasInput;

    public bool aLeftPressed;
    public bool aRightPressed;

    /// <summary>False when the car stands in the garage.</summary>
    public bool isOnGame = true;

    /// <summary>The car belongs to a multiplayer game.</summary>
    public bool isOnlineGame = true;

    /// <summary>Direction of travel: cosine between the car's forward axis and its velocity.</summary>
    public float dotP;

    /// <summary>Engine speed from road speed and gearing, without limiter or drift.</summary>
    public float realRPM;

    /// <summary>realRPM, tripled while drifting.</summary>
    public float driftedRpm;

    public CarParts? carParts;

    /// <summary>The car's tank is the player's, kept in the saved state; false for the city's traffic, whose
    /// tanks stay full and are never saved.</summary>
    public bool savesFuel = true;

    /// <summary>Light states of the current frame.</summary>
    public bool isbraking;
    public bool isReversing;

    /// <summary>Last wheel slips, per wheel.</summary>
    public float[] forwardSlip = new float[4];
    public float[] sidewaySlip = new float[4];

    protected override void Start()
    {
        // A car standing in the garage scene is for show; the garage marks itself with an object so named.
        if (GameObject.Find(ObjectNames.Garage) is not null) isOnGame = false;
        var network = GetComponent<ClientManager>();
        isOnlineGame = network is not null;
        rb ??= GetComponent<Rigidbody>();
        if (rb is not null && COM is not null) rb.centerOfMass = COM.localPosition;
        for (int i = 0; i < WC.Length; i++)
            WC[i].sidewaysFriction = i < 2 ? front_NormalFriction : rare_NormalFriction;
        if (!isOnlineGame)
        {
            if (!Device.Current.options.touch) isNotAndroid = true;
        }
        else if (network!.isLocalPlayer)
        {
            // the host reads this car's input as the owner's device gives it: touch buttons or axes
            isNotAndroid = !Device.Current.options.touch;
            network.ChangePlatformInputs(isNotAndroid);
        }
        carParts = GetComponent<CarParts>();
        StartSound();
        // another player's tank is its owner's to keep
        if (isOnlineGame && !network!.isLocalPlayer) savesFuel = false;
        if (!savesFuel) fuel.fuel = fuel.fuelTank;
        else if (carParts is not null) fuel.LoadFuel(carParts.carName);
        else Log.Warning($"car '{name}' has no parts model: its fuel is not saved");
        nitrous.Init(this);
    }

    /// <summary>A car of a network game on a device that is not the host: the host simulates it.</summary>
    public bool isRemoteCopy => isOnlineGame && !ClientManager.IsHostDevice;

    protected override void Update()
    {
        if (isRemoteCopy)
        {
            // speed, engine speeds, gear and drift arrive from the host; the wheels roll by the speed
            RollWheelModels();
            FuelStep();
            // the own car's shift keys ask the host to shift
            ShiftKeys();
            return;
        }
        SampleSlips();
        RpmClock();
        speedKM = rb is null ? 0f : rb.velocity.Length() * 3.6f;
        AutomaticGearbox();
        PoseWheelModels();
        if (handbrakeInput != 0f) DriftInit();
        DriftEngagement();
        FrictionBlend();
        TouchSteering();
        FuelStep();
        GarageHold();
        ShiftKeys();
        NitrousStep();
        LightStates();
    }

    protected override void FixedUpdate()
    {
        if (WC.Length < 4 || rb is null || isRemoteCopy) return;
        AntiRollBar(0, 1);
        AntiRollBar(2, 3);
        Downforce();
        // The rev cut ends the step: the cut wheels keep their brake this step.
        if (!Motor()) return;
        Steering();
        Handbrake();
    }
}
