using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>
/// Fills the city when it starts: picks the direction of the road markings, puts a traffic car on every n-th
/// traffic lane (two on long lanes when traffic is intense) and hands each its lane; then the walking pedestrians
/// on random paths (<c>People</c> partial), some of whom become taxi customers five seconds later. One per city
/// scene, reachable through <see cref="singleton"/>. In a networked city (a network identity and a
/// <see cref="TrafficCarSpawner"/> beside it) the first car of each lane comes from the spawner.
/// </summary>
public partial class TrafficSystem : Behaviour
{
    private static readonly DeviceSlot<TrafficSystem> SingletonSlot = new();

    public static TrafficSystem? singleton
    {
        get => SingletonSlot.value;
        private set => SingletonSlot.value = value;
    }

    private static readonly DeviceSlot<object> SwitchedOffSlot = new();

    /// <summary>The device's cities start without traffic cars (a run that measures a car alone).</summary>
    public static bool switchedOff
    {
        get => SwitchedOffSlot.value is true;
        set => SwitchedOffSlot.value = value;
    }

    private static readonly DeviceSlot<object> PeopleOffSlot = new();

    /// <summary>The device's cities start without pedestrians.</summary>
    public static bool peopleSwitchedOff
    {
        get => PeopleOffSlot.value is true;
        set => PeopleOffSlot.value = value;
    }

    public const string CarContainerName = "CarContainer";
    public const string RoadMarkName = "RoadMark";
    public const string RoadMarkRevName = "RoadMarkRev";
    public const string RoadMarkVariant = "Road-Mark";
    public const string RoadMarkRevVariant = "Road-Mark-Rev";

    /// <summary>Metres between a lane's first two nodes beyond which intense traffic puts a second car on it.</summary>
    public const float LongLane = 50f;

    /// <summary>Where on a long lane the second car stands: this share of the way from its first node to its second.</summary>
    public const float SecondCarAt = 0.4f;

    /// <summary>Traffic car templates; each carries a <see cref="TrafficCar"/>.</summary>
    public Template[] IaCars = Array.Empty<Template>();

    /// <summary>Adds a second car on long lanes.</summary>
    public bool intenseTraffic;

    /// <summary>Only every n-th lane gets traffic; at least 1.</summary>
    public int trafficReducerDevider = 1;

    /// <summary>Whether pedestrians are spawned.</summary>
    public bool spawnPeoples;

    /// <summary>The pedestrian template: <see cref="Pathfinder"/> and <see cref="CHNMovement"/> on its root, the body
    /// variants under its first child.</summary>
    public Template? peoplePrefab;

    public int peopleCounts;
    public int taxiPeoples;

    /// <summary>Every pedestrian path of the scene; filled when the pedestrians are spawned.</summary>
    public CH_NPCWaypointsContainer[] peoplesWays = Array.Empty<CH_NPCWaypointsContainer>();

    /// <summary>Output: every traffic car the last load made, first cars and second cars.</summary>
    public readonly List<TrafficCar> cars = new();

    protected override void Start()
    {
        singleton = this;
        if (GameObject.Find(RoadMarkName) is not null && GameObject.Find(RoadMarkRevName) is not null) InverseCarDirection(true);
        if (switchedOff) Log.Info("the traffic is switched off: no vehicles were instantiated");
        else LoadCars(intenseTraffic);
        if (spawnPeoples && peopleSwitchedOff) Log.Info("the pedestrians are switched off: none were spawned");
        else if (spawnPeoples) LoadRagdollPeoples();
    }

    protected override void OnDestroy()
    {
        if (singleton == this) singleton = null;
    }

    /// <summary>Shows the road markings of one direction: the normal ones when <paramref name="actualside"/>, the
    /// reversed ones otherwise.</summary>
    public void InverseCarDirection(bool actualside)
    {
        var variants = new List<GameObject>();
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects()) Collect(root, variants);
        foreach (var go in variants)
        {
            if (go.name == RoadMarkVariant) Child(go, RoadMarkName)?.SetActive(actualside);
            else Child(go, RoadMarkRevName)?.SetActive(!actualside);
        }
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        if (!go.activeInHierarchy) return;
        if (go.name is RoadMarkVariant or RoadMarkRevVariant) into.Add(go);
        for (int i = 0; i < go.transform.childCount; i++) Collect(go.transform.GetChild(i).gameObject, into);
    }

    private static GameObject? Child(GameObject go, string name)
    {
        for (int i = 0; i < go.transform.childCount; i++)
            if (go.transform.GetChild(i).gameObject.name == name) return go.transform.GetChild(i).gameObject;
        return null;
    }

    /// <summary>Puts the traffic cars on their lanes (see the type's summary) and logs how many it made.</summary>
    public void LoadCars(bool intense)
    {
        // gone at once as far as the game can tell: out of sight and off the name, taken away at the frame's end
        if (GameObject.Find(CarContainerName) is { } old)
        {
            old.SetActive(false);
            Destroy(old);
        }
        var container = new GameObject(CarContainerName);
        cars.Clear();
        var lanes = FindObjectsOfType<TrafficLane>();
        int n = lanes.Length;
        int step = trafficReducerDevider;
        if (step < 1)
        {
            Log.Warning($"TrafficSystem: trafficReducerDevider {step} is below 1; every lane gets traffic");
            step = 1;
        }
        if (IaCars.Length == 0 && n > 0)
        {
            Log.Error("TrafficSystem: there are no traffic car templates; no traffic is made");
            return;
        }
        // a networked city: the first car of each lane comes from the host's spawner (on every other device
        // the spawner refuses, and the host's cars arrive over the network)
        bool networked = GetComponent<Engine.Networking.NetworkIdentity>() is not null;
        var spawner = networked ? GetComponent<TrafficCarSpawner>() : null;
        if (networked && spawner is null) Log.Error("TrafficSystem: a networked traffic system without a TrafficCarSpawner; its lanes get no first car");
        int count = 0;
        for (int index = 0; index < n; index += step)
        {
            var L = lanes[index];
            if (L.points.Length != L.nodeCount) L.Initialize();
            if (L.nodeCount == 0) continue;
            var first = L.GetNode(0);
            int pick = Device.Current.rng.Range(0, IaCars.Length);
            GameObject? car = null;
            if (!networked) car = Instantiate(IaCars[pick], first.position, first.rotation);
            else if (spawner is not null)
            {
                car = spawner.SpawnCar(pick, first.position, first.rotation);
                // a device that is not the host is refused (with the spawner's warning) once: the host's cars
                // come over the network, and asking for each lane again would say the same thing forty times
                if (car is null && Engine.Networking.NetworkManager.singleton is not { isServerActive: true }) spawner = null;
            }
            if (car is not null && Hand(car, L)) count++;
            if (intense && L.nodeCount >= 2)
            {
                var a = first.position;
                var b = L.GetNode(1).position;
                if (Vector3.Distance(a, b) > LongLane)
                {
                    var second = Instantiate(IaCars[Device.Current.rng.Range(0, IaCars.Length)], a + SecondCarAt * (b - a), first.rotation, container.transform);
                    if (Hand(second, L)) count++;
                }
            }
        }
        Log.Info(count + " vehicles were instantiated");
    }

    private bool Hand(GameObject car, TrafficLane L)
    {
        var traffic = car.GetComponent<TrafficCar>();
        if (traffic is null)
        {
            Log.Error($"TrafficSystem: traffic car '{car.name}' has no TrafficCar; it is not driven");
            return true;
        }
        traffic.lane = L;
        cars.Add(traffic);
        return true;
    }

}
