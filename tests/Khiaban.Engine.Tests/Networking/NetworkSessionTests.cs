using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Networking;

namespace Khiaban.Engine.Tests.Networking;

public class NetworkSessionTests
{
    [Fact]
    public void Host_and_two_clients_spawn_command_call_sync_and_destroy_on_every_device()
    {
        using var s = new NetSession();
        s.StartHost();
        Assert.True(s.RunUntil(() => NetSession.Manager(s.host).spawned.Count == 1));
        foreach (var c in s.clients) s.Join(c);
        Assert.True(s.RunUntil(() => s.all.All(d => NetSession.Manager(d).spawned.Count == 3)));

        // Every device has the three cars under the same net ids, and only its own is its local player.
        var ids = NetSession.Manager(s.host).spawned.Keys.OrderBy(i => i).ToArray();
        foreach (var d in s.all)
        {
            var m = NetSession.Manager(d);
            Assert.Equal(ids, m.spawned.Keys.OrderBy(i => i).ToArray());
            Assert.Single(m.spawned.Values, i => i.isLocalPlayer);
            Assert.Single(m.spawned.Values, i => i.hasAuthority);
            Assert.All(m.spawned.Values, i => Assert.Equal(d == s.host, i.isServer));
            Assert.All(m.spawned.Values, i => Assert.True(i.isClient));
            Assert.Equal(1, NetSession.PlayerOf(d).GetComponent<TestCar>()!.localPlayerStarts);
        }
        int c1Car = NetSession.PlayerOf(s.clients[0]).netId, c2Car = NetSession.PlayerOf(s.clients[1]).netId;
        Assert.NotEqual(c1Car, c2Car);
        var hostCar1 = NetSession.CarOf(s.host, c1Car);
        Assert.Equal(NetSession.Manager(s.host).connections.Single(c => c.playerObject?.netId == c1Car), hostCar1.identity!.owner);

        // An owned command reaches the host from the owner.
        s.On(s.clients[0], _ => Assert.True(NetSession.CarOf(s.clients[0], c1Car).SendCommand(TestCar.SetInputCmd, w => w.WriteFloat(0.75f))));
        Assert.True(s.RunUntil(() => hostCar1.input == 0.75f));

        // The same command for a car client 1 does not own: refused before sending...
        s.On(s.clients[0], _ => Assert.False(NetSession.CarOf(s.clients[0], c2Car).SendCommand(TestCar.SetInputCmd, w => w.WriteFloat(9f))));
        Assert.True(s.clients[0].Logged(LogLevel.Warning, "command SetInput refused"));
        // ...and, sent anyway (a modified client), refused again on the host.
        s.On(s.clients[0], m => m.SendCommand(NetSession.CarOf(s.clients[0], c2Car), TestCar.SetInputCmd, w => w.WriteFloat(9f)));
        Assert.True(s.RunUntil(() => s.host.Logged(LogLevel.Warning, "command SetInput from connection")));
        Assert.Equal(0f, NetSession.CarOf(s.host, c2Car).input);

        // A command without an ownership requirement works for any car; the gear it changes comes back to
        // every device as a change, with its hook.
        s.On(s.clients[0], _ => Assert.True(NetSession.CarOf(s.clients[0], c2Car).SendCommand(TestCar.ShiftUpCmd)));
        Assert.True(s.RunUntil(() => s.all.All(d => NetSession.CarOf(d, c2Car).gear.value == 2)));
        foreach (var c in s.clients)
            Assert.Equal(("gear", (object?)1, (object?)2), NetSession.CarOf(c, c2Car).hooks.Single());

        // A client call runs on every client, the host's own included.
        s.On(s.host, _ => NetSession.CarOf(s.host, c1Car).CallClients(TestCar.HonkCall, w => w.WriteInt(42)));
        Assert.True(s.RunUntil(() => s.all.All(d => NetSession.CarOf(d, c1Car).received.Contains("RpcHonk 42"))));

        // Destroyed on the host, gone everywhere.
        s.On(s.host, m => m.Destroy(m.Find(c2Car)!));
        Assert.True(s.RunUntil(() => s.all.All(d => NetSession.Manager(d).Find(c2Car) is null)));
        s.Settle(2);
        foreach (var d in s.all) Assert.Equal(2, CountCars(d));
    }

    private static int CountCars(Khiaban.TestKit.TestDevice d)
    {
        d.device.MakeCurrent();
        return EngineObject.FindObjectsOfType<TestCar>().Length;
    }
}
