using System.Numerics;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// Base of the components that put a mesh on screen. Sub-mesh i is drawn with material i (the last
/// material serves any further sub-meshes). Materials are shared assets: the list holds references,
/// and a copy of the object (a template instance) shares them until one is replaced.
/// </summary>
public abstract class Renderer : Component
{
    private int _boundsTransformVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;
    private Bounds _worldBounds;

    public bool enabled = true;

    /// <summary>The materials, one per sub-mesh.</summary>
    public List<Material?> materials = new();

    /// <summary>Culling may hide it while it moves; off means it is always treated as on screen.</summary>
    public bool allowOcclusionWhenDynamic = true;

    /// <summary>Drawn only while the camera is at least <see cref="minDrawDistance"/> and less than
    /// <see cref="maxDrawDistance"/> metres from the nearest point of its box; both are times the quality's draw
    /// distance. Two renderers with touching ranges swap a detailed look for a simpler one in the distance.</summary>
    public float minDrawDistance;
    public float maxDrawDistance = float.PositiveInfinity;

    /// <summary>Off: the draw distances hold at every quality level (for what is left out because it grows too thin
    /// to see, which does not depend on the level).</summary>
    public bool drawDistanceFollowsQuality = true;

    public bool castShadows = true;
    public bool receiveShadows = true;

    /// <summary>On screen in the last frame drawn (culling by the camera's view; always true when
    /// culling may not hide it).</summary>
    public bool isVisible { get; internal set; } = true;

    /// <summary>The first material (set: replaces it, or adds one to an empty list).</summary>
    public Material? material
    {
        get => materials.Count > 0 ? materials[0] : null;
        set
        {
            if (materials.Count == 0) materials.Add(value);
            else materials[0] = value;
        }
    }

    public Material? sharedMaterial
    {
        get => material;
        set => material = value;
    }

    public List<Material?> sharedMaterials
    {
        get => materials;
        set => materials = value ?? new List<Material?>();
    }

    /// <summary>The mesh this renderer draws this frame.</summary>
    internal abstract Mesh? drawMesh { get; }

    internal bool isDrawable => enabled && !isDestroyed && gameObject.activeInHierarchy;

    /// <summary>The box around the drawn mesh in world space.</summary>
    public Bounds bounds
    {
        get
        {
            var mesh = drawMesh;
            var t = transform;
            if (mesh is null) return new Bounds(t.position, Vector3.Zero);
            if (_boundsTransformVersion != t.version || _boundsMesh != mesh || _boundsMeshVersion != mesh.version)
            {
                _worldBounds = mesh.bounds.Transformed(t.localToWorldMatrix);
                _boundsTransformVersion = t.version;
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.version;
            }
            return _worldBounds;
        }
    }

    internal Material? MaterialFor(int subMesh)
    {
        if (materials.Count == 0) return null;
        return materials[Math.Min(subMesh, materials.Count - 1)];
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        _boundsTransformVersion = -1;
        _boundsMeshVersion = -1;
        _boundsMesh = null;
    }

    protected internal override void OnEngineActivate() => RenderWorld.Of(gameObject.device).Add(this);
    protected internal override void OnEngineDeactivate() => RenderWorld.Of(gameObject.device).Remove(this);
    protected internal override void OnEngineDestroy() => RenderWorld.Of(gameObject.device).Remove(this);
}
