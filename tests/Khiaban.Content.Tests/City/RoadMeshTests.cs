using System.Numerics;
using Khiaban.Content.City;

namespace Khiaban.Content.Tests.City;

public class RoadMeshTests
{
    private static readonly CityFixture City = CityFixture.Main;

    private static IEnumerable<(Vector3 a, Vector3 b, Vector3 c)> Triangles(IEnumerable<MeshData> meshes)
    {
        foreach (var m in meshes)
            for (int t = 0; t < m.indices.Length; t += 3)
                yield return (m.positions[m.indices[t]], m.positions[m.indices[t + 1]], m.positions[m.indices[t + 2]]);
    }

    [Fact]
    public void TheRoadFacesUpEverywhere()
    {
        foreach (var (a, b, c) in Triangles(City.geometry.road))
        {
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.Y > 0f, $"road triangle at {a} faces down");
            // No steeper than the steepest grade of the ground.
            Assert.True(n.Y / n.Length() > 0.99f, $"road triangle at {a} tilts {MathF.Acos(n.Y / n.Length()) * 57.3f:F1}°");
        }
    }

    [Fact]
    public void NothingFallsThroughUnderAnyLaneNodeOrNavigationNode()
    {
        var points = City.layout.lanes.SelectMany(l => l.nodes).Select(n => n.position).Concat(City.layout.navigationNodes);
        foreach (var p in points)
        {
            Assert.True(City.road.Down(CityFixture.Flat(p), out float h), $"no road under {p}");
            Assert.InRange(p.Y - h, -0.03f, 0.03f);
        }
    }

    /// <summary>
    /// Edges used by one triangle only are where a mesh stops. Step 5 cm past each such edge, away from its
    /// triangle: past the road there must be sidewalk; past a sidewalk's top, road or ground; past the ground,
    /// sidewalk or the map's edge. So the surface a car or a pedestrian can be on has no hole or crack anywhere.
    /// </summary>
    [Theory]
    [InlineData("road")]
    [InlineData("collision road")]
    [InlineData("sidewalks")]
    [InlineData("collision sidewalks")]
    [InlineData("ground")]
    public void EveryOpenEdgeMeetsTheNextSurface(string which)
    {
        var meshes = which switch
        {
            "road" => City.geometry.road,
            "collision road" => CityGeometry.CollisionRoad(City.layout),
            "sidewalks" => City.geometry.sidewalks,
            "collision sidewalks" => CityGeometry.CollisionSidewalks(City.layout),
            _ => City.geometry.ground,
        };
        var edges = new Dictionary<((long, long, long), (long, long, long)), (Vector3 a, Vector3 b, Vector3 other, int count)>();
        static (long, long, long) Key(Vector3 v) => ((long)MathF.Round(v.X * 1000f), (long)MathF.Round(v.Y * 1000f), (long)MathF.Round(v.Z * 1000f));
        foreach (var (a, b, c) in Triangles(meshes))
        {
            if (Vector3.Cross(b - a, c - a).Y <= 0f) continue; // kerb faces
            foreach (var (p, q, r) in new[] { (a, b, c), (b, c, a), (c, a, b) })
            {
                var kp = Key(p);
                var kq = Key(q);
                var key = kp.CompareTo(kq) < 0 ? (kp, kq) : (kq, kp);
                edges[key] = edges.TryGetValue(key, out var e) ? (e.a, e.b, e.other, e.count + 1) : (p, q, r, 1);
            }
        }
        int open = 0;
        foreach (var (a, b, other, count) in edges.Values)
        {
            if (count != 1) continue;
            open++;
            var along = CityFixture.Flat(b - a);
            var outward = Vector2.Normalize(new Vector2(along.Y, -along.X));
            var middle = CityFixture.Flat((a + b) * 0.5f);
            if (Vector2.Dot(outward, CityFixture.Flat(other) - middle) > 0f) outward = -outward;
            var past = middle + outward * 0.05f;
            bool met = which switch
            {
                "road" or "collision road" => City.sidewalks.Down(past, out _),
                "sidewalks" or "collision sidewalks" => City.road.Down(past, out _) || City.ground.Down(past, out _),
                _ => City.sidewalks.Down(past, out _) || MathF.Max(MathF.Abs(past.X), MathF.Abs(past.Y)) > CityLayout.HalfSize - 0.01f,
            };
            Assert.True(met, $"the {which} mesh has an open edge at {middle} with nothing beyond it");
        }
        Assert.True(open > 100);
    }

    [Fact]
    public void MarkingsLieJustAboveTheSurfaceTheyArePaintedOn()
    {
        foreach (var m in City.geometry.markings)
            foreach (var p in m.positions)
            {
                float top = City.Top(CityFixture.Flat(p));
                Assert.InRange(p.Y - top, 0.005f, 0.035f);
            }
    }

    public static IEnumerable<object[]> Groups() => new[] { "road", "sidewalks", "ground", "markings", "buildings" }.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Groups))]
    public void EveryPieceIsAValidMeshOfAtMost65535Vertices(string which)
    {
        var g = City.geometry;
        var pieces = which switch { "road" => g.road, "sidewalks" => g.sidewalks, "ground" => g.ground, "markings" => g.markings, _ => g.buildings };
        Assert.NotEmpty(pieces);
        Assert.True(pieces.Count <= 4, $"{which} is in {pieces.Count} pieces");
        foreach (var m in pieces)
        {
            Assert.InRange(m.vertexCount, 3, MeshData.MaxVertices);
            Assert.Equal(m.vertexCount, m.normals.Length);
            Assert.Equal(m.vertexCount, m.colors.Length);
            Assert.Equal(0, m.indices.Length % 3);
            Assert.All(m.indices, i => Assert.InRange(i, 0, m.vertexCount - 1));
            Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 3));
            Assert.All(m.colors, c => Assert.True(c.r is >= 0f and <= 1f && c.g is >= 0f and <= 1f && c.b is >= 0f and <= 1f && c.a == 1f));
            for (int t = 0; t < m.indices.Length; t += 3)
            {
                var a = m.positions[m.indices[t]];
                float area = Vector3.Cross(m.positions[m.indices[t + 1]] - a, m.positions[m.indices[t + 2]] - a).Length() * 0.5f;
                Assert.True(area > 1e-7f, $"a {which} triangle at {a} has no area");
            }
        }
    }

    /// <summary>A group too big for one piece fills each piece nearly to the limit before starting the next, and loses nothing.</summary>
    [Fact]
    public void AGroupTooBigForOnePieceSplitsIntoFullPieces()
    {
        var city = CityLayout.Generate(1);
        var buildings = city.buildings.ToList();
        city.buildings.Clear();
        int others = CityGeometry.Build(city).buildings.Sum(p => p.vertexCount);
        city.buildings.AddRange(buildings);
        int once = CityGeometry.Build(city).buildings.Sum(p => p.vertexCount) - others;
        for (int i = 0; i < 3; i++) city.buildings.AddRange(buildings);

        var pieces = CityGeometry.Build(city).buildings;
        Assert.Equal(others + 4 * once, pieces.Sum(p => p.vertexCount));
        Assert.True(pieces.Count >= 4);
        Assert.All(pieces, p => Assert.True(p.vertexCount <= MeshData.MaxVertices));
        Assert.All(pieces.SkipLast(1), p => Assert.True(p.vertexCount > MeshData.MaxVertices - 1000, $"a piece of only {p.vertexCount} vertices"));
    }

    /// <summary>The road as the ground's collision mesh takes it: the drawn road's surface to a millimetre
    /// everywhere (hills, curves and junctions as drawn), in far fewer triangles where straight roads run level.</summary>
    [Fact]
    public void TheCollisionRoadIsTheDrawnRoadInFewerTriangles()
    {
        var collision = new SurfaceProbe(CityGeometry.CollisionRoad(City.layout));
        Assert.True(collision.count < City.road.count - 3000, $"{collision.count} triangles against {City.road.count} drawn");
        int probed = 0;
        for (float x = -CityLayout.HalfSize + 0.3f; x < CityLayout.HalfSize; x += 1.7f)
            for (float z = -CityLayout.HalfSize + 0.7f; z < CityLayout.HalfSize; z += 1.7f)
            {
                var at = new Vector2(x, z);
                bool drawn = City.road.Down(at, out float h);
                Assert.Equal(drawn, collision.Down(at, out float c));
                if (!drawn) continue;
                probed++;
                Assert.True(MathF.Abs(h - c) < 1e-3f, $"at {at} the collision road is at {c}, the drawn one at {h}");
            }
        Assert.True(probed > 50000, $"{probed} points probed");
    }

    /// <summary>The sidewalks as the ground's collision mesh takes them: the drawn tops to a millimetre, and a kerb
    /// face wherever one is drawn and nowhere else (a level ray at a face's middle meets one at the same distance),
    /// in fewer triangles where kerbs run straight and level.</summary>
    [Fact]
    public void TheCollisionSidewalksAreTheDrawnOnesInFewerTriangles()
    {
        var drawn = City.sidewalks;
        var collision = new SurfaceProbe(CityGeometry.CollisionSidewalks(City.layout));
        Assert.True(collision.count < drawn.count - 1500, $"{collision.count} triangles against {drawn.count} drawn");
        for (float x = -CityLayout.HalfSize + 0.3f; x < CityLayout.HalfSize; x += 1.7f)
            for (float z = -CityLayout.HalfSize + 0.7f; z < CityLayout.HalfSize; z += 1.7f)
            {
                var at = new Vector2(x, z);
                bool top = drawn.Down(at, out float h);
                Assert.Equal(top, collision.Down(at, out float c));
                if (top) Assert.True(MathF.Abs(h - c) < 1e-3f, $"at {at} the collision sidewalk is at {c}, the drawn one at {h}");
            }
        // every face of one stands where a face of the other does: a level ray from 0.4 m in front of its middle
        int Faces(SurfaceProbe from, SurfaceProbe to, string what)
        {
            int faces = 0;
            for (int t = 0; t < from.count; t++)
            {
                var (a, b, c) = from[t];
                var n = Vector3.Cross(b - a, c - a);
                if (MathF.Abs(n.Y) > 1e-3f * n.Length()) continue; // a top
                faces++;
                var outward = Vector3.Normalize(n);
                var origin = (a + b + c) / 3f + outward * 0.4f;
                float nearest = float.PositiveInfinity;
                var flat = new Vector2(origin.X, origin.Z);
                foreach (int i in to.Near(flat - new Vector2(0.5f), flat + new Vector2(0.5f)))
                {
                    var (p, q, r) = to[i];
                    if (SurfaceProbe.RayHitsTriangle(origin, -outward, p, q, r, -1e-5f, out float d)) nearest = MathF.Min(nearest, d);
                }
                Assert.True(MathF.Abs(nearest - 0.4f) < 1e-3f, $"the {what} kerb face at {(a + b + c) / 3f} has none in front of it in the other mesh");
            }
            return faces;
        }
        int faces = Faces(drawn, collision, "drawn");
        Faces(collision, drawn, "collision");
        Assert.True(faces > 5000, $"{faces} kerb faces probed");
    }
}
