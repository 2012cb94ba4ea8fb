/*
 * Runs a host and its clients in one CarSession and follows a car's part list from its owner to
 * the host and on to each device's copy, where CarParts applies it. Each test starts the session
 * and, where messages have to arrive, runs rounds before it looks at the result. Counters on the
 * cars tell receiving a list from applying it, and the log shows whether a car was repainted.
 */
using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Engine.Mathematics;
using Khiaban.Game;
using static Khiaban.Content.Tests.Network.CarSession;

namespace Khiaban.Content.Tests.Network;

/// <summary>Installed parts and paint travel with every player's car: the owner's list reaches the host once,
/// every device applies it once, and every device paints the car alike.</summary>
public class CarPartsExchangeTests
{
    /// <summary>
    /// One colour for each device, in the order the cars are handed to the session. They differ, so
    /// a car wearing another owner's paint is noticed.
    /// </summary>
    private static readonly string[] Colors = { "C02020FF", "20A040FF", "2040C0FF" };

    [Fact]
    public void A_host_and_two_clients_each_painted_see_all_three_cars_painted_and_each_device_applied_each_car_once()
    {
        using var s = new CarSession((CarNames.Sahand, Paint(Colors[0]), false), (CarNames.Pars, Paint(Colors[1]), false),
            (CarNames.Kavir, Paint(Colors[2]), false));
        s.Start();
        s.Rounds(30);
        // The netId names the same car on every device; Copy uses it to find that car's local
        // copy.
        var owners = s.devices.Select(d => Own(d)!.netId).ToArray();
        for (int i = 0; i < owners.Length; i++)
        {
            // the owner's list reached the host once, with the paint entry of seven fields last
            var onHost = Copy(s.host, owners[i]);
            Assert.Equal(1, onHost.partListsStored);
            var list = onHost.carPartsNetworkData!;
            Assert.Equal(CarParts.PaintEntry, list[^1]!.listName);
            Assert.Equal(7, list[^1]!.materialData!.Length);
            Assert.Contains(list, e => e!.listName == CarParts.StickerList);
            foreach (var d in s.devices)
            {
                var copy = Copy(d, owners[i]);
                var parts = copy.GetComponent<CarParts>()!;
                Assert.Equal(Colors[i], On(d, () => parts.GetCarColor()));
                Assert.Equal(1, parts.clientEquipsApplied);
                // A list may arrive more than once, so only a lower bound is set here, while the
                // count of applied equipment above must be exactly one.
                Assert.True(copy.partListsReceived >= 1);
                Assert.True(CarWire.SameParts(list, copy.carPartsNetworkData));
                // the same installed sticker on every device
                Assert.Equal(Copy(s.host, owners[i]).GetComponent<CarParts>()!.GetPartListByName(CarParts.StickerList)!.activePart,
                    parts.GetPartListByName(CarParts.StickerList)!.activePart);
            }
        }
        Assert.DoesNotContain(s.devices.SelectMany(d => d.log), e => e.level >= LogLevel.Warning && e.text.Contains("materialChanged"));
    }

    /// <summary>
    /// The number is how many more times each device should receive the list: once when it is
    /// passed on, not at all when it is held back.
    /// </summary>
    public static TheoryData<string, int> Forwards => new()
    {
        { "the held list", 1 },
        { "an empty list", 0 },
        { "an empty first part", 0 },
    };

    /// <summary>
    /// Any name but the first two falls to the last arm, which builds a list with a single entry,
    /// so a check on the list's length alone would not hold it back.
    /// </summary>
    private static List<CarPartNetwrokData?>? Forwarded(string which, List<CarPartNetwrokData?>? held) => which switch
    {
        "the held list" => held,
        "an empty list" => new List<CarPartNetwrokData?>(),
        _ => new List<CarPartNetwrokData?> { new() { listName = "Engine", activePart = "" } },
    };

    [Theory]
    [MemberData(nameof(Forwards))]
    public void A_forwarded_list_goes_on_to_every_client_once_unless_it_is_empty_or_its_first_part_is_empty(string which, int calls)
    {
        using var s = new CarSession((CarNames.Sahand, null, false), (CarNames.Pars, Paint("20A040FF"), false));
        s.Start();
        s.Rounds(20);
        var client = s.devices[1];
        var car = Own(client)!;
        // Taken after the first exchange has run for 20 rounds, so that only what the command
        // below brings about is counted.
        int before = car.partListsReceived, hostBefore = Copy(s.host, car.netId).partListsReceived;
        var list = Forwarded(which, car.carPartsNetworkData);
        // the client reports a list to the host as its change hook does
        On(client, () => car.SendCommand(ClientManager.CarPartsChangedCmd, w => { CarWire.WriteParts(w, null); CarWire.WriteParts(w, list); }));
        s.Rounds(20);
        // The sending client is counted as well: a list that is passed on comes back to the car it
        // was sent from.
        Assert.Equal(before + calls, car.partListsReceived);
        Assert.Equal(hostBefore + calls, Copy(s.host, car.netId).partListsReceived);
        // each device applied the equipment once, whatever came later
        Assert.Equal(1, car.GetComponent<CarParts>()!.clientEquipsApplied);
    }

    [Fact]
    public void A_later_call_paints_a_car_again_whose_body_colour_is_not_the_list_s_and_leaves_its_parts()
    {
        using var s = new CarSession((CarNames.Sahand, null, false), (CarNames.Pars, Paint("20A040FF"), false));
        s.Start();
        s.Rounds(20);
        var client = s.devices[1];
        var car = Own(client)!;
        var parts = car.GetComponent<CarParts>()!;
        // Changes the material on this client alone and leaves its part list as it was, so the two
        // now disagree, which is what the later call has to notice.
        On(client, () => { parts.carMaterial!.color = new Color(1f, 1f, 1f, 1f); return 0; });
        Assert.Equal("FFFFFFFF", On(client, () => parts.GetCarColor()));
        // The command carries two lists. The first goes out as null and the second is the list the
        // car already holds, so nothing in the parts is new.
        On(client, () => car.SendCommand(ClientManager.CarPartsChangedCmd, w =>
        {
            CarWire.WriteParts(w, null);
            CarWire.WriteParts(w, car.carPartsNetworkData);
        }));
        s.Rounds(20);
        Assert.Equal("20A040FF", On(client, () => parts.GetCarColor()));
        Assert.True(client.Logged(LogLevel.Info, "materialChanged"));
        // Still one: the colour came back without the equipment being applied a second time.
        Assert.Equal(1, parts.clientEquipsApplied);
        // the host's copy kept its colour: its re-check found nothing to do
        Assert.False(s.host.Logged(LogLevel.Info, "materialChanged"));
    }

    [Fact]
    public void Host_only_list_storing_on_a_client_warns_and_stores_nothing()
    {
        using var s = new CarSession((CarNames.Sahand, Paint("C02020FF"), false), (CarNames.Pars, null, false));
        s.Start();
        var client = s.devices[1];
        // The client's copy of the host's car, which the client does not own.
        var hostCarHere = Copy(client, Own(s.host)!.netId);
        // Kept so that Assert.Same can compare references: had the empty list been stored below,
        // the car would hold a different object.
        var held = hostCarHere.carPartsNetworkData;
        On(client, () => { hostCarHere.ServerLoadCarParts(new List<CarPartNetwrokData?>()); return 0; });
        Assert.True(client.Logged(LogLevel.Warning, "ServerLoadCarParts refused"));
        Assert.Same(held, hostCarHere.carPartsNetworkData);
        Assert.Equal("C02020FF", On(client, () => hostCarHere.GetComponent<CarParts>()!.GetCarColor()));
    }
}
