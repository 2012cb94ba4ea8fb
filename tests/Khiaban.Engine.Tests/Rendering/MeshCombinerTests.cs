/*
 * Checks the ways meshes are merged and cut up: MeshCombiner bakes placed meshes into a few large
 * ones, MeshSplitter cuts an index list into pieces with few enough vertices, and StaticBatching
 * merges a whole object tree by material. The tests lean on a unit box having 24 vertices and 12
 * triangles, so totals show at once whether geometry was lost or doubled. With the combiner, the
 * order is to add all the meshes and then call Build, which hands over the result and empties it.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Rendering;

public class MeshCombinerTests
{
    /// <summary>
    /// Boxes are not split between meshes, so one mesh holds 2,730 of them (2,730 × 24 = 65,520).
    /// 6,000 boxes therefore fill two meshes and leave 540 for a third.
    /// </summary>
    [Theory]
    [InlineData(100, 1)]    // 2,400 vertices
    [InlineData(2730, 1)]   // 65,520: just fits
    [InlineData(2731, 2)]   // 65,544: one box over
    [InlineData(6000, 3)]
    public void Merging_starts_a_new_mesh_before_65535_vertices(int boxes, int meshes)
    {
        var box = Primitives.Box(1f);
        var c = new MeshCombiner();
        for (int i = 0; i < boxes; i++) c.Add(box, Matrix4x4.CreateTranslation(i * 2f, 0, 0));
        var built = c.Build();

        Assert.Equal(meshes, built.Count);
        Assert.All(built, m => Assert.InRange(m.vertexCount, 1, MeshCombiner.MaxVertices));
        Assert.Equal(boxes * 24, built.Sum(m => m.vertexCount));
        Assert.Equal(boxes * 12, built.Sum(m => m.triangleCount));
        // Indices must be rebased for each mesh. One that still counted from the start of the
        // whole run would point past the end of a later mesh.
        Assert.All(built, m => Assert.All(m.triangles, i => Assert.InRange(i, 0, m.vertexCount - 1)));
        Assert.Equal(0, c.count); // emptied by Build
    }

    [Fact]
    public void Merged_boxes_keep_their_places_colours_and_outward_faces_even_when_mirrored()
    {
        var box = Primitives.Box(1f);
        var c = new MeshCombiner();
        c.Add(box, Matrix4x4.CreateTranslation(10, 0, 0), Color.red);
        // With this multiplication order the scale comes first and then the move, so the box spans
        // x from -11 to -9. The negative scale mirrors it, which turns its triangles inside out
        // unless the combiner reverses their winding.
        c.Add(box, Matrix4x4.CreateScale(-2f, 1f, 1f) * Matrix4x4.CreateTranslation(-10, 0, 0), Color.blue);
        var m = Assert.Single(c.Build());

        Assert.Equal(new Vector3(-11f, -0.5f, -0.5f), m.bounds.min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), m.bounds.max);
        Assert.All(m.colors!.Take(24), col => Assert.Equal(Color.red, col));
        Assert.All(m.colors!.Skip(24), col => Assert.Equal(Color.blue, col));

        var v = m.vertices;
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // Vertices are stored in the order the boxes were added, so indices below 24 belong to
            // the red box at x = 10.
            var boxCentre = t[i] < 24 ? new Vector3(10, 0, 0) : new Vector3(-10, 0, 0);
            Assert.True(Vector3.Dot(face, centre - boxCentre) > 0f, $"triangle {i / 3} faces into its box");
            Assert.True(Vector3.Dot(face, m.normals[t[i]]) > 0f, $"triangle {i / 3} winds against its normal");
        }
    }

    [Fact]
    public void A_mesh_too_big_for_one_merged_mesh_is_refused_with_a_warning()
    {
        using var t = new TestDevice();
        RenderWorld.Of(t.device).drawListsWithoutWindow = true; // no window: the draw lists only when asked for
        t.device.MakeCurrent();
        // 250 × 250 cells need 251 × 251 = 63,001 vertices, over the 60,000 allowed below. Only
        // this mesh is dropped: the box added after it is still merged.
        var big = Primitives.Plane(1, 1, 250, 250); // 63,001 vertices
        var c = new MeshCombiner(maxVertices: 60_000);
        c.Add(big, Matrix4x4.Identity);
        c.Add(Primitives.Box(1f), Matrix4x4.Identity);
        var m = Assert.Single(c.Build());
        Assert.Equal(24, m.vertexCount);
        Assert.True(t.Logged(LogLevel.Warning, "has 63001 vertices"));
    }

    [Theory]
    [InlineData(10, 3)]
    [InlineData(1000, 65535)]
    [InlineData(40000, 65535)]
    [InlineData(500, 7)]
    public void Splitting_an_index_list_keeps_every_triangle_within_the_vertex_limit(int quads, int limit)
    {
        // A long strip of quads with shared vertices, as a merged street would be.
        var tris = new List<int>();
        // Quad q uses vertices 2q to 2q + 3 and shares the last two with the next quad. Quad 0
        // gives the triangles 0, 2, 3 and 0, 3, 1.
        for (int q = 0; q < quads; q++)
        {
            int a = q * 2, b = a + 1, c = a + 2, d = a + 3;
            tris.AddRange(new[] { a, c, d, a, d, b });
        }
        var input = tris.ToArray();
        var pieces = MeshSplitter.Split(input, limit);

        var rebuilt = new List<int>();
        foreach (var p in pieces)
        {
            Assert.InRange(p.vertices.Length, 1, limit);
            Assert.All(p.indices, i => Assert.InRange(i, 0, p.vertices.Length - 1));
            // A piece's indices are local, and its vertices array maps them back to source
            // indices. Joined together, the pieces must give the input exactly, so no triangle may
            // be lost, repeated or moved.
            rebuilt.AddRange(p.indices.Select(i => p.vertices[i]));
        }
        Assert.Equal(input, rebuilt);
        // The strip has quads × 2 + 2 vertices in all. When they fit within the limit, as 2,002 do
        // within 65,535, splitting would only add draws.
        if (quads * 2 + 2 <= limit) Assert.Single(pieces);
    }

    [Fact]
    public void Static_batching_merges_by_material_and_switches_the_originals_off()
    {
        using var t = new TestDevice();
        RenderWorld.Of(t.device).drawListsWithoutWindow = true; // no window: the draw lists only when asked for
        List<MeshRenderer> merged = new();
        MeshRenderer loose = null!;
        var red = new Material(Color.red, "red");
        var grey = new Material(Color.grey, "grey");
        t.Load("batch", _ =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(109, 20, -60);
            // The boxes cover x 100 to 118 and z 0 to 18, so this aims at the middle of the grid.
            cam.transform.LookAt(new Vector3(109, 0, 9));
            var root = new GameObject("city");
            root.transform.position = new Vector3(100, 0, 0);
            var box = Primitives.Box(1f);
            for (int i = 0; i < 100; i++)
            {
                var go = root.AddChild($"b{i}");
                go.transform.localPosition = new Vector3(i % 10 * 2f, 0, i / 10 * 2f);
                MeshRenderer.Add(go, box, i % 2 == 0 ? red : grey).isStatic = true;
            }
            // Not marked static, so Combine must leave it out and enabled.
            loose = MeshRenderer.Add(root.AddChild("moving"), box, red);
            merged = StaticBatching.Combine(root);
        });
        t.Tick();

        Assert.Equal(2, merged.Count);
        Assert.Equal(new[] { "grey", "red" }, merged.Select(m => m.material!.name).OrderBy(n => n));
        Assert.All(merged, m => Assert.Equal(50 * 24, m.mesh!.vertexCount));
        // The merged meshes sit where the boxes were: x from 100 − 0.5 to 100 + 18.5 in world space.
        var all = merged[0].bounds;
        // Neither mesh spans the full width alone: red boxes fill the even columns and grey ones
        // the odd, so the two bounds have to be joined.
        all.Encapsulate(merged[1].bounds);
        Assert.Equal(99.5f, all.min.X, 3);
        Assert.Equal(118.5f, all.max.X, 3);
        Assert.True(loose.enabled);
        // Two merged meshes and the moving box. Any original left switched on would raise this
        // number.
        Assert.Equal(2 + 1, RenderWorld.Of(t.device).stats.drawItems);
    }
}
