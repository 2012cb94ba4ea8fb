using System.Numerics;
using Khiaban.Engine.Networking;

namespace Khiaban.Engine.Tests.Networking;

/// <summary>Remote objects move smoothly: interpolated from the host's 20 Hz poses, carried on over lost
/// packets, never yanked.</summary>
public class PoseSyncTests
{
    private const float Speed = 20f; // m/s along +Z, turning slowly
    private static Vector3 PathAt(double t) => new((float)(2 * Math.Sin(t)), 0, (float)(Speed * t));
    private static Quaternion HeadingAt(double t) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(0.3 * t));

    public static TheoryData<string, int[]> Losses => new()
    {
        { "no loss", Array.Empty<int>() },
        { "one lost pose packet", new[] { 30 } },
        { "four lost in a row (200 ms)", new[] { 30, 31, 32, 33 } },
        { "every third lost", Enumerable.Range(20, 30).Where(i => i % 3 == 0).ToArray() },
        { "ten lost in a row (500 ms)", Enumerable.Range(30, 10).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_remote_car_is_drawn_smoothly_behind_the_host_and_carried_over_lost_packets(string name, int[] lost)
    {
        using var s = new NetSession(clientCount: 1, playerTemplate: false);
        s.On(s.host, m => m.poseSendFilter = seq => !lost.Contains(seq));
        s.StartHost();
        s.Settle(2);
        var client = s.clients[0];
        int port = NetSession.Manager(s.host).listenPort;
        s.On(client, m => m.StartClient($"127.0.0.1:{port}"));
        Assert.True(s.RunUntil(() => NetSession.Manager(client).isClientConnected && NetSession.Manager(s.host).connections.Any(c => c.isReady && !c.isLocal)));
        var hostCar = s.On(s.host, m => m.Spawn(1, PathAt(0), HeadingAt(0)))!;
        Assert.True(s.RunUntil(() => NetSession.Manager(client).Find(hostCar.netId) is not null));
        var remote = NetSession.Manager(client).Find(hostCar.netId)!;

        double t = 0;
        float dt = 0.02f;
        var drawn = new List<Vector3>();
        var truth = new List<Vector3>();
        for (int frame = 0; frame < 150; frame++)
        {
            t += dt;
            hostCar.transform.position = PathAt(t);
            hostCar.transform.rotation = HeadingAt(t);
            int sends = NetSession.Manager(s.host).poseSendCount;
            s.host.Tick(1, dt);
            // Give a sent packet time to arrive before the client reads, as frames on separate machines would.
            int seq = NetSession.Manager(s.host).poseSendCount - 1;
            if (seq >= sends && !lost.Contains(seq))
                SpinUntil(() =>
                {
                    s.On(client, m => m.PollSockets());
                    return remote.poses is not null && remote.poses.latest.time >= s.host.device.time.time - 1e-9;
                }, 200);
            client.Tick(1, dt);
            drawn.Add(remote.transform.position);
            truth.Add(hostCar.transform.position);
        }

        // Skip the first half second while the buffer fills, then: never a step much longer than the car
        // moved in the frame (20 m/s x 0.02 s = 0.4 m), and never far behind where it really was.
        float worstStep = 0, worstLag = 0;
        for (int i = 25; i < drawn.Count; i++)
        {
            worstStep = MathF.Max(worstStep, Vector3.Distance(drawn[i], drawn[i - 1]));
            worstLag = MathF.Max(worstLag, Vector3.Distance(drawn[i], truth[i]));
        }
        Assert.True(worstStep < 0.4f * 1.25f, $"{name}: a drawn step of {worstStep:F3} m");
        Assert.True(worstLag < Speed * 0.2f, $"{name}: {worstLag:F2} m behind");
        Assert.True(remote.transform.position.Z > truth[^1].Z - Speed * 0.2f, name);
    }

    [Fact]
    public void Poses_of_more_cars_than_one_packet_holds_all_arrive()
    {
        using var s = new NetSession(clientCount: 1, playerTemplate: false);
        s.StartHost();
        int port = NetSession.Manager(s.host).listenPort;
        s.On(s.clients[0], m => m.StartClient($"127.0.0.1:{port}"));
        Assert.True(s.RunUntil(() => NetSession.Manager(s.host).connections.Any(c => c.isReady && !c.isLocal)));
        var cars = s.On(s.host, m => Enumerable.Range(0, 120).Select(i => m.Spawn(1, new Vector3(i, 0, 0), Quaternion.Identity)!).ToList());
        Assert.True(s.RunUntil(() => NetSession.Manager(s.clients[0]).spawned.Count == 120));
        for (int i = 0; i < cars.Count; i++)
        {
            cars[i].transform.position += new Vector3(0, 0, 50);
            cars[i].transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.05f, 0.02f * (i % 5), 0);
        }
        Assert.True(s.RunUntil(() => cars.All(c => NetSession.Manager(s.clients[0]).Find(c.netId)!.transform.position.Z > 49.9f), 100));
        // Headings come too, to within a fifth of a degree once the drawn pose has caught up.
        s.Settle(15);
        foreach (var c in cars)
        {
            var drawn = NetSession.Manager(s.clients[0]).Find(c.netId)!.transform.rotation;
            float angle = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(drawn, c.transform.rotation)))) * 180 / MathF.PI;
            Assert.True(angle < 0.2f, $"car {c.netId} drawn {angle:F3} degrees off");
        }
        Assert.DoesNotContain(s.host.log, e => e.level != LogLevel.Info);
    }

    private static void SpinUntil(Func<bool> cond, int ms)
    {
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (!cond() && DateTime.UtcNow < end) Thread.Sleep(0);
    }

    public static TheoryData<string, double, float> Outages => new()
    {
        { "no outage", 0, 0 },
        { "0.3 s (extrapolated over)", 0.3, 0 },
        { "1 s (extrapolated, held, then caught up)", 1.0, 0 },
        { "1 s, and the car is 30 m farther on after it (a teleport)", 1.0, 30 },
    };

    [Theory]
    [MemberData(nameof(Outages))]
    public void After_an_outage_the_drawn_car_catches_up_without_a_jump_and_a_teleport_is_drawn_at_once(string name, double outage, float teleport)
    {
        // 10 m/s along +Z, snapshots at 20 Hz, drawn at 50 Hz; snapshots stop at 2 s for the outage.
        const float V = 10, Dt = 0.02f;
        var b = new PoseBuffer();
        double next = 0, t = 0;
        Vector3 At(double time) => new(0, 0, V * (float)time + (time > 2 + outage ? teleport : 0));
        var drawn = new List<(double t, Vector3 p)>();
        while (t < 6)
        {
            t += Dt;
            while (next <= t)
            {
                if (next < 2 || next >= 2 + outage) b.Add(new PoseSnapshot(next, At(next), Quaternion.Identity));
                next += 0.05;
            }
            Assert.True(b.Sample(Dt, out var p, out _));
            drawn.Add((t, p));
        }
        float nominal = V * Dt, worst = 0;
        for (int i = 25; i < drawn.Count; i++) worst = MathF.Max(worst, Vector3.Distance(drawn[i].p, drawn[i - 1].p));
        // Never more than 30 % longer than the car's own step (the clock's 10 %, the correction's 20 % and
        // 0.5 m/s), but for a teleport, which is drawn as the snapshots have it and not eased over seconds.
        if (teleport == 0)
            Assert.True(worst <= nominal * 1.3f + 0.5f * Dt + 0.005f, $"{name}: a drawn step of {worst:F3} m where the car moves {nominal:F2} m");
        // Caught up: at the end it is drawn where the snapshots say, 0.1 s behind.
        float off = Vector3.Distance(drawn[^1].p, At(drawn[^1].t - b.delay));
        Assert.True(off < 0.2f, $"{name}: drawn {off:F2} m from where it was 0.1 s ago");
    }

    [Fact]
    public void The_buffer_interpolates_between_snapshots_and_extrapolates_past_the_last_for_a_while()
    {
        var b = new PoseBuffer { delay = 0.1, maxExtrapolation = 0.25 };
        b.Add(new PoseSnapshot(1.00, new Vector3(0, 0, 0), Quaternion.Identity));
        b.Add(new PoseSnapshot(1.05, new Vector3(0, 0, 1), Quaternion.Identity));
        b.Add(new PoseSnapshot(1.04, new Vector3(9, 9, 9), Quaternion.Identity)); // older: ignored
        Assert.Equal(2, b.count);
        b.Evaluate(1.025, out var mid, out _);
        Assert.Equal(0.5f, mid.Z, 4);
        b.Evaluate(1.15, out var ahead, out _);
        Assert.Equal(3f, ahead.Z, 3);
        b.Evaluate(5.0, out var held, out _);
        Assert.Equal(1f + 0.25f / 0.05f, held.Z, 3);
    }
}
