/*
 * Pins the binary layout that NetWriter produces and NetReader takes back, along with a networked
 * behaviour's change records and the 32-bit packing of rotations. The rows of Payloads join a
 * write to its exact hex and to the matching read, while the rows of Refused hold bytes that must
 * end in a MalformedMessageException. Each theory takes its table through MemberData and runs once
 * per row, using the row's name in its failure messages. The change-record test also needs a test
 * device, because it writes and reads real components.
 */
using System.Numerics;
using Khiaban.Engine.Networking;

namespace Khiaban.Engine.Tests.Networking;

/// <summary>Every encoding byte for byte, and back; and what the reader refuses.</summary>
public class WireFormatTests
{
    /// <summary>
    /// Numbers are little-endian, so -2 is FEFFFFFF. A string starts with a 16-bit prefix holding
    /// its UTF-8 length plus one, which keeps null (0000) apart from empty (0100): "ab" gives 0300
    /// 6162, and the four Persian letters take eight bytes after 0900. A list starts with a 32-bit
    /// count, where -1 stands for null.
    /// </summary>
    public static TheoryData<string, Action<NetWriter>, string, Func<NetReader, object?>, object?> Payloads => new()
    {
        { "bool true", w => w.WriteBool(true), "01", r => r.ReadBool(), true },
        { "bool false", w => w.WriteBool(false), "00", r => r.ReadBool(), false },
        { "int -2", w => w.WriteInt(-2), "FEFFFFFF", r => r.ReadInt(), -2 },
        { "float 1.5", w => w.WriteFloat(1.5f), "0000C03F", r => r.ReadFloat(), 1.5f },
        { "ulong mask", w => w.WriteULong(0x8000_0000_0000_0102UL), "0201000000000080", r => r.ReadULong(), 0x8000_0000_0000_0102UL },
        { "long id", w => w.WriteLong(-5), "FBFFFFFFFFFFFFFF", r => r.ReadLong(), -5L },
        { "vector", w => w.WriteVector3(new Vector3(1, -2, 0.5f)), "0000803F000000C00000003F", r => r.ReadVector3(), new Vector3(1, -2, 0.5f) },
        { "rotation x y z w", w => w.WriteQuaternion(new Quaternion(0, 0, 0, 1)), "000000000000000000000000" + "0000803F", r => r.ReadQuaternion(), Quaternion.Identity },
        { "absent string", w => w.WriteString(null), "0000", r => r.ReadString(), null },
        { "empty string", w => w.WriteString(""), "0100", r => r.ReadString(), "" },
        { "ascii string", w => w.WriteString("ab"), "03006162", r => r.ReadString(), "ab" },
        { "persian string", w => w.WriteString("سلام"), "0900D8B3D984D8A7D985", r => r.ReadString(), "سلام" },
        { "absent list", w => w.WriteList<int>(null, (x, v) => x.WriteInt(v)), "FFFFFFFF", r => r.ReadList(x => x.ReadInt(), 8), null },
        { "list of two", w => w.WriteList(new[] { 7, 8 }, (x, v) => x.WriteInt(v)), "020000000700000008000000",
            r => r.ReadList(x => x.ReadInt(), 8) is { } l ? string.Join(",", l) : null, "7,8" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Each_encoding_is_byte_exact_and_reads_back(string name, Action<NetWriter> write, string hex, Func<NetReader, object?> read, object? expected)
    {
        var w = new NetWriter();
        write(w);
        Assert.True(hex == Convert.ToHexString(w.span), $"{name}: {Convert.ToHexString(w.span)}");
        var r = new NetReader(w.ToArray());
        Assert.Equal(expected, read(r));
        // Catches a reader that returns the right value but leaves bytes behind, which would shift
        // every later field of a message.
        Assert.True(r.atEnd, name);
    }

    /// <summary>
    /// Each row is built to fail for its own reason. Count 0x11 is 17 against a limit of 16, with
    /// 17 bytes following, so only the limit can refuse it. The billion passes its limit of
    /// int.MaxValue but has no bytes behind it, and five elements of two bytes need ten where two
    /// are left. The string prefix 0600 means five bytes, all present, against a limit of four.
    /// </summary>
    public static TheoryData<string, string, Func<NetReader, object?>> Refused => new()
    {
        { "truncated int", "010203", r => r.ReadInt() },
        { "empty", "", r => r.ReadByte() },
        { "bool of 2", "02", r => r.ReadBool() },
        { "count of -2", "FEFFFFFF", r => r.ReadCount(100) },
        { "count of a billion", "00CA9A3B", r => r.ReadCount(int.MaxValue) },
        { "count over its limit", "11000000" + new string('0', 34), r => r.ReadCount(16) },
        { "count larger than the bytes left", "05000000" + "0000", r => r.ReadCount(100, 2) },
        { "string over its limit", "0600" + "6161616161", r => r.ReadString(4) },
        { "string longer than the packet", "FFFF" + "6161", r => r.ReadString() },
        { "string not UTF-8", "0300FFFE", r => r.ReadString() },
        { "not a finite number", "0000C07F", r => r.ReadFiniteFloat() },
        { "list whose element is cut", "01000000" + "0700", r => r.ReadList(x => x.ReadInt(), 8) },
        { "trailing bytes", "0000", r => { r.ReadByte(); r.ExpectEnd(); return null; } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Malformed_input_is_refused_without_reading_past_the_end(string name, string hex, Func<NetReader, object?> read)
    {
        var r = new NetReader(Convert.FromHexString(hex));
        // Assert.Throws accepts only this exact type, so an index or argument exception escaping
        // from the reader fails the row.
        var e = Assert.Throws<MalformedMessageException>(() => read(r));
        Assert.False(string.IsNullOrEmpty(e.Message), name);
    }

    [Fact]
    public void A_change_record_is_the_mask_then_only_the_changed_values_in_declaration_order()
    {
        using var device = new Khiaban.TestKit.TestDevice();
        device.device.MakeCurrent();
        var car = new GameObject("car").AddComponent<TestCar>();
        car.label.value = "x";
        car.speed.value = 2f;
        // Bits follow declaration order, not the order of assignment: speed is bit 0, gear bit 1
        // and label bit 2, so setting label and then speed gives 0b101.
        Assert.Equal(0b101UL, car.dirtyMask);
        car.gear.value = 1; // unchanged: not marked
        Assert.Equal(0b101UL, car.dirtyMask);
        var w = new NetWriter();
        car.WriteChanges(w, car.dirtyMask);
        // Eight bytes of mask, then speed 2 as 00000040, then label "x" as 0200 78. Gear is absent
        // because its bit is clear.
        Assert.Equal("0500000000000000" + "00000040" + "020078", Convert.ToHexString(w.span));
        var full = new NetWriter();
        car.WriteFullState(full);
        // The full state has no mask, so gear's 1 appears between the other two and the reader
        // must know the order.
        Assert.Equal("00000040" + "01000000" + "020078", Convert.ToHexString(full.span));

        // Read back into a fresh copy: the same values and a hook for each.
        var copy = new GameObject("copy").AddComponent<TestCar>();
        var hooks = new List<Action>();
        // ReadChanges only adds the hooks to the list; the caller runs them, once all the values
        // are in place.
        copy.ReadChanges(new NetReader(w.ToArray()), hooks);
        foreach (var h in hooks) h();
        Assert.Equal(2f, copy.speed.value);
        Assert.Equal("x", copy.label.value);
        Assert.Equal(new[] { "speed", "label" }, copy.hooks.Select(h => h.name).ToArray());
        // A mask naming a value the behaviour does not have is refused.
        var bad = new NetWriter();
        bad.WriteULong(0b1000);
        Assert.Throws<MalformedMessageException>(() => copy.ReadChanges(new NetReader(bad.ToArray()), hooks));
    }

    /// <summary>
    /// Takes degrees as pitch, yaw, roll, while CreateFromYawPitchRoll wants radians with yaw
    /// first, hence the swapped arguments.
    /// </summary>
    private static Quaternion Euler(float pitch, float yaw, float roll) =>
        Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, roll * MathF.PI / 180);

    public static TheoryData<string, Quaternion> Rotations => new()
    {
        { "identity", Quaternion.Identity },
        { "a half turn about up (w = 0)", Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) },
        { "negative w", new Quaternion(0.1f, 0.2f, 0.3f, -0.927f) },
        { "two equal largest", Quaternion.Normalize(new Quaternion(0.5f, 0.5f, 0.1f, 0.1f)) },
        { "a car heading 37 degrees, nose down", Euler(-4, 37, 1) },
        { "a car on its roof", Euler(0, -120, 180) },
        { "unnormalised", new Quaternion(0, 0, 2, 2) },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void A_pose_rotation_packs_into_32_bits_within_a_fifth_of_a_degree(string name, Quaternion q)
    {
        Assert.True(PackedRotation.TryUnpack(PackedRotation.Pack(q), out var back), name);
        var unit = Quaternion.Normalize(q);
        // q and -q are the same rotation, so the sign of the dot product is dropped. Rounding can
        // lift the dot just above 1, where Acos returns NaN and the comparison below would fail,
        // so it is capped first.
        float angle = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(unit, back)))) * 180 / MathF.PI;
        Assert.True(angle < 0.2f, $"{name}: off by {angle:F3} degrees");
        Assert.Equal(1f, back.Length(), 4);
    }

    [Fact]
    public void Rotation_bits_that_no_rotation_packs_to_are_refused_and_every_other_pattern_is_a_unit_rotation()
    {
        // The three small components all at their limit: longer than a unit quaternion.
        Assert.False(PackedRotation.TryUnpack(0x3FFF_FFFF, out _));
        // A fixed seed tries the same patterns on every run, so a failure can be repeated.
        var rng = new Random(3);
        for (int i = 0; i < 10_000; i++)
        {
            // The upper bound is exclusive, so 1L << 32 lets every uint value come up, 0xFFFFFFFF
            // included.
            uint bits = (uint)rng.NextInt64(0, 1L << 32);
            if (PackedRotation.TryUnpack(bits, out var q)) Assert.Equal(1f, q.Length(), 4);
        }
    }
}
