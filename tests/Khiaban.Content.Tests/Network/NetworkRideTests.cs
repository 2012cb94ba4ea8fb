using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Engine;
using Khiaban.Game;
using static Khiaban.Content.Tests.Network.CarSession;

namespace Khiaban.Content.Tests.Network;

/// <summary>A whole network ride in one process: a host and three clients, each with its own car model, parts and
/// paint, drive the city from scripted input.</summary>
public class NetworkRideTests
{
    private static readonly (string car, string color)[] Players =
    {
        (CarNames.Sahand, "C02020FF"), (CarNames.Pars, "20A040FF"), (CarNames.Kavir, "2040C0FF"), (CarNames.Alborz, "E0C020FF"),
    };

    [Fact]
    public void Four_players_drive_for_a_minute_and_every_device_shows_every_car_where_the_host_has_it_painted_as_its_owner_painted_it()
    {
        using var s = new CarSession(Players.Select(p => (p.car, (string?)Paint(p.color), false)).ToArray());
        s.Start();
        var ids = s.devices.Select(d => Own(d)!.netId).ToArray();
        var onHost = ids.Select(id => Copy(s.host, id)).ToArray();
        // each device's copies, by the owner's index
        var copies = s.devices.Select(d => ids.Select(id => Copy(d, id)).ToArray()).ToArray();
        var trail = ids.Select(_ => new Queue<Vector3>()).ToArray();
        var travelled = new float[ids.Length];
        float worst = 0f;
        const int frames = 3000; // 60 s at 0.02 s
        for (int f = 0; f < frames; f++)
        {
            float t = f * 0.02f;
            for (int i = 0; i < s.devices.Count; i++)
            {
                var input = s.devices[i].device.input;
                input.SetAxisOverride("Vertical", t < 50f ? 0.5f + 0.1f * i : 0f);
                input.SetAxisOverride("Horizontal", 0.2f * MathF.Sin(t * 0.4f + i));
            }
            s.Round();
            for (int i = 0; i < ids.Length; i++)
            {
                var now = onHost[i].transform.position;
                if (trail[i].Count > 0) travelled[i] += Vector3.Distance(trail[i].Last(), now);
                trail[i].Enqueue(now);
                if (trail[i].Count > 20) trail[i].Dequeue();
            }
            if (f < 100 || f % 10 != 0) continue;
            // every device draws every car on the host's path, at most 0.4 s behind it
            for (int d = 1; d < s.devices.Count; d++)
                for (int i = 0; i < ids.Length; i++)
                {
                    var at = copies[d][i].transform.position;
                    float nearest = trail[i].Min(p => Vector3.Distance(p, at));
                    worst = MathF.Max(worst, nearest);
                }
        }
        Assert.True(worst < 1f, $"a device drew a car {worst} m off the host's path");
        for (int i = 0; i < ids.Length; i++)
            Assert.True(travelled[i] > 25f, $"player {i}'s car drove {travelled[i]} m on the host ({string.Join(", ", travelled)})");

        // the right model, paint and sticker of every car on every device
        for (int d = 0; d < s.devices.Count; d++)
            for (int i = 0; i < ids.Length; i++)
            {
                var parts = copies[d][i].GetComponent<CarParts>()!;
                Assert.Equal(Players[i].car, parts.carName);
                Assert.Equal(Players[i].color, On(s.devices[d], () => parts.GetCarColor()));
                Assert.Equal(onHost[i].GetComponent<CarParts>()!.GetPartListByName(CarParts.StickerList)!.activePart,
                    parts.GetPartListByName(CarParts.StickerList)!.activePart);
            }

        // the last client leaves: its car goes on every device that stays
        On(s.devices[3], () => { GUM.singleton!.Disconnect(); return 0; });
        Assert.True(s.Until(() => s.devices.Take(3).All(d => CarSession.Cars(d).Count == 3), 200), "the leaving player's car stayed");
        Assert.All(s.devices.Take(3), d => Assert.DoesNotContain(CarSession.Cars(d), c => c.netId == ids[3]));
    }
}
