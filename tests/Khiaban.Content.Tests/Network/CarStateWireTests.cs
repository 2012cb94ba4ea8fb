using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Network;

/// <summary>The networked car's synchronised state as it goes on the wire: the full state in table order and a
/// change record (the 64-bit mask, then the changed values), and change records no host would send.</summary>
public class CarStateWireTests
{
    private static ClientManager Car(TestDevice t) => new GameObject("car").AddComponent<ClientManager>();

    [Fact]
    public void The_full_state_is_the_twelve_values_in_table_order_and_a_change_record_carries_only_the_marked_ones()
    {
        using var t = new TestDevice();
        var car = Car(t);
        var w = new NetWriter();
        car.WriteFullState(w);
        var expected = new List<byte> { 1 };                            // the input record, present
        expected.AddRange(new byte[12]);                                // throttle, steering, handbrake
        expected.AddRange(new byte[4]);                                 // four buttons
        expected.AddRange(new byte[4 + 4 + 4 + 4 + 1 + 12]);            // speed, gear, rpm, real rpm, drift, velocity
        expected.AddRange(BitConverter.GetBytes(0));                    // no parts yet
        expected.AddRange(new byte[4]);                                 // four wheel contacts, none yet
        Assert.Equal(expected.ToArray(), w.ToArray());
        Assert.Equal(54, w.length);

        car.carPartsNetworkData = new List<CarPartNetwrokData?> { new() { listName = "Engine", activePart = "E1", materialData = null } };
        Assert.Equal(128UL, car.dirtyMask);
        var changes = new NetWriter();
        car.WriteChanges(changes, car.dirtyMask);
        var record = changes.ToArray();
        Assert.Equal(BitConverter.GetBytes(128UL), record[..8]);
        var parts = new NetWriter();
        CarWire.WriteParts(parts, car.carPartsNetworkData);
        Assert.Equal(parts.ToArray(), record[8..]);

        // read on another copy: the list arrives and its hook reports it
        var other = Car(t);
        var hooks = new List<Action>();
        other.ReadChanges(new NetReader(record), hooks);
        Assert.True(CarWire.SameParts(car.carPartsNetworkData, other.carPartsNetworkData));
        Assert.Single(hooks);
    }

    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "a mask naming a value the car does not have", BitConverter.GetBytes(1UL << 12) },
        { "a record cut short", BitConverter.GetBytes(2UL).Concat(new byte[] { 0, 0 }).ToArray() },
        { "a speed that is not a number", BitConverter.GetBytes(2UL).Concat(BitConverter.GetBytes(float.NaN)).ToArray() },
        { "a parts count of -2", BitConverter.GetBytes(128UL).Concat(BitConverter.GetBytes(-2)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_change_record_no_host_would_send_is_refused(string why, byte[] bytes)
    {
        using var t = new TestDevice();
        var car = Car(t);
        var hooks = new List<Action>();
        Assert.Throws<MalformedMessageException>(() => car.ReadChanges(new NetReader(bytes), hooks));
        Assert.Empty(hooks);
        Assert.NotEmpty(why);
    }
}
