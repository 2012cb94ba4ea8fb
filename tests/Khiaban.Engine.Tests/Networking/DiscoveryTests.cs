/*
 * Checks host discovery over loopback and the address handling around it. The two session tests
 * run a host and one client in one process: the client searches, answers gather in a list through
 * the found event, and the uri of an answer is then used to join. NetSession ticks both devices by
 * turns, so answers and joins only come about while RunUntil is pumping rounds. The other tests
 * call static helpers directly and need no session.
 */
using System.Net;
using Khiaban.Engine.Networking;

namespace Khiaban.Engine.Tests.Networking;

public class DiscoveryTests
{
    [Fact]
    public void A_search_on_loopback_finds_the_host_with_its_server_id_uri_and_game_port_and_the_client_joins_it()
    {
        using var s = new NetSession(clientCount: 1);
        s.StartHost();
        var client = s.clients[0];
        var answers = new List<DiscoveryAnswer>();
        s.On(client, m =>
        {
            Assert.Equal(DiscoveryTargets.Loopback, m.discovery.targets);
            Assert.Equal(new[] { IPAddress.Parse("127.255.255.255") }, m.discovery.TargetAddresses());
            // The short interval lets several searches fit in RunUntil's 300 rounds; the list
            // keeps repeated answers from one host, which the count of three below relies on.
            m.discovery.searchInterval = 0.05f;
            m.discovery.found += answers.Add;
            m.discovery.StartSearch();
        });
        var host = NetSession.Manager(s.host);
        // Other hosts on this machine may answer on the same port; ours is known by its id.
        Assert.True(s.RunUntil(() => answers.Count(a => a.serverId == host.serverId) >= 3), "the host did not answer three searches");
        var mine = answers.Where(a => a.serverId == host.serverId).ToList();
        Assert.All(mine, a =>
        {
            // The session sets port 0, so the real port is known only from listenPort after
            // StartHost.
            Assert.Equal($"khiaban://127.0.0.1:{host.listenPort}", a.uri);
            Assert.Equal(IPAddress.Loopback, a.source.Address);
            Assert.Equal(host.listenPort, a.source.Port);
        });
        Assert.NotEqual(0, host.serverId);

        s.On(client, m =>
        {
            m.discovery.StopSearch();
            Assert.True(m.StartClient(mine[0].uri));
        });
        // StartClient returning true is not yet a join; the proof is a spawned object that the
        // client sees as its own player.
        Assert.True(s.RunUntil(() => NetSession.Manager(client).spawned.Values.Any(i => i.isLocalPlayer)));
    }

    [Fact]
    public void Lan_targets_are_directed_broadcasts_then_the_limited_broadcast()
    {
        // Only the list: nothing is sent to these addresses here.
        var list = NetworkDiscovery.LanBroadcastAddresses();
        Assert.Equal(IPAddress.Broadcast, list[^1]);
        Assert.Equal(list.Count, list.Distinct().Count());
        Assert.DoesNotContain(list, a => a.ToString().StartsWith("127.", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null expectation means the text must be refused: 99999 is above the highest port, 65535,
    /// and "::1" is IPv6. Text without a port gets 7777, and surrounding spaces are ignored.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:9000", "127.0.0.1:9000")]
    [InlineData("127.0.0.1", "127.0.0.1:7777")]
    [InlineData("khiaban://127.0.0.2:8123", "127.0.0.2:8123")]
    [InlineData("localhost", "127.0.0.1:7777")]
    [InlineData(" 10.0.0.5:1 ", "10.0.0.5:1")]
    [InlineData("not an address", null)]
    [InlineData("127.0.0.1:99999", null)]
    [InlineData("::1", null)]
    public void Join_addresses_parse_with_the_default_port(string text, string? expected)
    {
        bool ok = NetworkManager.TryParseEndPoint(text, 7777, out var ep);
        Assert.Equal(expected is not null, ok);
        if (ok) Assert.Equal(expected, ep.ToString());
    }

    [Fact]
    public void A_host_listening_on_every_interface_is_found_at_the_address_it_answered_from_and_joined_there()
    {
        using var s = new NetSession(clientCount: 1);
        // listening only: every packet of this test still goes to loopback
        s.On(s.host, m => m.bindAddress = IPAddress.Any);
        s.StartHost();
        var host = NetSession.Manager(s.host);
        Assert.StartsWith("khiaban://0.0.0.0:", host.serverUri);
        var client = s.clients[0];
        var answers = new List<DiscoveryAnswer>();
        s.On(client, m =>
        {
            m.discovery.searchInterval = 0.05f;
            m.discovery.found += answers.Add;
            m.discovery.StartSearch();
        });
        Assert.True(s.RunUntil(() => answers.Any(a => a.serverId == host.serverId)));
        var mine = answers.First(a => a.serverId == host.serverId);
        Assert.Equal($"khiaban://127.0.0.1:{host.listenPort}", mine.uri);
        s.On(client, m =>
        {
            m.discovery.StopSearch();
            Assert.True(m.StartClient(mine.uri));
        });
        Assert.True(s.RunUntil(() => NetSession.Manager(client).spawned.Values.Any(i => i.isLocalPlayer)));
    }

    [Theory]
    [InlineData("khiaban://0.0.0.0:47123", "10.77.0.1", 50000, "khiaban://10.77.0.1:47123")]
    [InlineData("khiaban://127.0.0.1:47123", "127.0.0.1", 47123, "khiaban://127.0.0.1:47123")]
    [InlineData("khiaban://10.77.0.1:47123", "10.77.0.2", 47123, "khiaban://10.77.0.1:47123")]
    [InlineData("not an address", "10.77.0.1", 47123, "not an address")]
    public void A_host_on_every_interface_is_joined_at_the_address_its_answer_came_from(string uri, string from, int port, string expected)
    {
        Assert.Equal(expected, NetworkDiscovery.JoinableUri(uri, new IPEndPoint(IPAddress.Parse(from), port)));
    }
}
