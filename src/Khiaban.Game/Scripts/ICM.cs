using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>
/// The controller of the player's car in a single-player ride, next to its <see cref="CarPhysics"/>.
/// When the car starts it connects the ride to it (the chase camera, the HUD and its driving controls, the
/// minimap camera, the steering control); every frame it fills the car's input record from the input axes
/// and the HUD's buttons and hands it to the car. It picks up the coins the car drives into, offers the
/// levels whose triggers it enters, and can put the car back on the road. In a scene without a HUD (the
/// garage) it does nothing.
/// </summary>
public partial class ICM : Behaviour, InputInterfaces
{
    /// <summary>The ride's HUD.</summary>
    public GUM? gum;

    /// <summary>The car this controller drives.</summary>
    public CarPhysics? cp;

    /// <summary>Local position of the minimap camera above the car.</summary>
    public Vector3 minimapOffset = new(0f, 60f, 0f);

    /// <summary>The scene's minimap camera once it is carried by this car.</summary>
    public GameObject? minimapCamera;

    /// <summary>This car's driving input, reused every frame.</summary>
    public SyncedInputs playerInputs = new();

    /// <summary>Coins already picked up: a coin touched by several of the car's colliders in one
    /// step (body and wheels) pays once.</summary>
    private readonly HashSet<GameObject> _collected = new();

    protected override void Awake()
    {
        if (GUM.singleton is null) enabled = false;
    }

    protected override void Start()
    {
        // the main camera's views: the chase camera hangs from this car, the orbit view circles it, the cockpit
        // view sits at its driver's eyes
        var main = Camera.main;
        var switcher = main?.GetComponent<CameraSwitcher>();
        var chase = switcher?.childDriftCamera ?? main?.GetComponent<CameraSmoothFollow_Child>();
        if (chase is not null) chase.SetTarget(transform);
        if (switcher?.orbitCamera is { } orbit) orbit.car = gameObject;
        if (switcher?.drivingFPSCamera is { } cockpit) cockpit.cameraPosition = GetComponent<CarParts>()?.drivingViewPoint;

        gum = GUM.singleton;
        // the car the player drives: what the speed cameras watch for
        transform.root.gameObject.tag = Tags.Player;
        cp = GetComponent<CarPhysics>();
        if (cp is null) Log.Warning($"car '{name}' has no car physics: its controller drives nothing");
        if (gum is not null)
        {
            gum.car = cp;
            WireButtons(gum);
        }
        // the car-sound slider acts on this car from now on
        if (SoundMan.singleton is { } sound) sound.vsm = GetComponent<VSM>();

        minimapCamera = GameObject.Find(ObjectNames.MinimapCamera);
        if (minimapCamera is not null)
        {
            minimapCamera.transform.SetParent(transform, false);
            minimapCamera.transform.localPosition = minimapOffset;
        }

        gum?.ActivateSteeringUI(TouchSteeringShown(SavedSteering()));
    }

    protected override void OnDestroy() => UnwireButtons();

    protected override void Update()
    {
        GetInput();
        WheelIntoAxis();
    }

    /// <summary>A touch screen has no keys to steer with: a saved choice of none shows the wheel there.</summary>
    private int TouchSteeringShown(int saved)
    {
        if (cp is null || cp.isNotAndroid || saved != (int)AndroidSteerType.Keyboard) return saved;
        Log.Info("a touch screen needs a steering control on it: the steering wheel is shown instead of none");
        return (int)AndroidSteerType.SteeringWheel;
    }

    /// <summary>
    /// On a desktop the car steers by the steering axis alone, so the on-screen wheel, turned with the mouse, is
    /// folded into it the way the pedals and steer buttons are: whichever of the keys and the wheel asks for more wins.
    /// </summary>
    private void WheelIntoAxis()
    {
        if (cp is null || !cp.isNotAndroid || gum?.steerType != AndroidSteerType.SteeringWheel) return;
        var wheel = gum.steeringWheel_UI;
        if (wheel is null || !wheel.isActiveAndEnabled || wheel.wheelInput == 0f) return;
        if (MathF.Abs(wheel.wheelInput) <= MathF.Abs(playerInputs.steerInput)) return;
        playerInputs.steerInput = wheel.wheelInput;
        cp.SetInput(playerInputs);
    }

    public void ShiftUp() => cp?.ShiftUp();

    public void ShiftDown() => cp?.ShiftDown();

    /// <summary>Puts the car at rest at a spot, for example back on the road.</summary>
    public void Respawn(Vector3 spnPos, Quaternion spnRot)
    {
        var rb = cp?.rb ?? GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        transform.position = spnPos;
        transform.rotation = spnRot;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!enabled) return;
        if (other.CompareTag(Tags.LevelTrigger))
        {
            var level = other.transform.parent?.gameObject.GetComponent<LevelData>();
            if (level is null)
            {
                Log.Warning($"level trigger '{other.name}' has no level on its parent");
                return;
            }
            if (gum is not null) gum.LevelStarter(level);
        }
        else if (other.CompareTag(Tags.Collectables))
        {
            var coin = other.gameObject;
            if (!_collected.Add(coin)) return;
            if (PlayerData.self is not null) PlayerData.self.AddCoin(1);
            else Log.Info($"car '{name}' picked up coin '{coin.name}', but there is no profile to pay it to");
            Destroy(coin);
        }
    }
}
