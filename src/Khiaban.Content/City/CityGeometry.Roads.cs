using System.Numerics;

namespace Khiaban.Content.City;

// The road surface: a grid of quads along every road (its stations by its lane lines), each intersection filled
// from its middle out to its outline, whose arm edges are the roads' own end points.
public sealed partial class CityGeometry
{
    private void BuildRoad()
    {
        var mesh = new MeshBuilder(road);
        foreach (var segment in _city.roads)
        {
            var color = segment.kind == RoadKind.Ring ? RingAsphalt : Asphalt;
            var laterals = segment.Laterals();
            var stations = segment.stations;
            mesh.Begin(stations.Length * laterals.Length);
            var ids = new int[stations.Length, laterals.Length];
            for (int i = 0; i < stations.Length; i++)
                for (int j = 0; j < laterals.Length; j++)
                {
                    var p = segment.PointAt(stations[i], laterals[j]);
                    ids[i, j] = mesh.Vertex(Surface(p), Normal(p), color);
                }
            for (int i = 0; i + 1 < stations.Length; i++)
                for (int j = 0; j + 1 < laterals.Length; j++)
                    mesh.QuadUp(ids[i, j], ids[i + 1, j], ids[i + 1, j + 1], ids[i, j + 1]);
        }
        foreach (var junction in _city.intersections)
            FillFromCentre(mesh, Flat.Of(junction.centre), junction.outline, 0f, junction.onRing ? RingAsphalt : Asphalt, 5f);
        mesh.Flush();
    }
}
