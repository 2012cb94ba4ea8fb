using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Khiaban.Engine.Physics;

/// <summary>
/// The physics of one scene: a Jitter2 world stepped single-threaded with the deterministic solver,
/// and the systems that keep it: the bodies (rigidbodies and static colliders), the wheels, the
/// characters and the trigger volumes. One step: take game code's moves and forces in, apply every
/// wheel's forces, step, write dynamic poses out, then find trigger overlaps and call the behaviours.
/// </summary>
internal sealed partial class PhysicsWorld : IDisposable
{
    public readonly PhysicsSystem system;
    public readonly Scene scene;
    private readonly World _world;

    /// <summary>The Jitter2 world; first waits for any static mesh still going into it on a worker.</summary>
    public World world
    {
        get
        {
            if (bodies.preparing) bodies.FinishPreparing();
            return _world;
        }
    }

    /// <summary>The Jitter2 world without waiting, for the preparing of static meshes only.</summary>
    internal World jitterWorld => _world;
    public readonly PhysicsSettings settings;

    public readonly BodySystem bodies;
    public readonly WheelSystem wheels;
    public readonly CharacterSystem characters;
    public readonly TriggerSystem triggers;
    public readonly JointSystem joints;

    /// <summary>Where the moving things (bodies' shapes, characters) are after the last step, for
    /// characters and triggers.</summary>
    public readonly MovingShapeGrid movingGrid = new();

    private readonly List<Collider> _colliders = new();

    private int _nextId = 1;
    private int _settingsVersion = -1;

    /// <summary>The gravity the world was last given.</summary>
    public Vector3 gravity { get; private set; }

    /// <summary>Bumped whenever static geometry appears, goes or moves.</summary>
    public int staticVersion;

    /// <summary>Counts steps; colliders that moved in the current step carry its number.</summary>
    public int stepIndex;

    /// <summary>The length of the last step (the coming one until the first step).</summary>
    public float stepDt = 0.02f;

    public bool disposed { get; private set; }

    private bool _stepping;

    /// <summary>Milliseconds spent in each part of the last step (see <see cref="StepPart"/>), and
    /// in character moves since the last step began.</summary>
    internal readonly double[] timings = new double[(int)StepPart.Count];

    internal enum StepPart { SyncIn, Wheels, Solver, SyncOut, Triggers, Callbacks, CharacterMoves, Count }

    private long _mark;

    private void Lap(StepPart part)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        timings[(int)part] = (now - _mark) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        _mark = now;
    }

    public PhysicsWorld(PhysicsSystem system, Scene scene)
    {
        this.system = system;
        this.scene = scene;
        settings = system.settings;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 1,
            AllowDeactivation = true,
        };
        bodies = new BodySystem(this);
        joints = new JointSystem(this);
        _world.BroadPhaseFilter = new LayerFilter(settings, joints);
        _world.DynamicTree.Filter = TreePairFilter;
        wheels = new WheelSystem(this);
        characters = new CharacterSystem(this);
        triggers = new TriggerSystem(this);
        ApplySettings();
    }

    /// <summary>While a step or its callbacks run, the world must not be disposed under them.</summary>
    public bool busy => _stepping || triggers.dispatching;

    public bool isEmpty => _colliders.Count == 0 && bodies.rigidLinks.Count == 0 && joints.count == 0;

    /// <summary>A collider's number for the next step's trigger pass: movement between steps counts for the coming step.</summary>
    public int currentOrNextStep => _stepping ? stepIndex : stepIndex + 1;

    /// <summary>The collider a tree entry stands for (solid shapes, mesh triangles, trigger volumes).</summary>
    public static Collider? ColliderOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape s => s.collider,
        MeshTriangleShape m when m.collider.registered => m.collider, // not one still being prepared
        TriggerVolume v => v.collider,
        _ => null,
    };

    /// <summary>
    /// Which overlapping tree entries become candidate pairs: Jitter2's rule (not two shapes of one
    /// body), and never two pieces of static geometry. Those could never touch, but the city's ground
    /// triangles overlap its building and furniture boxes by the thousand; as candidates they would be
    /// gone over in every step's narrow phase until the broad phase slowly pruned them.
    /// </summary>
    private static bool TreePairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.DefaultDynamicTreeFilter(a, b) &&
        !(a is Jitter2.Collision.Shapes.RigidBodyShape sa && sa.RigidBody.Tag is BodyLink { kind: LinkKind.Static } &&
          b is Jitter2.Collision.Shapes.RigidBodyShape sb && sb.RigidBody.Tag is BodyLink { kind: LinkKind.Static });

    /// <summary>Registered here, enabled and not destroyed.</summary>
    public static bool Live(Collider c) => c.registered && c.enabled && !c.isDestroyed;

    private void ApplySettings()
    {
        if (_settingsVersion == settings.version && gravity == settings.gravity) return;
        _settingsVersion = settings.version;
        gravity = settings.gravity;
        world.Gravity = gravity;
        bodies.WakeDynamic();
    }

    public void Step(float dt)
    {
        if (disposed || dt <= 0f || !float.IsFinite(dt)) return;
        _stepping = true;
        stepIndex++;
        try
        {
            if (dt != stepDt)
            {
                stepDt = dt;
                bodies.StepLengthChanged();
            }
            _mark = System.Diagnostics.Stopwatch.GetTimestamp();
            bodies.DropUnclaimed();
            ApplySettings();
            RehomeMovedObjects();
            SyncIn(dt);
            joints.Sync();
            Lap(StepPart.SyncIn);
            wheels.Update(dt);
            Lap(StepPart.Wheels);
            world.Step(dt, false);
            Lap(StepPart.Solver);
            bodies.SyncOut();
            RebuildMovingGrid();
            Lap(StepPart.SyncOut);
            triggers.FindPairs();
            Lap(StepPart.Triggers);
        }
        finally
        {
            _stepping = false;
        }
        triggers.Dispatch();
        Lap(StepPart.Callbacks);
        timings[(int)StepPart.CharacterMoves] = characters.TakeMoveTicks() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Game code's changes go into the bodies: moved transforms, kinematic targets, forces,
    /// colliders switched to or from trigger, parts moved on a body.</summary>
    private void SyncIn(float dt)
    {
        float invDt = 1f / dt;
        bodies.SyncIn(dt);
        characters.DriveBodies(invDt);

        // a collider switched between solid and trigger since it was registered
        List<Collider>? flipped = null;
        foreach (var c in _colliders)
            if (c.isTrigger != c.registeredAsTrigger && c is not WheelCollider and not CharacterController) (flipped ??= new()).Add(c);
        if (flipped is not null)
            foreach (var c in flipped)
            {
                RemoveCollider(c);
                AddCollider(c);
            }
    }

    /// <summary>After each step: where the moving things are now (for characters and triggers).</summary>
    private void RebuildMovingGrid()
    {
        movingGrid.Clear();
        if (characters.links.Count == 0 && triggers.volumes.Count == 0) return;
        foreach (var l in bodies.rigidLinks)
            foreach (var s in l.body.Shapes) movingGrid.Add(s, null, s.WorldBoundingBox);
        var margin = new Vector3(0.5f);
        foreach (var l in characters.links)
        {
            var box = l.body.Shapes.Count > 0 ? l.body.Shapes[0].WorldBoundingBox : default;
            movingGrid.Add(null, (CharacterController)l.collider!, new Jitter2.LinearMath.JBoundingBox((Vector3)box.Min - margin, (Vector3)box.Max + margin));
        }
    }

    /// <summary>Objects moved to another scene after they came alive (kept across a scene switch) move world.</summary>
    private void RehomeMovedObjects()
    {
        List<Component>? moved = null;
        foreach (var l in bodies.rigidLinks)
            if (l.transform.gameObject.scene != scene) (moved ??= new()).Add(l.rigidbody!);
        foreach (var l in bodies.staticLinks)
            if (l.transform.gameObject.scene != scene) (moved ??= new()).Add(l.collider!);
        foreach (var l in characters.links)
            if (l.transform.gameObject.scene != scene) (moved ??= new()).Add(l.collider!);
        foreach (var v in triggers.volumes)
            if (v.collider.gameObject.scene != scene) (moved ??= new()).Add(v.collider);
        if (moved is null) return;
        foreach (var c in moved)
        {
            if (c is Rigidbody rb)
            {
                var colliders = rb.link?.colliders.ToArray() ?? Array.Empty<Collider>();
                system.Rehome(rb);
                foreach (var col in colliders) if (!col.registered) system.ColliderActivated(col);
            }
            else system.Rehome(c);
        }
    }

    // ---- colliders coming and going ----

    public void AddCollider(Collider c)
    {
        if (c.registered) return;
        var owner = c is CharacterController ? null : bodies.FindOwner(c.transform);
        c.world = this;
        c.id = _nextId++;
        c.registeredAsTrigger = c.isTrigger;
        c.movedStep = currentOrNextStep;
        c.attachedRigidbody = owner;
        _colliders.Add(c);

        switch (c)
        {
            case CharacterController cc:
                characters.Add(cc);
                return;
            case WheelCollider w:
                wheels.Attach(w, owner);
                return;
        }

        if (c.isTrigger || owner is not null) bodies.Drop(c);
        if (c.isTrigger)
        {
            if (owner is not null) owner.link!.colliders.Add(c);
            triggers.AddVolume(c);
            return;
        }
        if (owner is not null) bodies.AttachCollider(owner, c);
        else bodies.AddStatic(c);
    }

    public void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        triggers.ForgetPairsOf(c);
        switch (c)
        {
            case CharacterController cc:
                characters.Remove(cc);
                break;
            case WheelCollider w:
                WheelSystem.Detach(w);
                break;
            default:
                if (c.volume is not null) triggers.RemoveVolume(c);
                bodies.DetachCollider(c);
                break;
        }
        _colliders.Remove(c);
        Forget(c);
    }

    /// <summary>A setting of a live collider changed: rebuild its shape where it is.</summary>
    public void RebuildCollider(Collider c)
    {
        if (c.world != this) return;
        c.movedStep = currentOrNextStep;
        switch (c)
        {
            case CharacterController cc:
                characters.Rebuild(cc);
                return;
            case WheelCollider:
                return;
        }
        if (c.volume is not null)
        {
            triggers.Refresh(c.volume);
            return;
        }
        bodies.RebuildCollider(c);
    }

    // ---- what game code's components ask of their world ----

    public void AddRigidbody(Rigidbody rb) => bodies.AddRigidbody(rb);
    public void RemoveRigidbody(Rigidbody rb, bool destroying) => bodies.RemoveRigidbody(rb, destroying);
    public void MassChanged(Rigidbody rb) => bodies.Rebuild(rb);
    public void RebuildBody(Rigidbody rb) => bodies.Rebuild(rb);
    public void MotionChanged(Rigidbody rb) => bodies.MotionChanged(rb);
    public void DampingChanged(Rigidbody rb) => bodies.DampingChanged(rb);
    public void Teleport(Rigidbody rb) => bodies.Teleport(rb);
    public void MoveKinematic(Rigidbody rb, Vector3? position, Quaternion? rotation) => bodies.MoveKinematic(rb, position, rotation);
    public CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion) => characters.Move(cc, motion);

    /// <summary>Every component registered here (for a scene that unloads with some still in it).</summary>
    public List<Component> RegisteredComponents()
    {
        var list = new List<Component>();
        foreach (var l in bodies.rigidLinks) list.Add(l.rigidbody!);
        list.AddRange(_colliders);
        return list;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var l in bodies.rigidLinks)
        {
            var rb = l.rigidbody!;
            rb.Store(l.body.Velocity, l.body.AngularVelocity);
            rb.world = null;
            rb.link = null;
        }
        foreach (var c in _colliders) Forget(c);
        bodies.Clear();
        characters.Clear();
        _colliders.Clear();
        triggers.Clear();
        joints.Clear();
        bodies.FinishPreparing();
        _world.Dispose();
    }

    private static void Forget(Collider c)
    {
        c.world = null;
        c.link = null;
        c.volume = null;
        c.shapes = new List<Jitter2.Collision.Shapes.RigidBodyShape>();
        c.attachedRigidbody = null;
        if (c is WheelCollider w)
        {
            w.grounded = false;
            w.hit = default;
            w.groundBody = null;
        }
    }
}
