using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

/// <summary>
/// Static triangle geometry for <see cref="MeshCollider.SetMesh(CollisionMesh)"/>, made ahead: the physics'
/// triangles (with each one's neighbours) are worked out on a worker from the moment it is made, so a large
/// mesh (the city's ground) can be ready before the scene that uses it is built. Plain data, safe to make on
/// any thread and to share between colliders and devices; the arrays are copied.
/// </summary>
public sealed class CollisionMesh
{
    internal readonly Vector3[] vertices;
    internal readonly int[] triangles;

    /// <summary>The well-formed triangles, as index triples.</summary>
    internal readonly int[] clean;

    // what a collider that takes the mesh warns about
    internal readonly int leftOverIndices, bad, degenerate, down;

    /// <summary>The physics' mesh at scale one; null when no triangle is well formed.</summary>
    internal readonly Task<TriangleMesh?> unscaled;

    public CollisionMesh(Vector3[] vertices, int[] triangles)
    {
        this.vertices = (Vector3[])(vertices ?? Array.Empty<Vector3>()).Clone();
        this.triangles = (int[])(triangles ?? Array.Empty<int>()).Clone();
        clean = Clean(this.vertices, this.triangles, out leftOverIndices, out bad, out degenerate, out down);
        var v = this.vertices;
        var c = clean;
        unscaled = c.Length == 0 ? Task.FromResult<TriangleMesh?>(null) : Task.Run<TriangleMesh?>(() => Build(v, c, Vector3.One));
    }

    public int vertexCount => vertices.Length;

    /// <summary>How many triangles are well formed (and collide).</summary>
    public int triangleCount => clean.Length / 3;

    /// <summary>The physics' mesh at <paramref name="scale"/>.</summary>
    internal Task<TriangleMesh?> At(Vector3 scale)
    {
        if (scale == Vector3.One || clean.Length == 0) return unscaled;
        var v = vertices;
        var c = clean;
        return Task.Run<TriangleMesh?>(() => Build(v, c, scale));
    }

    internal static TriangleMesh Build(Vector3[] src, int[] clean, Vector3 scale)
    {
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = ShapeMath.IsFinite(src[i]) ? src[i] * scale : Vector3.Zero;
        return new TriangleMesh(verts, clean, ignoreDegenerated: true);
    }

    private static int[] Clean(Vector3[] v, int[] t, out int leftOver, out int bad, out int degenerate, out int down)
    {
        int whole = t.Length / 3 * 3;
        leftOver = t.Length - whole;
        var clean = new List<int>(whole);
        bad = degenerate = down = 0;
        for (int i = 0; i < whole; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length ||
                !ShapeMath.IsFinite(v[a]) || !ShapeMath.IsFinite(v[b]) || !ShapeMath.IsFinite(v[c]))
            {
                bad++;
                continue;
            }
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (n.LengthSquared() < 1e-14f) { degenerate++; continue; }
            if (n.Y < 0f) down++;
            clean.Add(a);
            clean.Add(b);
            clean.Add(c);
        }
        return clean.ToArray();
    }
}
