using System.Net;
using System.Net.Sockets;
using Khiaban.Engine.Networking;

namespace Khiaban.Engine.Tests.Networking;

/// <summary>Packets from a raw socket that never joined, at the host's game port on loopback: random bytes,
/// and cut or mutated copies of real packets, both the game's messages alone and whole datagrams as a client
/// and the host really sent them (caught by a relay, with the transport's framing: connection requests,
/// reliable commands, acknowledgements, pings, spawns, poses), and searches at the discovery port. The host
/// keeps running, nothing it holds changes, and the connected clients play on throughout.</summary>
public class RawUdpFuzzTests
{
    [Fact]
    public void A_flood_of_malformed_datagrams_changes_nothing_on_the_host()
    {
        using var s = new NetSession(clientCount: 2);
        // Strangers whose mutated connection request was still a good one are dropped by time-out afterwards.
        s.On(s.host, m => m.disconnectTimeoutMs = 1500);
        s.StartHost();
        var host = NetSession.Manager(s.host);
        // One client joins through the relay, so its real datagrams (and the host's) become seeds.
        using var relay = new UdpRelay(host.listenPort);
        var relayed = s.clients[0];
        Assert.True(s.On(relayed, m => m.StartClient(relay.endPoint)));
        Assert.True(s.RunUntil(() => NetSession.Manager(relayed).spawned.Values.Any(i => i.isLocalPlayer)));
        var direct = s.clients[1];
        s.Join(direct);
        int relayedCar = NetSession.PlayerOf(relayed).netId, directCar = NetSession.PlayerOf(direct).netId;
        // Real commands through the relay: an owned one with arguments, an unowned one, a list.
        s.On(relayed, _ =>
        {
            var car = NetSession.CarOf(relayed, relayedCar);
            car.SendCommand(TestCar.SetInputCmd, w => w.WriteFloat(0.5f));
            car.SendCommand(TestCar.ShiftUpCmd);
            car.SendCommand(TestCar.ListCmd, w => w.WriteList(new[] { "a", "b" }, (x, v) => x.WriteString(v)));
        });
        Assert.True(s.RunUntil(() => NetSession.CarOf(s.host, relayedCar).received.Count == 3));
        s.Settle(10);
        var (toHost, fromHost) = relay.Captured();
        Assert.True(toHost.Count >= 3 && fromHost.Count >= 3, $"the relay caught {toHost.Count} and {fromHost.Count} datagrams");

        // What must not change.
        var spawnedBefore = host.spawned.Keys.Order().ToArray();
        var connectionsBefore = host.connections.Select(c => c.connectionId).Order().ToArray();
        var hostCars = host.spawned.Values.Select(i => i.GetComponent<TestCar>()!).ToArray();
        var stateBefore = hostCars.Select(Describe).ToArray();
        foreach (var c in hostCars) c.received.Clear();

        var messages = new List<byte[]>
        {
            Command(relayedCar, TestCar.SetInputCmd, BitConverter.GetBytes(1f)),
            Command(directCar, TestCar.ShiftUpCmd, Array.Empty<byte>()),
            new byte[] { 1 },
        };
        var unconnected = (byte)Enum.Parse(typeof(LiteNetLib.NetManager).Assembly.GetType("LiteNetLib.PacketProperty")!, "UnconnectedMessage");
        var searches = new List<byte[]> { new byte[] { unconnected, (byte)'K', (byte)'H', (byte)'S', (byte)'1' } };
        var wire = toHost.Concat(fromHost).Concat(searches).ToList();

        var rng = new Random(7);
        using var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)) { EnableBroadcast = true };
        var game = new IPEndPoint(IPAddress.Loopback, host.listenPort);
        var discovery = new IPEndPoint(IPAddress.Parse("127.255.255.255"), host.discoveryPort);
        long receivedBefore = host.bytesReceived;
        // What the host says back to the stranger: never a discovery answer, as no search it sent was whole.
        int answers = 0, replies = 0;
        var listening = new Thread(() =>
        {
            var from = new IPEndPoint(IPAddress.Any, 0);
            try
            {
                while (true)
                {
                    var d = raw.Receive(ref from);
                    Interlocked.Increment(ref replies);
                    if (d.AsSpan().IndexOf("KHA1"u8) >= 0) Interlocked.Increment(ref answers);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }) { IsBackground = true };
        listening.Start();
        const int Packets = 100_000;
        int inputs = 0;
        var started = DateTime.UtcNow;
        for (int i = 0; i < Packets; i++)
        {
            byte[] p;
            var seeds = i % 2 == 0 ? wire : messages;
            switch (i % 5)
            {
                case 0: p = new byte[rng.Next(1, 1400)]; rng.NextBytes(p); break;
                case 1 or 2:
                {
                    var v = seeds[rng.Next(seeds.Count)];
                    p = v[..rng.Next(0, v.Length)]; // always shorter than the real one
                    break;
                }
                default:
                {
                    p = (byte[])seeds[rng.Next(seeds.Count)].Clone();
                    // one to three different bytes changed, so a mutation never gives the real packet back
                    int first = rng.Next(p.Length), n = Math.Min(p.Length, rng.Next(1, 4));
                    for (int k = 0; k < n; k++) p[(first + k) % p.Length] ^= (byte)rng.Next(1, 256);
                    break;
                }
            }
            raw.Send(p, p.Length, i % 10 == 9 ? discovery : game);
            if (i % 500 == 0)
            {
                // The players play on during the flood.
                float v = (i / 500 % 2 == 0) ? 0.75f : -0.75f;
                s.On(direct, _ => NetSession.CarOf(direct, directCar).SendCommand(TestCar.SetInputCmd, w => w.WriteFloat(v)));
                s.On(relayed, _ => NetSession.CarOf(relayed, relayedCar).SendCommand(TestCar.SetInputCmd, w => w.WriteFloat(v)));
                inputs++;
                s.Round();
            }
        }
        var flood = DateTime.UtcNow - started;
        Assert.True(flood < TimeSpan.FromSeconds(30), $"the flood took {flood.TotalSeconds:F1} s");
        Assert.True(s.RunUntil(() => NetSession.CarOf(s.host, directCar).received.Count == inputs
                                     && NetSession.CarOf(s.host, relayedCar).received.Count == inputs, 500),
            $"inputs sent during the flood went missing: {NetSession.CarOf(s.host, directCar).received.Count} and {NetSession.CarOf(s.host, relayedCar).received.Count} of {inputs}: {string.Join("; ", hostCars.SelectMany(c => c.received).Where(r => !r.StartsWith("SetInput 0.75") && !r.StartsWith("SetInput -0.75")))}");
        // Strangers that got a connection from a still-good request never said they were ready; they time out.
        Assert.True(s.RunUntil(() => host.connections.Select(c => c.connectionId).Order().SequenceEqual(connectionsBefore), 400),
            $"connections {string.Join(",", host.connections)} remain");
        Assert.True(host.bytesReceived - receivedBefore > Packets * 50L, "the flood never reached the host");
        Assert.True(answers == 0, $"the host answered {answers} malformed searches ({replies} replies to the stranger in all)");

        Assert.True(host.isServerActive);
        Assert.Equal(spawnedBefore, host.spawned.Keys.Order().ToArray());
        foreach (var c in hostCars) c.received.RemoveAll(r => r.StartsWith("SetInput 0.75 from") || r.StartsWith("SetInput -0.75 from"));
        Assert.Equal(stateBefore, hostCars.Select(Describe).ToArray());
        Assert.All(hostCars, c => Assert.Empty(c.received));
        // Nothing of the strangers' was taken for the players' own.
        Assert.DoesNotContain(s.host.log, e => e.level == LogLevel.Warning && (e.text.Contains("from connection 1 ") || e.text.Contains("from connection 2 ")));
        foreach (var (client, car) in new[] { (relayed, relayedCar), (direct, directCar) })
        {
            Assert.True(NetSession.Manager(client).isClientConnected);
            s.On(client, _ => NetSession.CarOf(client, car).SendCommand(TestCar.ShiftUpCmd));
        }
        Assert.True(s.RunUntil(() => NetSession.CarOf(direct, directCar).gear.value == 2 && NetSession.CarOf(relayed, relayedCar).gear.value == 3));
    }

    private static string Describe(TestCar c) =>
        $"{c.netId} {c.gear.value} {c.speed.value} {c.label.value} {c.identity!.owner?.connectionId} {c.transform.position}";

    private static byte[] Command(int netId, byte id, byte[] args)
    {
        var w = new NetWriter();
        w.WriteByte(4);
        w.WriteInt(netId);
        w.WriteByte(0);
        w.WriteByte(id);
        w.WriteBytes(args);
        return w.ToArray();
    }
}
