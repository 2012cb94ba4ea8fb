using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Khiaban.Engine.Networking;

/// <summary>
/// Writes the game's wire encodings. These layouts are a contract between devices of one game: bool 1 byte
/// (0/1); 32-bit integers and floats little-endian (IEEE-754 single); a vector 3 floats x, y, z; a rotation
/// 4 floats x, y, z, w; a string an unsigned 16-bit length (UTF-8 bytes + 1, 0 for none) then the bytes; a
/// list a signed 32-bit count (-1 for none) then the elements; an optional record a presence byte.
/// </summary>
public sealed class NetWriter
{
    /// <summary>The longest string in UTF-8 bytes (the length field holds bytes + 1).</summary>
    public const int MaxStringBytes = 65534;

    private byte[] _buffer;
    private int _length;

    public NetWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int length => _length;

    public ReadOnlySpan<byte> span => _buffer.AsSpan(0, _length);

    public byte[] ToArray() => span.ToArray();

    public void Clear() => _length = 0;

    private Span<byte> Take(int count)
    {
        if (_length + count > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var s = _buffer.AsSpan(_length, count);
        _length += count;
        return s;
    }

    public void WriteByte(byte value) => Take(1)[0] = value;
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);
    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);
    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);
    public void WriteULong(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), value);
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

    public void WriteVector3(Vector3 v)
    {
        WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W);
    }

    public void WriteString(string? value)
    {
        if (value is null) { WriteUInt16(0); return; }
        int bytes = Encoding.UTF8.GetByteCount(value);
        if (bytes > MaxStringBytes) throw new ArgumentException($"string of {bytes} bytes is over the limit of {MaxStringBytes}");
        WriteUInt16((ushort)(bytes + 1));
        Encoding.UTF8.GetBytes(value, Take(bytes));
    }

    /// <summary>A list: its count (-1 for none), then each element by <paramref name="write"/>.</summary>
    public void WriteList<T>(IReadOnlyList<T>? list, Action<NetWriter, T> write)
    {
        if (list is null) { WriteInt(-1); return; }
        WriteInt(list.Count);
        foreach (var item in list) write(this, item);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));
}
