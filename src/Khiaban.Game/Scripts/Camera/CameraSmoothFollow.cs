using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>The city follow camera: follows the ride's car in world space with damped yaw and height, in the
/// physics step, and widens its view with speed like the chase camera.</summary>
public class CameraSmoothFollow : Behaviour
{
    /// <summary>The node followed (the car's root).</summary>
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public float heightLookOffset;
    public bool isStretching;
    public PostProcessVolume? ppv;
    public LensDistortion? lensDistortion;
    public ScreenStretchValues normalView = new();
    public ScreenStretchValues stretchedView = new();
    public float vehicleSpeed;
    public float stretchEnguage;

    protected override void Start()
    {
        lensDistortion = ppv?.sharedProfile?.settings.OfType<LensDistortion>().FirstOrDefault();
        if (lensDistortion is not null) Log.Info("Follow camera: lens distortion linked");
    }

    protected override void FixedUpdate() => Follow(Time.deltaTime);

    /// <summary>Jumps straight to the follow pose (at the start of a ride or after a respawn).</summary>
    public void Snap() => Follow(1e6f);

    private void Follow(float step)
    {
        if (target is null) return;
        float c = transform.eulerAngles.Y, w = target.eulerAngles.Y;
        float yaw = c + DeltaAngle(c, w) * Mathf.Clamp01(rotationDamping * step);
        float y = transform.position.Y;
        y += (target.position.Y + height - y) * Mathf.Clamp01(heightDamping * step);
        float rad = yaw * MathF.PI / 180f;
        var f = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
        transform.position = new Vector3(target.position.X - f.X * distance, y, target.position.Z - f.Z * distance);

        var body = target.GetComponent<Rigidbody>();
        var look = body is not null ? body.worldCenterOfMass : target.position + new Vector3(0f, height * 0.5f, 0f);
        look.Y += heightLookOffset;
        var toLook = look - transform.position;
        if (toLook.LengthSquared() > 1e-10f) transform.rotation = Quat.LookRotation(toLook, Vector3.UnitY);

        vehicleSpeed = (body?.velocity ?? Vector3.Zero).Length() * 3.6f;
        Stretch();
    }

    /// <summary>The turn from <paramref name="from"/> to <paramref name="to"/> in degrees, in −180 .. 180.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d < 0f) d += 360f;
        if (d > 180f) d -= 360f;
        return d;
    }

    private void Stretch()
    {
        if (!isStretching) return;
        float s = stretchedView.StretchAt(vehicleSpeed);
        stretchEnguage = s;
        (distance, height, heightLookOffset) = ScreenStretchValues.Blend(normalView, stretchedView, s, GetComponent<Camera>(), lensDistortion);
    }
}
