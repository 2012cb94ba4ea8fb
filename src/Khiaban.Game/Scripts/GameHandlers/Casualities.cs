using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Game;

/// <summary>
/// The city's registry of people and scatterer of coins. It keeps the list of every pedestrian of the city
/// (filled by the traffic and population system) and of the taxi missions made so far; when the scene starts
/// it scatters <see cref="counts"/> collectables at random points of a world-space box, under one object
/// named "Coins". The player's car collects one by driving into it (<see cref="ICM"/>).
/// </summary>
public class Casualities : Behaviour
{
    private static readonly DeviceSlot<Casualities> SingletonSlot = new();

    /// <summary>The scene's one registry.</summary>
    public static Casualities? singleton => SingletonSlot.value;

    /// <summary>The name of the object that holds the scattered collectables.</summary>
    public const string CoinsName = "Coins";

    /// <summary>Collectable templates, each tagged "Collectables" with a trigger collider.</summary>
    public Template?[] coins = Array.Empty<Template?>();

    /// <summary>How many collectables are scattered at the start.</summary>
    public int counts;

    /// <summary>Opposite corners of the world-space box the collectables are placed in.</summary>
    public Vector3 fromThisPosRange, toThisPosRange;

    /// <summary>Give each collectable a random rotation between the two sets of Euler angles below.</summary>
    public bool makeRandomOrientation;

    /// <summary>Lower and upper Euler angles (degrees) of that rotation.</summary>
    public Vector3 XfromThisRotRange, XtoThisRotRange;

    /// <summary>Every pedestrian of the city; the population replaces it when it spawns them and keeps it up to date.</summary>
    public List<GameObject> allHumanNpcs = new();

    /// <summary>One record per taxi mission made.</summary>
    public List<TaxiInfo> SelectedTaxiMissionPerson = new();

    protected override void Awake() => SingletonSlot.value = this;

    protected override void OnDestroy()
    {
        if (SingletonSlot.value == this) SingletonSlot.value = null;
    }

    protected override void Start() => SpawnRandom();

    /// <summary>
    /// Makes the empty "Coins" object and, <see cref="counts"/> times, draws a point of the box (x, y, z, each
    /// between the corners' components, both ends included), three rotation angles (drawn whether or not they
    /// are used) and a template, and puts a copy of that template there under "Coins".
    /// </summary>
    public void SpawnRandom()
    {
        var parent = new GameObject(CoinsName).transform;
        if (counts > 0 && coins.Length == 0)
        {
            Log.Warning($"{name} has {counts} collectables to scatter and no collectable templates; none are placed");
            return;
        }
        var rng = Rng.current;
        bool warnedMissing = false;
        for (int i = 0; i < counts; i++)
        {
            var position = new Vector3(
                rng.Range(fromThisPosRange.X, toThisPosRange.X),
                rng.Range(fromThisPosRange.Y, toThisPosRange.Y),
                rng.Range(fromThisPosRange.Z, toThisPosRange.Z));
            var angles = new Vector3(
                rng.Range(XfromThisRotRange.X, XtoThisRotRange.X),
                rng.Range(XfromThisRotRange.Y, XtoThisRotRange.Y),
                rng.Range(XfromThisRotRange.Z, XtoThisRotRange.Z));
            var template = coins[rng.Range(0, coins.Length)];
            if (template is null)
            {
                if (!warnedMissing) Log.Warning($"{name} has an empty entry among its collectable templates; it places nothing");
                warnedMissing = true;
                continue;
            }
            var coin = Instantiate(template, position, Quaternion.Identity);
            if (makeRandomOrientation) coin.transform.localRotation = Quat.Euler(angles);
            coin.transform.SetParent(parent, true);
        }
    }

    /// <summary>How many draws <see cref="ActiveTaxiMode"/> makes before it gives up finding a pedestrian to make a customer.</summary>
    public const int TaxiDraws = 64;

    /// <summary>Makes a taxi customer: a pedestrian drawn at random from the registry, alive, walking (not already a
    /// customer or a passenger, nor the customer just done with
    /// its ride) and not on the road of a crossing, with a random path as its destination; the mission
    /// is recorded. With nobody to draw after <see cref="TaxiDraws"/> tries, a warning and no customer.</summary>
    public void ActiveTaxiMode()
    {
        var rng = TrafficSystem.peopleRng;
        for (int draw = 0; draw < TaxiDraws && allHumanNpcs.Count > 0; draw++)
        {
            var person = allHumanNpcs[rng.Range(0, allHumanNpcs.Count)];
            if (person is null || person.isDestroyed) continue;
            var walker = person.GetComponent<CHNMovement>();
            if (walker is null || !walker.isWalking || walker.doneWithTaxi || walker.pathfinder is not { isTaxiPlayer: false } || walker.isOnRoad) continue;
            var destination = TrafficSystem.singleton?.GetRandomPeopleWaypoint();
            if (destination is null)
            {
                Log.Warning("Casualities: there are no pedestrian paths to take a taxi customer to");
                return;
            }
            walker.ActivateLookForTaxi(destination);
            SelectedTaxiMissionPerson.Add(new TaxiInfo { SelectedTaxiMissionPerson = person, taxiDestination = destination.gameObject });
            return;
        }
        Log.Warning($"Casualities: no walking pedestrian among {allHumanNpcs.Count} to make a taxi customer");
    }
}
