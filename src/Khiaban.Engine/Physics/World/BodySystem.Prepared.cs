using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Khiaban.Engine.Physics;

// A static mesh whose geometry is set while its scene is being built goes into the physics world at once, on a
// worker thread, while the rest of the scene is built: for the city's ground, tens of thousands of triangles,
// the longest single step of loading the city. Nothing else touches the world meanwhile: the world waits for
// the worker whenever it is asked for (PhysicsWorld.world). When the collider comes alive where it was
// prepared, its body is simply taken; one that moved, changed or never came alive is taken out again.
internal sealed partial class BodySystem
{
    private sealed class PreparedStatic
    {
        public required MeshCollider collider;
        public required BodyLink link;
        public required Vector3 position, scale;
        public required Quaternion rotation;
        public required Task<List<RigidBodyShape>?> shapes;
    }

    private readonly List<PreparedStatic> _prepared = new();
    private bool _preparing;

    /// <summary>True while a prepared mesh may still be going into the world on a worker.</summary>
    public bool preparing => _preparing;

    /// <summary>Starts putting a not yet live static mesh collider into the world on a worker.</summary>
    public void Prepare(MeshCollider c, Task<TriangleMesh?> mesh)
    {
        Drop(c);
        var t = c.transform;
        var world = _w.jitterWorld;
        var body = world.CreateRigidBody();
        var link = new BodyLink(LinkKind.Static, body, t, null, c);
        body.Friction = StaticFriction;
        body.Position = t.position;
        body.Orientation = t.rotation;
        var shapes = Task.Run(() =>
        {
            if (mesh.GetAwaiter().GetResult() is not { } tm) return null;
            int n = tm.Indices.Length;
            var tris = new List<RigidBodyShape>(n);
            for (int i = 0; i < n; i++) tris.Add(new MeshTriangleShape(c, tm, i));
            body.AddShapes(tris, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            var tree = world.DynamicTree;
            foreach (var s in tris) tree.DeactivateProxy(s);
            return tris;
        });
        _prepared.Add(new PreparedStatic { collider = c, link = link, position = t.position, rotation = t.rotation, scale = t.lossyScale, shapes = shapes });
        _preparing = true;
    }

    /// <summary>Waits until every prepared mesh is in the world.</summary>
    public void FinishPreparing()
    {
        if (!_preparing) return;
        _preparing = false;
        foreach (var p in _prepared)
            try { p.shapes.Wait(); }
            catch (Exception) { } // met again, and logged, where the collider is taken
    }

    /// <summary>The prepared body of a collider coming alive, with its shapes; null when there is none or it no
    /// longer fits (the collider moved or was given another mesh since), which is then taken out again.</summary>
    private BodyLink? TakePrepared(Collider c)
    {
        int i = _prepared.FindIndex(p => p.collider == c);
        if (i < 0) return null;
        var p = _prepared[i];
        _prepared.RemoveAt(i);
        FinishPreparing();
        List<RigidBodyShape>? shapes = null;
        try { shapes = p.shapes.GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Error($"MeshCollider on '{c.name}': putting its triangles into the physics failed: {e.GetType().Name}: {e.Message}"); }
        var t = c.transform;
        if (shapes is null || t.position != p.position || t.rotation != p.rotation || t.lossyScale != p.scale)
        {
            _w.jitterWorld.Remove(p.link.body);
            return null;
        }
        c.shapes.AddRange(shapes);
        p.link.builtScale = p.scale;
        return p.link;
    }

    /// <summary>Takes a collider's prepared body out of the world, if it has one.</summary>
    public void Drop(Collider c)
    {
        int i = _prepared.FindIndex(p => p.collider == c);
        if (i < 0) return;
        var p = _prepared[i];
        _prepared.RemoveAt(i);
        FinishPreparing();
        _w.jitterWorld.Remove(p.link.body);
    }

    /// <summary>Takes out every prepared body whose collider has not come alive (before a step).</summary>
    public void DropUnclaimed()
    {
        if (_prepared.Count == 0) return;
        FinishPreparing();
        foreach (var p in _prepared) _w.jitterWorld.Remove(p.link.body);
        _prepared.Clear();
    }
}
