using System.Numerics;
using Khiaban.Content.City;
using Khiaban.Engine.Navigation;

namespace Khiaban.Bench;

/// <summary>Routes over the city's navigation graph: a query across the whole city (goal: well under 0.2 ms), and
/// building the graph from the plan.</summary>
public static class NavigationBench
{
    public static void Register(Bench b)
    {
        b.Add("navigation: a route across the city (corner to corner, string-pulled)", () =>
        {
            var graph = CityNavigation.Build(CityLayout.Generate(1));
            var query = new NavQuery(graph);
            var route = new NavRoute();
            // from near the south-west corner of the ring to near the north-east one, and back
            var a = new Vector3(-330f, 0f, -370f);
            var c = new Vector3(330f, 0f, 370f);
            int k = 0;
            return _ =>
            {
                bool there = (k++ & 1) == 0;
                if (!query.FindRoute(there ? a : c, there ? c : a, route)) throw new InvalidOperationException("no route across the city");
            };
        }, samples: 2000, warmup: 200);
        b.Add("navigation: a route between two inner streets", () =>
        {
            var graph = CityNavigation.Build(CityLayout.Generate(1));
            var query = new NavQuery(graph);
            var route = new NavRoute();
            var a = new Vector3(-250f, 0f, -150f);
            var c = new Vector3(260f, 0f, 200f);
            return _ => query.FindRoute(a, c, route);
        }, samples: 2000, warmup: 200);
        b.Add("navigation: build the city's graph", () =>
        {
            var city = CityLayout.Generate(1);
            return _ => CityNavigation.Build(city);
        }, samples: 50, warmup: 5);
    }
}
