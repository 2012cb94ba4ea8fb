using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Khiaban.Engine.Networking;

/// <summary>
/// Reads what <see cref="NetWriter"/> writes, never past the end of its bytes: a short read, a bool that is
/// neither 0 nor 1, a string over its limit or not UTF-8, a count below -1, over its limit or larger than
/// the bytes left could hold throws <see cref="MalformedMessageException"/>. Nothing it reads makes it
/// allocate more than the packet's own size.
/// </summary>
public sealed class NetReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly byte[] _data;
    private readonly int _end;
    private int _position;

    public NetReader(byte[] data) : this(data, 0, data.Length) { }

    public NetReader(byte[] data, int offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > data.Length) throw new ArgumentOutOfRangeException(nameof(count));
        _data = data;
        _position = offset;
        _end = offset + count;
    }

    public int remaining => _end - _position;

    public bool atEnd => _position == _end;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > remaining) throw new MalformedMessageException($"message ends early ({remaining} bytes left, {count} wanted)");
        var s = new ReadOnlySpan<byte>(_data, _position, count);
        _position += count;
        return s;
    }

    /// <summary>Throws when bytes are left over: a message is exactly as long as its layout.</summary>
    public void ExpectEnd()
    {
        if (!atEnd) throw new MalformedMessageException($"{remaining} unexpected bytes after the message");
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        byte b = ReadByte();
        return b switch { 0 => false, 1 => true, _ => throw new MalformedMessageException($"bool of value {b}") };
    }

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public ulong ReadULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>A float that must be a real number (positions, times): NaN and infinities are refused.</summary>
    public float ReadFiniteFloat()
    {
        float f = ReadFloat();
        if (!float.IsFinite(f)) throw new MalformedMessageException($"number {f} where a finite one belongs");
        return f;
    }

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public string? ReadString(int maxBytes = NetWriter.MaxStringBytes)
    {
        int field = ReadUInt16();
        if (field == 0) return null;
        int bytes = field - 1;
        if (bytes > maxBytes) throw new MalformedMessageException($"string of {bytes} bytes is over its limit of {maxBytes}");
        var raw = Take(bytes);
        try { return StrictUtf8.GetString(raw); }
        catch (DecoderFallbackException) { throw new MalformedMessageException("string is not UTF-8"); }
    }

    /// <summary>A list count: -1 (none) or 0 .. <paramref name="maxCount"/>, and no more elements than
    /// the bytes left could hold at <paramref name="minElementBytes"/> each.</summary>
    public int ReadCount(int maxCount, int minElementBytes = 1)
    {
        int count = ReadInt();
        if (count == -1) return -1;
        if (count < -1) throw new MalformedMessageException($"count of {count}");
        if (count > maxCount) throw new MalformedMessageException($"count of {count} is over its limit of {maxCount}");
        if ((long)count * Math.Max(1, minElementBytes) > remaining)
            throw new MalformedMessageException($"count of {count} does not fit in the {remaining} bytes left");
        return count;
    }

    /// <summary>A list written by <see cref="NetWriter.WriteList{T}"/>; null for an absent list.</summary>
    public List<T>? ReadList<T>(Func<NetReader, T> read, int maxCount, int minElementBytes = 1)
    {
        int count = ReadCount(maxCount, minElementBytes);
        if (count < 0) return null;
        var list = new List<T>(count);
        for (int i = 0; i < count; i++) list.Add(read(this));
        return list;
    }
}
