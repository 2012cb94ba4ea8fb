using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>
/// The templates a network game spawns on every device: the placeholder player of a joining device, one
/// player car per car model (the garage's car with the networked car's controller) and one traffic car per model (the
/// city's traffic car), in the garage's order.
/// </summary>
public static class NetworkCars
{
    /// <summary>The placeholder each joining device gets until its car is made; it carries the car choice.</summary>
    public static readonly Template placeholder = new("Player Placeholder", root =>
    {
        root.AddComponent<NetworkIdentity>().syncPose = false;
        root.AddComponent<CarSelection>();
    });

    /// <summary>One networked player car per car model, in the garage's order.</summary>
    public static IReadOnlyList<Template> players { get; } = CarCatalog.cars
        .Select(t => CarCatalog.Model(t.name))
        .Where(m => m is not null)
        .Select(m => new Template("Network " + m!.name, root =>
        {
            root.AddComponent<NetworkIdentity>();
            CarBuilder.Build(root, m, m.body!.ToBody(), m.chassis!.ToChassis());
            root.AddComponent<ClientManager>();
        }))
        .ToList();

    /// <summary>One networked traffic car per car model, in the order of <see cref="TrafficCars.all"/>.</summary>
    public static IReadOnlyList<Template> traffic { get; } = CarCatalog.cars
        .Select(t => CarCatalog.Model(t.name))
        .Where(m => m is not null)
        .Select(m => new Template("Network Traffic " + m!.name, root =>
        {
            root.AddComponent<NetworkIdentity>();
            TrafficCars.Build(root, m);
            root.AddComponent<NetworkTrafficCar>();
        }))
        .ToList();

    /// <summary>A network manager with the game's scenes and every template above registered.</summary>
    public static FR_NetworkManager MakeManager()
    {
        var go = new GameObject(ObjectNames.NetworkManager);
        var manager = go.AddComponent<FR_NetworkManager>();
        manager.onlineScene = SceneNames.Online;
        manager.offlineScene = SceneNames.Offline;
        manager.playerPrefab = placeholder;
        manager.carPrefabs = players.ToList();
        manager.trafficCarPrefabs = traffic.ToList();
        manager.RegisterSpawnables();
        return manager;
    }
}
