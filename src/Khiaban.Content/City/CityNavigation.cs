using System.Numerics;
using Khiaban.Engine.Navigation;

namespace Khiaban.Content.City;

/// <summary>
/// The drivable area of the city as a navigation graph, made from its roads and intersections: a node every
/// <see cref="CityLayout.NavigationSpacing"/> metres or less along the centre line of every road, one at the
/// centre of every intersection and a few along each of its arms, joined in those chains. A node's radius is the
/// road's half width less <see cref="KerbMargin"/>, so a route cut across a corridor keeps a car clear of the
/// kerbs; at an intersection's centre it is the narrower crossing road's.
/// </summary>
public static class CityNavigation
{
    /// <summary>Metres kept between a route and the kerb: about half a car and a little.</summary>
    public const float KerbMargin = 1.5f;

    public static NavGraph Build(CityLayout city)
    {
        var graph = new NavGraphBuilder();
        var roadStart = new int[city.roads.Count];
        var roadEnd = new int[city.roads.Count];
        foreach (var road in city.roads)
        {
            float radius = road.halfWidth - KerbMargin;
            int n = Math.Max(1, (int)MathF.Ceiling(road.length / CityLayout.NavigationSpacing));
            int previous = -1;
            for (int k = 0; k <= n; k++)
            {
                float s = k == n ? road.length : road.length * k / n;
                int node = graph.AddNode(city.OnGround(road.PointAt(s, 0f)), radius);
                if (previous >= 0) graph.AddEdge(previous, node);
                else roadStart[road.index] = node;
                previous = node;
            }
            roadEnd[road.index] = previous;
        }

        foreach (var junction in city.intersections)
        {
            var centre = Flat.Of(junction.centre);
            float centreRadius = MathF.Min(junction.halfWidthX, junction.halfWidthZ) - KerbMargin;
            int middle = graph.AddNode(city.OnGround(centre), centreRadius);
            for (int arm = 0; arm < 4; arm++)
            {
                int roadIndex = junction.arms[arm];
                if (roadIndex < 0 || roadIndex >= city.roads.Count) continue;
                var road = city.roads[roadIndex];
                float radius = road.halfWidth - KerbMargin;
                float reach = junction.Reach(arm);
                int n = Math.Max(1, (int)MathF.Ceiling(reach / CityLayout.NavigationSpacing));
                int previous = middle;
                for (int k = 1; k < n; k++)
                {
                    int node = graph.AddNode(city.OnGround(centre + Flat.ArmDirection(arm) * (reach * k / n)), radius);
                    graph.AddEdge(previous, node);
                    previous = node;
                }
                // the road's own end on this arm
                bool starts = road.from == junction.index && road.fromArm == arm;
                bool ends = road.to == junction.index && road.toArm == arm;
                if (starts) graph.AddEdge(previous, roadStart[roadIndex]);
                if (ends) graph.AddEdge(previous, roadEnd[roadIndex]);
            }
        }
        return graph.Build();
    }
}
