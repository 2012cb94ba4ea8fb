using Khiaban.Engine.Networking;

namespace Khiaban.Engine.Tests.Networking;

/// <summary>A connected client that sends garbage: each packet dropped with one warning naming it, nothing
/// changes on the host, the connection survives; one that keeps at it is disconnected.</summary>
public class MalformedPacketTests
{
    private static byte[] Command(int netId, int behaviour, byte id, string argsHex)
    {
        var w = new NetWriter();
        w.WriteByte(4);
        w.WriteInt(netId);
        w.WriteByte((byte)behaviour);
        w.WriteByte(id);
        w.WriteBytes(Convert.FromHexString(argsHex));
        return w.ToArray();
    }

    // {car} is the sender's own car: the packets are wrong in their layout, not in their rights.
    public static TheoryData<string, Func<int, byte[]>, string> Garbage => new()
    {
        { "unknown message kind", _ => new byte[] { 200, 1, 2 }, "unknown message kind 200" },
        { "a lone kind byte", _ => new byte[] { 4 }, "ends early" },
        { "truncated command", car => Command(car, 0, TestCar.SetInputCmd, "0000")[..^1], "ends early" },
        { "unknown net id", _ => Command(9999, 0, TestCar.SetInputCmd, "0000803F"), "unknown net id 9999" },
        { "behaviour index past the object's", car => Command(car, 7, TestCar.SetInputCmd, "0000803F"), "behaviour 7" },
        { "unknown command id", car => Command(car, 0, 250, ""), "unknown command 250" },
        { "oversized command (trailing bytes)", car => Command(car, 0, TestCar.SetInputCmd, "0000803F" + new string('A', 2000)), "unexpected bytes" },
        { "list count of -2", car => Command(car, 0, TestCar.ListCmd, "FEFFFFFF"), "count of -2" },
        { "list count of a billion", car => Command(car, 0, TestCar.ListCmd, "00CA9A3B"), "count of 1000000000" },
        { "string over its limit", car => Command(car, 0, TestCar.ListCmd, "01000000" + "2800" + new string('6', 78)), "over its limit" },
        { "ready with a tail", _ => new byte[] { 1, 0 }, "unexpected bytes" },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void A_malformed_packet_is_dropped_with_one_warning_and_the_connection_survives(string name, Func<int, byte[]> packet, string reason)
    {
        using var s = new NetSession(clientCount: 1);
        s.StartHost();
        var client = s.clients[0];
        s.Join(client);
        int car = NetSession.PlayerOf(client).netId;
        var hostCar = NetSession.CarOf(s.host, car);
        int warningsBefore = s.host.log.Count(e => e.level == LogLevel.Warning);

        s.On(client, m => m.SendRawToHost(packet(car)));
        Assert.True(s.RunUntil(() => s.host.Logged(LogLevel.Warning, "dropped a malformed packet from connection 1 (127.0.0.1:")), name);
        s.Settle(3);
        var warnings = s.host.log.Where(e => e.level == LogLevel.Warning).Skip(warningsBefore).ToList();
        Assert.Single(warnings);
        Assert.Contains(reason, warnings[0].text);
        Assert.Empty(hostCar.received);
        Assert.Equal(1, hostCar.gear.value);

        // Still connected: a good command right after goes through.
        s.On(client, _ => NetSession.CarOf(client, car).SendCommand(TestCar.SetInputCmd, w => w.WriteFloat(0.25f)));
        Assert.True(s.RunUntil(() => hostCar.input == 0.25f), name);
        Assert.True(NetSession.Manager(client).isClientConnected);
    }

    [Fact]
    public void A_peer_that_keeps_sending_garbage_is_disconnected_and_its_car_removed()
    {
        using var s = new NetSession(clientCount: 2);
        s.StartHost();
        foreach (var c in s.clients) s.Join(c);
        var bad = s.clients[0];
        int badCar = NetSession.PlayerOf(bad).netId;
        int limit = NetSession.Manager(s.host).garbageLimit;
        // More than the limit in one go: once it is being dropped, the rest is not read (and not warned about).
        s.On(bad, m =>
        {
            for (int i = 0; i < limit + 5; i++) m.SendRawToHost(new byte[] { 200 });
            NetSession.CarOf(bad, badCar).SendCommand(TestCar.ShiftUpCmd);
        });
        Assert.True(s.RunUntil(() => s.host.Logged(LogLevel.Warning, "disconnecting connection 1")));
        Assert.True(s.RunUntil(() => NetSession.Manager(s.host).Find(badCar) is null && !NetSession.Manager(bad).isClientActive));
        Assert.Equal(limit, s.host.log.Count(e => e.text.StartsWith("dropped a malformed packet from connection 1", StringComparison.Ordinal)));
        Assert.Single(s.host.log, e => e.text.StartsWith("disconnecting connection 1", StringComparison.Ordinal));
        Assert.All(NetSession.Manager(s.host).spawned.Values, i => Assert.Equal(1, i.GetComponent<TestCar>()!.gear.value));
        // The other client plays on.
        var good = s.clients[1];
        int goodCar = NetSession.PlayerOf(good).netId;
        s.On(good, _ => NetSession.CarOf(good, goodCar).SendCommand(TestCar.ShiftUpCmd));
        Assert.True(s.RunUntil(() => NetSession.CarOf(good, goodCar).gear.value == 2));
        Assert.Null(NetSession.Manager(good).Find(badCar));
    }

    [Fact]
    public void A_command_sent_before_the_connection_is_ready_is_refused()
    {
        using var s = new NetSession(clientCount: 1);
        s.StartHost();
        Assert.True(s.RunUntil(() => NetSession.Manager(s.host).spawned.Values.Any(i => i.isLocalPlayer)));
        var hostCar = NetSession.PlayerOf(s.host);
        var client = s.clients[0];
        // Right on connecting, before the online scene is loaded and the ready message goes: an unowned
        // command for the host's car (whose net id a stranger could guess).
        s.On(client, m => m.clientConnected += () => m.SendRawToHost(Command(hostCar.netId, 0, TestCar.ShiftUpCmd, "")));
        s.Join(client);
        Assert.True(s.RunUntil(() => s.host.Logged(LogLevel.Warning, "dropped a malformed packet from connection 1 (127.0.0.1:")));
        Assert.True(s.host.Logged(LogLevel.Warning, "command before the connection was ready"));
        var car = hostCar.GetComponent<TestCar>()!;
        Assert.Equal(1, car.gear.value);
        Assert.Empty(car.received);
        // Once ready, the same command is the player's to send.
        s.On(client, _ => NetSession.CarOf(client, hostCar.netId).SendCommand(TestCar.ShiftUpCmd));
        Assert.True(s.RunUntil(() => car.gear.value == 2));
    }
}
