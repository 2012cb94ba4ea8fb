/*
 * Checks the shapes that Primitives builds: winding, normals, size, centring and texture
 * direction. Make turns a shape's name into a mesh of fixed dimensions, and the theories run over
 * those names. A triangle's facing is taken from the cross product of two of its edges and
 * compared by dot product with the direction it should face. A positive result means that they
 * agree.
 */
using System.Numerics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Engine.Tests.Rendering;

public class PrimitiveTests
{
    /// <summary>
    /// Each name here needs a case in Make, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "plane", "quad", "cylinder", "sphere", "capsule" };

    /// <summary>
    /// The size test below repeats these dimensions, so change both together. The box has three
    /// different sides, so that swapped axes would show.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => Primitives.Box(new Vector3(2f, 3f, 4f)),
        "plane" => Primitives.Plane(10f, 6f, 4, 3),
        "quad" => Primitives.Quad(2f, 1f),
        "cylinder" => Primitives.Cylinder(0.5f, 2f, 16),
        "sphere" => Primitives.Sphere(1f, 16, 12),
        "capsule" => Primitives.Capsule(0.5f, 3f, 16, 12),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_winds_towards_its_normals(string shape)
    {
        // The renderer culls by winding: a triangle wound against its normals disappears on screen.
        var mesh = Make(shape);
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.uv.Length);
        Assert.True(t.Length > 0 && t.Length % 3 == 0);
        int checkedTriangles = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Assert.All(new[] { t[i], t[i + 1], t[i + 2] }, k => Assert.InRange(k, 0, v.Length - 1));
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The cross product's length is twice the triangle's area. Triangles squeezed to a
            // line or a point, as can happen at a sphere's pole, give 0 and would have no facing
            // to test.
            Assert.True(face.LengthSquared() > 1e-12f, $"{shape}: triangle {i / 3} has no area");
            // On curved shapes the three corners have different normals, so their sum stands for
            // the triangle's overall direction.
            var average = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, average) > 0f, $"{shape}: triangle {i / 3} faces away from its normals");
            checkedTriangles++;
        }
        Assert.Equal(mesh.triangleCount, checkedTriangles);
    }

    /// <summary>
    /// Compares with position instead of normals, so it also catches a shape whose winding and
    /// normals are both reversed. It works because these shapes are convex and centred on the
    /// origin. The plane and quad are left out: they pass through the origin, where the dot product
    /// would be 0.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Closed_shapes_face_outwards(string shape)
    {
        var mesh = Make(shape);
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, centre) > 0f, $"{shape}: triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData("box", 2f, 3f, 4f)]
    [InlineData("plane", 10f, 0f, 6f)]
    [InlineData("quad", 2f, 1f, 0f)]
    [InlineData("cylinder", 1f, 2f, 1f)]
    [InlineData("sphere", 2f, 2f, 2f)]
    [InlineData("capsule", 1f, 3f, 1f)]
    public void Shapes_are_centred_and_of_the_size_asked_for(string shape, float x, float y, float z)
    {
        var b = Make(shape).bounds;
        Assert.Equal(Vector3.Zero, b.center, new ToleranceComparer(1e-4f));
        Assert.Equal(new Vector3(x, y, z), b.size, new ToleranceComparer(1e-3f));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("quad")]
    [InlineData("plane")]
    public void Texture_coordinates_read_left_to_right_and_top_down_from_in_front(string shape)
    {
        // Mirrored coordinates would show a sticker or a sign back to front.
        var mesh = Make(shape);
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var normal = n[t[i]];
            // For a level face the y axis is parallel to the normal and cannot serve as up, so +z
            // is used for a face looking up and -z for one looking down.
            var up = MathF.Abs(normal.Y) > 0.9f ? new Vector3(0, 0, MathF.Sign(normal.Y)) : Vector3.UnitY;
            // For the quad, with normal -z, up is +y and forward is +z, which makes right +x.
            var right = Vector3.Cross(up, -normal); // the viewer looks along −normal; right = up × forward
            var (a, b) = (t[i], t[i + 1]);
            float du = uv[b].X - uv[a].X, dv = uv[b].Y - uv[a].Y;
            var d = v[b] - v[a];
            // An edge along which u does not change says nothing about its direction, so it is
            // skipped. The same goes for v below.
            if (MathF.Abs(du) > 1e-5f) Assert.True(MathF.Sign(du) == MathF.Sign(Vector3.Dot(d, right)), $"{shape}: u runs against the viewer's right");
            // v grows downwards, so it must change in the opposite sense to up.
            if (MathF.Abs(dv) > 1e-5f) Assert.True(MathF.Sign(dv) == -MathF.Sign(Vector3.Dot(d, up)), $"{shape}: v runs upwards");
        }
    }

    [Fact]
    public void A_quad_faces_a_camera_that_looks_along_plus_z()
    {
        var quad = Primitives.Quad();
        Assert.All(quad.normals, nn => Assert.Equal(-Vector3.UnitZ, nn));
    }

    /// <summary>
    /// Treats vectors as equal when they lie no further apart than the tolerance, which absorbs
    /// rounding in the computed bounds.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that differ slightly can still be equal here, and equal values must share a
        /// hash, so a constant is used.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
