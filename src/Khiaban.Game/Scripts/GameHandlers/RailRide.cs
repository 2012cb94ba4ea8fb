using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>
/// The on-rails ride: a marked spot in the road (this object's trigger, marked on the minimap). When the
/// player's car stops in it (under <see cref="startSpeedKM"/>; driving through does nothing), the car is parked
/// (held still, its controls off) and the ride starts: the rail car
/// appears at the start of its path and the main camera follows it; the player drives it with the same keys. When
/// it reaches the end of the path the ride is over: the rail car goes, the camera and the controls come back to
/// the parked car. The car has to leave the spot before a new ride can start.
/// </summary>
public sealed class RailRide : Behaviour
{
    /// <summary>The colour of the spot's mark on the road and on the minimap.</summary>
    public static readonly Color MarkColor = new(0.25f, 0.8f, 1f, 1f);

    /// <summary>The car on rails, kept switched off between rides.</summary>
    public CarWF? railCar;

    /// <summary>The car counts as stopped in the spot below this speed, km/h.</summary>
    public float startSpeedKM = 3f;

    public bool isRiding { get; private set; }

    /// <summary>Rides finished since the scene started.</summary>
    public int ridesFinished { get; private set; }

    private readonly HashSet<Collider> _inside = new();
    private GameObject? _parked;
    private GameObject? _waiting; // the player's car in the spot, not stopped yet
    private bool _leaveFirst;
    private int _cameraView = -1;

    protected override void Start()
    {
        if (railCar is not null) railCar.gameObject.SetActive(false);
        GUM.singleton?.MakeMarkPointOnMinimap(MarkColor, transform);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var car = PlayersCar(other);
        if (car is null) return;
        _inside.Add(other);
        _waiting = car;
    }

    protected override void OnTriggerExit(Collider other)
    {
        _inside.Remove(other);
        if (_inside.Count > 0) return;
        _waiting = null;
        _leaveFirst = false;
    }

    protected override void Update()
    {
        if (!isRiding)
        {
            if (_waiting is not null && _waiting && !_leaveFirst && _inside.Count > 0
                && _waiting.GetComponent<CarPhysics>() is { } physics && MathF.Abs(physics.speedKM) < startSpeedKM)
                Begin(_waiting);
            return;
        }
        if (railCar is null) return;
        var path = railCar.missionPath;
        if (path is null || railCar.distanceTravelled >= path.length) End();
    }

    /// <summary>Parks <paramref name="car"/> and sets the rail car going from the start of its path.</summary>
    public void Begin(GameObject car)
    {
        if (railCar is null)
        {
            Log.Warning($"rail ride '{name}' has no rail car");
            return;
        }
        isRiding = true;
        _parked = car;
        Park(car, true);

        var main = Camera.main;
        var switcher = main?.GetComponent<CameraSwitcher>();
        _cameraView = switcher?.switcher ?? -1;
        if (switcher is not null)
        {
            switcher.enabled = false;
            if (switcher.childDriftCamera is not null) switcher.childDriftCamera.enabled = false;
            if (switcher.orbitCamera is not null) switcher.orbitCamera.enabled = false;
            if (switcher.drivingFPSCamera is not null) switcher.drivingFPSCamera.enabled = false;
        }
        var follow = main?.GetComponent<CameraController>();
        if (follow is not null) follow.enabled = true;

        var rail = railCar;
        rail.gameObject.SetActive(true);
        rail.distanceTravelled = 0f;
        rail.speed = rail.speedKM = rail.currentRL = 0f;
        rail.gear = 1;
        if (rail.missionPath is { } path)
        {
            rail.transform.SetPositionAndRotation(path.GetPointAtDistance(0f, rail.pathFinish),
                Quat.LookRotation(path.GetDirectionAtDistance(0.5f)));
        }
        rail.Load(null);
        MoveMinimapCamera(rail.transform);
        Log.Info($"rail ride '{name}' started");
    }

    /// <summary>Ends the ride: the rail car goes and the parked car has the camera and the controls again.</summary>
    public void End()
    {
        if (!isRiding) return;
        isRiding = false;
        ridesFinished++;
        // the parked car is still in the spot: it has to leave before another ride
        _leaveFirst = true;
        if (railCar is not null)
        {
            railCar.engineSound?.Stop();
            railCar.isInitialized = false;
            railCar.gameObject.SetActive(false);
        }
        var main = Camera.main;
        var follow = main?.GetComponent<CameraController>();
        if (follow is not null)
        {
            follow.target = null;
            follow.enabled = false;
        }
        var switcher = main?.GetComponent<CameraSwitcher>();
        if (switcher is not null)
        {
            switcher.enabled = true;
            // back to the view the ride began in
            switcher.switcher = (_cameraView < 0 ? CameraSwitcher.Chase : _cameraView) - 1;
            switcher.SwitchCamera();
        }
        if (_parked is not null && _parked)
        {
            Park(_parked, false);
            MoveMinimapCamera(_parked.transform);
        }
        _parked = null;
        Log.Info($"rail ride '{name}' finished");
    }

    private static void Park(GameObject car, bool parked)
    {
        if (car.GetComponent<ICM>() is { } controls) controls.enabled = !parked;
        if (car.GetComponent<CarPhysics>() is { } physics && parked) physics.SetInput(new SyncedInputs());
        if (car.GetComponent<Rigidbody>() is { } body)
        {
            if (parked)
            {
                body.velocity = System.Numerics.Vector3.Zero;
                body.angularVelocity = System.Numerics.Vector3.Zero;
            }
            body.isKinematic = parked;
        }
    }

    private static void MoveMinimapCamera(Transform to)
    {
        var minimap = GameObject.Find(ObjectNames.MinimapCamera);
        if (minimap is null) return;
        var offset = minimap.transform.localPosition;
        minimap.transform.SetParent(to, false);
        minimap.transform.localPosition = offset;
    }

    private static GameObject? PlayersCar(Collider other)
    {
        var car = other.attachedRigidbody?.gameObject ?? other.transform.root.gameObject;
        return car.GetComponent<ICM>() is { enabled: true } && GUM.singleton?.car?.gameObject == car ? car : null;
    }
}
