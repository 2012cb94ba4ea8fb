/*
 * Plays a host and its clients against each other through NetSession and compares what the devices
 * hold: net ids, ownership, synchronised values and scene objects. A test starts the host, joins
 * clients, acts on one device inside On, and then advances the session with RunUntil, Settle or
 * Round before it reads the result on another device. Net ids are the shared key, so an id read on
 * a client also finds the matching car on the host. TestCar records its hooks and calls, which
 * lets the tests check how often something happened as well as the final value.
 */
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
        // The host is a player too, so its own car is up before a client joins; with two clients
        // the count then reaches 1 + 2 = 3.
        Assert.True(s.RunUntil(() => NetSession.Manager(s.host).spawned.Count == 1));
        foreach (var c in s.clients) s.Join(c);
        Assert.True(s.RunUntil(() => s.all.All(d => NetSession.Manager(d).spawned.Count == 3)));

        // Every device has the three cars under the same net ids, and only its own is its local player.
        var ids = NetSession.Manager(s.host).spawned.Keys.OrderBy(i => i).ToArray();
        foreach (var d in s.all)
        {
            var m = NetSession.Manager(d);
            // Both sides are sorted because the order of a dictionary's keys is not something to
            // rely on.
            Assert.Equal(ids, m.spawned.Keys.OrderBy(i => i).ToArray());
            Assert.Single(m.spawned.Values, i => i.isLocalPlayer);
            Assert.Single(m.spawned.Values, i => i.hasAuthority);
            // The host plays both roles, so its three cars are server and client objects at once;
            // on the clients the same cars are client objects only.
            Assert.All(m.spawned.Values, i => Assert.Equal(d == s.host, i.isServer));
            Assert.All(m.spawned.Values, i => Assert.True(i.isClient));
            // A counter and not a flag, so a local player start raised twice for the same car
            // would fail here.
            Assert.Equal(1, NetSession.PlayerOf(d).GetComponent<TestCar>()!.localPlayerStarts);
        }
        int c1Car = NetSession.PlayerOf(s.clients[0]).netId, c2Car = NetSession.PlayerOf(s.clients[1]).netId;
        Assert.NotEqual(c1Car, c2Car);
        var hostCar1 = NetSession.CarOf(s.host, c1Car);
        // Ownership is checked from both ends: the one connection whose player object is this car
        // must also be the owner its identity names.
        Assert.Equal(NetSession.Manager(s.host).connections.Single(c => c.playerObject?.netId == c1Car), hostCar1.identity!.owner);

        // An owned command reaches the host from the owner.
        s.On(s.clients[0], _ => Assert.True(NetSession.CarOf(s.clients[0], c1Car).SendCommand(TestCar.SetInputCmd, w => w.WriteFloat(0.75f))));
        // 0.75 is exact in a float, so comparing with == is sound after the trip over the network.
        Assert.True(s.RunUntil(() => hostCar1.input == 0.75f));

        // The same command for a car client 1 does not own: refused before sending...
        s.On(s.clients[0], _ => Assert.False(NetSession.CarOf(s.clients[0], c2Car).SendCommand(TestCar.SetInputCmd, w => w.WriteFloat(9f))));
        Assert.True(s.clients[0].Logged(LogLevel.Warning, "command SetInput refused"));
        // ...and, sent anyway (a modified client), refused again on the host.
        s.On(s.clients[0], m => m.SendCommand(NetSession.CarOf(s.clients[0], c2Car), TestCar.SetInputCmd, w => w.WriteFloat(9f)));
        Assert.True(s.RunUntil(() => s.host.Logged(LogLevel.Warning, "command SetInput from connection")));
        // Read only after the host has logged its refusal; before that, a 0 might just mean the
        // command had not arrived yet.
        Assert.Equal(0f, NetSession.CarOf(s.host, c2Car).input);

        // A command without an ownership requirement works for any car; the gear it changes comes back to
        // every device as a change, with its hook.
        s.On(s.clients[0], _ => Assert.True(NetSession.CarOf(s.clients[0], c2Car).SendCommand(TestCar.ShiftUpCmd)));
        Assert.True(s.RunUntil(() => s.all.All(d => NetSession.CarOf(d, c2Car).gear.value == 2)));
        // Single also proves the hook ran once per client: one change, from the starting gear 1 to
        // 2.
        foreach (var c in s.clients)
            Assert.Equal(("gear", (object?)1, (object?)2), NetSession.CarOf(c, c2Car).hooks.Single());

        // A client call runs on every client, the host's own included.
        s.On(s.host, _ => NetSession.CarOf(s.host, c1Car).CallClients(TestCar.HonkCall, w => w.WriteInt(42)));
        Assert.True(s.RunUntil(() => s.all.All(d => NetSession.CarOf(d, c1Car).received.Contains("RpcHonk 42"))));

        // Destroyed on the host, gone everywhere.
        s.On(s.host, m => m.Destroy(m.Find(c2Car)!));
        Assert.True(s.RunUntil(() => s.all.All(d => NetSession.Manager(d).Find(c2Car) is null)));
        // Leaving the spawned table is not enough: the scene itself is searched for cars next, and
        // 3 - 1 = 2 must be left on each device.
        s.Settle(2);
        foreach (var d in s.all) Assert.Equal(2, CountCars(d));
    }

    private static int CountCars(Khiaban.TestKit.TestDevice d)
    {
        // The search takes no device argument and works on the current one, so the switch has to
        // come first. The device stays current afterwards.
        d.device.MakeCurrent();
        return EngineObject.FindObjectsOfType<TestCar>().Length;
    }
}

/// <summary>
/// Covers how players come and go: joining late, swapping the player object, leaving, timing out,
/// and a server without a player. Static calls such as SceneManager's read the current device,
/// hence MakeCurrent before them.
/// </summary>
public class NetworkLifecycleTests
{
    [Fact]
    public void A_late_joiner_gets_the_full_state_and_then_only_changes()
    {
        using var s = new NetSession();
        s.StartHost();
        s.Join(s.clients[0]);
        int hostCar = NetSession.PlayerOf(s.host).netId;
        s.On(s.host, _ =>
        {
            var car = NetSession.CarOf(s.host, hostCar);
            car.speed.value = 88.5f;
            car.label.value = "سمند";
        });
        s.Settle();
        // The values travel as one change record; the unchanged gear does not.
        Assert.Equal(new[] { ("speed", (object?)0f, (object?)88.5f), ("label", null, "سمند") },
            NetSession.CarOf(s.clients[0], hostCar).hooks.ToArray());

        s.Join(s.clients[1]);
        var late = NetSession.CarOf(s.clients[1], hostCar);
        Assert.Equal(88.5f, late.speed.value);
        Assert.Equal("سمند", late.label.value);
        Assert.Equal(1, late.gear.value);
        // Hooks for the values that differ from the template's, at the first receipt.
        Assert.Equal(new[] { "speed", "label" }, late.hooks.Select(h => h.name).ToArray());

        s.On(s.host, _ => NetSession.CarOf(s.host, hostCar).gear.value = 3);
        Assert.True(s.RunUntil(() => late.gear.value == 3));
        // Only gear is added to the end: a later change does not run the hooks of speed and label
        // again.
        Assert.Equal(new[] { "speed", "label", "gear" }, late.hooks.Select(h => h.name).ToArray());
        Assert.Equal(88.5f, late.speed.value);
    }

    [Fact]
    public void A_replaced_player_object_stays_owned_by_its_connection()
    {
        using var s = new NetSession(clientCount: 1);
        s.StartHost();
        s.Join(s.clients[0]);
        var client = s.clients[0];
        int oldCar = NetSession.PlayerOf(client).netId;
        var started = new List<int>();
        // Subscribed after the join, so the first car's start is not in the list and the
        // replacement should be its only entry.
        s.On(client, m => m.localPlayerStarted += i => started.Add(i.netId));
        int newCar = s.On(s.host, m =>
        {
            // The host's own connection is in the list as well; leaving out the local one gives
            // exactly one match only because this session has a single client.
            var conn = m.connections.Single(c => !c.isLocal);
            var car = m.Spawn(0, new Vector3(5, 0, 5), Quaternion.Identity)!;
            m.ReplacePlayer(conn, car);
            Assert.Equal(car, conn.playerObject);
            // Replacing adds to what the connection owns and releases nothing: the old car stays
            // first and the new one follows.
            Assert.Equal(new[] { oldCar, car.netId }, conn.ownedObjects.Select(i => i.netId).ToArray());
            return car.netId;
        });
        Assert.True(s.RunUntil(() => started.Count == 1));
        Assert.Equal(newCar, started[0]);
        var m = NetSession.Manager(client);
        Assert.True(m.Find(newCar)!.isLocalPlayer);
        Assert.False(m.Find(oldCar)!.isLocalPlayer);
        Assert.True(m.Find(newCar)!.hasAuthority);
        Assert.True(m.Find(oldCar)!.hasAuthority);
        Assert.Equal(new Vector3(5, 0, 5), m.Find(newCar)!.transform.position);

        // The old car still takes its owner's owned commands.
        s.On(client, _ => Assert.True(NetSession.CarOf(client, oldCar).SendCommand(TestCar.SetInputCmd, w => w.WriteFloat(0.5f))));
        Assert.True(s.RunUntil(() => NetSession.CarOf(s.host, oldCar).input == 0.5f));
    }

    [Fact]
    public void Leaving_removes_the_players_cars_everywhere_and_returns_to_the_offline_scene()
    {
        using var s = new NetSession();
        s.StartHost();
        foreach (var c in s.clients) s.Join(c);
        Assert.True(s.RunUntil(() => s.all.All(d => NetSession.Manager(d).spawned.Count == 3)));
        var leaver = s.clients[0];
        int leaverCar = NetSession.PlayerOf(leaver).netId;
        var disconnects = new List<int>();
        // Subscribed before the client stops, so its disconnect cannot be missed; exactly one is
        // expected later.
        s.On(s.host, m => m.serverDisconnected += c => disconnects.Add(c.connectionId));

        s.On(leaver, m => m.Stop());
        s.Round();
        leaver.device.MakeCurrent();
        Assert.Equal(NetSession.Offline, SceneManager.GetActiveScene().name);
        Assert.Empty(NetSession.Manager(leaver).spawned);
        Assert.True(s.RunUntil(() => NetSession.Manager(s.host).Find(leaverCar) is null && NetSession.Manager(s.clients[1]).Find(leaverCar) is null));
        Assert.Single(disconnects);
        // Three cars less the leaver's one: the host's car and this client's own are still there.
        Assert.Equal(2, NetSession.Manager(s.clients[1]).spawned.Count);

        // The host stopping sends the remaining client back to its lobby too.
        s.On(s.host, m => m.Stop());
        Assert.True(s.RunUntil(() => !NetSession.Manager(s.clients[1]).isClientActive));
        s.Round();
        s.clients[1].device.MakeCurrent();
        Assert.Equal(NetSession.Offline, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Spawning_on_a_client_or_an_unknown_template_is_refused_with_a_warning()
    {
        using var s = new NetSession(clientCount: 1);
        s.StartHost();
        s.Join(s.clients[0]);
        // Template 0 is one the host can spawn, so the null here comes from the device's role and
        // not from the id.
        s.On(s.clients[0], m => Assert.Null(m.Spawn(0, Vector3.Zero, Quaternion.Identity)));
        Assert.True(s.clients[0].Logged(LogLevel.Warning, "this device is not the host"));
        s.On(s.host, m => Assert.Null(m.Spawn(99, Vector3.Zero, Quaternion.Identity)));
        Assert.True(s.host.Logged(LogLevel.Warning, "no template with id 99"));
    }

    [Fact]
    public void A_client_that_vanishes_is_dropped_by_time_out_and_its_car_removed()
    {
        using var s = new NetSession(clientCount: 2);
        // Set before the host starts, and short so that the test need not wait long for the drop.
        s.On(s.host, m => m.disconnectTimeoutMs = 300);
        s.StartHost();
        foreach (var c in s.clients) s.Join(c);
        int gone = NetSession.PlayerOf(s.clients[0]).netId;
        s.On(s.clients[0], m => m.VanishForTests());
        var start = DateTime.UtcNow;
        // The condition also turns true after five seconds, so this assertion alone does not prove
        // the removal; the two null checks below do.
        Assert.True(s.RunUntil(() => NetSession.Manager(s.host).Find(gone) is null && NetSession.Manager(s.clients[1]).Find(gone) is null
                                     || DateTime.UtcNow - start > TimeSpan.FromSeconds(5), 5000));
        Assert.Null(NetSession.Manager(s.host).Find(gone));
        Assert.Null(NetSession.Manager(s.clients[1]).Find(gone));
        Assert.True(s.host.Logged(LogLevel.Info, "disconnected (Timeout)"));
    }

    [Fact]
    public void A_dedicated_server_has_no_player_of_its_own()
    {
        using var s = new NetSession(clientCount: 1);
        Assert.True(s.On(s.host, m => m.StartServer()));
        s.Join(s.clients[0]);
        var host = NetSession.Manager(s.host);
        Assert.Equal(NetworkMode.DedicatedServer, host.mode);
        Assert.False(host.isClientConnected);
        // The single object is the joined client's car. Unlike on a playing host, it is a server
        // object here and not a client one.
        Assert.Single(host.spawned);
        var car = host.spawned.Values.Single();
        Assert.True(car.isServer);
        Assert.False(car.isClient);
        Assert.False(car.isLocalPlayer);
        Assert.True(NetSession.PlayerOf(s.clients[0]).hasAuthority);
    }
}
