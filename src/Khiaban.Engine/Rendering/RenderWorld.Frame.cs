using System.Runtime.InteropServices;
using System.Numerics;

namespace Khiaban.Engine.Rendering;

public sealed partial class RenderWorld
{
    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>Works out the frame's view and draw list: culls renderers outside the camera's view
    /// (those that may not be culled stay), sorts opaque draws by material, nearest first, and blended ones back to
    /// front, and counts them. A view into a texture counts apart and leaves the renderers'
    /// <see cref="Renderer.isVisible"/> to the screen's camera.</summary>
    internal void BuildFrame(Camera camera, FrameList frame, bool toTexture = false)
    {
        frame.Clear();
        frame.camera = camera;
        frame.fogStart = environment.fogStartDistance;
        frame.fogEnd = environment.fogEndDistance;
        frame.fadeStart = frame.fadeEnd = 0f;
        frame.view = camera.worldToCameraMatrix;
        frame.projection = toTexture ? camera.projectionMatrix : ScreenProjection(camera, frame);
        frame.viewProjection = frame.view * frame.projection;
        var t = camera.transform;
        frame.cameraPosition = t.position;
        frame.cameraRight = t.right;
        frame.cameraUp = t.up;
        frame.cameraForward = t.forward;
        frame.background = camera.backgroundColor;
        ExtractPlanes(frame.viewProjection, _planes);
        float rangeScale = toTexture ? 1f : Math.Clamp(device.quality.rendering.drawDistance, 0.1f, 1f);

        int mask = camera.cullingMask;
        foreach (var r in renderers)
        {
            if (!r.isDrawable) continue;
            var mesh = r.drawMesh;
            if (mesh is null || mesh.vertexCount == 0 || r.materials.Count == 0) continue;
            if ((mask & (1 << (r.gameObject.layer & 31))) == 0)
            {
                if (!toTexture) r.isVisible = false;
                continue;
            }

            var box = r.bounds;
            bool inView = !r.allowOcclusionWhenDynamic || Intersects(_planes, box);
            if (inView && (r.minDrawDistance > 0f || r.maxDrawDistance < float.PositiveInfinity))
            {
                float d = box.DistanceTo(frame.cameraPosition), k = r.drawDistanceFollowsQuality ? rangeScale : 1f;
                inView = d >= r.minDrawDistance * k && d < r.maxDrawDistance * k;
            }
            if (toTexture)
            {
                if (!inView) continue;
            }
            else
            {
                r.isVisible = inView;
                if (!inView) { stats.culledRenderers++; continue; }
                stats.visibleRenderers++;
            }

            var model = r.transform.localToWorldMatrix;
            float distance = Vector3.DistanceSquared(box.center, frame.cameraPosition);
            long near = Math.Min((long)(box.DistanceTo(frame.cameraPosition) * 20f), (1L << 25) - 1);
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var material = r.MaterialFor(s);
                if (material is null) continue;
                int tris = mesh.GetTriangles(s).Length / 3;
                if (tris == 0) continue;
                var item = new DrawItem
                {
                    renderer = r, mesh = mesh, subMesh = s, material = material, model = model, distance = distance,
                    key = near, // the material's part is added once every draw is known (NearestFirst)
                };
                if (material.blend == MaterialBlend.Opaque) frame.opaque.Add(item);
                else frame.blended.Add(item);
                if (toTexture)
                {
                    stats.textureDrawItems++;
                    stats.textureTriangles += tris;
                    continue;
                }
                stats.drawItems++;
                stats.triangles += tris;
            }
        }
        NearestFirst(frame.opaque);
        SortByKey(frame.opaque);
        frame.blended.Sort(static (a, b) => b.distance.CompareTo(a.distance));
    }

    /// <summary>The screen camera's projection with the quality's draw distance: the far plane and the fog pulled
    /// in together, and never farther than just past the fog's end, where everything is the fog's colour anyway;
    /// the last stretch fades into the background so buildings do not pop in at the edge.</summary>
    private Matrix4x4 ScreenProjection(Camera camera, FrameList frame)
    {
        var env = environment;
        float scale = Math.Clamp(device.quality.rendering.drawDistance, 0.1f, 1f);
        frame.fogStart = env.fogStartDistance * scale;
        frame.fogEnd = env.fogEndDistance * scale;
        if (camera.orthographic) return camera.projectionMatrix;
        float far = camera.farClipPlane * scale;
        if (env.fog && env.fogMode == FogMode.Linear && frame.fogEnd > frame.fogStart) far = MathF.Min(far, frame.fogEnd * 1.02f);
        far = MathF.Max(far, camera.nearClipPlane * 2f);
        frame.fadeEnd = far;
        frame.fadeStart = far * 0.85f;
        return Camera.Perspective(camera.fieldOfView, camera.aspect, camera.nearClipPlane, far);
    }

    private readonly Dictionary<int, long> _nearestOfMaterial = new();

    /// <summary>Keys that draw the opaque draws grouped by material, the group with the nearest draw first and
    /// nearest first within a group: a surface hidden behind one drawn before it is not shaded at all (the depth
    /// test comes before the shading), and each material is still set once.</summary>
    private void NearestFirst(List<DrawItem> items)
    {
        var span = CollectionsMarshal.AsSpan(items);
        _nearestOfMaterial.Clear();
        foreach (ref readonly var item in span)
        {
            int id = item.material.id;
            if (!_nearestOfMaterial.TryGetValue(id, out long best) || item.key < best) _nearestOfMaterial[id] = item.key;
        }
        foreach (ref var item in span)
        {
            long group = Math.Min(_nearestOfMaterial[item.material.id] >> 3, (1L << 18) - 1); // in 0.4 m steps
            item.key = group << 45 | (long)(item.material.id & 0xFFFFF) << 25 | item.key;
        }
    }

    private long[] _keys = Array.Empty<long>();
    private int[] _order = Array.Empty<int>();
    private readonly List<DrawItem> _sorted = new();

    /// <summary>Orders draws by their keys. Sorting the keys alone is much cheaper than moving
    /// the large draw records about, and a list that is in order already (one material) is left as it is.</summary>
    private void SortByKey(List<DrawItem> items)
    {
        var span = CollectionsMarshal.AsSpan(items);
        int n = span.Length;
        bool ordered = true;
        for (int i = 1; i < n && ordered; i++) ordered = span[i - 1].key <= span[i].key;
        if (ordered) return;
        if (_keys.Length < n)
        {
            _keys = new long[n * 2];
            _order = new int[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            _keys[i] = span[i].key;
            _order[i] = i;
        }
        Array.Sort(_keys, _order, 0, n);
        _sorted.Clear();
        for (int i = 0; i < n; i++) _sorted.Add(span[_order[i]]);
        items.Clear();
        items.AddRange(_sorted);
    }

    /// <summary>The six planes (normal, distance) of a view: inside is where n·p + d ≥ 0.</summary>
    internal static void ExtractPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; // left
        planes[1] = c4 - c1; // right
        planes[2] = c4 + c2; // bottom
        planes[3] = c4 - c2; // top
        planes[4] = c4 + c3; // near
        planes[5] = c4 - c3; // far
    }

    internal static bool Intersects(Vector4[] planes, Bounds box)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = box.extents.X * MathF.Abs(n.X) + box.extents.Y * MathF.Abs(n.Y) + box.extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, box.center) + p.W + r < 0f) return false;
        }
        return true;
    }
}
