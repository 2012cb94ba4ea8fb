using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Animation;

namespace Khiaban.Game;

// The pedestrians: spawned on random paths into the registry, replaced when one dies, some made taxi customers.
public partial class TrafficSystem
{
    /// <summary>Seconds after the pedestrians are spawned at which the taxi customers are chosen.</summary>
    public const float TaxiDelay = 5f;

    public const string OcclusionKey = SaveKeys.Occlusion;

    private static readonly DeviceSlot<Rng> PeopleRngSlot = new();

    /// <summary>The pedestrians' own random numbers (their paths, bodies, followers, taxi customers and destinations),
    /// started from the device's seed: spawning and walking them leaves every other draw of the city as it was.</summary>
    public static Rng peopleRng => PeopleRngSlot.value ??= new Rng(unchecked(Device.Current.options.seed * 7919 + 104729));

    /// <summary>Spawns <see cref="peopleCounts"/> pedestrians on random paths, each showing a random body, with the
    /// saved occlusion setting on its body; they become the registry, and the taxi customers follow 5 s later.</summary>
    public void LoadRagdollPeoples()
    {
        var list = new List<GameObject>();
        peoplesWays = FindObjectsOfType<CH_NPCWaypointsContainer>();
        int o = SavedStateStore.GetInt(OcclusionKey, 0);
        if (peoplesWays.Length == 0 || peoplePrefab is null)
        {
            if (peopleCounts > 0) Log.Error($"TrafficSystem: {(peoplePrefab is null ? "there is no pedestrian template" : "the scene has no pedestrian paths")}; no pedestrians are spawned");
        }
        else
        {
            for (int i = 0; i < peopleCounts; i++)
            {
                var people = SpawnPeople(out var shown);
                shown?.SetOffscreenFlags(updateWhenOffscreen: o != 1, allowOcclusionWhenDynamic: o == 1);
                list.Add(people);
            }
        }
        if (Casualities.singleton is { } registry) registry.allHumanNpcs = list;
        else if (list.Count > 0) Log.Warning("TrafficSystem: the city has no casualty registry; its pedestrians are listed nowhere");
        Timer.Schedule(this, TaxiDelay, AddTaxiHumanNpcs);
    }

    /// <summary>One more pedestrian on a random path, showing a random body (the template's own off-screen flags), in the registry.</summary>
    public void RespawnRagdollPeople()
    {
        if (peoplesWays.Length == 0 || peoplePrefab is null)
        {
            Log.Warning("TrafficSystem: no pedestrian paths or template to spawn a replacement on");
            return;
        }
        var people = SpawnPeople(out _);
        Casualities.singleton?.allHumanNpcs.Add(people);
    }

    private GameObject SpawnPeople(out Humanoid? shown)
    {
        var rng = peopleRng;
        var P = peoplesWays[rng.Range(0, peoplesWays.Length)];
        var people = Instantiate(peoplePrefab!, P.transform.position, Quaternion.Identity);
        shown = null;
        if (people.transform.childCount > 0)
        {
            var holder = people.transform.GetChild(0);
            int k = rng.Range(0, holder.childCount - 1);
            if (holder.childCount >= 2)
            {
                var variant = holder.GetChild(k).gameObject;
                variant.SetActive(true);
                shown = variant.GetComponent<Humanoid>();
            }
            else Log.Warning($"pedestrian template '{peoplePrefab!.name}' has {holder.childCount} bodies under its first child; none is shown");
        }
        if (people.GetComponent<Pathfinder>() is { } pf) pf.path = P.gameObject;
        else Log.Warning($"pedestrian template '{peoplePrefab!.name}' has no Pathfinder; '{people.name}' stands still");
        return people;
    }

    /// <summary>Makes <see cref="taxiPeoples"/> taxi customers.</summary>
    public void AddTaxiHumanNpcs()
    {
        for (int i = 0; i < taxiPeoples; i++) Casualities.singleton?.ActiveTaxiMode();
    }

    /// <summary>A path chosen uniformly among every pedestrian path (a taxi destination).</summary>
    public CH_NPCWaypointsContainer? GetRandomPeopleWaypoint()
    {
        if (peoplesWays.Length == 0) return null;
        return peoplesWays[peopleRng.Range(0, peoplesWays.Length)];
    }
}
