using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>The chase camera: hangs from the car at <see cref="localOffset"/>, turns smoothly toward a point above
/// the car, sways and rolls when the car slides, pulls in in front of walls, shakes at speed and widens its view
/// as the car gets faster.</summary>
public class CameraSmoothFollow_Child : Behaviour
{
    public Transform? target;
    public Vector3 localOffset = new(0f, 5f, -10f);
    public float rotationDamping = 5f;
    public float heightLookOffset = 2f;
    public float moveLength;
    public float forwardMove = 0.3f;
    public float moveDamp;
    public float dotX;
    public float dotXThreshold;
    public float distance;
    public float height;
    public bool isOffline = true;
    public float rotateDrift;
    public bool isClipped;
    public int clippingLayer;

    /// <summary>How far short of what clips it the camera stops, in metres along the car (a scene value).</summary>
    public float clipClearance;

    /// <summary>What only the camera keeps out of (found in the scene when not set).</summary>
    public CameraObstacles? obstacles;
    private bool _obstaclesSought;
    public Transform? car;
    public float baseLocalOffsetZ;
    public Transform? fakeT;
    public bool isStretching;
    public PostProcessVolume? ppv;
    public LensDistortion? lensDistortion;
    public ScreenStretchValues normalView = new();
    public ScreenStretchValues stretchedView = new();
    public float vehicleSpeed;
    public float stretchEnguage;
    public float shakeAmount = 0.1f;
    public float speedToStartShaking = 50f;
    public float speedThreshold = 50f;
    public float shakeSpeed = 10f;
    public float noiseDevider = 1f;
    public Vector3 windShakeNoise;
    public Vector3 velocity;
    public PostProcessProfile? ppProfile;

    private Rigidbody? _body;
    private ClientManager? _network;

    protected override void Start()
    {
        baseLocalOffsetZ = localOffset.Z;
        if (ppv is not null)
        {
            ppProfile = ppv.sharedProfile;
            if (ppProfile is not null)
                lensDistortion = ppProfile.settings.OfType<LensDistortion>().FirstOrDefault();
        }
        if (lensDistortion is not null) Log.Info("Chase camera: lens distortion linked");
        else Log.Warning("Chase camera: no lens distortion to link");
    }

    /// <summary>Hangs the camera from <paramref name="_target"/> at <see cref="localOffset"/>.</summary>
    public void SetTarget(Transform _target)
    {
        target = _target;
        _body = null;
        _network = null;
        transform.SetParent(_target, false);
        transform.localPosition = localOffset;
        var marker = new GameObject("FakeCameraPos");
        marker.transform.SetParent(_target, false);
        marker.transform.localPosition = localOffset;
        fakeT = marker.transform;
        car = transform.root;
    }

    protected override void LateUpdate()
    {
        if (target is null) return;
        float dt = Time.deltaTime;

        // turn toward the look point
        var look = target.position + new Vector3(0f, heightLookOffset, 0f);
        var toLook = look - transform.position;
        if (toLook.LengthSquared() > 1e-10f)
            transform.rotation = Quat.Slerp(transform.rotation, Quat.LookRotation(toLook, Vector3.UnitY), Mathf.Clamp01(rotationDamping * dt));

        // sway and roll, from last frame's velocity
        var right = target.right;
        right = right.LengthSquared() > 0f ? Vector3.Normalize(right) : Vector3.UnitX;
        float speed = velocity.Length();
        var dir = speed > 0.00001f ? velocity / speed : Vector3.Zero;
        dotX = Vector3.Dot(right, dir);
        if (MathF.Abs(dotX) < dotXThreshold || speed * 3.6f < 5f) dotX = 0f;
        float k = Mathf.Clamp01(moveDamp * dt);
        float x = transform.localPosition.X;
        x += (dotX * moveLength - x) * k;
        transform.localPosition = new Vector3(
            windShakeNoise.X + localOffset.X + x,
            windShakeNoise.Y + localOffset.Y + height,
            windShakeNoise.Z + localOffset.Z + MathF.Abs(x) * forwardMove + distance);
        if (fakeT is not null)
            fakeT.localPosition = new Vector3(localOffset.X + x, localOffset.Y + height, baseLocalOffsetZ + MathF.Abs(x) * forwardMove + distance);
        var euler = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(euler.X, euler.Y, euler.Z + dotX * rotateDrift * k);

        // velocity and speed
        _body ??= target.GetComponent<Rigidbody>();
        if (isOffline) velocity = _body?.velocity ?? Vector3.Zero;
        else velocity = (_network ??= target.GetComponent<ClientManager>())?.velocity ?? _body?.velocity ?? Vector3.Zero;
        vehicleSpeed = velocity.Length() * 3.6f;

        Stretch();
        Clip();
        Shake();
    }

    private void Stretch()
    {
        if (!isStretching) return;
        float s = stretchedView.StretchAt(vehicleSpeed);
        stretchEnguage = s;
        (distance, height, heightLookOffset) = ScreenStretchValues.Blend(normalView, stretchedView, s, GetComponent<Camera>(), lensDistortion);
    }

    private void Clip()
    {
        if (car is null || fakeT is null) return;
        var start = car.position + new Vector3(0f, 0.5f, 0f);
        isClipped = Physics.Linecast(start, fakeT.position, clippingLayer, out RaycastHit hit);
        float hitDistance = isClipped ? hit.distance : float.PositiveInfinity;
        var hitPoint = hit.point;
        // the things only the camera keeps out of (the trees' crowns), when the scene has them
        if (!_obstaclesSought)
        {
            _obstaclesSought = true;
            obstacles ??= FindObjectOfType<CameraObstacles>();
        }
        if (obstacles is not null && obstacles.Linecast(start, fakeT.position, out float d, out var p) && d < hitDistance)
        {
            isClipped = true;
            hitDistance = d;
            hitPoint = p;
        }
        if (!isClipped || hitDistance > MathF.Abs(baseLocalOffsetZ))
        {
            localOffset.Z = baseLocalOffsetZ;
            return;
        }
        // as far back as the hit lies behind the car (the line rises to the camera, so that is a little short of
        // its length to the hit), less the clearance
        var root = target ?? car;
        float behind = MathF.Abs(root.InverseTransformPoint(hitPoint).Z);
        localOffset.Z = MathF.CopySign(MathF.Max(0f, MathF.Min(behind, hitDistance) - clipClearance), baseLocalOffsetZ);
    }

    private void Shake()
    {
        if (target is null || vehicleSpeed < speedToStartShaking)
        {
            windShakeNoise = Vector3.Zero;
            return;
        }
        float a = shakeAmount * Mathf.Clamp01(speedThreshold > 0f ? vehicleSpeed / speedThreshold : 1f);
        float t = Time.time * shakeSpeed;
        float nx = Mathf.PerlinNoise(t, 0f), ny = Mathf.PerlinNoise(0f, t);
        windShakeNoise = new Vector3(noiseDevider * (2f * nx - 1f) * a, noiseDevider * (2f * ny - 1f) * a, 0f);
    }
}
