/*
 * Finds what each wheel of a car stands on by casting a ray down from its mount, and defines the
 * state the wheel update works on. CarState copies the body's pose and motion once, so all wheels
 * see the same values. CastRays then fills one _work entry per wheel, in the order of l.wheels,
 * and _work must already be long enough. WheelRayPre filters candidates through _rayIgnore and
 * _rayMask, which CastRays sets before casting.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

internal sealed partial class WheelSystem
{
    /// <summary>The car's body as the last step left it, the same for all of its wheels.</summary>
    private struct CarState
    {
        public Quaternion q;
        public Vector3 P, v, w, up, carForward, gravity, scale;
        public bool dynamic;
        public float dt, cornerMass;

        public CarState(BodyLink l, Vector3 worldGravity, float dt)
        {
            var body = l.body;
            q = body.Orientation;
            P = body.Position;
            v = body.Velocity;
            w = body.AngularVelocity;
            up = Vector3.Transform(Vector3.UnitY, q);
            carForward = Vector3.Transform(Vector3.UnitZ, q);
            dynamic = body.MotionType == MotionType.Dynamic;
            scale = l.builtScale;
            gravity = body.AffectedByGravity ? worldGravity : Vector3.Zero;
            this.dt = dt;
            // This is the whole body's mass, not yet divided among the wheels.
            cornerMass = body.Mass;
        }
    }

    /// <summary>One wheel's contact through the phases of its update.</summary>
    private struct WheelWork
    {
        public WheelCollider wheel;
        // the ray
        public Vector3 mount, point, normal;
        /// <summary>
        /// distance is -1 when the ray misses.
        /// </summary>
        public float distance, compression;
        public RigidBody? ground;
        // suspension
        public Vector3 vr;
        public float fs;
        // the tyre's frame and the motion in it
        public Vector3 fwd, side;
        public float vLong, vLat, vDen, vLongNext, vLatNext, hold, kf, ks;
        // spin and forces
        public float inertia, spinPerImpulse, omega, fx, fy, slipX, slipY;
        public bool locked;
    }

    private WheelWork[] _work = new WheelWork[8];
    private (Vector3 impulse, Vector3 at, RigidBody? ground)[] _impulses = new (Vector3, Vector3, RigidBody?)[8];
    private RigidBody? _rayIgnore;
    private uint _rayMask;
    private DynamicTree.RayCastFilterPre? _rayPre;

    private bool WheelRayPre(IDynamicTreeProxy proxy)
    {
        // Returning false makes the ray pass through, so the car's own shapes cannot stop it.
        if (proxy is not RigidBodyShape s || ReferenceEquals(s.RigidBody, _rayIgnore)) return false;
        var c = PhysicsWorld.ColliderOf(proxy);
        return c is not null && (_rayMask & (1u << PhysicsSettings.Clamp(c.gameObject.layer))) != 0;
    }

    /// <summary>Phase 1: each wheel's ray from its mount down the car's up axis, its own body
    /// excluded. Returns how many wheels touch something.</summary>
    private int CastRays(BodyLink l, in CarState car)
    {
        var rbT = l.transform;
        // The delegate is created once and kept, which avoids an allocation per call.
        _rayPre ??= WheelRayPre;
        _rayIgnore = l.body;
        int grounded = 0;
        for (int i = 0; i < l.wheels.Count; i++)
        {
            var wheel = l.wheels[i];
            BodySystem.RelativeLocal(wheel.transform, rbT, out var local, out var localRot);
            // The centre offset is scaled by the wheel, divided by the car's scale and multiplied
            // back at the end: centre 1 with both scales 2 gives 1, then 2. The 1e-6 floor
            // prevents division by zero.
            local = (local + Vector3.Transform(wheel.center * wheel.transform.lossyScale / Vector3.Max(car.scale, new Vector3(1e-6f)), localRot)) * car.scale;
            var mount = car.P + Vector3.Transform(local - l.com, car.q);
            float reach = wheel.suspensionDistance + wheel.radius;
            _rayMask = _w.settings.CollisionMask(wheel.gameObject.layer);
            ref var work = ref _work[i];
            work.wheel = wheel;
            work.mount = mount;
            wheel.rayStart = mount;
            IDynamicTreeProxy? proxy = null;
            JVector hitNormal = default;
            float lambda = 0f;
            // The direction has unit length, so lambda is a distance; a reach of zero or less
            // counts as a miss.
            bool hit = reach > 0f && _w.world.DynamicTree.RayCast(mount, -car.up, reach, _rayPre, null, out proxy, out hitNormal, out lambda);
            if (!hit || proxy is not RigidBodyShape shape)
            {
                // Only ground and distance are reset here, so check ground before reading point,
                // normal or compression.
                work.ground = null;
                work.distance = -1f;
                wheel.rayEnd = mount - car.up * reach;
                continue;
            }
            work.distance = lambda;
            work.point = mount - car.up * lambda;
            work.normal = Vector3.Normalize(hitNormal);
            // With suspension 0.3 and radius 0.35, reach is 0.65; a hit at 0.5 gives compression
            // 0.15.
            work.compression = reach - lambda;
            work.ground = shape.RigidBody;
            wheel.rayEnd = work.point;
            wheel.hit.collider = PhysicsWorld.ColliderOf(proxy);
            grounded++;
        }
        _rayIgnore = null;
        return grounded;
    }
}
