using System.Numerics;

namespace Khiaban.Content.City;

// The road surface: a grid of quads along every road (its stations by its lane lines), each intersection filled
// from its middle out to its outline, whose arm edges are the roads' own end points.
public sealed partial class CityGeometry
{
    private void BuildRoad() => Road(new MeshBuilder(road), mergeLevelRuns: false);

    /// <summary>
    /// The road surface for the ground's collision mesh: the drawn one, except that where a straight road runs on
    /// level ground, each lane's strip is one quad from the first station of the level run to its last, not one per
    /// station (the drawn lane lines and the stations at both ends of the run stay, so every edge still meets the
    /// same edge on the other side: no cracks). The same surface exactly, with far fewer triangles.
    /// </summary>
    public static List<MeshData> CollisionRoad(CityLayout city)
    {
        var pieces = new List<MeshData>();
        new CityGeometry(city).Road(new MeshBuilder(pieces), mergeLevelRuns: true);
        return pieces;
    }

    private void Road(MeshBuilder mesh, bool mergeLevelRuns)
    {
        foreach (var segment in _city.roads)
        {
            var color = segment.kind == RoadKind.Ring ? RingAsphalt : Asphalt;
            var laterals = segment.Laterals();
            var stations = segment.stations;
            mesh.Begin(stations.Length * laterals.Length);
            var ids = new int[stations.Length, laterals.Length];
            var heights = new float[stations.Length, laterals.Length];
            for (int i = 0; i < stations.Length; i++)
                for (int j = 0; j < laterals.Length; j++)
                {
                    var p = segment.PointAt(stations[i], laterals[j]);
                    var at = Surface(p);
                    heights[i, j] = at.Y;
                    ids[i, j] = mesh.Vertex(at, Normal(p), color);
                }
            bool merge = mergeLevelRuns && segment.isStraight;
            bool LevelWith(int row, float y)
            {
                for (int j = 0; j < laterals.Length; j++)
                    if (heights[row, j] != y) return false;
                return true;
            }
            for (int i = 0; i + 1 < stations.Length;)
            {
                int end = i + 1;
                if (merge && LevelWith(i, heights[i, 0]) && LevelWith(end, heights[i, 0]))
                    while (end + 1 < stations.Length && LevelWith(end + 1, heights[i, 0])) end++;
                for (int j = 0; j + 1 < laterals.Length; j++)
                    mesh.QuadUp(ids[i, j], ids[end, j], ids[end, j + 1], ids[i, j + 1]);
                i = end;
            }
        }
        foreach (var junction in _city.intersections)
            FillFromCentre(mesh, Flat.Of(junction.centre), junction.outline, 0f, junction.onRing ? RingAsphalt : Asphalt, 5f);
        mesh.Flush();
    }
}
