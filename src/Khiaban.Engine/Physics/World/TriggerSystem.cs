using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Khiaban.Engine.Physics;

/// <summary>
/// The trigger volumes of one physics world, kept in a tree of their own outside the Jitter2
/// world. After each step: the (trigger, other) overlaps now, found around what moved; then
/// exits, enters and stays sent to the behaviours of both sides.
/// </summary>
internal sealed partial class TriggerSystem
{
    private readonly PhysicsWorld _w;

    public readonly List<TriggerVolume> volumes = new();
    public readonly DynamicTree tree = new(static (_, _) => false);

    private int _dispatching;

    public TriggerSystem(PhysicsWorld world)
    {
        _w = world;
    }

    /// <summary>Trigger callbacks are running.</summary>
    public bool dispatching => _dispatching > 0;

    public void Clear()
    {
        volumes.Clear();
        _pairs.Clear();
    }

    /// <summary>Overlapping (trigger, other) pairs of the last step, in the order they were found.</summary>
    private List<(Collider a, Collider b)> _pairs = new();
    private List<(Collider a, Collider b)> _found = new();
    private readonly List<RigidBodyShape> _nearMoving = new();
    private readonly List<CharacterController> _nearCharacters = new();
    private readonly HashSet<long> _pairKeys = new();
    private readonly HashSet<long> _foundKeys = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<(Collider a, Collider b)> _enters = new();
    private readonly List<(Collider a, Collider b)> _stays = new();
    private readonly List<(Collider a, Collider b)> _exits = new();
    private readonly List<Behaviour> _receivers = new();

    private static long Key(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>Whether a trigger overlap between the two is reported: different objects, not parts
    /// of one rigidbody, at least one of them able to move (a rigidbody or a character), and their
    /// layers collide.</summary>
    private bool Eligible(Collider a, Collider b)
    {
        if (ReferenceEquals(a, b) || ReferenceEquals(a.gameObject, b.gameObject)) return false;
        var ra = a.attachedRigidbody;
        var rb = b.attachedRigidbody;
        if (ra is not null && ReferenceEquals(ra, rb)) return false;
        if (ra is { detectCollisions: false } || rb is { detectCollisions: false }) return false;
        bool movesA = ra is not null || a is CharacterController;
        bool movesB = rb is not null || b is CharacterController;
        if (!movesA && !movesB) return false;
        return _w.settings.Collides(a.gameObject.layer, b.gameObject.layer);
    }

    /// <summary>After the step: the overlaps now. Pairs where neither side moved are still what they
    /// were (a body asleep inside a trigger stays inside); the rest are found by querying around what moved.</summary>
    public void FindPairs()
    {
        _found.Clear();
        _foundKeys.Clear();
        if (volumes.Count == 0) return;
        int step = _w.stepIndex;

        foreach (var v in volumes)
        {
            if (!v.Refresh()) continue;
            v.collider.movedStep = step;
            if (v.outgrown) tree.Update(v);
        }

        foreach (var (a, b) in _pairs)
        {
            if (!PhysicsWorld.Live(a) || !PhysicsWorld.Live(b) || a.movedStep == step || b.movedStep == step || !Eligible(a, b)) continue;
            AddFound(a, b);
        }

        // solids that moved, against the triggers near them
        foreach (var l in _w.bodies.rigidLinks) QueryTriggersAround(l.body, step);
        foreach (var l in _w.bodies.staticLinks)
            if (l.collider!.movedStep == step) QueryTriggersAround(l.body, step);
        foreach (var l in _w.characters.links)
            if (l.collider!.movedStep == step) QueryTriggersAround(l.body, step);

        // triggers that moved, against solids and other triggers
        foreach (var v in volumes)
        {
            if (v.collider.movedStep != step || !PhysicsWorld.Live(v.collider)) continue;
            var trigger = v.collider;
            if (trigger.attachedRigidbody is null)
            {
                // a trigger that is static geometry (even if its object moves) only meets moving things
                _nearMoving.Clear();
                _nearCharacters.Clear();
                _w.movingGrid.Query(v.bounds, _nearMoving, _nearCharacters);
                foreach (var shape in _nearMoving) TryTrigger(v, shape);
                foreach (var cc in _nearCharacters)
                    if (cc.shapes.Count > 0) TryTrigger(v, cc.shapes[0]);
            }
            else
            {
                _candidates.Clear();
                _w.world.DynamicTree.Query(_candidates, v.bounds);
                foreach (var p in _candidates)
                    if (p is RigidBodyShape shape) TryTrigger(v, shape);
            }
            _candidates.Clear();
            tree.Query(_candidates, v.bounds);
            foreach (var p in _candidates)
            {
                if (p is not TriggerVolume o || o == v) continue;
                if (_foundKeys.Contains(Key(v.collider, o.collider)) || !Eligible(v.collider, o.collider)) continue;
                if (Jitter2.LinearMath.JBoundingBox.Disjoint(v.bounds, o.bounds)) continue;
                if (v.Overlaps(o)) AddFound(v.collider, o.collider);
            }
        }
    }

    private void TryTrigger(TriggerVolume v, RigidBodyShape shape)
    {
        if (PhysicsWorld.ColliderOf(shape) is not { } other) return;
        if (_foundKeys.Contains(Key(v.collider, other)) || !Eligible(v.collider, other)) return;
        if (Jitter2.LinearMath.JBoundingBox.Disjoint(v.bounds, shape.WorldBoundingBox)) return;
        if (v.Overlaps(shape)) AddFound(v.collider, other);
    }

    private void QueryTriggersAround(RigidBody body, int step)
    {
        foreach (var shape in body.Shapes)
        {
            if (PhysicsWorld.ColliderOf(shape) is not { } solid || solid.movedStep != step) continue;
            _candidates.Clear();
            tree.Query(_candidates, shape.WorldBoundingBox);
            foreach (var p in _candidates)
            {
                var v = (TriggerVolume)p;
                if (_foundKeys.Contains(Key(v.collider, solid)) || !PhysicsWorld.Live(v.collider) || !Eligible(v.collider, solid)) continue;
                if (Jitter2.LinearMath.JBoundingBox.Disjoint(v.bounds, shape.WorldBoundingBox)) continue;
                if (v.Overlaps(shape)) AddFound(v.collider, solid);
            }
        }
    }

    private void AddFound(Collider trigger, Collider other)
    {
        if (_foundKeys.Add(Key(trigger, other))) _found.Add((trigger, other));
    }

    /// <summary>Exits, then enters, then stays, each to the behaviours of both objects (and of
    /// their rigidbodies' objects), the other collider passed in.</summary>
    public void Dispatch()
    {
        if (_found.Count == 0 && _pairs.Count == 0) return;
        _enters.Clear();
        _stays.Clear();
        _exits.Clear();
        foreach (var p in _found)
        {
            if (_pairKeys.Contains(Key(p.a, p.b))) _stays.Add(p);
            else _enters.Add(p);
        }
        foreach (var p in _pairs)
            if (!_foundKeys.Contains(Key(p.a, p.b)) && PhysicsWorld.Live(p.a) && PhysicsWorld.Live(p.b)) _exits.Add(p);
        // new pairs in a fixed order, whatever order the trees gave them in
        _enters.Sort(static (x, y) => Key(x.a, x.b).CompareTo(Key(y.a, y.b)));

        (_pairs, _found) = (_found, _pairs);
        _pairKeys.Clear();
        foreach (var p in _pairs) _pairKeys.Add(Key(p.a, p.b));
        _found.Clear();

        _dispatching++;
        try
        {
            foreach (var (a, b) in _exits) Send(a, b, TriggerEvent.Exit);
            foreach (var (a, b) in _enters) Send(a, b, TriggerEvent.Enter);
            foreach (var (a, b) in _stays) Send(a, b, TriggerEvent.Stay);
        }
        finally
        {
            _dispatching--;
        }
    }

    private enum TriggerEvent { Enter, Stay, Exit }

    /// <summary>Both sides hear of the pair, even when the first one's callback switches its
    /// object off; a pair one of whose colliders went away earlier in this dispatch is dropped.</summary>
    private void Send(Collider a, Collider b, TriggerEvent e)
    {
        if (e != TriggerEvent.Exit && (!PhysicsWorld.Live(a) || !PhysicsWorld.Live(b))) return;
        SendTo(a, b, e);
        SendTo(b, a, e);
    }

    /// <summary>Calls the behaviours of the collider's object, and of its rigidbody's object when that is another one.</summary>
    private void SendTo(Collider self, Collider other, TriggerEvent e)
    {
        if (self.isDestroyed) return;
        _receivers.Clear();
        Collect(self.gameObject);
        var rb = self.attachedRigidbody;
        if (rb is not null && !rb.isDestroyed && !ReferenceEquals(rb.gameObject, self.gameObject)) Collect(rb.gameObject);
        if (_receivers.Count == 0) return;
        var list = _receivers.ToArray();
        foreach (var b in list)
        {
            if (!b.isActiveAndEnabled) continue;
            switch (e)
            {
                case TriggerEvent.Enter: b.CallTriggerEnter(other); break;
                case TriggerEvent.Stay: b.CallTriggerStay(other); break;
                default: b.CallTriggerExit(other); break;
            }
        }
    }

    private void Collect(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Behaviour b && b.isActiveAndEnabled) _receivers.Add(b);
    }

    public void ForgetPairsOf(Collider c)
    {
        if (_pairs.Count == 0) return;
        _pairs.RemoveAll(p => ReferenceEquals(p.a, c) || ReferenceEquals(p.b, c));
        _pairKeys.Clear();
        foreach (var p in _pairs) _pairKeys.Add(Key(p.a, p.b));
    }

    // ---- volumes ----

    public void AddVolume(Collider c)
    {
        if (c is MeshCollider)
        {
            Log.Warning($"MeshCollider on '{c.name}' is marked as a trigger; mesh triggers are not supported and it is ignored");
            return;
        }
        var v = new TriggerVolume(c);
        v.Refresh(force: true);
        c.volume = v;
        volumes.Add(v);
        tree.AddProxy(v, false);
    }

    public void RemoveVolume(Collider c)
    {
        var v = c.volume!;
        tree.RemoveProxy(v);
        volumes.Remove(v);
        c.volume = null;
    }

    /// <summary>A trigger collider's setting changed: its volume is measured again.</summary>
    public void Refresh(TriggerVolume v)
    {
        v.Refresh(force: true);
        tree.Update(v);
    }

    /// <summary>Game code moved trigger colliders: their volumes follow now.</summary>
    public void SyncTransforms()
    {
        foreach (var v in volumes)
            if (v.Refresh())
            {
                v.collider.movedStep = _w.currentOrNextStep;
                if (v.outgrown) tree.Update(v);
            }
    }
}
