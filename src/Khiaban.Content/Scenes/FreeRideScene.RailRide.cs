using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.City;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Navigation;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The rail ride: a marked spot in the kerb lane a little way ahead of the first spawn point, on the ring road,
// and from just beyond it a rail along the same kerb lane, through the junctions, for about 400 m. Pulling in
// parks the car and hands the player the car on rails (the demo car's model) with a camera behind it.
public static partial class FreeRideScene
{
    public const string RailRideRoot = "Rail Ride";
    public const string RailRideSpotName = "Rail Ride Spot";
    public const string RailCarName = "Rail Car";

    /// <summary>How far ahead of the first spawn point the spot lies, and the rail starts, along the kerb lane (metres).</summary>
    public const float RailSpotAhead = 45f, RailStartAhead = 70f;

    public const float RailLength = 400f;
    private const float RailPointSpacing = 20f;

    private static GameObject BuildRailRide(CityLayout city)
    {
        var root = new GameObject(RailRideRoot);
        if (city.carSpawnPoints.Count == 0 || city.carSpawnPoints[0].lane < 0) return root;
        var start = city.carSpawnPoints[0];
        var lane = city.lanes[start.lane];
        var along = KerbWay(city, lane, start.position, RailStartAhead + RailLength + 10f);
        if (along.Count < 2) return root;

        // the spot: a trigger across the lane with a glowing mark on the road and a sign at the kerb
        var (spotAt, spotForward) = AlongWay(along, RailSpotAhead);
        var spot = root.AddChild(RailRideSpotName);
        spot.transform.SetPositionAndRotation(spotAt, Facing(spotForward));
        var trigger = spot.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(lane.width, 3f, 6f);
        trigger.center = new Vector3(0f, 1.5f, 0f);
        var ride = spot.AddComponent<RailRide>();
        RailMark(spot, "Mark", lane.width, 6f);
        RailSign(spot, lane.width * 0.5f + 1.2f);

        // the rail
        var pathObject = root.AddChild("Rail Path");
        var path = pathObject.AddComponent<SplinePath>();
        var points = new List<Vector3>();
        for (float d = RailStartAhead; d <= RailStartAhead + RailLength + 0.01f; d += RailPointSpacing)
            points.Add(AlongWay(along, d).position + new Vector3(0f, 0.02f, 0f));
        path.SetPoints(points);
        path.endOfPath = PathEndRule.Stop;
        var (endAt, endForward) = AlongWay(along, RailStartAhead + RailLength);
        var end = root.AddChild("Rail Ride End");
        end.transform.SetPositionAndRotation(endAt, Facing(endForward));
        RailMark(end, "Mark", lane.width, 3f);
        RailSign(end, lane.width * 0.5f + 1.2f);

        ride.railCar = BuildRailCar(root, path);
        return root;
    }

    /// <summary>The kerb lane's middle from <paramref name="from"/> on, for <paramref name="length"/> metres, as a
    /// polyline: each lane's nodes, carrying straight on through junctions (else along the first way on).</summary>
    private static List<Vector3> KerbWay(CityLayout city, Lane lane, Vector3 from, float length)
    {
        var way = new List<Vector3> { from };
        float total = 0f;
        var current = lane;
        var seen = new HashSet<int>();
        while (total < length && seen.Add(current.index))
        {
            foreach (var node in current.nodes)
            {
                // skip what lies behind the start on its own lane
                if (current == lane && Vector3.Dot(node.position - from, node.forward) <= 0.01f) continue;
                total += Vector3.Distance(way[^1], node.position);
                way.Add(node.position);
            }
            if (current.next.Count == 0) break;
            Lane? straight = null;
            foreach (int n in current.next)
                if (city.lanes[n].turn is TurnKind.Straight or TurnKind.None) { straight = city.lanes[n]; break; }
            current = straight ?? city.lanes[current.next[0]];
        }
        return way;
    }

    /// <summary>The point and direction <paramref name="distance"/> metres along a polyline (held at its ends).</summary>
    private static (Vector3 position, Vector3 forward) AlongWay(List<Vector3> way, float distance)
    {
        for (int i = 1; i < way.Count; i++)
        {
            var step = way[i] - way[i - 1];
            float l = step.Length();
            if (l < 1e-5f) continue;
            if (distance <= l || i == way.Count - 1)
                return (way[i - 1] + step * Math.Clamp(distance / l, 0f, 1f), step / l);
            distance -= l;
        }
        return (way[0], Vector3.UnitZ);
    }

    private static void RailMark(GameObject parent, string name, float width, float length)
    {
        var device = Device.Current;
        var mark = parent.AddChild(name);
        mark.transform.localPosition = new Vector3(0f, 0.03f, 0f);
        var material = device.GetAsset($"{Name}/Rail mark material", () =>
        {
            var m = new Material(RailRide.MarkColor, "Rail mark");
            m.SetColor("_EmissionColor", new Color(0.15f, 0.48f, 0.6f));
            m.EnableKeyword("_EMISSION");
            return m;
        });
        // a frame of four strips round the spot, so the lane's markings still show inside it
        const float strip = 0.3f;
        var sides = new (Vector3 at, Vector3 size)[]
        {
            (new Vector3(0f, 0f, length * 0.5f), new Vector3(width, 0.02f, strip)),
            (new Vector3(0f, 0f, -length * 0.5f), new Vector3(width, 0.02f, strip)),
            (new Vector3(width * 0.5f, 0f, 0f), new Vector3(strip, 0.02f, length)),
            (new Vector3(-width * 0.5f, 0f, 0f), new Vector3(strip, 0.02f, length)),
        };
        for (int i = 0; i < sides.Length; i++)
        {
            var piece = mark.AddChild($"Strip {i}");
            piece.transform.localPosition = sides[i].at;
            var size = sides[i].size;
            MeshRenderer.Add(piece, device.GetAsset($"{Name}/Rail mark strip {size.X:0.00}x{size.Z:0.00}",
                () => Primitives.Box(size, "Rail mark strip")), material);
        }
        // on the minimap: a dot of the same colour
        var dot = mark.AddChild("Minimap Dot");
        dot.layer = LayerMask.Define(MinimapOnlyLayer);
        dot.transform.localPosition = new Vector3(0f, 1f, 0f);
        MeshRenderer.Add(dot, device.GetAsset($"{Name}/Rail dot mesh", () => Primitives.Cylinder(7f, 0.05f, 20, "Rail dot")), material);
    }

    /// <summary>A sign on a post at the kerb, its board turned to the viewer.</summary>
    private static void RailSign(GameObject parent, float side)
    {
        var device = Device.Current;
        var post = parent.AddChild("Sign");
        post.transform.localPosition = new Vector3(side, 0f, 0f);
        var grey = device.GetAsset($"{Name}/Rail sign post material", () => new Material(new Color(0.45f, 0.47f, 0.5f), "Rail sign post"));
        var pole = post.AddChild("Pole");
        pole.transform.localPosition = new Vector3(0f, 1.3f, 0f);
        MeshRenderer.Add(pole, device.GetAsset($"{Name}/Rail sign pole", () => Primitives.Cylinder(0.06f, 2.6f, 8, "Rail sign pole")), grey);
        var board = post.AddChild("Board");
        board.transform.localPosition = new Vector3(0f, 2.9f, 0f);
        board.AddComponent<BilboadToCamera>();
        var blue = device.GetAsset($"{Name}/Rail sign material", () =>
        {
            var m = new Material(RailRide.MarkColor, "Rail sign");
            m.SetColor("_EmissionColor", new Color(0.09f, 0.28f, 0.35f));
            m.EnableKeyword("_EMISSION");
            return m;
        });
        MeshRenderer.Add(board, device.GetAsset($"{Name}/Rail sign board", () => Primitives.Box(new Vector3(1.3f, 0.9f, 0.08f), "Rail sign board")), blue);
        // two white rails with their sleepers on the face toward the viewer (the board's −Z)
        var white = device.GetAsset($"{Name}/Rail sign symbol material", () => new Material(Color.white, "Rail sign symbol"));
        var symbol = device.GetAsset($"{Name}/Rail sign rail", () => Primitives.Box(new Vector3(0.07f, 0.7f, 0.02f), "Rail sign rail"));
        var sleeper = device.GetAsset($"{Name}/Rail sign sleeper", () => Primitives.Box(new Vector3(0.6f, 0.06f, 0.02f), "Rail sign sleeper"));
        for (int i = 0; i < 2; i++)
        {
            var rail = board.AddChild($"Rail {i}");
            rail.transform.localPosition = new Vector3(i == 0 ? -0.18f : 0.18f, 0f, -0.05f);
            MeshRenderer.Add(rail, symbol, white);
        }
        for (int i = 0; i < 3; i++)
        {
            var s = board.AddChild($"Sleeper {i}");
            s.transform.localPosition = new Vector3(0f, -0.22f + 0.22f * i, -0.05f);
            MeshRenderer.Add(s, sleeper, white);
        }
    }

    /// <summary>The car on rails: the demo car's model with its physics switched off under a body node, a camera
    /// anchor behind and above, and an engine hum whose pitch follows the engine.</summary>
    private static CarWF BuildRailCar(GameObject root, SplinePath path)
    {
        var go = root.AddChild(RailCarName);
        var rail = go.AddComponent<CarWF>();
        rail.missionPath = path;
        rail.pathFinish = PathEndRule.Stop;
        rail.acceleration = 3.5f;
        rail.maxSpeed = 70f;
        rail.gearRatios = new[] { 3.3f, 2.0f, 1.4f, 1.05f };
        rail.finalDriveRatio = 3.6f;
        rail.maxRLMove = 1.4f;

        var body = go.AddChild("Body");
        var template = CarCatalog.demoCar;
        var model = EngineObject.Instantiate(template, body.transform);
        model.transform.localPosition = Vector3.Zero;
        model.transform.localRotation = Quaternion.Identity;
        // carried, not driven: no physics, nothing for the traffic to hit
        if (model.GetComponent<CarPhysics>() is { } physics) physics.enabled = false;
        if (model.GetComponent<Rigidbody>() is { } rb) rb.isKinematic = true;
        foreach (var c in model.GetComponentsInChildren<Collider>()) c.enabled = false;
        foreach (var w in model.GetComponentsInChildren<WheelCollider>()) w.enabled = false;
        foreach (var s in model.GetComponentsInChildren<AudioSource>()) s.mute = true;
        string[] wheels = { "WM_FL", "WM_FR", "WM_RL", "WM_RR" };
        rail.tires = wheels.Select(n => model.transform.Find(n)).ToArray();

        var anchor = go.AddChild("Camera Anchor");
        anchor.transform.localPosition = new Vector3(0f, 2.4f, -6.5f);
        anchor.transform.localRotation = Quat.Euler(12f, 0f, 0f);

        var sound = go.AddChild("Engine Sound");
        var source = sound.AddComponent<AudioSource>();
        source.clip = Device.Current.GetAsset($"{Name}/Rail car hum", RailCarHum);
        source.loop = true;
        source.volume = 0.35f;
        go.SetActive(false);
        return rail;
    }

    /// <summary>A second of a low engine hum that loops without a click: harmonics of 40 Hz.</summary>
    private static AudioClip RailCarHum()
    {
        const int rate = 22050;
        var data = new float[rate];
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / rate;
            data[i] = (float)(0.5 * Math.Sin(2 * Math.PI * 40 * t) + 0.3 * Math.Sin(2 * Math.PI * 80 * t + 0.5)
                              + 0.15 * Math.Sin(2 * Math.PI * 120 * t + 1.1) + 0.08 * Math.Sin(2 * Math.PI * 200 * t)) * 0.5f;
        }
        return AudioClip.Create("Rail car hum", data, 1, rate);
    }
}
