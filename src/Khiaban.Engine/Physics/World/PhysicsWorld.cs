using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Khiaban.Engine.Physics;

/// <summary>
/// The physics of one scene: a Jitter2 world stepped single-threaded with the deterministic solver,
/// the bodies of the scene's rigidbodies, static colliders and characters, the trigger volumes and
/// the wheels. One step: take game code's moves and forces in, apply every wheel's forces, step,
/// write dynamic poses out, then find trigger overlaps and call the behaviours.
/// </summary>
internal sealed partial class PhysicsWorld : IDisposable
{
    public readonly PhysicsSystem system;
    public readonly Scene scene;
    public readonly World world;
    private readonly PhysicsSettings _settings;

    private readonly List<BodyLink> _rigidLinks = new();
    private readonly List<BodyLink> _staticLinks = new();
    private readonly List<BodyLink> _characterLinks = new();
    private readonly List<Collider> _colliders = new();

    private int _nextId = 1;
    private int _settingsVersion = -1;
    private Vector3 _gravity;

    /// <summary>Bumped whenever static geometry appears, goes or moves.</summary>
    public int staticVersion;

    /// <summary>Counts steps; colliders that moved in the current step carry its number.</summary>
    public int stepIndex;

    /// <summary>The length of the last step (the coming one until the first step).</summary>
    public float stepDt = 0.02f;

    public bool disposed { get; private set; }

    private bool _stepping;
    private int _dispatching;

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
        _settings = system.settings;
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 1,
            AllowDeactivation = true,
        };
        world.BroadPhaseFilter = new LayerFilter(_settings);
        ApplySettings();
        _triggerTree = new DynamicTree(static (_, _) => false);
    }

    /// <summary>While a step or its callbacks run, the world must not be disposed under them.</summary>
    public bool busy => _stepping || _dispatching > 0;

    public bool isEmpty => _colliders.Count == 0 && _rigidLinks.Count == 0;

    /// <summary>A collider's number for the next step's trigger pass: movement between steps counts for the coming step.</summary>
    private int currentOrNextStep => _stepping ? stepIndex : stepIndex + 1;

    /// <summary>The collider a tree entry stands for (solid shapes, mesh triangles, trigger volumes).</summary>
    public static Collider? ColliderOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape s => s.collider,
        MeshTriangleShape m => m.collider,
        TriggerVolume v => v.collider,
        _ => null,
    };

    private void ApplySettings()
    {
        if (_settingsVersion == _settings.version && _gravity == _settings.gravity) return;
        _settingsVersion = _settings.version;
        _gravity = _settings.gravity;
        world.Gravity = _gravity;
        foreach (var l in _rigidLinks) l.body.SetActivationState(l.body.IsActive || l.body.MotionType == MotionType.Dynamic);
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
                foreach (var l in _rigidLinks) ApplyDamping(l);
            }
            _mark = System.Diagnostics.Stopwatch.GetTimestamp();
            ApplySettings();
            RehomeMovedObjects();
            SyncIn(dt);
            Lap(StepPart.SyncIn);
            UpdateWheels(dt);
            Lap(StepPart.Wheels);
            world.Step(dt, false);
            Lap(StepPart.Solver);
            SyncOut();
            RebuildMovingGrid();
            Lap(StepPart.SyncOut);
            FindTriggerPairs();
            Lap(StepPart.Triggers);
        }
        finally
        {
            _stepping = false;
        }
        DispatchTriggerEvents();
        Lap(StepPart.Callbacks);
        timings[(int)StepPart.CharacterMoves] = _characterTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        _characterTicks = 0;
    }

    private long _characterTicks;

    /// <summary>Objects moved to another scene after they came alive (kept across a scene switch) move world.</summary>
    private void RehomeMovedObjects()
    {
        List<Component>? moved = null;
        foreach (var l in _rigidLinks)
            if (l.transform.gameObject.scene != scene) (moved ??= new()).Add(l.rigidbody!);
        foreach (var l in _staticLinks)
            if (l.transform.gameObject.scene != scene) (moved ??= new()).Add(l.collider!);
        foreach (var l in _characterLinks)
            if (l.transform.gameObject.scene != scene) (moved ??= new()).Add(l.collider!);
        foreach (var v in _triggers)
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

    /// <summary>Every component registered here (for a scene that unloads with some still in it).</summary>
    public List<Component> RegisteredComponents()
    {
        var list = new List<Component>();
        foreach (var l in _rigidLinks) list.Add(l.rigidbody!);
        list.AddRange(_colliders);
        return list;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var l in _rigidLinks)
        {
            var rb = l.rigidbody!;
            rb.Store(l.body.Velocity, l.body.AngularVelocity);
            rb.world = null;
            rb.link = null;
        }
        foreach (var c in _colliders) Forget(c);
        _rigidLinks.Clear();
        _staticLinks.Clear();
        _characterLinks.Clear();
        _colliders.Clear();
        _triggers.Clear();
        _pairs.Clear();
        world.Dispose();
    }

    private static void Forget(Collider c)
    {
        c.world = null;
        c.link = null;
        c.volume = null;
        c.shapes = new List<RigidBodyShape>();
        c.attachedRigidbody = null;
        if (c is WheelCollider w)
        {
            w.grounded = false;
            w.hit = default;
            w.groundBody = null;
        }
    }
}
