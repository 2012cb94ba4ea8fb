using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.City;

// Sidewalks and kerbs round every block and outside the ring; the land inside the blocks and beyond the ring.
public sealed partial class CityGeometry
{
    private void BuildSidewalks() => Sidewalks(new MeshBuilder(sidewalks), mergeLevelRuns: false);

    /// <summary>
    /// The sidewalks for the ground's collision mesh: the drawn ones, except that where a kerb runs straight on level
    /// ground at one height, its face is one quad over the whole run, not one per kerb point. The kerb's face stands
    /// where it did, and the sidewalks' tops (what wheels and feet land on) are as drawn.
    /// </summary>
    public static List<MeshData> CollisionSidewalks(CityLayout city)
    {
        var pieces = new List<MeshData>();
        new CityGeometry(city).Sidewalks(new MeshBuilder(pieces), mergeLevelRuns: true);
        return pieces;
    }

    private void Sidewalks(MeshBuilder mesh, bool mergeLevelRuns)
    {
        foreach (var block in _city.blocks)
            Sidewalk(mesh, block.kerb, block.kerbHeights, block.inner, faceRight: true, mergeLevelRuns,
                mergeLevelRuns ? CollisionCorners(_city, block) : null);
        var full = new float[_city.outerKerb.Length];
        Array.Fill(full, CityLayout.KerbHeight);
        Sidewalk(mesh, _city.outerKerb, full, _city.outerSidewalkEdge, faceRight: false, mergeLevelRuns, null);
        mesh.Flush();
    }

    /// <summary>
    /// The band between a kerb line and the sidewalk's far edge, and the kerb's face toward the road: to the right
    /// of the loop's direction round a block, to its left outside the ring.
    /// </summary>
    /// <param name="corners">Where given, the sidewalk's top runs straight from one of these points to the next (the
    /// points between lie on the straight lines between them, see <see cref="CollisionCorners"/>).</param>
    private void Sidewalk(MeshBuilder mesh, Vector2[] kerb, float[] kerbHeights, Vector2[] far, bool faceRight, bool mergeLevelRuns, bool[]? corners)
    {
        int n = kerb.Length;
        mesh.Begin(2 * n);
        var top = new int[n];
        var back = new int[n];
        for (int i = 0; i < n; i++)
        {
            top[i] = mesh.Vertex(Surface(kerb[i], kerbHeights[i]), Normal(kerb[i]), Paving);
            back[i] = mesh.Vertex(Surface(far[i], CityLayout.KerbHeight), Normal(far[i]), Paving);
        }
        for (int i = 0; i < n;)
        {
            int end = i + 1;
            if (corners is not null)
                while (end < n && !corners[end]) end++;
            int j = end % n;
            mesh.QuadUp(top[i], top[j], back[j], back[i]);
            i = end;
        }

        if (mergeLevelRuns)
        {
            MergedKerbFaces(mesh, kerb, kerbHeights, faceRight);
            return;
        }
        // Kerb faces in runs, so each batch stays small.
        for (int start = 0; start < n; start += 256)
        {
            int count = Math.Min(256, n - start);
            mesh.Begin(4 * count);
            for (int i = start; i < start + count; i++)
            {
                int j = (i + 1) % n;
                if (kerbHeights[i] <= 0f && kerbHeights[j] <= 0f) continue;
                KerbFace(mesh, kerb, kerbHeights, i, j, faceRight);
            }
        }
    }

    /// <summary>The kerb's face from point <paramref name="i"/> to <paramref name="j"/>, toward the road (nothing
    /// where the two points coincide).</summary>
    private void KerbFace(MeshBuilder mesh, Vector2[] kerb, float[] kerbHeights, int i, int j, bool faceRight)
    {
        var along = kerb[j] - kerb[i];
        if (along.LengthSquared() < 1e-8f) return;
        var side = Vector2.Normalize(faceRight ? Flat.Right(along) : Flat.Left(along));
        var outward = Flat.At(side, 0f);
        int a = mesh.Vertex(Surface(kerb[i]), outward, Kerb);
        int b = mesh.Vertex(Surface(kerb[j]), outward, Kerb);
        int c = mesh.Vertex(Surface(kerb[j], kerbHeights[j]), outward, Kerb);
        int d = mesh.Vertex(Surface(kerb[i], kerbHeights[i]), outward, Kerb);
        mesh.QuadFacing(a, b, c, d, outward);
    }

    /// <summary>The land in rings about <paramref name="step"/> metres apart: 5 m near the camera, coarser for the
    /// distance (the same outlines, so the two meet the sidewalks alike).</summary>
    private void BuildGround(List<MeshData> into, float step)
    {
        var mesh = new MeshBuilder(into);
        foreach (var block in _city.blocks)
            FillFromCentre(mesh, block.centre, block.inner, CityLayout.KerbHeight, block.kind == BlockKind.Park ? Grass : Plaza, step);

        // Outside the ring: from the sidewalk's edge straight out (away from the middle of the map) to the map's edge.
        var edge = _city.outerSidewalkEdge;
        int n = edge.Length;
        var outer = new Vector2[n];
        float widest = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = edge[i];
            outer[i] = p * (CityLayout.HalfSize / MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            widest = MathF.Max(widest, Vector2.Distance(p, outer[i]));
        }
        int rings = Math.Max(1, (int)MathF.Ceiling(widest / step));
        var color = new Color(0.30f, 0.44f, 0.22f);
        var previous = new int[n];
        mesh.Begin((rings + 1) * n + 4);
        for (int k = 0; k <= rings; k++)
        {
            var ring = new int[n];
            for (int i = 0; i < n; i++)
            {
                var p = k == 0 ? edge[i] : k == rings ? outer[i] : Vector2.Lerp(edge[i], outer[i], (float)k / rings);
                ring[i] = mesh.Vertex(Surface(p, CityLayout.KerbHeight), Normal(p), color);
            }
            if (k > 0)
                for (int i = 0; i < n; i++)
                {
                    int j = (i + 1) % n;
                    mesh.QuadUp(previous[i], previous[j], ring[j], ring[i]);
                }
            previous = ring;
        }
        // Where two points of the outer ring lie on different sides of the map, the corner between them.
        for (int i = 0; i < n; i++)
        {
            var a = outer[i];
            var b = outer[(i + 1) % n];
            bool aOnX = MathF.Abs(a.X) >= MathF.Abs(a.Y), bOnX = MathF.Abs(b.X) >= MathF.Abs(b.Y);
            if (aOnX == bOnX) continue;
            var corner = new Vector2(MathF.Sign(aOnX ? a.X : b.X), MathF.Sign(aOnX ? b.Y : a.Y)) * CityLayout.HalfSize;
            int c = mesh.Vertex(Surface(corner, CityLayout.KerbHeight), Normal(corner), color);
            mesh.TriangleUp(previous[i], previous[(i + 1) % n], c);
        }
        mesh.Flush();
    }

    /// <summary>The kerb's faces with each straight, level run of one height as a single quad.</summary>
    private void MergedKerbFaces(MeshBuilder mesh, Vector2[] kerb, float[] kerbHeights, bool faceRight)
    {
        int n = kerb.Length;
        float Ground(int i) => Surface(kerb[i % n]).Y;
        // whether edge k (kerb point k to k + 1) carries on the run that began at edge i
        bool Continues(int i, int k)
        {
            int a = k % n, b = (k + 1) % n;
            if (kerbHeights[a] != kerbHeights[i] || kerbHeights[b] != kerbHeights[i] || Ground(a) != Ground(i) || Ground(b) != Ground(i)) return false;
            var along = kerb[(i + 1) % n] - kerb[i];
            var to = kerb[b] - kerb[i];
            float length = along.Length();
            return length > 1e-6f && Vector2.Dot(to, along) > 0f && MathF.Abs(along.X * to.Y - along.Y * to.X) / length < 1e-4f;
        }
        for (int i = 0; i < n;)
        {
            int end = i + 1; // the run covers kerb points i .. end
            if (kerbHeights[i] > 0f && Continues(i, i))
                while (end < n && Continues(i, end)) end++;
            int j = end % n;
            if ((kerbHeights[i] > 0f || kerbHeights[j] > 0f) && (kerb[j] - kerb[i]).LengthSquared() >= 1e-8f)
            {
                mesh.Begin(4);
                KerbFace(mesh, kerb, kerbHeights, i, j, faceRight);
            }
            i = end;
        }
    }

    /// <summary>
    /// For the ground's collision mesh, round a block whose land is level (filled as a single fan): which of its
    /// kerb points a sidewalk's top and the land behind it must keep. The others lie inside a straight, level run at
    /// full kerb height, on the straight lines between the points kept on both edges of the sidewalk, and are left
    /// out of both alike, so their edges still meet. Null round a block on a hill (every point is kept).
    /// </summary>
    public static bool[]? CollisionCorners(CityLayout city, Block block)
    {
        var kerb = block.kerb;
        var far = block.inner;
        int n = kerb.Length;
        if (n < 3 || !LevelFill(city, block.centre, far)) return null;
        var keep = new bool[n];
        float Ground(Vector2 p) => city.GroundHeight(p.X, p.Y);
        static bool OnLine(Vector2 from, Vector2 towards, Vector2 p)
        {
            var along = towards - from;
            var to = p - from;
            float length = along.Length();
            return length > 1e-6f && Vector2.Dot(to, along) > 0f && MathF.Abs(along.X * to.Y - along.Y * to.X) / length < 1e-4f;
        }
        bool Flat(int k) => block.kerbHeights[k] == CityLayout.KerbHeight && Ground(kerb[k]) == Ground(kerb[0]) && Ground(far[k]) == Ground(kerb[0]);
        for (int i = 0; i < n;)
        {
            keep[i] = true;
            int end = i + 1;
            if (Flat(i) && Flat((i + 1) % n))
                while (end < n && Flat((end + 1) % n) && OnLine(kerb[i], kerb[i + 1], kerb[(end + 1) % n]) && OnLine(far[i], far[i + 1], far[(end + 1) % n]))
                    end++;
            i = end;
        }
        return keep;
    }

    /// <summary>Whether the land inside a block is one fan (level all round), as the collision mesh fills it.</summary>
    internal static bool LevelFill(CityLayout city, Vector2 centre, IReadOnlyList<Vector2> boundary)
    {
        float reach = 0f;
        foreach (var p in boundary) reach = MathF.Max(reach, Vector2.Distance(p, centre));
        return city.LevelAround(centre, reach + 1f);
    }
}
