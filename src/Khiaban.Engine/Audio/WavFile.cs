/*
 * Converts between WAV bytes and AudioClip, whose samples are interleaved floats. Reading a path
 * loads the whole file and hands it to the in-memory Read, which walks the chunks to pick up the
 * format and passes the first data chunk to Decode; Decode checks the format and turns each frame
 * into floats through ReadSample. A file that is rejected goes through Fail, which logs one error
 * and yields null. Writing runs the other way: Encode builds the complete file in memory and Write
 * puts it on disk. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Khiaban.Engine.Audio;

/// <summary>
/// Reads and writes RIFF WAVE files without raylib: integer PCM of 8, 16, 24 or 32 bits and float PCM
/// of 32 or 64 bits, plain or "extensible" headers, any number of channels (past two, the first two
/// are kept). Writes 16-bit integer or 32-bit float files. Damaged files give an error line and null.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// Only I/O and access failures become an error line and null here; other exceptions from the
    /// file call reach the caller.
    /// </summary>
    public static AudioClip? Read(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot load the sound {path}: {e.Message}");
            return null;
        }
        return Read(bytes, path);
    }

    /// <summary>Decodes a WAV file held in memory; <paramref name="name"/> names the clip and the log lines.</summary>
    public static AudioClip? Read(ReadOnlySpan<byte> file, string name)
    {
        string clipName = Path.GetFileNameWithoutExtension(name);
        // The length test comes first because the slices after it would throw on fewer than 12
        // bytes. Bytes 4 to 7, the RIFF size, are not checked.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            return Fail(name, "it is not a WAV file (no RIFF/WAVE header)");

        int pos = 12;
        bool haveFormat = false;
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        int rate = 0;
        // Each pass needs a full 8-byte chunk header, so a few stray bytes at the end finish the
        // walk. Chunks other than format and data are stepped over.
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > file.Length) return Fail(name, "its format chunk is cut short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14, 2));
                if (format == FormatExtensible)
                {
                    // The sub-format GUID starts with the plain format code.
                    if (size < 40 || body + 26 > file.Length) return Fail(name, "its extensible format chunk is cut short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 24, 2));
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Decoding starts as soon as the data chunk is met, so the format fields must
                // already be filled in.
                if (!haveFormat) return Fail(name, "its data comes before its format");
                long available = file.Length - body;
                long length = size;
                if (length > available)
                {
                    Log.Warning($"the sound {name} is shorter than its header says; reading the {available} bytes there are");
                    length = available;
                }
                return Decode(file.Slice(body, (int)length), name, clipName, format, channels, rate, bits, blockAlign);
            }
            // Computed as long because size can reach 4294967295, which would overflow an int
            // position. A 5-byte body moves on by 6. Once next is past the end no further chunk
            // can follow, and the check also makes the cast to int lossless.
            long next = (long)body + size + (size & 1); // chunks are padded to even sizes
            if (next > file.Length) break;
            pos = (int)next;
        }
        return Fail(name, haveFormat ? "it has no sound data" : "it has no format chunk");
    }

    private static AudioClip? Decode(ReadOnlySpan<byte> data, string name, string clipName,
        ushort format, ushort channels, int rate, ushort bits, ushort blockAlign)
    {
        if (channels == 0) return Fail(name, "it has no channels");
        // The rate was read as a signed number, so a header value above 2147483647 arrives
        // negative and is refused here too.
        if (rate is < 1 or > AudioClip.MaxFrequency) return Fail(name, $"its rate of {rate} Hz is not possible");
        bool isFloat = format == FormatFloat;
        if (format != FormatPcm && !isFloat) return Fail(name, $"its encoding ({format}) is not PCM or float; only those are read");
        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
            return Fail(name, $"{bits}-bit {(isFloat ? "float" : "integer")} samples are not supported");

        int bytesPerSample = bits / 8;
        // A block size of zero, or one below the packed frame size, is replaced by the packed
        // size, which also keeps the division below from dividing by zero. A larger one is
        // honoured, and the extra bytes of each frame are skipped.
        int frameBytes = Math.Max(blockAlign, bytesPerSample * channels);
        if (frameBytes < bytesPerSample * channels) return Fail(name, "its block size is smaller than one frame");
        // Whole frames only: 10 bytes of 16-bit stereo (4 bytes a frame) give 2 frames and the
        // last 2 bytes are dropped.
        int frames = data.Length / frameBytes;
        int keep = Math.Min((int)channels, 2);
        var samples = new float[frames * keep];
        for (int f = 0; f < frames; f++)
        {
            var frame = data.Slice(f * frameBytes, frameBytes);
            for (int c = 0; c < keep; c++)
                samples[f * keep + c] = ReadSample(frame.Slice(c * bytesPerSample, bytesPerSample), bits, isFloat);
        }
        return AudioClip.Create(clipName, samples, keep, rate);
    }

    private static float ReadSample(ReadOnlySpan<byte> b, int bits, bool isFloat)
    {
        // Float samples are passed on unscaled and unclamped, so they may lie outside -1 .. 1.
        if (isFloat)
            return bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(b) : (float)BinaryPrimitives.ReadDoubleLittleEndian(b);
        // Integers are divided by half their range, giving -1 up to just under 1. 8-bit samples
        // are unsigned around 128: 0 gives -1, 128 gives 0. The 24-bit case shifts left then right
        // by 8 to copy the sign bit down, so FF FF FF becomes -1 rather than 16777215.
        return bits switch
        {
            8 => (b[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            24 => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
        };
    }

    /// <summary>
    /// Returns a null clip so that callers can log and leave in one statement.
    /// </summary>
    private static AudioClip? Fail(string name, string why)
    {
        Log.Error($"cannot load the sound {name}: {why}");
        return null;
    }

    /// <summary>Writes <paramref name="clip"/> as 16-bit integer PCM, or 32-bit float when
    /// <paramref name="asFloat"/>. False, with an error line, when the file cannot be written.</summary>
    public static bool Write(string path, AudioClip clip, bool asFloat = false)
    {
        try
        {
            File.WriteAllBytes(path, Encode(clip, asFloat));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            Log.Error($"cannot write the sound {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The bytes of a WAV file holding <paramref name="clip"/>.</summary>
    public static byte[] Encode(AudioClip clip, bool asFloat = false)
    {
        int bytesPerSample = asFloat ? 4 : 2;
        // data.Length counts samples over all channels, not frames. Samples take 2 or 4 bytes, so
        // the size is even and needs no padding byte.
        int dataBytes = clip.data.Length * bytesPerSample;
        var file = new byte[44 + dataBytes];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8 leading bytes: 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], asFloat ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.frequency);
        // Bytes per second, then bytes per frame: 16-bit stereo at 44100 Hz gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.frequency * clip.channels * bytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(clip.channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)(bytesPerSample * 8));
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var body = s[44..];
        for (int i = 0; i < clip.data.Length; i++)
        {
            float v = clip.data[i];
            // The clamp comes before the cast so that 1.5 becomes 32767 instead of wrapping to a
            // negative value. Writing scales by 32767 but reading divides by 32768, so 1.0 comes
            // back from a 16-bit file as about 0.99997.
            if (asFloat) BinaryPrimitives.WriteSingleLittleEndian(body[(i * 4)..], v);
            else BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f));
        }
        return file;
    }
}
