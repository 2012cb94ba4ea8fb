using System.Collections;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Networking;

namespace Khiaban.Game;

/// <summary>
/// The game's network manager: what the host does when its server or a client starts, and the add-player
/// flow. Every joining device (the host's own first) gets a placeholder player that reports the car model
/// the device drives; once the name arrives the host makes that model's networked car at the next spawn
/// point of the HUD, makes it the device's player (the device keeps the placeholder) and removes the
/// placeholder three seconds later. It lives across scene switches until the player leaves for the garage.
/// </summary>
public class FR_NetworkManager : NetworkManager
{
    private static readonly DeviceSlot<FR_NetworkManager> SingletonSlot = new();

    public static new FR_NetworkManager? singleton => SingletonSlot.value;

    /// <summary>Template ids: the placeholder, then the player cars from 1, then the traffic cars from 100.</summary>
    public const int PlaceholderId = 0, FirstCarId = 1, FirstTrafficCarId = 100;

    /// <summary>Seconds the placeholder outlives the creation of the player's car.</summary>
    public const float PlaceholderLinger = 3f;

    /// <summary>One networked template per car model; each carries a <see cref="CarParts"/> naming its model.</summary>
    public List<Template> carPrefabs = new();

    /// <summary>The networked traffic cars (the traffic spawner's templates).</summary>
    public List<Template> trafficCarPrefabs = new();

    /// <summary>The placeholder player made for every joining device; it carries a <see cref="CarSelection"/>.</summary>
    public Template? playerPrefab;

    /// <summary>Read by no operation.</summary>
    public string activeCarName = "";

    /// <summary>The car spawn points, taken from the HUD each time a car is made.</summary>
    public Transform[] CSPs = Array.Empty<Transform>();

    /// <summary>Index in <see cref="CSPs"/> of the next car's spawn point; never reset while this manager lives.</summary>
    public int spawnPIndex;

    private bool _registered;

    protected override void Awake()
    {
        base.Awake();
        if (NetworkManager.singleton == this) SingletonSlot.value = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (SingletonSlot.value == this) SingletonSlot.value = null;
    }

    /// <summary>Registers the placeholder, the cars and the traffic cars under their ids (the same on every
    /// device). The scene calls it once its lists are set; a second call does nothing.</summary>
    public void RegisterSpawnables()
    {
        if (_registered) return;
        _registered = true;
        if (playerPrefab is not null) RegisterTemplate(PlaceholderId, playerPrefab);
        for (int i = 0; i < carPrefabs.Count; i++) RegisterTemplate(FirstCarId + i, carPrefabs[i]);
        for (int i = 0; i < trafficCarPrefabs.Count; i++) RegisterTemplate(FirstTrafficCarId + i, trafficCarPrefabs[i]);
    }

    protected override void OnStartServer()
    {
        RegisterSpawnables();
        Log.Info("Server Started");
    }

    protected override void OnStartClient()
    {
        RegisterSpawnables();
        Log.Info("Client Started");
    }

    protected override void OnServerAddPlayer(NetworkConnection conn) => StartCoroutine(WaitForCarSelection(conn));

    /// <summary>The add-player flow of one connection (see the type's summary).</summary>
    private IEnumerator WaitForCarSelection(NetworkConnection conn)
    {
        if (playerPrefab is null || carPrefabs.Count == 0)
        {
            Log.Error("the network manager has no placeholder or no car templates: no player can be added");
            yield break;
        }
        var placeholder = Spawn(PlaceholderId, Vector3.Zero, Quaternion.Identity, conn);
        if (placeholder is null) yield break;
        ReplacePlayer(conn, placeholder);
        var selection = placeholder.GetComponent<CarSelection>();
        if (selection is null)
        {
            Log.Error($"the placeholder {placeholder} has no car selection: no car can be made for {conn}");
            yield break;
        }
        // no time limit: a device without a car never names one (it leaves, and its placeholder goes with it)
        yield return new WaitUntil(() => !placeholder || selection.selectedCarName != "");
        if (!placeholder) yield break;

        CSPs = GUM.singleton?.CSPs ?? Array.Empty<Transform>();
        int index = GetCarIndex(selection.selectedCarName);
        var (position, rotation) = (Vector3.Zero, Quaternion.Identity);
        if (CSPs.Length == 0) Log.Warning("the HUD has no car spawn points: the car starts at the origin");
        else
        {
            var point = CSPs[Math.Clamp(spawnPIndex, 0, CSPs.Length - 1)];
            (position, rotation) = (point.position, point.rotation);
        }
        var car = Spawn(FirstCarId + index, position, rotation, conn);
        if (car is null) yield break;
        if (PlayerData.self is not null) PlayerData.self.car = car.gameObject;
        if (CSPs.Length > 0) spawnPIndex = (spawnPIndex + 1) % CSPs.Length;
        ReplacePlayer(conn, car);
        Log.Info($"{conn} drives {carPrefabs[index].name} (asked for '{selection.selectedCarName}')");

        yield return new WaitForSeconds(PlaceholderLinger);
        if (placeholder && isServerActive) Destroy(placeholder);
    }

    /// <summary>The index of the first car template whose car name matches exactly; 0 when none does.</summary>
    public int GetCarIndex(string _carName)
    {
        for (int i = 0; i < carPrefabs.Count; i++)
            if (carPrefabs[i].GetPrototypeComponent<CarParts>()?.carName == _carName) return i;
        return 0;
    }
}
