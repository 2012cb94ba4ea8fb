using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The city's traffic: the control of every intersection (traffic lights where an avenue or the ring road
// crosses, give-way elsewhere) with its lights drawn at the stop lines, and the traffic system that puts the
// traffic cars on the lanes when the ride starts.
public static partial class FreeRideScene
{
    public const string TrafficRoot = "Traffic";
    public const string JunctionsRoot = "Junctions";

    /// <summary>A second car on the long lanes.</summary>
    public const bool IntenseTraffic = true;

    /// <summary>Every n-th lane gets traffic.</summary>
    public const int TrafficReducerDevider = 15;

    /// <summary>Metres above the road of a traffic light's lamps.</summary>
    private const float SignalHeight = 3.4f;

    private static TrafficSystem BuildTraffic(CityLayout city, List<TrafficLane> lanes)
    {
        var byIndex = lanes.ToDictionary(l => l.laneIndex);
        var root = new GameObject(JunctionsRoot);
        var junctions = new TrafficJunction[city.intersections.Count];
        foreach (var x in city.intersections)
        {
            var go = root.AddChild($"Junction {x.index} ({x.name})");
            go.transform.position = x.centre;
            var junction = go.AddComponent<TrafficJunction>();
            junction.hasLights = x.onRing || x.arms.Any(r => r >= 0 && city.roads[r].kind is RoadKind.Avenue or RoadKind.Ring);
            junction.phaseOffset = x.index * 7.3f % junction.cycleLength;
            junctions[x.index] = junction;
        }
        foreach (var lane in city.roadLanes)
        {
            if (!byIndex.TryGetValue(lane.index, out var traffic)) continue;
            var road = city.roads[lane.road];
            int at = lane.forward ? road.to : road.from;
            int arm = lane.forward ? road.toArm : road.fromArm;
            if (at < 0 || arm < 0) continue;
            traffic.junction = junctions[at];
            traffic.junctionArm = arm;
        }
        foreach (var x in city.intersections)
            if (junctions[x.index].hasLights) BuildSignals(city, x, junctions[x.index], byIndex);

        var system = new GameObject(TrafficRoot).AddComponent<TrafficSystem>();
        system.IaCars = TrafficCars.all.ToArray();
        system.intenseTraffic = IntenseTraffic;
        system.trafficReducerDevider = TrafficReducerDevider;
        return system;
    }

    /// <summary>A pole with a red, an amber and a green lamp on the kerb beside each arm's stop line, facing the
    /// traffic that comes in there; every light of one arm shares its three lamp materials.</summary>
    private static void BuildSignals(CityLayout city, Intersection x, TrafficJunction junction, Dictionary<int, TrafficLane> byIndex)
    {
        var pole = Device.Current.GetAsset("signal pole", () => Primitives.Cylinder(0.09f, SignalHeight + 0.5f, 10, "signal pole"));
        var head = Device.Current.GetAsset("signal head", () => Primitives.Box(new Vector3(0.5f, 1.35f, 0.3f), "signal head"));
        var lamp = Device.Current.GetAsset("signal lamp", () => Primitives.Sphere(0.17f, 10, 6, "signal lamp"));
        var metal = Device.Current.GetAsset("signal metal", () => new Material(new Color(0.16f, 0.17f, 0.18f), "signal metal"));
        for (int arm = 0; arm < 4; arm++)
        {
            if (x.arms[arm] < 0) continue;
            var road = city.roads[x.arms[arm]];
            bool leaves = road.from == x.index && road.fromArm == arm;
            var kerbLane = city.RoadLane(road.index, !leaves, 0);
            var stop = kerbLane.nodes[^1];
            var d = Vector2.Normalize(Flat.Of(stop.forward));
            float aside = kerbLane.width * 0.5f + road.sidewalkWidth * 0.35f;
            junction.redLamps[arm] ??= LampMaterial("red", new Color(0.25f, 0.03f, 0.03f), new Color(1f, 0.08f, 0.05f));
            junction.amberLamps[arm] ??= LampMaterial("amber", new Color(0.25f, 0.15f, 0.02f), new Color(1f, 0.6f, 0.05f));
            junction.greenLamps[arm] ??= LampMaterial("green", new Color(0.03f, 0.2f, 0.08f), new Color(0.1f, 1f, 0.4f));
            var mats = new[] { junction.redLamps[arm]!, junction.amberLamps[arm]!, junction.greenLamps[arm]! };
            // beside the stop line, and across the junction where the driver waiting there looks
            var near = Flat.Of(stop.position) + Flat.Right(d) * aside;
            var far = Flat.Of(x.centre) + d * (x.Reach((arm + 2) % 4) + 1.5f) + Flat.Right(d) * (Vector2.Dot(Flat.Of(stop.position) - Flat.Of(x.centre), Flat.Right(d)) + aside);
            Signal($"Signal {x.index}.{arm}", near, stop.position.Y);
            Signal($"Signal {x.index}.{arm} far", far, stop.position.Y);

            void Signal(string name, Vector2 place, float y)
            {
                var go = new GameObject(name);
                go.transform.SetParent(junction.transform, true);
                go.transform.SetPositionAndRotation(Flat.At(place, y + 0.15f), Quat.LookRotation(new Vector3(-d.X, 0f, -d.Y)));
                var poleNode = go.AddChild("Pole");
                poleNode.transform.localPosition = new Vector3(0f, (SignalHeight + 0.5f) * 0.5f, 0f);
                MeshRenderer.Add(poleNode, pole, metal);
                var headNode = go.AddChild("Head");
                headNode.transform.localPosition = new Vector3(0f, SignalHeight, 0.14f);
                MeshRenderer.Add(headNode, head, metal);
                string[] names = { "Red", "Amber", "Green" };
                for (int k = 0; k < 3; k++)
                {
                    var node = go.AddChild(names[k]);
                    node.transform.localPosition = new Vector3(0f, SignalHeight + 0.42f - k * 0.42f, 0.3f);
                    MeshRenderer.Add(node, lamp, mats[k]);
                }
            }
        }
    }

    private static Material LampMaterial(string name, Color dark, Color glow)
    {
        var m = new Material(dark, "signal lamp " + name);
        m.SetColor(Material.EmissionColorProperty, glow);
        return m;
    }
}
