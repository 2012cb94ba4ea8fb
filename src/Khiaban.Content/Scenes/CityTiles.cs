using System.Numerics;
using Khiaban.Content.City;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Content.Scenes;

/// <summary>
/// Cuts the city's merged geometry into square tiles on the ground plane, so the renderer can leave out the
/// tiles behind the camera: each triangle goes to the tile under its middle, with the vertices it uses.
/// </summary>
internal static class CityTiles
{
    /// <summary>The tiles of a few mesh pieces, each named after the group and the tile (x, z), in a fixed order.</summary>
    public static List<Mesh> Cut(IReadOnlyList<MeshData> pieces, string name, float tileSize)
    {
        var meshes = new List<Mesh>();
        foreach (var piece in pieces)
        {
            var tiles = new SortedDictionary<(int x, int z), List<int>>();
            var p = piece.positions;
            var t = piece.indices;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var middle = (p[t[i]] + p[t[i + 1]] + p[t[i + 2]]) / 3f;
                var key = ((int)MathF.Floor(middle.X / tileSize), (int)MathF.Floor(middle.Z / tileSize));
                if (!tiles.TryGetValue(key, out var list)) tiles[key] = list = new List<int>();
                list.Add(i);
            }

            var map = new int[piece.vertexCount];
            foreach (var ((x, z), triangles) in tiles)
            {
                Array.Fill(map, -1);
                var positions = new List<Vector3>();
                var normals = new List<Vector3>();
                var colors = new List<Color>();
                var indices = new int[triangles.Count * 3];
                int k = 0;
                foreach (int first in triangles)
                    for (int c = 0; c < 3; c++)
                    {
                        int v = t[first + c];
                        if (map[v] < 0)
                        {
                            map[v] = positions.Count;
                            positions.Add(p[v]);
                            normals.Add(v < piece.normals.Length ? piece.normals[v] : Vector3.UnitY);
                            colors.Add(v < piece.colors.Length ? piece.colors[v] : Color.white);
                        }
                        indices[k++] = map[v];
                    }
                var mesh = new Mesh($"{name} {x},{z}")
                {
                    vertices = positions.ToArray(),
                    normals = normals.ToArray(),
                    colors = colors.ToArray(),
                };
                mesh.SetTriangles(indices, 0);
                meshes.Add(mesh);
            }
        }
        return meshes;
    }
}
