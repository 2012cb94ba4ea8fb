using System.Net;
using System.Net.Sockets;
using Khiaban.Engine.Networking;

namespace Khiaban.Engine.Tests.Networking;

/// <summary>Packets from a raw socket that never connected: random bytes and cut or mutated copies of real
/// messages, at the host's game port on loopback. The host keeps running, nothing it holds changes, and
/// the connected client plays on.</summary>
public class RawUdpFuzzTests
{
    [Fact]
    public void A_flood_of_malformed_datagrams_changes_nothing_on_the_host()
    {
        using var s = new NetSession(clientCount: 1);
        s.StartHost();
        var client = s.clients[0];
        s.Join(client);
        var host = NetSession.Manager(s.host);
        int car = NetSession.PlayerOf(client).netId;
        var spawnedBefore = host.spawned.Keys.OrderBy(i => i).ToArray();

        var rng = new Random(7);
        var valid = new List<byte[]>
        {
            Command(car, TestCar.SetInputCmd, BitConverter.GetBytes(1f)),
            Command(car, TestCar.ShiftUpCmd, Array.Empty<byte>()),
            new byte[] { 1 },
        };
        using var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, host.listenPort);
        const int Packets = 100_000;
        for (int i = 0; i < Packets; i++)
        {
            byte[] p;
            switch (i % 3)
            {
                case 0: p = new byte[rng.Next(1, 1400)]; rng.NextBytes(p); break;
                case 1: var v = valid[rng.Next(valid.Count)]; p = v[..rng.Next(0, v.Length + 1)]; break;
                default:
                    p = (byte[])valid[rng.Next(valid.Count)].Clone();
                    p[rng.Next(p.Length)] ^= (byte)rng.Next(1, 256);
                    break;
            }
            raw.Send(p, p.Length, target);
            if (i % 1000 == 0) s.Round();
        }
        s.Settle(5);

        Assert.True(host.isServerActive);
        Assert.Equal(spawnedBefore, host.spawned.Keys.OrderBy(i => i).ToArray());
        Assert.Empty(NetSession.CarOf(s.host, car).received);
        s.On(client, _ => NetSession.CarOf(client, car).SendCommand(TestCar.ShiftUpCmd));
        Assert.True(s.RunUntil(() => NetSession.CarOf(client, car).gear.value == 2));
    }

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
