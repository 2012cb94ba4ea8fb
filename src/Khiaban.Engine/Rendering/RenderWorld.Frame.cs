using System.Numerics;
using System.Runtime.CompilerServices;

namespace Khiaban.Engine.Rendering;

public sealed partial class RenderWorld
{
    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>Works out the frame's view and draw list: culls renderers outside the camera's view
    /// (those that may not be culled stay), sorts opaque draws by material and blended ones back to
    /// front, and counts them.</summary>
    internal void BuildFrame(Camera camera, FrameList frame)
    {
        frame.Clear();
        frame.camera = camera;
        frame.view = camera.worldToCameraMatrix;
        frame.projection = camera.projectionMatrix;
        frame.viewProjection = frame.view * frame.projection;
        var t = camera.transform;
        frame.cameraPosition = t.position;
        frame.cameraRight = t.right;
        frame.cameraUp = t.up;
        frame.cameraForward = t.forward;
        frame.background = camera.backgroundColor;
        ExtractPlanes(frame.viewProjection, _planes);

        int mask = camera.cullingMask;
        foreach (var r in renderers)
        {
            if (!r.isDrawable) continue;
            var mesh = r.drawMesh;
            if (mesh is null || mesh.vertexCount == 0 || r.materials.Count == 0) continue;
            if ((mask & (1 << (r.gameObject.layer & 31))) == 0) { r.isVisible = false; continue; }

            var box = r.bounds;
            bool inView = !r.allowOcclusionWhenDynamic || Intersects(_planes, box);
            r.isVisible = inView;
            if (!inView) { stats.culledRenderers++; continue; }
            stats.visibleRenderers++;

            var model = r.transform.localToWorldMatrix;
            float distance = Vector3.DistanceSquared(box.center, frame.cameraPosition);
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var material = r.MaterialFor(s);
                if (material is null) continue;
                int tris = mesh.GetTriangles(s).Length / 3;
                if (tris == 0) continue;
                var item = new DrawItem { renderer = r, mesh = mesh, subMesh = s, material = material, model = model, distance = distance };
                if (material.blend == MaterialBlend.Opaque) frame.opaque.Add(item);
                else frame.blended.Add(item);
                stats.drawItems++;
                stats.triangles += tris;
            }
        }
        frame.opaque.Sort(static (a, b) =>
        {
            int c = RuntimeHelpers.GetHashCode(a.material).CompareTo(RuntimeHelpers.GetHashCode(b.material));
            return c != 0 ? c : RuntimeHelpers.GetHashCode(a.mesh).CompareTo(RuntimeHelpers.GetHashCode(b.mesh));
        });
        frame.blended.Sort(static (a, b) => b.distance.CompareTo(a.distance));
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
