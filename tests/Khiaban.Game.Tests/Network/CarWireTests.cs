/*
 * Pins the bytes CarWire writes for wheel contacts, respawns, single parts and parts lists, and
 * checks that its readers rebuild the same values or refuse malformed input. Expected bytes are
 * assembled by hand with Cat, F and I, while Bytes runs the writer under test, so the two sides
 * stay independent. Theory rows supply the string, comparison and refusal cases, each with a label
 * naming the case. Each test builds its own writers and readers and shares no mutable state with
 * the others.
 */
using System.Numerics;
using System.Text;
using Khiaban.Engine.Networking;

namespace Khiaban.Game.Tests.Network;

/// <summary>The networked car's payloads byte for byte, and what a reader does with bytes no device would send.</summary>
public class CarWireTests
{
    /// <summary>
    /// The 16 given to the writer cannot be a hard limit: the longest-string test pushes 65,536
    /// bytes through this helper, so it relies on NetWriter growing.
    /// </summary>
    private static byte[] Bytes(Action<NetWriter> write)
    {
        var w = new NetWriter(16);
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// BitConverter follows the machine's byte order, so these expected arrays match the
    /// low-byte-first wire format on little-endian hardware.
    /// </summary>
    private static byte[] F(float v) => BitConverter.GetBytes(v);
    private static byte[] I(int v) => BitConverter.GetBytes(v);
    /// <summary>
    /// A bare int becomes one byte, not four: Cat(7, 0) yields the two-byte length 07 00, while a
    /// four-byte count must be wrapped in I. Another type, such as a float or a string, throws
    /// instead of being converted silently.
    /// </summary>
    private static byte[] Cat(params object[] parts) => parts.SelectMany(p => p switch
    {
        byte b => new[] { b },
        int b => new[] { (byte)b },
        byte[] a => a,
        _ => throw new ArgumentException(),
    }).ToArray();

    /// <summary>
    /// The 37 bytes are one presence byte plus nine floats of four bytes. A respawn has no presence
    /// byte, only three position and four rotation floats, hence 7 * 4 = 28.
    /// </summary>
    [Fact]
    public void A_wheel_contact_is_37_bytes_and_a_respawn_28_in_field_order()
    {
        var hit = new SyncableWheelHit { point = new(1f, 2f, 3f), normal = new(0f, 1f, 0f), force = 4000f, forwardSlip = -0.5f, sidewaysSlip = 0.75f };
        var bytes = Bytes(w => CarWire.WriteWheelHit(w, hit));
        Assert.Equal(Cat(1, F(1f), F(2f), F(3f), F(0f), F(1f), F(0f), F(4000f), F(-0.5f), F(0.75f)), bytes);
        Assert.Equal(37, bytes.Length);
        var back = CarWire.ReadWheelHit(new NetReader(bytes))!;
        Assert.Equal((hit.point, hit.normal, hit.force, hit.forwardSlip, hit.sidewaysSlip), (back.point, back.normal, back.force, back.forwardSlip, back.sidewaysSlip));
        // A missing contact is a lone zero byte, with no filler for the nine floats, so the reader
        // must stop after it.
        Assert.Equal(new byte[] { 0 }, Bytes(w => CarWire.WriteWheelHit(w, null)));
        Assert.Null(CarWire.ReadWheelHit(new NetReader(new byte[] { 0 })));

        var respawn = Bytes(w => CarWire.WriteRespawn(w, new Vector3(10f, 0.5f, -3f), new Quaternion(0f, 0.6f, 0f, 0.8f)));
        Assert.Equal(Cat(F(10f), F(0.5f), F(-3f), F(0f), F(0.6f), F(0f), F(0.8f)), respawn);
        Assert.Equal(28, respawn.Length);
    }

    /// <summary>
    /// The two-byte length is stored plus one so that zero is left over for null, which keeps null
    /// and "" apart. The three Persian letters take two bytes each in UTF-8, so their length field
    /// is 6 + 1 = 7; counting characters would give 4.
    /// </summary>
    public static TheoryData<string, string?, byte[]> Strings => new()
    {
        { "absent", null, new byte[] { 0, 0 } },
        { "empty", "", new byte[] { 1, 0 } },
        { "Persian", "رنگ", Cat(7, 0, Encoding.UTF8.GetBytes("رنگ")) },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void A_list_name_is_its_utf8_length_plus_one_then_its_bytes(string why, string? value, byte[] field)
    {
        var entry = new CarPartNetwrokData { listName = value, activePart = null, materialData = null };
        var bytes = Bytes(w => CarWire.WritePart(w, entry));
        // After the presence byte and the name come 0, 0 for the null activePart and a count of -1
        // for the null materialData.
        Assert.Equal(Cat(1, field, 0, 0, I(-1)), bytes);
        var back = CarWire.ReadPart(new NetReader(bytes))!;
        Assert.Equal(value, back.listName);
        Assert.Null(back.activePart);
        Assert.Null(back.materialData);
        // Only uses the label, so that the theory has no unused parameter; it checks nothing about
        // the wire.
        Assert.NotEmpty(why);
    }

    [Fact]
    public void The_longest_string_is_65534_bytes_and_one_more_does_not_go()
    {
        // 65534 + 1 = 65535 fills the 16-bit length as FF FF. One character more would need 65536,
        // whose low 16 bits are zero, the mark for null, so the writer has to throw instead of
        // wrapping.
        string longest = new('x', 65534);
        var bytes = Bytes(w => w.WriteString(longest));
        Assert.Equal(new byte[] { 0xFF, 0xFF }, bytes[..2]);
        Assert.Equal(longest, new NetReader(bytes).ReadString());
        Assert.Throws<ArgumentException>(() => Bytes(w => w.WriteString(longest + "x")));
    }

    [Fact]
    public void A_parts_list_is_a_count_then_its_entries_and_the_paint_entry_carries_seven_fields()
    {
        string[] paint = { "C02020FF", "FFFFFFFF", "0.4", "0.6", "0.1", "0.2", "5" };
        var list = new List<CarPartNetwrokData?>
        {
            new() { listName = "Sticker", activePart = "S2", materialData = null },
            new() { listName = "Material", activePart = null, materialData = paint },
        };
        var bytes = Bytes(w => CarWire.WriteParts(w, list));
        // Lengths again count one extra: "Sticker" has 7 bytes and is written as 8, "S2" as 3. The
        // list count and the paint count are four bytes wide, the string lengths two.
        var expected = new List<byte>(Cat(I(2), 1, 8, 0, Encoding.ASCII.GetBytes("Sticker"), 3, 0, Encoding.ASCII.GetBytes("S2"), I(-1)));
        expected.AddRange(Cat(1, 9, 0, Encoding.ASCII.GetBytes("Material"), 0, 0, I(7)));
        // f.Length can stand for the byte count only because these paint fields are plain ASCII.
        foreach (var f in paint) expected.AddRange(Cat(f.Length + 1, 0, Encoding.ASCII.GetBytes(f)));
        Assert.Equal(expected.ToArray(), bytes);
        var back = CarWire.ReadParts(new NetReader(bytes));
        Assert.True(CarWire.SameParts(list, back));
        Assert.Equal(paint, back![1]!.materialData);

        // A null list is a count of -1 and an empty one a count of 0; both must survive the round
        // trip as different values.
        Assert.Equal(I(-1), Bytes(w => CarWire.WriteParts(w, null)));
        Assert.Null(CarWire.ReadParts(new NetReader(I(-1))));
        Assert.Equal(I(0), Bytes(w => CarWire.WriteParts(w, new List<CarPartNetwrokData?>())));
        Assert.Empty(CarWire.ReadParts(new NetReader(I(0)))!);
    }

    /// <summary>
    /// Rows pair a null with an empty value at each level (list, activePart, materialData) because
    /// the wire keeps them apart, and a comparison that merged them would miss such a change.
    /// </summary>
    public static TheoryData<string, List<CarPartNetwrokData?>?, List<CarPartNetwrokData?>?, bool> Pairs => new()
    {
        { "both absent", null, null, true },
        { "absent and empty", null, new(), false },
        { "equal entries", new() { new() { listName = "A", activePart = "x" } }, new() { new() { listName = "A", activePart = "x" } }, true },
        { "another part", new() { new() { listName = "A", activePart = "x" } }, new() { new() { listName = "A", activePart = "y" } }, false },
        { "absent and empty part", new() { new() { listName = "A", activePart = null } }, new() { new() { listName = "A", activePart = "" } }, false },
        { "another paint field", new() { new() { listName = "Material", materialData = new[] { "1", "2" } } }, new() { new() { listName = "Material", materialData = new[] { "1", "3" } } }, false },
        { "absent and empty paint", new() { new() { listName = "Material", materialData = null } }, new() { new() { listName = "Material", materialData = Array.Empty<string>() } }, false },
        { "one entry more", new() { new() { listName = "A" } }, new() { new() { listName = "A" }, new() { listName = "A" } }, false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Two_lists_are_the_same_entry_by_entry_and_missing_equals_only_missing(string why, List<CarPartNetwrokData?>? a, List<CarPartNetwrokData?>? b, bool same)
    {
        Assert.Equal(same, CarWire.SameParts(a, b));
        // The swapped call checks symmetry: with "one entry more", a loop bounded by the first
        // list alone would pass in one order and fail in the other.
        Assert.Equal(same, CarWire.SameParts(b, a));
        Assert.NotEmpty(why);
    }

    /// <summary>
    /// Each row promises more than it holds or gives an impossible count. In the first, F0 FF is
    /// 65520, so 65519 bytes are claimed and two follow; in the last, a length of 5 claims four
    /// bytes and only one is there. A count of -2 is refused because the negative count that means
    /// null is -1.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "a string longer than the packet", Cat(I(1), 1, 0xF0, 0xFF, 0, 0) },
        { "a count of -2", I(-2) },
        { "a count of 2^31-1", I(int.MaxValue) },
        { "a paint field count of 2^31-1", Cat(I(1), 1, 1, 0, 1, 0, I(int.MaxValue)) },
        { "an entry cut short", Cat(I(1), 1, 5, 0, (byte)'a') },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_list_no_device_would_send_is_refused_without_allocating_for_what_it_claims(string why, byte[] bytes)
    {
        // Takes one-time costs of the first call, such as type initialisation, out of the
        // measurement below.
        CarWire.ReadParts(new NetReader(new byte[] { 0, 0, 0, 0 })); // warm up
        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Record.Exception(() => CarWire.ReadParts(new NetReader(bytes)));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.IsType<MalformedMessageException>(e);
        // The budget leaves room for the reader, the exception and its message, but not for a
        // buffer sized from the claim: even the 65519-byte string would exceed 4096.
        Assert.True(allocated < 4096, $"{why}: {allocated} bytes allocated");
    }
}
