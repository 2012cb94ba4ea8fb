using System.Numerics;
using Jitter2.Dynamics;

namespace Khiaban.Engine.Physics;

/// <summary>The joints of one physics world: built when both their bodies are live, dropped when
/// one goes, and the pairs they join kept from colliding.</summary>
internal sealed class JointSystem
{
    private readonly PhysicsWorld _w;
    private readonly List<Joint> _joints = new();
    private readonly HashSet<(RigidBody, RigidBody)> _ignored = new();

    public JointSystem(PhysicsWorld world) => _w = world;

    public int count => _joints.Count;

    public void Add(Joint j)
    {
        if (j.world is not null) return;
        j.world = _w;
        _joints.Add(j);
        if (j.connectedBody is null) Log.Warning($"{j.GetType().Name} on '{j.name}' has no connected body; it joins nothing");
    }

    public void Remove(Joint j)
    {
        Drop(j);
        _joints.Remove(j);
        j.world = null;
    }

    public void Clear()
    {
        foreach (var j in _joints) { j.constraints.Clear(); j.world = null; }
        _joints.Clear();
        _ignored.Clear();
    }

    /// <summary>Two bodies joined by a joint that keeps them apart from each other's collisions.</summary>
    public bool Ignores(RigidBody a, RigidBody b) => _ignored.Count > 0 && (_ignored.Contains((a, b)) || _ignored.Contains((b, a)));

    /// <summary>Before a step: joints whose bodies came or went are built or dropped.</summary>
    public void Sync()
    {
        foreach (var j in _joints)
        {
            var own = j.gameObject.GetComponent<Rigidbody>()?.link?.body;
            var other = j.connectedBody?.link?.body;
            if (j.isBuilt && (!ReferenceEquals(own, j.builtBody) || !ReferenceEquals(other, j.builtConnected) || !j.constraints[0].IsValid))
                Drop(j);
            if (!j.isBuilt && own is not null && other is not null && j.hasRest && own != other) Build(j, other, own);
        }
    }

    private void Build(Joint j, RigidBody connected, RigidBody own)
    {
        var c = j.connectedBody!;
        var rb = j.gameObject.GetComponent<Rigidbody>()!;
        // the own body at its rest pose against the connected one, for as long as the constraints take to measure it
        Quaternion r1 = connected.Orientation;
        Vector3 t1 = (Vector3)connected.Position - Vector3.Transform(c.link!.com, r1);
        Quaternion r2 = Quaternion.Normalize(r1 * j.restRotation);
        Vector3 t2 = t1 + Vector3.Transform(j.restPosition, r1);
        var savedPosition = own.Position;
        var savedOrientation = own.Orientation;
        own.Position = t2 + Vector3.Transform(rb.link!.com, r2);
        own.Orientation = r2;
        var axis = j.axis.LengthSquared() > 1e-8f ? Vector3.Normalize(j.axis) : Vector3.UnitX;
        j.Build(_w.world, connected, own, t2 + Vector3.Transform(j.anchor, r2), Vector3.Transform(axis, r2), r2);
        own.Position = savedPosition;
        own.Orientation = savedOrientation;
        j.builtBody = own;
        j.builtConnected = connected;
        if (!j.enableCollision) _ignored.Add((connected, own));
    }

    private void Drop(Joint j)
    {
        foreach (var c in j.constraints)
            if (c.IsValid) _w.world.Remove(c);
        j.constraints.Clear();
        if (j.builtBody is { } a && j.builtConnected is { } b) _ignored.Remove((b, a));
        j.builtBody = j.builtConnected = null;
    }
}
