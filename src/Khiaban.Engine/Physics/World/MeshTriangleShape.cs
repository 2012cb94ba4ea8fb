using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Khiaban.Engine.Physics;

/// <summary>One triangle of a <see cref="MeshCollider"/>: one-sided (only its front, where
/// (B−A)×(C−A) points, is hit by rays), with an exact ray test.</summary>
internal sealed class MeshTriangleShape : TriangleShape
{
    public readonly MeshCollider collider;
    public readonly Vector3 a, b, c, normal;

    public MeshTriangleShape(MeshCollider collider, TriangleMesh mesh, int index) : base(mesh, index)
    {
        this.collider = collider;
        var t = mesh.Indices[index];
        var v = mesh.Vertices;
        a = v[t.IndexA];
        b = v[t.IndexB];
        c = v[t.IndexC];
        normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector n, out float lambda)
    {
        bool hit = ShapeMath.RayTriangle(origin, direction, a, b, c, normal, out lambda);
        n = hit ? normal : Vector3.Zero;
        return hit;
    }
}
