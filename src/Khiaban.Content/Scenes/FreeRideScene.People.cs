using Khiaban.Content.People;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The city's pedestrians: the traffic system spawns them on the walks when the ride starts, and a few of them
// become taxi customers five seconds later.
public static partial class FreeRideScene
{
    /// <summary>Pedestrians walking the city.</summary>
    public const int PeopleCount = 100;

    /// <summary>Taxi customers waiting at any time.</summary>
    public const int TaxiCustomers = 3;

    private static void BuildPeople(TrafficSystem system)
    {
        system.spawnPeoples = true;
        system.peoplePrefab = Pedestrians.template;
        system.peopleCounts = PeopleCount;
        system.taxiPeoples = TaxiCustomers;
    }
}
