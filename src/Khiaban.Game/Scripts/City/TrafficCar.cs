using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

/// <summary>
/// A computer-driven car of the city's traffic. It drives its own <see cref="CarPhysics"/> (the player's car
/// physics, on wheel colliders: a crash is a crash) through the same input the player's controls give, along
/// its lane at the lane's speed, steering to a point ahead on the lane; at the lane's end it takes one of the
/// linked lanes. It keeps a safe gap to what is ahead on its path (other traffic, the player's car, anything
/// solid in front of its bumper), brakes for it and honks when held up long; it waits at red lights and gives
/// way at junctions (<see cref="TrafficJunction"/>); knocked off its lane, flipped or stuck, it is put back on
/// a lane where the player does not see it happen. Sits on the car's root beside the car physics.
/// </summary>
public partial class TrafficCar : Behaviour
{
    private static readonly DeviceSlot<List<TrafficCar>> AllSlot = new();

    /// <summary>Every traffic car of the device, in the order they started.</summary>
    public static List<TrafficCar> all => AllSlot.value ??= new List<TrafficCar>();

    /// <summary>The lane being driven.</summary>
    public TrafficLane? lane;

    /// <summary>Of the lane's speed (so cars differ a little).</summary>
    public float cruiseFactor = 0.9f;

    /// <summary>m/s² a driver brakes with when he plans to stop.</summary>
    public float comfortBraking = 3.5f;

    /// <summary>m/s² of sideways pull a driver takes a bend with.</summary>
    public float cornering = 3f;

    /// <summary>Metres kept to what stands ahead, bumper to bumper.</summary>
    public float standingGap = 2.5f;

    /// <summary>Brake torque, N·m per wheel, at a full stop demand.</summary>
    public float maxBrakeTorque = 2500f;

    /// <summary>Seconds held up by something in front before the horn.</summary>
    public float honkAfter = 4f;

    /// <summary>The horn (a one-shot source on the car).</summary>
    public AudioSource? horn;

    /// <summary>How far ahead of the car's centre its front bumper is, and half its width (from its colliders at start).</summary>
    public float frontOffset = 2.2f;
    public float halfWidth = 0.9f;

    /// <summary>Output: the target speed and the one of the car, m/s; what holds it up.</summary>
    public float targetSpeed;
    public float speed;
    public TrafficHold hold;

    /// <summary>Output: seconds held up by something in front; horn soundings; recoveries.</summary>
    public float blockedTime;
    public int honks;
    public int recoveries;

    /// <summary>Output: metres driven, and touches of another traffic car (a new one counted when the two were
    /// apart for a second at least; counted by the car whose number is the lower).</summary>
    public float distanceDriven;
    public float timeDriven;
    public int trafficCollisions;

    public CarPhysics? car;
    private Rigidbody? _rb;
    private readonly SyncedInputs _inputs = new();
    private float _brake;
    private bool _placed;

    protected override void Awake()
    {
        car = GetComponent<CarPhysics>();
        _rb = GetComponent<Rigidbody>();
    }

    protected override void OnEnable()
    {
        if (!all.Contains(this)) all.Add(this);
    }

    protected override void OnDisable()
    {
        all.Remove(this);
        ReleaseJunction();
        lane?.cars.Remove(this);
    }

    protected override void Start()
    {
        if (car is not null)
        {
            car.isNotAndroid = true;
            car.savesFuel = false;
        }
        MeasureBody();
        car?.carParts?.carLights?.TurnOnLights();
        _engine = car?.vehicleSound?.engineSound?.gameObject;
        _squeal = car?.vehicleSound?.skidSound?.gameObject;
        if (lane is not null && _path.Count == 0) AssignLane(lane);
    }

    /// <summary>Metres from the camera beyond which the engine and the tyres are not heard (their sounds are not
    /// made at all).</summary>
    public float engineHeardWithin = 30f;

    /// <summary>How many of the city's traffic cars are heard at once, the nearest first: a queue at a light
    /// would otherwise make a dozen engines' sound, each as dear as the player's, for a murmur the nearest
    /// few already give.</summary>
    public int audibleCars = 4;

    /// <summary>How many other traffic cars within hearing stand nearer the camera than this one.</summary>
    private int NearerHeard(Vector3 ears, float d2)
    {
        float range2 = engineHeardWithin * engineHeardWithin;
        int nearer = 0;
        foreach (var other in all)
        {
            if (other == this || other is null) continue;
            float o2 = Vector3.DistanceSquared(ears, other.transform.position);
            if (o2 < range2 && o2 < d2) nearer++;
        }
        return nearer;
    }

    private GameObject? _engine, _squeal;
    private float _nextEarCheck;

    /// <summary>The car's small parts (lamps, trim, doors, interior), drawn only within <see cref="detailWithin"/>
    /// metres of the camera; the whole car is drawn only within <see cref="drawnWithin"/>.</summary>
    public Engine.Rendering.Renderer[] detail = Array.Empty<Engine.Rendering.Renderer>();
    public float detailWithin = 45f;
    public float drawnWithin = 250f;

    private Engine.Rendering.Renderer[]? _renderers;
    private int _shown = -1;

    /// <summary>Twice a second: the engine's voice and the tyres' squeal on near the camera, off far from it; the
    /// car drawn in full near it, as its body alone further off, not at all far away.</summary>
    protected override void Update()
    {
        if (Time.time < _nextEarCheck) return;
        _nextEarCheck = Time.time + 0.5f;
        var camera = Engine.Rendering.Camera.main;
        float d2 = camera is null ? float.MaxValue : Vector3.DistanceSquared(camera.transform.position, transform.position);
        bool near = d2 < engineHeardWithin * engineHeardWithin && NearerHeard(camera!.transform.position, d2) < audibleCars;
        if (_engine is not null && _engine.activeSelf != near) _engine.SetActive(near);
        if (_squeal is not null && _squeal.activeSelf != near) _squeal.SetActive(near);

        int shown = d2 < detailWithin * detailWithin ? 2 : d2 < drawnWithin * drawnWithin ? 1 : 0;
        if (shown == _shown) return;
        _shown = shown;
        _renderers ??= GetComponentsInChildren<Engine.Rendering.Renderer>(true);
        foreach (var r in _renderers) r.enabled = shown > 0;
        if (shown == 1) foreach (var r in detail) r.enabled = false;
    }

    /// <summary>Puts the car on a lane: it drives from where it stands along that lane.</summary>
    public void AssignLane(TrafficLane L)
    {
        lane?.cars.Remove(this);
        ReleaseJunction();
        lane = L;
        if (L.points.Length != L.nodeCount) L.Initialize();
        if (!L.cars.Contains(this)) L.cars.Add(this);
        BuildPath(L, ChooseNext(L));
        _progress = Project(transform.position, 0, _path.Count - 1);
    }

    protected override void FixedUpdate()
    {
        if (car is null || _rb is null || lane is null || _path.Count < 2) return;
        car.isNotAndroid = true;
        if (!_placed)
        {
            // put down where the player's car, or another car, already stands: it starts on a free lane instead
            _placed = true;
            if (Crowded()) TryRecover(evenInSight: true);
        }
        float dt = Time.fixedDeltaTime;
        var forward = transform.forward;
        speed = Vector3.Dot(_rb.velocity, forward);
        distanceDriven += MathF.Abs(speed) * dt;
        timeDriven += dt;
        Follow();
        targetSpeed = PlanSpeed(dt);
        Drive(dt);
        WatchRecovery(dt);
    }

    /// <summary>The input for this step, and the brakes on all four wheels (after the car physics has set its own).</summary>
    private void Drive(float dt)
    {
        float error = targetSpeed - speed;
        float motor = 0f;
        _brake = 0f;
        if (targetSpeed < 0.3f && speed < 1f) _brake = 0.6f;
        else if (error > 0f) motor = Math.Clamp(0.25f + error * 0.4f, 0f, 1f);
        else if (error < -0.6f) _brake = Math.Clamp(-error * 0.25f, 0f, 1f);
        // a brake asked for while rolling on shows on the brake lamps as the brake pedal's would
        _inputs.motorInput = _brake > 0.05f && speed > 0.5f ? -1f : motor;
        _inputs.steerInput = SteerInput();
        _inputs.handbrakeInput = 0f;
        car!.SetInput(_inputs);
        var wheels = car.WC;
        for (int i = 0; i < wheels.Length; i++)
        {
            if (wheels[i] is null) continue;
            wheels[i].brakeTorque = _brake * maxBrakeTorque;
            if (_brake > 0f) wheels[i].motorTorque = 0f;
        }
        if (car.carParts?.carLights is { } lights)
        {
            // the indicator toward the turn ahead
            lights.isLeftIndicatorActive = _nextTurn == LaneTurn.Left && _progress > _laneEnd - 40f && _progress < _junctionEnd;
            lights.isRightIndicatorActive = _nextTurn == LaneTurn.Right && _progress > _laneEnd - 40f && _progress < _junctionEnd;
        }
    }

    private void MeasureBody()
    {
        float front = 0f, side = 0f;
        foreach (var box in GetComponents<BoxCollider>())
        {
            front = MathF.Max(front, box.center.Z + box.size.Z * 0.5f);
            side = MathF.Max(side, box.size.X * 0.5f);
        }
        if (front > 0.5f) frontOffset = front;
        if (side > 0.3f) halfWidth = side;
    }
}
