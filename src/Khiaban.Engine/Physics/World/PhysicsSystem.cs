using System.Runtime.CompilerServices;

namespace Khiaban.Engine.Physics;

/// <summary>
/// The physics of one device: its settings (layers, collision matrix, gravity) and one world per
/// loaded scene, made when the scene's first body appears and disposed when the scene unloads or
/// its last body leaves. Steps every world from the device's fixed step.
/// </summary>
internal sealed class PhysicsSystem
{
    private static readonly ConditionalWeakTable<Device, PhysicsSystem> Systems = new();

    public static PhysicsSystem For(Device device) => Systems.GetValue(device, static d => new PhysicsSystem(d));

    public readonly Device device;
    public readonly PhysicsSettings settings = new();

    private readonly List<PhysicsWorld> _worlds = new();
    private bool _stepping;

    private PhysicsSystem(Device device)
    {
        this.device = device;
        device.physicsStep += Step;
        device.scenes.sceneUnloaded += SceneUnloaded;
    }

    public IReadOnlyList<PhysicsWorld> worlds => _worlds;

    public PhysicsWorld? Find(Scene scene)
    {
        foreach (var w in _worlds)
            if (w.scene == scene) return w;
        return null;
    }

    private PhysicsWorld WorldFor(Scene scene)
    {
        var w = Find(scene);
        if (w is not null) return w;
        w = new PhysicsWorld(this, scene);
        _worlds.Add(w);
        return w;
    }

    // ---- components coming and going ----

    public void ColliderActivated(Collider c)
    {
        if (c.registered || c.isDestroyed || !c.enabled) return;
        var scene = c.gameObject.scene;
        if (scene is null || !c.gameObject.activeInHierarchy) return;
        WorldFor(scene).AddCollider(c);
    }

    /// <summary>A static mesh collider given its geometry while its scene is being built: its triangles start
    /// going into its scene's world on a worker (see <see cref="BodySystem.Prepare"/>).</summary>
    public void MeshSetWhileBuilding(MeshCollider c, Task<Jitter2.Collision.Shapes.TriangleMesh?> mesh)
    {
        if (c.registered || c.isDestroyed || !c.enabled || c.isTrigger || !device.lifecycle.building) return;
        var scene = c.gameObject.scene;
        if (scene is null || !c.gameObject.activeInHierarchy || c.gameObject.GetComponentInParent<Rigidbody>() is not null) return;
        WorldFor(scene).bodies.Prepare(c, mesh);
    }

    public void ColliderDeactivated(Collider c)
    {
        var w = c.world;
        if (w is null) return;
        w.RemoveCollider(c);
        ForgetIfEmpty(w);
    }

    public void JointActivated(Joint j)
    {
        if (j.world is not null || j.isDestroyed) return;
        var scene = j.gameObject.scene;
        if (scene is null || !j.gameObject.activeInHierarchy) return;
        WorldFor(scene).joints.Add(j);
    }

    public void RigidbodyActivated(Rigidbody rb)
    {
        if (rb.world is not null || rb.isDestroyed) return;
        var scene = rb.gameObject.scene;
        if (scene is null || !rb.gameObject.activeInHierarchy) return;
        WorldFor(scene).AddRigidbody(rb);
    }

    public void RigidbodyDeactivated(Rigidbody rb, bool destroying)
    {
        var w = rb.world;
        if (w is null) return;
        w.RemoveRigidbody(rb, destroying);
        ForgetIfEmpty(w);
    }

    /// <summary>A component whose object moved to another scene (kept across a scene switch) is
    /// taken out of its old world and put into the new scene's.</summary>
    public void Rehome(Component c)
    {
        switch (c)
        {
            case Rigidbody rb:
                rb.world?.RemoveRigidbody(rb, destroying: true);
                RigidbodyActivated(rb);
                break;
            case Collider col:
                col.world?.RemoveCollider(col);
                ColliderActivated(col);
                break;
        }
    }

    // ---- stepping ----

    private void Step(float dt)
    {
        if (_worlds.Count == 0) return;
        _stepping = true;
        try
        {
            foreach (var w in _worlds.ToArray())
                if (!w.disposed) w.Step(dt);
        }
        finally
        {
            _stepping = false;
        }
        foreach (var w in _worlds.ToArray()) ForgetIfEmpty(w);
    }

    private void ForgetIfEmpty(PhysicsWorld w)
    {
        if (_stepping || w.busy || !w.isEmpty) return;
        _worlds.Remove(w);
        w.Dispose();
    }

    private void SceneUnloaded(Scene scene)
    {
        var w = Find(scene);
        if (w is null) return;
        // Whatever is still registered belongs elsewhere now (or is about to go): move it over.
        var leftovers = w.RegisteredComponents();
        _worlds.Remove(w);
        w.Dispose();
        foreach (var c in leftovers)
        {
            if (c.isDestroyed || !c.gameObject.activeInHierarchy) continue;
            if (c is Rigidbody rb) RigidbodyActivated(rb);
        }
        foreach (var c in leftovers)
        {
            if (c.isDestroyed || !c.gameObject.activeInHierarchy) continue;
            if (c is Collider col) ColliderActivated(col);
        }
    }
}
