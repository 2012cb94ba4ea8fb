using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

/// <summary>
/// The main camera's view of the character on foot: it orbits a pivot above the character by the look input,
/// its pitch held between <see cref="minY"/> and <see cref="maxY"/>, and comes in to a wall that stands between
/// them; position and aim follow smoothly.
/// </summary>
public class CHCameraController : Behaviour
{
    public Transform? target;
    public float distance = 5f;
    public float yOffset = 1.5f;
    public float rotationSpeed = 5f;
    public float smoothSpeed = 10f;
    public float minY = -20f, maxY = 60f;
    public LayerMask collisionLayers;
    public float currentX, currentY;
    public Vector3 currentDirection;

    /// <summary>Where the view would stand this frame, before the smoothing (after a wall's pull-in).</summary>
    public Vector3 desiredPosition { get; private set; }

    protected override void OnEnable()
    {
        // the orbit starts behind the character, however the camera stood before
        if (target is not null) currentX = target.eulerAngles.Y;
    }

    protected override void LateUpdate()
    {
        if (target is null) return;
        float dt = Time.deltaTime;
        currentX += Input.GetAxis("Mouse X") * rotationSpeed;
        currentY = Math.Clamp(currentY - Input.GetAxis("Mouse Y") * rotationSpeed, minY, maxY);
        var r = Quat.Euler(currentY, currentX, 0f);
        var p = target.position + new Vector3(0f, yOffset, 0f);
        var q = p - Vector3.Transform(Vector3.UnitZ, r) * distance;
        if (Physics.Linecast(p, q, collisionLayers, out RaycastHit hit)) q = hit.point;
        desiredPosition = q;
        float k = Math.Clamp(smoothSpeed * dt, 0f, 1f);
        var position = transform.position + (q - transform.position) * k;
        transform.position = position;
        var look = p - position;
        if (look.LengthSquared() > 1e-8f)
            transform.rotation = Quaternion.Slerp(transform.rotation, Quat.LookRotation(look), k);
    }
}
