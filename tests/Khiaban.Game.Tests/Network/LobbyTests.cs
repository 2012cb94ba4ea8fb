/*
 * Follows the lobby from finding hosts to leaving a game, using NetworkConnector and the HUD on
 * devices from LobbySession. List behaviour is tested with answers handed straight to the
 * connector, and once with real searches over loopback. The later tests track the network manager
 * across scene changes: a return to the lobby keeps it and its spawn index, while the garage
 * destroys it. Each test owns and disposes its session, and ticks devices wherever an effect needs
 * frames or traffic to show.
 */
using System.Net;
using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Game.Tests.Network;

public class LobbyTests
{
    /// <summary>
    /// The same address goes into the URL and the source endpoint, so the label and the stored
    /// source can both be checked against it.
    /// </summary>
    private static DiscoveryAnswer Answer(long id, string address) =>
        new(id, $"khiaban://{address}:7777", new IPEndPoint(IPAddress.Parse(address), 7777));

    /// <summary>The addresses the list shows now, in order (entries on their way out excluded).</summary>
    private static string[] Entries(NetworkConnector c) =>
        Enumerable.Range(0, c.serverLists_Parent!.childCount)
            .Select(i => c.serverLists_Parent.GetChild(i).gameObject)
            .Where(g => g.activeSelf && !g.isDestroyed)
            .Select(g => g.transform.GetChild(0).gameObject.GetComponent<Text>()!.text)
            .ToArray();

    [Fact]
    public void The_list_has_one_entry_per_host_in_the_order_first_heard_and_a_new_search_keeps_it_until_the_first_answer()
    {
        using var s = new LobbySession(devices: 1);
        var d = s.host;
        var c = LobbySession.Connector(d);
        LobbySession.On(d, () =>
        {
            // the same host three times, another in between: one entry each, labelled with the address
            c.OnDiscoveredServer(Answer(11, "192.168.1.20"));
            c.OnDiscoveredServer(Answer(22, "192.168.1.30"));
            c.OnDiscoveredServer(Answer(11, "192.168.1.20"));
            c.OnDiscoveredServer(Answer(11, "192.168.1.20"));
        });
        d.Tick();
        Assert.Equal(new[] { "192.168.1.20", "192.168.1.30" }, Entries(c));
        // Repeats of id 11 neither add a key nor move it behind 22.
        Assert.Equal(new long[] { 11, 22 }, c.discoveredServers.Keys.ToArray());
        Assert.Equal(IPAddress.Parse("192.168.1.30"), c.serverLists_Parent!.GetChild(1).gameObject.GetComponent<DiscoveredNetButton>()!.info!.source.Address);

        // a new search: the old entries stay on screen...
        LobbySession.On(d, c.FindLanHosts);
        // The record of servers is emptied at once while the visible entries stay, so the two must
        // not be assumed to match during a new search.
        Assert.Empty(c.discoveredServers);
        d.Tick(3);
        Assert.Equal(new[] { "192.168.1.20", "192.168.1.30" }, Entries(c));
        // ...until its first answer, after which only the hosts answering this search are listed
        LobbySession.On(d, () => c.OnDiscoveredServer(Answer(33, "192.168.1.40")));
        d.Tick();
        Assert.Equal(new[] { "192.168.1.40" }, Entries(c));
        // Entries skips inactive and destroyed children, so this count is what proves the old
        // entries were removed from the parent and not just hidden.
        Assert.Equal(1, c.serverLists_Parent!.childCount);
        LobbySession.On(d, () => LobbySession.Manager(d).discovery.StopSearch());
    }

    [Fact]
    public void A_search_on_loopback_lists_the_host_once_and_tapping_its_entry_stops_the_search_then_joins()
    {
        using var s = new LobbySession(devices: 2);
        s.Host();
        var client = s.clients.First();
        var c = LobbySession.Connector(client);
        var m = LobbySession.Manager(client);
        // Starts true so that the Assert.False below can pass only if the lambda ran and saw the
        // search stopped.
        bool searchingWhenJoining = true;
        LobbySession.On(client, c.FindLanHosts);
        long id = LobbySession.Manager(s.host).serverId;
        // several searches go out and the host answers each: still one entry for it
        Assert.True(s.RunUntil(() => c.discoveredServers.ContainsKey(id)));
        // Leaves time for further searches and answers, so that a duplicate entry would have
        // appeared before the count is checked.
        s.Rounds(10);
        Assert.True(m.discovery.isSearching);
        Assert.Single(Entries(c), e => e == "127.0.0.1");
        // Picks the entry by server id instead of label, because the id is what identifies a host.
        var entry = Enumerable.Range(0, c.serverLists_Parent!.childCount).Select(i => c.serverLists_Parent.GetChild(i).gameObject)
            .Single(g => g.activeSelf && g.GetComponent<DiscoveredNetButton>()!.info!.serverId == id);

        LobbySession.On(client, () =>
        {
            entry.GetComponent<Button>()!.onClick.Invoke();
            // Read right after the click with no tick between, so the search must stop within the
            // handler itself and not in a later frame.
            searchingWhenJoining = m.discovery.isSearching;
        });
        Assert.False(searchingWhenJoining);
        Assert.True(m.isClientActive);
        // the search ended before the client started
        var lines = client.log.Select(e => e.text).ToList();
        int stopped = lines.FindIndex(t => t.Contains("stopped searching for hosts"));
        int started = lines.FindIndex(t => t.Contains("Client Started"));
        // One check covers presence and order. FindIndex gives -1 for a missing line: a missing
        // stop falls below 0, and a missing start makes the upper bound -2. With stop at 3 and
        // start at 5, 3 lies within 0 to 4.
        Assert.InRange(stopped, 0, started - 1);
        Assert.True(s.RunUntil(() => LobbySession.PlayerCar(client) is not null));
    }

    [Fact]
    public void Where_searches_go_is_saved_and_switched_in_the_lobby_and_a_bad_saved_value_searches_this_machine()
    {
        using var s = new LobbySession(devices: 1);
        var d = s.host;
        var c = LobbySession.Connector(d);
        var m = LobbySession.Manager(d);
        d.Tick();
        // Nothing has been saved on this fresh device, so this is the default. Targets and bind
        // address must change together, and the toggle also stores the choice.
        Assert.Equal(DiscoveryTargets.Loopback, m.discovery.targets);
        Assert.Equal(IPAddress.Loopback, m.bindAddress);
        LobbySession.On(d, c.ToggleDiscovery);
        Assert.Equal(DiscoveryTargets.Lan, m.discovery.targets);
        Assert.Equal(IPAddress.Any, m.bindAddress);
        Assert.Equal("lan", LobbySession.On(d, () => SavedStateStore.GetString(SaveKeys.Discovery)));
        LobbySession.On(d, c.ToggleDiscovery);
        Assert.Equal(DiscoveryTargets.Loopback, m.discovery.targets);
        Assert.Equal("loopback", LobbySession.On(d, () => SavedStateStore.GetString(SaveKeys.Discovery)));

        LobbySession.On(d, () =>
        {
            Assert.Equal(DiscoveryTargets.Loopback, NetworkConnector.SavedDiscovery());
            SavedStateStore.SetString(SaveKeys.Discovery, "lan");
            Assert.Equal(DiscoveryTargets.Lan, NetworkConnector.SavedDiscovery());
            // An unknown word must fall back to the narrower choice, this machine, and leave a
            // warning that quotes it.
            SavedStateStore.SetString(SaveKeys.Discovery, "everywhere");
            Assert.Equal(DiscoveryTargets.Loopback, NetworkConnector.SavedDiscovery());
        });
        Assert.True(d.Logged(LogLevel.Warning, "'everywhere'"));
    }

    [Fact]
    public void A_client_that_leaves_returns_to_the_lobby_and_its_car_goes_and_a_host_that_stops_sends_everyone_back()
    {
        using var s = new LobbySession(devices: 3);
        s.Host();
        foreach (var c in s.clients) s.Join(c);
        var leaving = s.devices[1];
        // The id is taken before leaving, as the device has no car to ask afterwards. The same
        // netId names the car on the other devices, which lets the host and the remaining client
        // be checked for it.
        int car = LobbySession.PlayerCar(leaving)!.netId;
        LobbySession.On(leaving, () => GUM.singleton!.Disconnect());
        Assert.True(s.RunUntil(() => LobbySession.SceneOf(leaving) == LobbySession.Lobby));
        Assert.True(s.RunUntil(() => LobbySession.Spawned(s.host).All(i => i.netId != car) && LobbySession.Spawned(s.devices[2]).All(i => i.netId != car)));
        // The host counts as a player, so the two are the host and the third device.
        Assert.Equal(2, LobbySession.Manager(s.host).connectedPlayers);
        // the manager lives on in the lobby, spawn index and all
        Assert.NotNull(LobbySession.Connector(leaving));
        Assert.Same(LobbySession.Manager(leaving), LobbySession.Connector(leaving).networkManager);

        LobbySession.On(s.host, () => GUM.singleton!.Disconnect());
        Assert.True(s.RunUntil(() => s.devices.All(d => LobbySession.SceneOf(d) == LobbySession.Lobby)));
        Assert.All(s.devices, d => Assert.False(LobbySession.Manager(d).isClientActive || LobbySession.Manager(d).isServerActive));
        // Three cars moved the index from 0 to 3, and neither leaving nor stopping the host turns
        // it back.
        Assert.Equal(3, LobbySession.Manager(s.host).spawnPIndex);

        // hosting again goes on with the next spawn point
        s.Host();
        // The fourth car advances the index to 4, which wraps to 0 with the session's four spawn
        // points.
        Assert.Equal(4 % 4, LobbySession.Manager(s.host).spawnPIndex);
    }

    [Fact]
    public void The_pause_menu_s_way_to_the_garage_leaves_the_network_game_for_good()
    {
        using var s = new LobbySession(devices: 2);
        s.Host();
        var client = s.clients.First();
        s.Join(client);
        // Kept from before the change of scene, because the singleton can no longer be relied on
        // to return this manager once it is destroyed.
        var old = LobbySession.Manager(client);
        LobbySession.On(client, () => GUM.singleton!.BackToGarage());
        s.Rounds(3);
        Assert.Equal(LobbySession.Garage, LobbySession.SceneOf(client));
        Assert.True(old.gameObject.isDestroyed);
        // The host learns of the departure over the network, so it is polled for; the one player
        // left is the host itself.
        Assert.True(s.RunUntil(() => LobbySession.Manager(s.host).connectedPlayers == 1));
    }

    /// <summary>
    /// The same exit is tried from a lobby that never hosted and from one whose manager has hosted
    /// twice.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_to_the_garage_ends_the_game_and_the_manager_and_the_next_lobby_starts_afresh(bool hosting)
    {
        using var s = new LobbySession(devices: 1);
        var d = s.host;
        if (hosting)
        {
            s.Host();
            // the host's HUD goes back to the lobby first
            LobbySession.On(d, () => GUM.singleton!.Disconnect());
            Assert.True(s.RunUntil(() => LobbySession.SceneOf(d) == LobbySession.Lobby));
            LobbySession.On(d, () => LobbySession.Manager(d).StartHost());
            s.Rounds(3);
            // The lobby is loaded by hand without stopping the host, because the connector whose
            // exit is tested exists only in that scene.
            LobbySession.On(d, () => SceneManager.LoadScene(LobbySession.Lobby));
            s.Rounds(2);
        }
        var old = LobbySession.Manager(d);
        LobbySession.On(d, () => LobbySession.Connector(d).DisconnectAndBackToGarage());
        s.Rounds(2);
        Assert.Equal(LobbySession.Garage, LobbySession.SceneOf(d));
        Assert.True(old.gameObject.isDestroyed);
        // BuildLobby creates a manager only when this is null, so a leftover singleton would carry
        // the old state into the next lobby.
        Assert.Null(LobbySession.On(d, () => FR_NetworkManager.singleton));
        LobbySession.On(d, () => SceneManager.LoadScene(LobbySession.Lobby));
        s.Rounds(2);
        Assert.NotSame(old, LobbySession.Manager(d));
        // After hosting, the old manager's index had moved on, so 0 shows that the new one
        // inherited nothing.
        Assert.Equal(0, LobbySession.Manager(d).spawnPIndex);
    }
}
