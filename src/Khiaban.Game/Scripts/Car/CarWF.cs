using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Navigation;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>
/// The car on rails: carried along <see cref="missionPath"/> at a speed the player raises with the throttle
/// ("Vertical") and lowers with the brake ("Jump"); the steering ("Horizontal") slides the body sideways within
/// ±<see cref="maxRLMove"/> and yaws it a little. The tyres spin with the speed and the front ones turn with the
/// steering. No rigid body, no wheel physics. Idle until <see cref="Load"/>.
/// </summary>
/// <remarks>Its children: 0 the body (whose child 0 carries the car's <see cref="CarParts"/>), 1 the camera anchor,
/// the last the engine sound.</remarks>
public class CarWF : Behaviour
{
    public float speedKM;
    public float speed;
    public float acceleration = 4f;
    public float maxSpeed = 80f;
    public float[] gearRatios = { 3.2f, 2.1f, 1.5f, 1.1f };
    public int gear = 1;
    public float engineRPM;
    public float finalDriveRatio = 3.4f;
    public float brakeFroce = 10f;
    public float maxRLMove = 1.5f;
    public float currentRL;
    public float RLSpeed;
    public float maxLocalBodyRotation = 20f;
    public SplinePath? missionPath;
    public float distanceTravelled;
    public PathEndRule pathFinish = PathEndRule.Stop;
    public Transform?[] tires = new Transform?[4];
    public float tireRot;
    public CarParts? carBody;
    public AudioSource? engineSound;
    public bool isInitialized;

    /// <summary>Prepares the car: its parts, its engine sound playing, the main camera glued to its camera anchor.
    /// The level is not used.</summary>
    public void Load(LevelData? _ld)
    {
        if (transform.childCount < 2)
        {
            Log.Error($"rail car '{name}' needs a body and a camera anchor among its children");
            return;
        }
        var body = transform.GetChild(0);
        carBody = body.childCount > 0 ? body.GetChild(0).GetComponent<CarParts>() : null;
        if (carBody is not null) carBody.LoadCarParts();
        else Log.Warning($"rail car '{name}': no car parts on its body; it runs as it is");
        engineSound = transform.GetChild(transform.childCount - 1).GetComponent<AudioSource>();
        engineSound?.Play();
        var follow = Camera.main?.GetComponent<CameraController>();
        if (follow is not null) follow.target = transform.GetChild(1);
        else Log.Warning($"rail car '{name}': the main camera has no camera controller to follow it");
        if (missionPath is null) Log.Warning($"rail car '{name}' has no path: it stays where it is");
        if (gearRatios.Length == 0) gearRatios = new[] { 1f };
        gear = Math.Clamp(gear, 1, gearRatios.Length);
        isInitialized = true;
    }

    protected override void Update()
    {
        if (!isInitialized) return;
        float dt = Time.deltaTime;
        float steer = Input.GetAxis("Horizontal");
        Rail(dt);
        Motor(dt);
        Tyres(dt, steer);
        Body(dt, steer);
        Lane(dt, steer);
        if (engineSound is not null) engineSound.pitch = Mathf.Clamp(engineRPM / 7000f * 2.5f, 0f, 2.5f) + 0.5f;
    }

    private void Rail(float dt)
    {
        if (missionPath is null) return;
        distanceTravelled += speed * dt;
        var p = missionPath.GetPointAtDistance(distanceTravelled, pathFinish);
        transform.position = Vector3.Lerp(transform.position, p, Mathf.Clamp01(3f * dt));
        var heading = Heading(0.1f);
        if (heading != Vector3.Zero) transform.rotation = Quat.LookRotation(heading, Vector3.UnitY);
    }

    private void Motor(float dt)
    {
        float v = Input.GetAxis("Vertical");
        speed += dt * acceleration * (v > 0.1f ? v : -0.25f);
        speed -= Input.GetAxis("Jump") * brakeFroce * dt;
        speed = Mathf.Clamp(speed, 0f, maxSpeed / 3.6f);
        speedKM = speed * 3.6f;
        engineRPM = Mathf.Clamp(speedKM * 16.666666f * finalDriveRatio * gearRatios[gear - 1], 1f, 9000f);
        if (engineRPM >= 7000f && gear < gearRatios.Length) gear++;
        if (engineRPM < 4000f && gear > 1) gear--;
    }

    private void Tyres(float dt, float steer)
    {
        if (tires.Length < 4) return;
        var ahead = Heading(10f);
        var q = ahead != Vector3.Zero ? Quat.LookRotation(ahead, Vector3.UnitY) : transform.rotation;
        q *= Quat.AngleAxis(steer * 30f, Vector3.UnitY);
        foreach (var tyre in tires)
            if (tyre is not null) tyre.rotation = q;
        if (tires[2] is { } rear)
        {
            var angles = rear.localEulerAngles;
            for (int i = 2; i < 4; i++)
                if (tires[i] is { } t) t.localEulerAngles = new Vector3(angles.X, 0f, angles.Z);
        }
        tireRot = (tireRot + speed * 100f * dt) % 360f;
        foreach (var tyre in tires)
        {
            if (tyre is null) continue;
            var e = tyre.eulerAngles;
            tyre.eulerAngles = new Vector3(tireRot, e.Y, e.Z);
        }
    }

    private void Body(float dt, float steer)
    {
        var body = transform.GetChild(0);
        body.localPosition = new Vector3(currentRL, 0f, 0f);
        float yaw = MathF.Abs(currentRL) <= maxRLMove - 0.25f
            ? steer * maxLocalBodyRotation * Mathf.Clamp01(speedKM * 2f / maxLocalBodyRotation)
            : 0f;
        body.localRotation = Quat.Slerp(body.localRotation, Quat.Euler(0f, yaw, 0f), 5f * dt);
    }

    private void Lane(float dt, float steer)
    {
        RLSpeed = Mathf.Clamp(speed / 1.3f, 0f, 10f);
        currentRL = Mathf.Clamp(currentRL + steer * RLSpeed * dt, -maxRLMove, maxRLMove);
    }

    /// <summary>The unit vector from the car to the path's point <paramref name="d"/> metres ahead of the distance
    /// travelled; zero when that point is closer than 0.00001 m.</summary>
    private Vector3 Heading(float d)
    {
        if (missionPath is null) return Vector3.Zero;
        var to = missionPath.GetPointAtDistance(distanceTravelled + d, pathFinish) - transform.position;
        float length = to.Length();
        return length < 0.00001f ? Vector3.Zero : to / length;
    }
}
