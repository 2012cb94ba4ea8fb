using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.People;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.People;

/// <summary>
/// A small world for the game's pedestrians: flat ground, straight paths of the game's own kind (an object with its
/// nodes as children, a <see cref="CH_NPCWaypointsContainer"/>), the casualty registry and a traffic system that
/// spawns the game's own pedestrian template on them; and the things that meet them: a box car rammed along a line,
/// and the game's own Sahand as the player's car.
/// </summary>
internal sealed class PeopleWorld
{
    public readonly TestDevice t;
    public TrafficSystem traffic = null!;
    public Casualities registry = null!;
    public readonly List<CH_NPCWaypointsContainer> paths = new();

    public static int Layer(string name) => LayerMask.NameToLayer(name);

    /// <summary>Loads the world; <paramref name="build"/> lays out paths (and more) before the traffic system starts.</summary>
    public PeopleWorld(TestDevice t, Action<PeopleWorld> build, int people = 0, int taxi = 0, bool spawn = true)
    {
        this.t = t;
        t.device.MakeCurrent();
        t.Load("people world", _ =>
        {
            var ground = new GameObject("ground") { layer = Layer(Layers.Ground) };
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(800f, 1f, 800f);
            registry = new GameObject("Casualities").AddComponent<Casualities>();
            build(this);
            foreach (var p in paths) p.Initialize();
            traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
            traffic.spawnPeoples = spawn;
            traffic.peoplePrefab = Pedestrians.template;
            traffic.peopleCounts = people;
            traffic.taxiPeoples = taxi;
        });
        // the traffic system starts: its pedestrians become the registry, which the ones put down later join
        t.Tick();
    }

    /// <summary>A path through the points (its own place at the first), its first node named "CHNW-01".</summary>
    public CH_NPCWaypointsContainer Path(string name, params Vector3[] nodes)
    {
        var go = new GameObject(name);
        go.transform.position = nodes[0];
        for (int k = 0; k < nodes.Length; k++)
            go.AddChild("CHNW-" + (k + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture)).transform.position = nodes[k];
        var path = go.AddComponent<CH_NPCWaypointsContainer>();
        paths.Add(path);
        return path;
    }

    /// <summary>A straight path along +Z from a point, <paramref name="length"/> metres, a node every 5 m.</summary>
    public CH_NPCWaypointsContainer Straight(string name, Vector3 from, float length) =>
        Path(name, Enumerable.Range(0, (int)(length / 5f) + 1).Select(k => from + new Vector3(0f, 0f, 5f * k)).ToArray());

    /// <summary>One pedestrian of the game's template on a path, at the path's place (or a point), showing a body.</summary>
    public CHNMovement Walker(CH_NPCWaypointsContainer path, Vector3? at = null, int body = 0)
    {
        var go = EngineObject.Instantiate(Pedestrians.template, at ?? path.transform.position, Quaternion.Identity);
        go.transform.GetChild(0).GetChild(body).gameObject.SetActive(true);
        go.GetComponent<Pathfinder>()!.path = path.gameObject;
        registry.allHumanNpcs.Add(go);
        return go.GetComponent<CHNMovement>()!;
    }

    /// <summary>A car-sized box on a layer, its root tagged as given, standing at a point facing +Z (or, across, +X).</summary>
    public static GameObject Box(string name, Vector3 at, string layer, string tag = "Untagged", bool moving = false, bool across = false)
    {
        var box = new GameObject(name) { layer = Layer(layer), tag = tag };
        box.transform.position = at;
        var c = box.AddComponent<BoxCollider>();
        c.size = across ? new Vector3(4.4f, 1.3f, 1.8f) : new Vector3(1.8f, 1.3f, 4.4f);
        c.center = new Vector3(0f, 0.85f, 0f);
        var rb = box.AddComponent<Rigidbody>();
        rb.mass = 1200f;
        rb.isKinematic = !moving;
        rb.freezeRotation = true;
        return box;
    }

    /// <summary>The game's Sahand tagged as the player's car, standing at a point facing +Z.</summary>
    public static GameObject PlayerCar(Vector3 at)
    {
        var car = EngineObject.Instantiate(CarCatalog.Find(CarNames.Sahand)!, at, Quaternion.Identity);
        car.tag = Tags.Player;
        return car;
    }

    public static void Place(GameObject car, Vector3 at)
    {
        car.transform.SetPositionAndRotation(at, Quaternion.Identity);
        if (car.GetComponent<Rigidbody>() is { } rb)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
    }

    public List<CHNMovement> walkers => registry.allHumanNpcs.Where(g => g && !g.isDestroyed).Select(g => g.GetComponent<CHNMovement>()!).ToList();
}

/// <summary>Drives a box along +Z at a speed until told to brake (the ground's friction stops it then).</summary>
internal sealed class Ram : Behaviour
{
    public float speed;
    public bool braking;

    protected override void FixedUpdate()
    {
        if (!braking) gameObject.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, speed);
    }
}
