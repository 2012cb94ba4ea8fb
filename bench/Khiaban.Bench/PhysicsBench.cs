/*
 * Times a fixed physics step of the engine against the same scene in a plain Jitter2 world. One
 * Layout supplies positions, headings and speeds; City turns them into game objects on a device,
 * and BareCity turns them into bodies stepped directly. Drive and Wrapped hold the driving rules
 * that both kinds of car follow, so the two worlds get the same commands for the same state. Run
 * warms both up, times them in alternating blocks and prints the statistics, while Register offers
 * each world to the harness separately. In either world the controls and character moves are
 * settled before the solver advances, so a step must run whole.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary>
/// One fixed step of a city-sized world: an 800 m road mesh of 80,000 triangles, 400 building
/// boxes, the player's car and 60 traffic cars on four wheel colliders each, and 150 characters
/// walking the pavements. It is timed through a real device (the cars' and walkers' FixedUpdates
/// plus the physics step) and, in the same run, against a bare baseline: the same bodies in a plain
/// Jitter2 world stepped directly, each car on the minimal four-ray vehicle of the physics probes,
/// each walker a kinematic capsule moved by the minimal collide-and-slide of its own sweeps (the
/// same work as a character controller's move). The two are stepped in alternating blocks so that
/// both see the same machine.
/// <para><c>dotnet run -c Release --project bench/Khiaban.Bench -- physics [--triggers]</c>; the last line is the
/// ratio. With --triggers every walker also carries a trigger capsule and 200 coin triggers lie in the
/// streets (the baseline has no triggers: the ratio then includes their whole cost).</para>
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    /// <summary>
    /// With these values the measured part is 30 blocks of 50 steps for each world, after 150
    /// untimed steps of each.
    /// </summary>
    private const int Steps = 1500, Warmup = 150, Block = 50;
    private const int Traffic = 60, Walkers = 150, Buildings = 20; // 20 × 20 buildings
    private const float Pitch = 40f, Half = 400f;
    private const float CarMass = 1200f, Spring = 35000f, Damper = 4500f, Radius = 0.35f, Travel = 0.3f;
    /// <summary>
    /// The capsule measures 2 × (0.6 + 0.3) = 1.8 m from end to end, the height City gives its
    /// character controllers. Change one and the other must follow, or the two worlds no longer do
    /// equal work.
    /// </summary>
    private const float WalkerRadius = 0.3f, WalkerHalfLength = 0.6f, StepOffset = 0.3f, Skin = 0.02f;

    /// <summary>The two benchmarks for the common harness (each timed on its own).</summary>
    public static void Register(Bench b)
    {
        // The variables live outside the lambdas so that the cleanup can reach the world the setup
        // made; the null-conditional call covers a cleanup with no setup before it.
        City? city = null;
        BareCity? bare = null;
        b.Add("physics: city step", () =>
        {
            // A fresh Layout here still matches the one made for the bare benchmark, because its
            // random generator has a fixed seed.
            city = new City(new Layout());
            return _ => city.Step();
        }, () => city?.Dispose(), samples: Steps, warmup: Warmup);
        b.Add("physics: bare Jitter2 step", () =>
        {
            bare = new BareCity(new Layout());
            return _ => bare.Step();
        }, () => bare?.Dispose(), samples: Steps, warmup: Warmup);
    }

    /// <summary>Both worlds in one run, stepped in turns; prints the medians and the ratio last.</summary>
    public static int Run(string[] args)
    {
        var layout = new Layout { triggers = args.Contains("--triggers") };
        Console.WriteLine("physics: an 800 m city, 80,000 road triangles, 400 buildings, 61 cars on 244 wheels, 150 walkers" +
                          (layout.triggers ? ", 150 walker triggers and 200 coins;" : ";"));
        Console.WriteLine($"         {Steps} fixed steps of {Dt} s each, single-threaded, deterministic solver");
        using var city = new City(layout);
        using var bare = new BareCity(layout);
        for (int i = 0; i < Warmup; i++) { city.Step(); bare.Step(); }

        var ours = new List<double>(Steps);
        var base_ = new List<double>(Steps);
        var parts = new double[city.PartCount];
        // Testing only the first list is enough: both inner loops share the same block size and
        // limit, so the two lists grow by equal amounts and both end at Steps.
        while (ours.Count < Steps)
        {
            for (int i = 0; i < Block && ours.Count < Steps; i++)
            {
                ours.Add(Time(city.Step));
                // Reading the part timings after Time has returned keeps the bookkeeping out of
                // the sample. Warm-up steps are not added, so dividing by Steps later gives a mean
                // over the measured steps.
                city.AddParts(parts);
            }
            for (int i = 0; i < Block && base_.Count < Steps; i++) base_.Add(Time(bare.Step));
        }
        var (m1, mean1, p1) = Stats(ours);
        var (m2, mean2, p2) = Stats(base_);
        Console.WriteLine(F($"  our layer, one device fixed step:   median {m1:F3} ms   mean {mean1:F3} ms   p95 {p1:F3} ms"));
        Console.WriteLine(F($"  bare Jitter2 + minimal vehicle:     median {m2:F3} ms   mean {mean2:F3} ms   p95 {p2:F3} ms"));
        Console.WriteLine("  of which (mean ms): " + string.Join(", ", city.PartNames.Select((n, i) => F($"{n} {parts[i] / Steps:F3}"))));
        // These speeds are taken once, after the last step. They show whether the two worlds still
        // move alike, without which the ratio would compare different work.
        Console.WriteLine(F($"  cars' mean speed {city.MeanCarSpeed():F1} m/s (bare {bare.MeanCarSpeed():F1}); walkers' {city.MeanWalkerSpeed():F2} m/s (bare {bare.MeanWalkerSpeed():F2})"));
        // The ratio uses medians, so a few slow steps, such as those hit by a garbage collection,
        // barely shift it. A value of 1 means equal cost.
        Console.WriteLine(F($"physics overhead ratio: {m1 / m2:F2}"));
        return 0;
    }

    private static double Time(Action step)
    {
        long t0 = Stopwatch.GetTimestamp();
        step();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. For 1500 samples the median is element
    /// 750, the upper of the two middle ones with no averaging, and the 95th percentile is element
    /// 1425. An empty list would fail on the first index.
    /// </summary>
    private static (double median, double mean, double p95) Stats(List<double> samples)
    {
        var s = samples.ToArray();
        Array.Sort(s);
        return (s[s.Length / 2], s.Average(), s[(int)(s.Length * 0.95)]);
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the invariant culture is supplied, so
    /// the decimal separator is a point on any machine.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    // ---- the shared layout ----

    /// <summary>Where everything is: the same numbers for both worlds.</summary>
    private sealed class Layout
    {
        public readonly Vector3[] roadVertices;
        public readonly int[] roadTriangles;
        public readonly List<(Vector3 center, Vector3 size)> buildings = new();
        public readonly List<(Vector3 position, Vector3 heading, float speed)> cars = new();
        public readonly List<(Vector3 position, Vector3 heading, float speed)> walkers = new();
        public readonly List<Vector3> coins = new();
        /// <summary>
        /// Only City reads this. The coins are generated either way, so the switch does not change
        /// where anything else stands.
        /// </summary>
        public bool triggers;

        public Layout()
        {
            // The fixed seed makes each Layout identical within a run. Buildings, cars, walkers
            // and coins draw from this one sequence in turn, so an added or removed draw shifts
            // everything generated after it.
            var rnd = new Random(7);
            const int cells = 200;
            // 800 m over 200 cells gives 4 m squares, and 200 × 200 × 2 gives the 80,000
            // triangles. The vertex grid needs one more row and column than there are cells.
            const float cell = 2f * Half / cells;
            roadVertices = new Vector3[(cells + 1) * (cells + 1)];
            for (int z = 0; z <= cells; z++)
                for (int x = 0; x <= cells; x++)
                    roadVertices[z * (cells + 1) + x] = new Vector3(x * cell - Half, 0, z * cell - Half);
            roadTriangles = new int[cells * cells * 6];
            int k = 0;
            for (int z = 0; z < cells; z++)
                for (int x = 0; x < cells; x++)
                {
                    // The corners are a at (x, z), b one step along X, c one step along Z and d
                    // diagonally opposite. The orders a, c, b and b, c, d both give a normal of +Y
                    // by the right-hand rule, so the two halves of a cell face up alike.
                    int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                    roadTriangles[k++] = a; roadTriangles[k++] = c; roadTriangles[k++] = b;
                    roadTriangles[k++] = b; roadTriangles[k++] = c; roadTriangles[k++] = d;
                }
            for (int i = 0; i < Buildings * Buildings; i++)
            {
                float h = 10f + (float)rnd.NextDouble() * 40f;
                // Centres lie 20 m off the street lines and the boxes are 20 m wide, so walls
                // stand 10 m either side of a street's centre. Half the height as Y puts the base
                // on the road plane.
                buildings.Add((new Vector3(i % Buildings * Pitch - Half + 20f, h / 2f, i / Buildings * Pitch - Half + 20f), new Vector3(20f, h, 20f)));
            }
            // streets run along x = k·40 − 400 and z = k·40 − 400, lanes 3 m either side of the centre
            cars.Add((new Vector3(3f, RestHeight, 0f), Vector3.UnitZ, 12f));
            // The remainder of i by 4 yields four cases: +Z at x offset 3, −X at z offset 3, −Z at
            // x offset −3 and +X at z offset −3. Streets run from 1 to 19, which leaves out the
            // lines on the city's edge.
            for (int i = 0; i < Traffic; i++)
            {
                bool alongZ = i % 2 == 0;
                int street = rnd.Next(1, 20);
                float along = (float)rnd.NextDouble() * 700f - 350f;
                bool positive = i % 4 < 2;
                float lane = positive ? 3f : -3f; // drive on the right
                var heading = alongZ ? (positive ? Vector3.UnitZ : -Vector3.UnitZ) : (positive ? -Vector3.UnitX : Vector3.UnitX);
                var pos = alongZ ? new Vector3(street * Pitch - Half + lane, RestHeight, along)
                                 : new Vector3(along, RestHeight, street * Pitch - Half + lane);
                cars.Add((pos, heading, 8f + (float)rnd.NextDouble() * 6f));
            }
            for (int i = 0; i < Walkers; i++)
            {
                bool alongZ = i % 2 == 0;
                int street = rnd.Next(1, 20);
                float along = (float)rnd.NextDouble() * 700f - 350f;
                // 8.5 m from the street's centre is 1.5 m from the building faces, clear of the
                // car lanes at 3 m.
                float side = i % 4 < 2 ? -8.5f : 8.5f;
                float sign = rnd.Next(2) == 0 ? -1f : 1f;
                var pos = alongZ ? new Vector3(street * Pitch - Half + side, 0f, along) : new Vector3(along, 0f, street * Pitch - Half + side);
                walkers.Add((pos, (alongZ ? Vector3.UnitZ : Vector3.UnitX) * sign, 1f + (float)rnd.NextDouble()));
            }
            for (int i = 0; i < 200; i++)
            {
                int street = rnd.Next(1, 20);
                float along = (float)rnd.NextDouble() * 700f - 350f;
                float lane = rnd.Next(2) == 0 ? -3f : 3f;
                coins.Add(i % 2 == 0 ? new Vector3(street * Pitch - Half + lane, 0.8f, along) : new Vector3(along, 0.8f, street * Pitch - Half + lane));
            }
        }

        /// <summary>
        /// The hub height at which the four springs just carry the car: each bears 1200 × 9.81 / 4
        /// = 2943 N, which compresses it by 2943 / 35000 = 0.084 m, so 0.65 − 0.084 gives about
        /// 0.566 m. Cars placed here start without a drop or a bounce.
        /// </summary>
        public static float RestHeight => Travel + Radius - CarMass * 9.81f / 4f / Spring;
    }

    /// <summary>Drive toward a target speed along a lane: the same rule for both worlds.</summary>
    private static (float throttle, float steerDegrees) Drive(Vector3 position, Vector3 forward, Vector3 velocity, Vector3 heading, Vector3 lanePoint, float target)
    {
        float speed = Vector3.Dot(velocity, heading);
        // Proportional control that saturates once the speed is 2 m/s away from the target; a
        // negative result asks for slowing down.
        float throttle = Math.Clamp((target - speed) * 0.5f, -1f, 1f);
        // With this cross product, right is +X for a car heading +Z, and positive steering also
        // means right.
        var right = Vector3.Cross(Vector3.UnitY, heading);
        float offset = Vector3.Dot(position - lanePoint, right);
        float error = MathF.Atan2(Vector3.Dot(forward, right), Vector3.Dot(forward, heading)) * Mathf.Rad2Deg;
        // Both terms steer back to the lane. A car 1 m right of it and pointing 2° to the right
        // gets −1.5 × 2 − 4 × 1 = −7°, that is, to the left. The angle term damps the approach,
        // which the offset term alone would overshoot.
        float steer = Math.Clamp(-1.5f * error - 4f * offset, -15f, 15f);
        return (throttle, steer);
    }

    /// <summary>Past the city's edge a car goes back to the other end of its lane.</summary>
    private static bool Wrapped(Vector3 p, Vector3 heading, out Vector3 back)
    {
        // The heading is a unit vector along an axis through the city's centre, so this is the
        // signed distance travelled past the middle. Subtracting twice that mirrors it: a car
        // heading +Z at z = 381 returns at z = −381 with its sideways position and height kept.
        // There the distance is negative, so it does not wrap again at once. The out value is
        // computed even when the result is false.
        float along = Vector3.Dot(p, heading);
        back = p - heading * (2f * along);
        back.Y = p.Y;
        return along > Half - 20f;
    }

    // ---- the world through the engine ----

    private sealed class Car : Behaviour
    {
        public Rigidbody body = null!;
        public WheelCollider[] wheels = null!;
        public Vector3 heading, lanePoint;
        public float target;

        protected override void FixedUpdate()
        {
            var t = transform;
            if (Wrapped(t.position, heading, out var back))
            {
                body.position = back;
                // The jump runs along the heading, so the sideways offset from the new lane point
                // is zero whether the transform still shows the old place or already the new one.
                lanePoint = back;
            }
            var (throttle, steer) = Drive(t.position, t.forward, body.velocity, heading, lanePoint, target);
            wheels[0].steerAngle = steer;
            wheels[1].steerAngle = steer;
            // 700 N·m on a wheel of 0.35 m radius is 2000 N at the road, the full drive force per
            // rear wheel in BareCar.
            float torque = throttle > 0f ? throttle * 700f : 0f;
            // Between 0 and −0.2 the car coasts. Brakes come in once it is more than 0.4 m/s over
            // the target, so motor and brake torque are never applied together.
            float brake = throttle < -0.2f ? -throttle * 1500f : 0f;
            wheels[2].motorTorque = torque;
            wheels[3].motorTorque = torque;
            foreach (var w in wheels) w.brakeTorque = brake;
        }
    }

    private sealed class Walker : Behaviour
    {
        public CharacterController controller = null!;
        public Vector3 velocity;
        private float _fall;

        protected override void FixedUpdate()
        {
            var p = transform.position;
            // The dot product is positive only while walking away from the centre; without it a
            // walker beyond the limit would turn round at every step. The outermost pavement lies
            // at 360 + 8.5 = 368.5 m, inside the 370 m limit, so a walker on it turns only near
            // the street's end.
            if (Vector3.Dot(p, velocity) > 0f && MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) > Half - 30f) velocity = -velocity;
            // A grounded walker keeps a small downward speed, 1 cm per step, so that the move
            // still presses it against the ground. In the air the speed grows by about 0.196 m/s
            // per step.
            _fall = controller.isGrounded ? -0.5f : _fall - 9.81f * Dt;
            controller.Move((velocity + new Vector3(0, _fall, 0)) * Dt);
        }
    }

    private sealed class City : IDisposable
    {
        private readonly Device _device;
        private readonly string _dir;
        private readonly List<Rigidbody> _cars = new();
        private readonly List<CharacterController> _walkers = new();

        public City(Layout layout)
        {
            // The random name gives each City its own data directory, which Dispose can then
            // delete whole.
            _dir = Path.Combine(Path.GetTempPath(), $"khiaban-physics-bench-{Guid.NewGuid():N}");
            _device = new Device(new DeviceOptions { dataDir = _dir, name = "physics bench" });
            _device.MakeCurrent();
            SceneManager.Register("city", _ => Build(layout));
            _device.LoadSceneNow("city");
        }

        private void Build(Layout layout)
        {
            int ground = LayerMask.NameToLayer(Layers.Ground), building = LayerMask.NameToLayer(Layers.Building);
            int npc = LayerMask.NameToLayer(Layers.NPCCar), ped = LayerMask.NameToLayer(Layers.Pedestrian);
            var road = new GameObject("road") { layer = ground };
            road.AddComponent<MeshCollider>().SetMesh(layout.roadVertices, layout.roadTriangles);
            foreach (var (center, size) in layout.buildings)
            {
                var b = new GameObject("building") { layer = building };
                b.transform.position = center;
                b.AddComponent<BoxCollider>().size = size;
            }
            foreach (var (pos, heading, speed) in layout.cars)
            {
                var root = new GameObject("car") { layer = npc };
                root.transform.position = pos;
                root.transform.rotation = Quat.LookRotation(heading, Vector3.UnitY);
                var box = root.AddComponent<BoxCollider>();
                box.size = new Vector3(1.8f, 1.0f, 4.4f);
                // The box spans −0.2 to 0.8 m around the root, so at rest height its underside
                // clears the road by about 0.37 m. The centre of mass is then set to the root
                // itself, lower than the box's middle, as in the bare car.
                box.center = new Vector3(0, 0.3f, 0);
                var rb = root.AddComponent<Rigidbody>();
                rb.mass = CarMass;
                rb.centerOfMass = Vector3.Zero;
                var wheels = new WheelCollider[4];
                var spots = new[] { new Vector3(-0.8f, 0, 1.35f), new Vector3(0.8f, 0, 1.35f), new Vector3(-0.8f, 0, -1.35f), new Vector3(0.8f, 0, -1.35f) };
                for (int i = 0; i < 4; i++)
                {
                    var w = root.AddChild("wheel");
                    w.layer = npc;
                    w.transform.localPosition = spots[i];
                    var wc = w.AddComponent<WheelCollider>();
                    wc.radius = Radius;
                    wc.suspensionDistance = Travel;
                    wc.suspensionSpring = new JointSpring(Spring, Damper);
                    wheels[i] = wc;
                }
                var car = root.AddComponent<Car>();
                // The behaviour's fields start as null, so they have to be filled before the first
                // fixed step runs.
                car.body = rb;
                car.wheels = wheels;
                car.heading = heading;
                car.lanePoint = pos;
                car.target = speed;
                _cars.Add(rb);
            }
            foreach (var (pos, dir, speed) in layout.walkers)
            {
                var man = new GameObject("walker") { layer = ped };
                man.transform.position = pos;
                var cc = man.AddComponent<CharacterController>();
                cc.radius = 0.3f;
                cc.height = 1.8f;
                cc.center = new Vector3(0, 0.9f, 0);
                var walker = man.AddComponent<Walker>();
                walker.controller = cc;
                walker.velocity = dir * speed;
                _walkers.Add(cc);
                if (layout.triggers)
                {
                    var sense = man.AddComponent<CapsuleCollider>();
                    sense.isTrigger = true;
                    sense.radius = 0.35f;
                    sense.height = 1.8f;
                    sense.center = new Vector3(0, 0.9f, 0);
                }
            }
            if (layout.triggers)
                foreach (var p in layout.coins)
                {
                    var coin = new GameObject("coin");
                    coin.transform.position = p;
                    var c = coin.AddComponent<SphereCollider>();
                    c.radius = 0.4f;
                    c.isTrigger = true;
                }
        }

        public void Step() => _device.Tick(Dt);

        private PhysicsWorld World => PhysicsSystem.For(_device).worlds[0];

        public int PartCount => (int)PhysicsWorld.StepPart.Count;

        /// <summary>
        /// Run pairs these labels with the timing slots by index, so they must stay in the order of
        /// StepPart with one label for each slot.
        /// </summary>
        public IEnumerable<string> PartNames => new[] { "sync in", "wheels", "solver", "sync out", "triggers", "callbacks", "character moves" };

        /// <summary>
        /// Accumulates rather than overwrites, so it is to be called once after each measured step
        /// with an array of PartCount elements.
        /// </summary>
        public void AddParts(double[] into)
        {
            var t = World.timings;
            for (int i = 0; i < into.Length; i++) into[i] += t[i];
        }

        public double MeanCarSpeed()
        {
            _device.MakeCurrent();
            return _cars.Average(c => c.velocity.Length());
        }

        /// <summary>
        /// The vertical part is dropped, so that the small downward press and any fall do not count
        /// as walking speed.
        /// </summary>
        public double MeanWalkerSpeed() => _walkers.Average(w => new Vector3(w.velocity.X, 0, w.velocity.Z).Length());

        public void Dispose()
        {
            // The device goes first, since files it still holds open could block the deletion. A
            // failed deletion with an IOException is ignored and leaves the directory behind;
            // other exceptions reach the caller.
            _device.Dispose();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    // ---- the bare baseline ----

    /// <summary>The minimal ray-cast vehicle of the physics probes: four rays, a spring-damper at
    /// each hub, a simple lateral force and a drive force, applied together as impulses in the pre-step.</summary>
    private sealed class BareCar
    {
        public RigidBody body = null!;
        public Vector3 heading, lanePoint;
        public float target;
        public float throttle, steer; // steer in radians, positive to the right
        private static readonly JVector[] Hubs =
            { new(-0.8f, 0, 1.35f), new(0.8f, 0, 1.35f), new(-0.8f, 0, -1.35f), new(0.8f, 0, -1.35f) };
        private readonly float[] _compression = new float[4];
        /// <summary>
        /// Each wheel adds at most two entries, one for the suspension and one for the tyre, so
        /// four wheels fill no more than eight.
        /// </summary>
        private readonly (JVector f, JVector at)[] _pending = new (JVector, JVector)[9];

        public void Update(World w, float dt)
        {
            var q = body.Orientation;
            var up = q.GetBasisY();
            var fwd = q.GetBasisZ();
            float cornerMass = body.Mass / 4f;
            int n = 0;
            var self = body;
            for (int i = 0; i < 4; i++)
            {
                var hub = body.Position + JVector.Transform(Hubs[i], q);
                float reach = Travel + Radius;
                // The ray starts at the hub, inside the car's own box, so the filter has to skip
                // this body. The direction has unit length, which makes lambda a distance in
                // metres. A wheel with no hit within 0.65 m is in the air and adds no force.
                if (!w.DynamicTree.RayCast(hub, -up, reach, p => p is RigidBodyShape s && s.RigidBody != self, null, out _, out _, out var lambda))
                {
                    _compression[i] = 0f;
                    continue;
                }
                var point = hub - up * lambda;
                _compression[i] = reach - lambda;
                var r = point - body.Position;
                // On Jitter vectors % is the cross product and * between two vectors the dot
                // product, so this is the velocity of the body at the contact point.
                var vp = body.Velocity + (body.AngularVelocity % r);
                // The damper term weakens the push as the body rises and strengthens it as the
                // body sinks. The lower bound of zero keeps the suspension from pulling the car
                // down to the road.
                float fs = MathF.Max(0f, Spring * _compression[i] - Damper * (vp * up));
                _pending[n++] = (up * fs, hub);
                var wf = i < 2 ? JVector.Transform(fwd, JQuaternion.CreateFromAxisAngle(up, steer)) : fwd;
                var side = JVector.Normalize(up % wf);
                float vLong = vp * wf, vLat = vp * side;
                float cap = 1.1f * fs;
                // The floor of 2 m/s on the forward speed keeps the angle small for a car that is
                // nearly at rest, where a tiny sideways drift would otherwise read as a full
                // slide.
                float slip = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 2f));
                // Grip grows linearly up to a slip of 0.15 rad and then stays at the cap. At 10
                // m/s forward and 0.5 m/s sideways the slip is about 0.05, so a third of the cap
                // is used, about 1080 N at rest load. The outer clamp is the force that stops a
                // quarter of the car's mass sideways within one step; more would reverse the slide
                // and make the car jitter.
                float fLat = Math.Clamp(-cap * Math.Clamp(slip / 0.15f, -1f, 1f), -MathF.Abs(vLat) * cornerMass / dt, MathF.Abs(vLat) * cornerMass / dt);
                float fLong = i >= 2 ? throttle * 2000f : 0f;
                float mag = MathF.Sqrt(fLat * fLat + fLong * fLong);
                // Sideways and drive force share one limit. Scaling both by the same factor keeps
                // the direction of their sum.
                if (mag > cap && mag > 0f) { fLat *= cap / mag; fLong *= cap / mag; }
                // Raises the point of attack 70% of the way to the height of the centre of mass,
                // which cuts the roll and pitch that tyre forces cause.
                var at = point + up * ((body.Position - point) * up * 0.7f);
                _pending[n++] = (side * fLat + wf * fLong, at);
            }
            // Applied only after the loop, because an impulse changes the body's velocity at once
            // and later wheels would then see the effect of earlier ones.
            for (int i = 0; i < n; i++) body.ApplyImpulse(_pending[i].f * dt, _pending[i].at);
        }
    }

    /// <summary>
    /// The minimal character controller: a kinematic capsule that does its own sweeps, as a kinematic
    /// body meets no static geometry. Each step, like a character's move through our layer: a sweep up
    /// by the step height, a collide-and-slide sweep across (up to four passes), a sweep down over the
    /// step and the fall with a short ground probe; then the body is sent there by velocity.
    /// </summary>
    private sealed class BareWalker
    {
        public readonly RigidBody body;
        private Vector3 _velocity;
        private float _fall;
        private bool _grounded;
        private readonly DynamicTree.SweepCastFilterPre _pre;
        /// <summary>
        /// Drops hits whose normal is practically zero, since normalizing one in Sweep would give
        /// NaN.
        /// </summary>
        private static readonly DynamicTree.SweepCastFilterPost Post = r => ((Vector3)r.Normal).LengthSquared() > 1e-12f;

        public BareWalker(RigidBody body, Vector3 velocity)
        {
            this.body = body;
            _velocity = velocity;
            _pre = p => p is RigidBodyShape s && s.RigidBody != body;
        }

        private bool Sweep(World w, Vector3 from, Vector3 motion, out float distance, out Vector3 normal)
        {
            float len = motion.Length();
            distance = 0f;
            normal = Vector3.Zero;
            // Too short a motion counts as no hit, which also avoids dividing by a length of zero
            // below.
            if (len < 1e-7f) return false;
            if (!w.DynamicTree.SweepCastCapsule(WalkerRadius, WalkerHalfLength, JQuaternion.Identity, from, motion / len, len, _pre, Post,
                    out _, out _, out _, out var n, out var lambda)) return false;
            distance = lambda;
            // The sign is turned so that the normal points from the surface to the capsule: ground
            // gives a positive Y, which the grounded test in Move relies on.
            normal = -Vector3.Normalize(n);
            return true;
        }

        public void Move(World w)
        {
            Vector3 p = body.Position;
            if (Vector3.Dot(p, _velocity) > 0f && MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) > Half - 30f) _velocity = -_velocity;
            _fall = _grounded ? -0.5f : _fall - 9.81f * Dt;
            var start = p;
            var across = _velocity * Dt;
            float drop = -_fall * Dt;

            float lifted = StepOffset;
            // Under a low ceiling the lift stops one skin width short of it: a hit after 0.1 m
            // leaves 0.08 m. The lift actually made is kept, as the downward sweep has to undo it.
            if (Sweep(w, p, new Vector3(0, StepOffset, 0), out float up, out _)) lifted = MathF.Max(0f, up - Skin);
            p.Y += lifted;

            var remaining = across;
            for (int i = 0; i < 4 && remaining.LengthSquared() > 1e-10f; i++)
            {
                if (!Sweep(w, p, remaining, out float d, out var n))
                {
                    p += remaining;
                    break;
                }
                float len = remaining.Length();
                float go = MathF.Max(0f, d - Skin);
                p += remaining / len * go;
                // Only the horizontal part of the normal steers the slide, so a slope cannot push
                // the walker up or down. A nearly vertical normal leaves no direction to slide in
                // and ends the loop.
                var wall = new Vector3(n.X, 0f, n.Z);
                if (wall.LengthSquared() < 1e-8f) break;
                wall = Vector3.Normalize(wall);
                var left = remaining / len * (len - go);
                // Removes the part that runs into the wall. With 0.02 m left along +X and a normal
                // of (−0.8, 0, 0.6), the rest becomes (0.0072, 0, 0.0096).
                left -= Vector3.Dot(left, wall) * wall;
                left.Y = 0f;
                // In a corner the slide can turn against the intended direction; stopping there
                // prevents shaking between two walls.
                if (Vector3.Dot(left, across) <= 0f) break;
                remaining = left;
            }

            _grounded = false;
            // The extra two skin widths are a ground probe. A walker 0.02 m above the road, lifted
            // by 0.3 m with a drop of 0.01 m, sweeps 0.35 m, hits after 0.32 m and descends 0.30
            // m, back to where it stood. Without a hit it descends by the lift and the drop alone.
            float down = lifted + drop + 2f * Skin;
            if (Sweep(w, p, new Vector3(0, -down, 0), out float fall, out var ground))
            {
                p.Y -= MathF.Max(0f, fall - Skin);
                // A low threshold: a surface counts as ground up to a slope of about 84°.
                _grounded = ground.Y > 0.1f;
            }
            else p.Y -= lifted + drop;

            // The body is not moved here; the world step that follows carries it to p, provided it
            // uses the same Dt.
            body.Velocity = (p - start) * (1f / Dt);
        }
    }

    private sealed class BareCity : IDisposable
    {
        private readonly World _world;
        private readonly List<BareCar> _cars = new();
        private readonly List<BareWalker> _walkers = new();

        public BareCity(Layout layout)
        {
            _world = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 1, AllowDeactivation = true };
            var verts = layout.roadVertices.Select(v => (JVector)v).ToArray();
            var road = _world.CreateRigidBody();
            // Preserve leaves mass and inertia alone, as a static body has no use for values
            // worked out from its shapes.
            road.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(verts, layout.roadTriangles)), MassInertiaUpdateMode.Preserve);
            road.MotionType = MotionType.Static;
            foreach (var (center, size) in layout.buildings)
            {
                var b = _world.CreateRigidBody();
                b.AddShape(new BoxShape(size), MassInertiaUpdateMode.Preserve);
                b.Position = center;
                b.MotionType = MotionType.Static;
            }
            foreach (var (pos, heading, speed) in layout.cars)
            {
                var body = _world.CreateRigidBody();
                body.AddShape(new TransformedShape(new BoxShape(1.8f, 1.0f, 4.4f), new JVector(0, 0.3f, 0)), MassInertiaUpdateMode.Update);
                body.SetMassInertia(CarMass);
                body.Damping = (0f, 0.001f);
                body.Position = pos;
                body.Orientation = Quat.LookRotation(heading, Vector3.UnitY);
                _cars.Add(new BareCar { body = body, heading = heading, lanePoint = pos, target = speed });
            }
            foreach (var (pos, dir, speed) in layout.walkers)
            {
                var b = _world.CreateRigidBody();
                b.AddShape(new CapsuleShape(WalkerRadius, 2f * WalkerHalfLength), MassInertiaUpdateMode.Preserve);
                b.MotionType = MotionType.Kinematic;
                // The layout gives the position of the feet, while the body's origin is the middle
                // of the capsule, 0.9 m higher.
                b.Position = pos + new Vector3(0, WalkerRadius + WalkerHalfLength, 0);
                _walkers.Add(new BareWalker(b, dir * speed));
            }
            // The handler runs inside the world's step, so the vehicles' rays and impulses count
            // in the measured time and use the controls set earlier in Step.
            _world.PreStep += ts =>
            {
                foreach (var c in _cars) c.Update(_world, ts.StepDt);
            };
        }

        public void Step()
        {
            foreach (var c in _cars)
            {
                var b = c.body;
                Vector3 p = b.Position;
                if (Wrapped(p, c.heading, out var back))
                {
                    b.Position = back;
                    c.lanePoint = back;
                }
                var (throttle, steer) = Drive(b.Position, b.Orientation.GetBasisZ(), b.Velocity, c.heading, c.lanePoint, c.target);
                c.throttle = throttle;
                // Drive answers in degrees, whereas BareCar rotates its front wheels by radians.
                c.steer = steer * Mathf.Deg2Rad;
            }
            // Move writes only velocities, so each walker sweeps against the others where the last
            // step left them, whatever the order of the list.
            foreach (var w in _walkers) w.Move(_world);
            _world.Step(Dt, false);
        }

        public double MeanCarSpeed() => _cars.Average(c => ((Vector3)c.body.Velocity).Length());

        public double MeanWalkerSpeed() => _walkers.Average(w => new Vector3(w.body.Velocity.X, 0, w.body.Velocity.Z).Length());

        public void Dispose() => _world.Dispose();
    }
}
