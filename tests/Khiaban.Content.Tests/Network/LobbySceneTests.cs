/*
 * Clicks the lobby's buttons on one device and checks what they change. Lobby() prepares that
 * device with a saved car and the offline scene loaded, and each test disposes of it. One test
 * follows the discovery target, its saved value and the search flag; the other hosts, checks the
 * car in the online scene, then leaves and expects the lobby again with the server stopped.
 */
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;
using Click = Khiaban.Content.Tests.Scenes.FreeRideSettingsTests;

namespace Khiaban.Content.Tests.Network;

/// <summary>The lobby as the player sees it: its buttons do what they say.</summary>
public class LobbySceneTests
{
    private static TestDevice Lobby()
    {
        var t = new TestDevice();
        t.device.MakeCurrent();
        // Saved before the scene loads, because the host test expects the car it spawns to carry
        // this name.
        SavedStateStore.SetString(SaveKeys.ActiveCar, "Sahand");
        GameContent.Register(t.device);
        t.device.LoadSceneNow(OfflineScene.Name);
        FR_NetworkManager.singleton!.port = 0;
        // Gives an even port from 47800 to 47978, below the 48000 where CarSession's range starts.
        FR_NetworkManager.singleton.discoveryPort = 47800 + Random.Shared.Next(0, 90) * 2;
        t.Tick();
        return t;
    }

    [Fact]
    public void The_discovery_button_switches_and_saves_where_searches_go_and_the_search_button_searches()
    {
        using var t = Lobby();
        var discovery = FR_NetworkManager.singleton!.discovery;
        var label = GameObject.Find(OfflineScene.DiscoveryButtonName)!.GetComponentInChildren<Text>()!;
        string before = label.text;
        Click.Click(t, GameObject.Find(OfflineScene.DiscoveryButtonName)!);
        Assert.Equal(DiscoveryTargets.Lan, discovery.targets);
        Assert.Equal("lan", SavedStateStore.GetString(SaveKeys.Discovery));
        Assert.NotEqual(before, label.text);
        // The second click must bring back Loopback and the starting label, which shows that the
        // button toggles between two targets.
        Click.Click(t, GameObject.Find(OfflineScene.DiscoveryButtonName)!);
        Assert.Equal(DiscoveryTargets.Loopback, discovery.targets);
        Assert.Equal(before, label.text);

        Click.Click(t, GameObject.Find(OfflineScene.SearchButtonName)!);
        Assert.True(discovery.isSearching);
        discovery.StopSearch();
    }

    [Fact]
    public void The_host_button_opens_the_network_city_with_this_device_s_car_at_the_first_spawn_point()
    {
        using var t = Lobby();
        Click.Click(t, GameObject.Find(OfflineScene.HostButtonName)!);
        // The network city spawns traffic as well, so the ClientManager check is what singles out
        // the player's car.
        Assert.True(t.RunUntil(() => FR_NetworkManager.singleton!.spawned.Values.Any(i => i && i.isLocalPlayer && i.GetComponent<ClientManager>() is not null), 100));
        Assert.Equal(SceneNames.Online, SceneManager.GetActiveScene().name);
        var car = FR_NetworkManager.singleton!.spawned.Values.Single(i => i.GetComponent<ClientManager>() is not null);
        Assert.Equal("Sahand", car.GetComponent<CarParts>()!.carName);
        // made there a frame or two ago, settling onto its wheels since
        Assert.True(System.Numerics.Vector3.Distance(GUM.singleton!.CSPs[0].position, car.transform.position) < 0.6f);
        Assert.Equal(FreeRideScene.OnlineSpawnPoints, GUM.singleton.CSPs.Length);
        // the HUD's leave button takes the host back to the lobby
        Click.Click(t, GameObject.Find(FreeRideScene.LeaveButtonName)!);
        t.Tick(2);
        Assert.Equal(OfflineScene.Name, SceneManager.GetActiveScene().name);
        Assert.False(FR_NetworkManager.singleton!.isServerActive);
    }
}
