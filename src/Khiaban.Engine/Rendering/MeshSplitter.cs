namespace Khiaban.Engine.Rendering;

/// <summary>Cuts an index list into pieces that each use at most a given number of distinct vertices
/// (the GPU's 16-bit indices reach 65,535), keeping every triangle whole and in order.</summary>
internal static class MeshSplitter
{
    /// <summary>One piece: the original vertex of each local vertex, and the triangles in local indices.</summary>
    public readonly record struct Piece(int[] vertices, int[] indices);

    public static List<Piece> Split(int[] triangles, int maxVertices)
    {
        var pieces = new List<Piece>();
        var remap = new Dictionary<int, int>();
        var used = new List<int>();
        var local = new List<int>();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            int fresh = (remap.ContainsKey(a) ? 0 : 1) + (b != a && !remap.ContainsKey(b) ? 1 : 0) +
                        (c != a && c != b && !remap.ContainsKey(c) ? 1 : 0);
            if (used.Count + fresh > maxVertices && local.Count > 0)
            {
                pieces.Add(new Piece(used.ToArray(), local.ToArray()));
                remap.Clear();
                used.Clear();
                local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = triangles[t + k];
                if (!remap.TryGetValue(v, out int li))
                {
                    li = used.Count;
                    remap[v] = li;
                    used.Add(v);
                }
                local.Add(li);
            }
        }
        if (local.Count > 0) pieces.Add(new Piece(used.ToArray(), local.ToArray()));
        return pieces;
    }
}
