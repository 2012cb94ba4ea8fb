/*
 * Keeps GPU copies of meshes and brings them up to date when they are asked for. MeshFor finds the
 * copy by object identity, uploads it again when the mesh's version has changed and stamps it with
 * the current frame. Indices on the GPU are 16 bits wide, so Upload splits large meshes into
 * pieces with their own vertex numbering. SweepCaches uses the frame stamps to free copies that
 * have gone unused, and UnloadMeshes frees them all.
 */
using System.Numerics;
using Raylib_cs;
using Color = Khiaban.Engine.Mathematics.Color;
using RMesh = Raylib_cs.Mesh;

namespace Khiaban.Engine.Rendering;

internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>A mesh on the GPU: for each sub-mesh, one or more pieces of at most 65,535 vertices.</summary>
    private sealed class GpuMesh
    {
        /// <summary>
        /// Indexed by sub-mesh, then by piece; empty when the mesh has no vertices.
        /// </summary>
        public RMesh[][] pieces = Array.Empty<RMesh[]>();
        public int version;
        public int lastUsed;
    }

    /// <summary>
    /// Compares meshes by reference, so two meshes with equal contents keep separate copies.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private const int MaxPieceVertices = MeshCombiner.MaxVertices;
    private int _uploads, _uploadedVertices;

    private GpuMesh? MeshFor(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            // The version −1 marks the new entry as out of date, so the check below uploads it
            // straight away.
            gpu = new GpuMesh { version = -1 };
            _meshes[mesh] = gpu;
        }
        // Stamped on every request, not just on upload, or an unchanging mesh would be swept while
        // still in use.
        gpu.lastUsed = _frameNumber;
        if (gpu.version != mesh.version)
        {
            Unload(gpu);
            gpu.pieces = Upload(mesh);
            gpu.version = mesh.version;
            _uploads++;
            _uploadedVertices += mesh.vertexCount;
        }
        // Null tells the caller that there is nothing to draw.
        return gpu.pieces.Length > 0 ? gpu : null;
    }

    private static RMesh[][] Upload(Mesh mesh)
    {
        int n = mesh.vertexCount;
        if (n == 0) return Array.Empty<RMesh[]>();
        var result = new RMesh[mesh.subMeshCount][];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            // A single sub-mesh that fits keeps its vertex order and needs no remapping. Even a
            // small mesh with several sub-meshes goes through the splitter, so each sub-mesh gets
            // its own vertex buffers.
            if (mesh.subMeshCount == 1 && n <= MaxPieceVertices)
            {
                result[s] = new[] { UploadPiece(mesh, null, tris) };
                continue;
            }
            // Pieces that each use at most 65,535 vertices, drawn one after the other.
            var pieces = new List<RMesh>();
            foreach (var piece in MeshSplitter.Split(tris, MaxPieceVertices))
                pieces.Add(UploadPiece(mesh, piece.vertices, piece.indices));
            result[s] = pieces.ToArray();
        }
        return result;
    }

    /// <summary>Uploads the vertices <paramref name="used"/> (all when null) with local indices.</summary>
    private static RMesh UploadPiece(Mesh mesh, int[]? used, int[] indices)
    {
        int count = used?.Length ?? mesh.vertexCount;
        var m = new RMesh { VertexCount = count, TriangleCount = indices.Length / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        var colors = mesh.colors;
        if (colors is not null) m.AllocColors();
        m.AllocIndices();

        var src = mesh.vertices;
        var normals = mesh.normals;
        var uv = mesh.uv;
        for (int i = 0; i < count; i++)
        {
            // Maps the piece's local vertex to the mesh's: with used holding 5 and 9, local vertex
            // 1 is read from vertex 9.
            int v = used is null ? i : used[i];
            var p = src[v];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            // Normal, texture coordinate and colour arrays may be shorter than the vertex array;
            // the missing entries become up, zero and white.
            var nn = v < normals.Length ? normals[v] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X;
            m.Normals[i * 3 + 1] = nn.Y;
            m.Normals[i * 3 + 2] = nn.Z;
            var t = v < uv.Length ? uv[v] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X;
            m.TexCoords[i * 2 + 1] = t.Y;
            if (colors is not null)
            {
                var c = v < colors.Length ? colors[v] : Color.white;
                m.Colors[i * 4] = Byte(c.r);
                m.Colors[i * 4 + 1] = Byte(c.g);
                m.Colors[i * 4 + 2] = Byte(c.b);
                m.Colors[i * 4 + 3] = Byte(c.a);
            }
        }
        // The cast to 16 bits relies on the piece limit: a larger local index would wrap round to
        // a wrong vertex.
        for (int i = 0; i < indices.Length; i++) m.Indices[i] = (ushort)indices[i];
        // False asks for static buffers, so a changed mesh is uploaded anew rather than updated in
        // place. UnloadMesh later frees the arrays allocated above along with the GPU buffers.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Unload(GpuMesh gpu)
    {
        foreach (var sub in gpu.pieces)
            foreach (var piece in sub)
                Raylib.UnloadMesh(piece);
        // Leaves no freed piece behind, so unloading the same entry again does nothing.
        gpu.pieces = Array.Empty<RMesh[]>();
    }

    /// <summary>Every few seconds, frees meshes and textures nothing has drawn for a while.</summary>
    private void SweepCaches()
    {
        if (_frameNumber % 300 != 0) return;
        // Walks a copy, so entries can be removed on the way.
        foreach (var (mesh, gpu) in _meshes.ToArray())
        {
            // An idle mesh goes at the first sweep at least 600 frames after its last use: one
            // last used in frame 601 survives the sweep at 1200, where its age is 599, and is
            // freed at 1500.
            if (_frameNumber - gpu.lastUsed < 600) continue;
            Unload(gpu);
            _meshes.Remove(mesh);
        }
        SweepTextures();
        SweepCameraTargets();
    }

    private void UnloadMeshes()
    {
        foreach (var gpu in _meshes.Values) Unload(gpu);
        _meshes.Clear();
    }
}
