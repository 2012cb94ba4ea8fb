/*
 * Follows a player from joining to driving, with a host and its clients run together in one
 * LobbySession. A device first gets a placeholder whose CarSelection carries the chosen model; the
 * host then makes that car at the next spawn point, gives it to the device as its player and later
 * removes the placeholder. Singletons differ by device, so they are read inside LobbySession.On.
 * Messages need rounds to arrive, so checks on other devices often wait with RunUntil, and Host
 * must come before Join.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Game;

namespace Khiaban.Game.Tests.Network;

public class AddPlayerTests
{
    /// <summary>
    /// Works for cars alone: CarParts is also what the tests use to pick cars out of the spawned
    /// objects.
    /// </summary>
    private static string ModelOf(NetworkIdentity car) => car.GetComponent<CarParts>()!.carName;

    [Fact]
    public void A_host_and_two_clients_each_get_the_car_they_drive_at_the_next_spawn_point_on_every_device()
    {
        using var s = new LobbySession(devices: 3);
        s.Host();
        Assert.True(s.host.Logged(LogLevel.Info, "Server Started"));
        foreach (var c in s.clients) s.Join(c);
        Assert.All(s.devices, d => Assert.True(d.Logged(LogLevel.Info, "Client Started")));
        Assert.All(s.devices, d => Assert.Equal(LobbySession.City, LobbySession.SceneOf(d)));

        // every device has the three cars under the same ids, and only its own as its local player
        Assert.True(s.RunUntil(() => s.devices.All(d => LobbySession.Spawned(d).Count(i => i.GetComponent<CarParts>() is not null) == 3)));
        // Clients joined one after another and ids follow the order of making, so sorting by netId
        // puts the car of device k at index k.
        var hostCars = LobbySession.Spawned(s.host).Where(i => i.GetComponent<CarParts>() is not null).OrderBy(i => i.netId).ToList();
        var gum = LobbySession.On(s.host, () => GUM.singleton!);
        for (int k = 0; k < 3; k++)
        {
            // consecutive spawn points in the order the cars were made, each of the model its device drives
            Assert.Equal(gum.CSPs[k].position, hostCars[k].transform.position);
            // Models are dealt out in turn, so devices 0, 1 and 2 drive Alpha, Beta and Alpha.
            Assert.Equal(LobbySession.Models[k % 2], ModelOf(hostCars[k]));
            var mine = LobbySession.PlayerCar(s.devices[k])!;
            Assert.Equal(hostCars[k].netId, mine.netId);
            Assert.Equal(LobbySession.Models[k % 2], ModelOf(mine));
            Assert.True(mine.hasAuthority);
        }
        foreach (var d in s.devices)
            Assert.Single(LobbySession.Spawned(d), i => i.isLocalPlayer);
        // The index points at the spawn point for the next car, so three cars from 0 leave it at
        // 3.
        Assert.Equal(3, LobbySession.Manager(s.host).spawnPIndex);
        // on the host the profile's car is the one made last
        LobbySession.On(s.host, () => Assert.Same(hostCars[2].gameObject, PlayerData.self?.car));
    }

    [Fact]
    public void The_placeholder_is_on_every_device_two_seconds_after_the_car_is_made_and_gone_after_three()
    {
        using var s = new LobbySession(devices: 2);
        s.Host();
        var client = s.clients.First();
        s.Join(client);
        // the client's car has just been made on the host: its placeholder stays owned by the client
        var placeholder = LobbySession.Placeholders(client).Single(p => p.isLocalPlayer == false && p.hasAuthority);
        // The id is kept as a plain number because the object itself is gone by the end of the
        // test.
        int id = placeholder.netId;
        Assert.Equal(LobbySession.Models[1], placeholder.GetComponent<CarSelection>()!.selectedCarName);
        // Times are read on the host's clock, starting when Join has returned.
        double made = LobbySession.On(s.host, () => (double)Time.time);
        Assert.True(s.RunUntil(() => LobbySession.On(s.host, () => Time.time) >= made + 2.0));
        Assert.All(s.devices, d => Assert.Contains(LobbySession.Spawned(d), i => i.netId == id));
        Assert.True(s.RunUntil(() => LobbySession.On(s.host, () => Time.time) >= made + 3.1));
        // The removal still has to travel to the client, so up to 50 more rounds are allowed after
        // the host's 3.1 s.
        Assert.True(s.RunUntil(() => s.devices.All(d => LobbySession.Spawned(d).All(i => i.netId != id)), 50));
        // the car stays
        Assert.NotNull(LobbySession.PlayerCar(client));
    }

    [Fact]
    public void Five_devices_on_four_spawn_points_take_0_1_2_3_0_and_an_unknown_model_gets_the_first_template()
    {
        // The second argument of activeCar is the device's index, so the fourth device is the one
        // asking for a model that does not exist.
        using var s = new LobbySession(devices: 5, spawnPoints: 4, activeCar: (_, i) => i == 3 ? "No Such Car" : LobbySession.Models[i % 2]);
        s.Host();
        foreach (var c in s.clients) s.Join(c);
        var gum = LobbySession.On(s.host, () => GUM.singleton!);
        int[] expected = { 0, 1, 2, 3, 0 };
        for (int k = 0; k < 5; k++)
        {
            // The id comes from the device's own car, but the object is looked up on the host, so
            // the position compared is the host's and not a copy sent over the network.
            var car = LobbySession.On(s.host, () => FR_NetworkManager.singleton!.spawned[LobbySession.PlayerCar(s.devices[k])!.netId]);
            Assert.Equal(gum.CSPs[expected[k]].position, car.transform.position);
            Assert.Equal(gum.CSPs[expected[k]].rotation, car.transform.rotation);
            Assert.Equal(k == 3 ? "Alpha" : LobbySession.Models[k % 2], ModelOf(car));
        }
        // The fifth car wrapped round to point 0, which leaves 1 as the next.
        Assert.Equal(1, LobbySession.Manager(s.host).spawnPIndex);
    }

    /// <summary>
    /// The match is case-sensitive, so "beta" falls back to 0. A result of 0 therefore means either
    /// the first template or no match, and a caller can't tell which.
    /// </summary>
    [Theory]
    [InlineData("Alpha", 0)]
    [InlineData("Beta", 1)]
    [InlineData("beta", 0)]
    [InlineData("", 0)]
    [InlineData("No Such Car", 0)]
    public void The_car_index_is_the_first_exact_match_or_zero(string name, int index)
    {
        // No Host call is made: the lookup works on the manager before a game is running.
        using var s = new LobbySession(devices: 1);
        Assert.Equal(index, LobbySession.On(s.host, () => LobbySession.Manager(s.host).GetCarIndex(name)));
    }

    [Fact]
    public void A_device_without_an_active_car_leaves_the_game_and_no_car_is_made_for_it()
    {
        using var s = new LobbySession(devices: 2, activeCar: (_, i) => i == 0 ? "Alpha" : null);
        s.Host();
        var client = s.clients.First();
        // No car will come for this client, so Join must not wait for one.
        s.Join(client, waitForCar: false);
        Assert.True(s.RunUntil(() => client.Logged(LogLevel.Warning, "no active car")));
        Assert.True(s.RunUntil(() => LobbySession.SceneOf(client) == LobbySession.Lobby && !LobbySession.Manager(client).isClientActive));
        // Thirty further rounds give a wrongly made car time to appear before the count is taken.
        s.Rounds(30);
        // the host's wait for that placeholder never ended: no second car, and the spawn index did not move
        Assert.Single(LobbySession.Spawned(s.host), i => i.GetComponent<CarParts>() is not null);
        Assert.Equal(1, LobbySession.Manager(s.host).spawnPIndex);
        // The client that left is no longer counted, which leaves the host alone.
        Assert.Equal(1, LobbySession.Manager(s.host).connectedPlayers);
    }

    [Fact]
    public void Choosing_a_car_for_a_placeholder_this_device_does_not_own_sends_nothing()
    {
        using var s = new LobbySession(devices: 2);
        s.Host();
        var client = s.clients.First();
        s.Join(client);
        // the host's placeholder, as the client sees it
        var hostPlaceholder = LobbySession.Placeholders(client).Single(p => !p.hasAuthority);
        int id = hostPlaceholder.netId;
        // the host's choice came in the full state of its placeholder; the client's own in a change record
        Assert.Equal("Alpha", hostPlaceholder.GetComponent<CarSelection>()!.selectedCarName);
        Assert.Equal("Beta", LobbySession.Placeholders(client).Single(p => p.hasAuthority).GetComponent<CarSelection>()!.selectedCarName);
        // Run as the client on a placeholder that the host owns, asking for Beta where the host
        // chose Alpha, so a request that got through would show as a changed name.
        LobbySession.On(client, () => hostPlaceholder.GetComponent<CarSelection>()!.ChooseCar("Beta"));
        s.Rounds(10);
        // The placeholder must still be spawned on the host for this lookup, so the rounds before
        // it have to stay well inside its three seconds.
        var onHost = LobbySession.On(s.host, () => FR_NetworkManager.singleton!.spawned[id].GetComponent<CarSelection>()!);
        Assert.Equal("Alpha", onHost.selectedCarName);
        // not even offered to the network layer, which would have refused it with its own warning
        Assert.False(client.Logged(LogLevel.Warning, "CmdSelectCar refused"));
        Assert.False(s.host.Logged(LogLevel.Warning, "CmdSelectCar from"));
    }

    [Fact]
    public void Traffic_cars_are_spawned_by_the_host_on_every_device_and_a_client_s_spawner_refuses()
    {
        using var s = new LobbySession(devices: 2);
        s.Host();
        var client = s.clients.First();
        s.Join(client);
        var at = new Vector3(3f, 0f, 7f);
        var car = LobbySession.On(s.host, () => Engine.GameObject.FindObjectOfType<TrafficCarSpawner>()!.SpawnCar(0, at, Quaternion.Identity));
        Assert.NotNull(car);
        int id = car!.GetComponent<NetworkIdentity>()!.netId;
        // Traffic cars have their own range of template ids: spawner index 0 maps to the first of
        // them.
        Assert.Equal(FR_NetworkManager.FirstTrafficCarId, car.GetComponent<NetworkIdentity>()!.templateId);
        Assert.True(s.RunUntil(() => LobbySession.Spawned(client).Any(i => i.netId == id)));

        // Counted once the host's traffic car has arrived, so that car is part of the baseline and
        // does not look like a new one.
        int before = LobbySession.Spawned(client).Count();
        var none = LobbySession.On(client, () => Engine.GameObject.FindObjectOfType<TrafficCarSpawner>()!.SpawnCar(0, at, Quaternion.Identity));
        Assert.Null(none);
        Assert.True(client.Logged(LogLevel.Warning, "SpawnCar refused"));
        // Gives a spawn that slipped past the refusal time to reach either device before both are
        // counted.
        s.Rounds(5);
        Assert.Equal(before, LobbySession.Spawned(client).Count());
        // Comparing the host with the client's earlier count also checks that both devices hold
        // the same number of objects.
        Assert.Equal(before, LobbySession.Spawned(s.host).Count());
    }
}
