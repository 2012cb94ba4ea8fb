/*
 * Checks sample storage in AudioClip and the reading and writing of WAV data, using sounds small
 * enough to work out by hand. The Wav helper builds the bytes of a file in memory; the format
 * tables and the reader tests pass them to WavFile.Read, so the header, the sample bytes and the
 * expected floats stand side by side. Tests that need a real file put it in the data directory of
 * their own TestDevice and go through AudioClip.Load. Failures are checked twice, by the returned
 * value and by a fragment of the logged message.
 */
using System.Buffers.Binary;
using Khiaban.Engine.Audio;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Audio;

/// <summary>Clips made from samples, and sound files read from disk.</summary>
public class AudioClipTests
{
    [Fact]
    public void A_clip_made_from_samples_holds_a_copy_and_knows_its_length()
    {
        using var t = new TestDevice();
        var samples = new float[] { 0.1f, -0.1f, 0.2f, -0.2f, 0.3f, -0.3f, 0.4f };
        // Seven values in two channels make 7 / 2 = 3 frames, and 3 frames at 4 Hz last 0.75 s.
        var clip = AudioClip.Create("tick", samples, 2, 4);
        // Changes the caller's array after creation; the 0.1 expected first in the data below
        // shows that the clip did not share it.
        samples[0] = 9f;

        Assert.Equal(3, clip.samples); // the odd value is not a whole frame
        Assert.Equal(0.75f, clip.length);
        var back = new float[4];
        // Offsets count frames, not values: frame 1 of a stereo clip starts at value 2, so 0.2
        // comes first.
        Assert.True(clip.GetData(back, 1));
        Assert.Equal(new[] { 0.2f, -0.2f, 0.3f, -0.3f }, back);

        // Overwrites values 2 to 5 and leaves frame 0 alone. The NaN is stored as 0 with a
        // warning, while the good values around it are kept.
        Assert.True(clip.SetData(new[] { 0.5f, 0.5f, float.NaN, 0.7f }, 1));
        Assert.Equal(new[] { 0.1f, -0.1f, 0.5f, 0.5f, 0f, 0.7f }, clip.GetData());
        Assert.True(t.Logged(LogLevel.Warning, "were not numbers"));
        // Frame 4 lies past the end of a three-frame clip, so the read is refused with false.
        Assert.False(clip.GetData(back, 4));
    }

    /// <summary>
    /// Two cases break the channel count and two the frequency. Callers still get a clip object,
    /// not null, and its length is 0 even when the frequency is zero.
    /// </summary>
    [Theory]
    [InlineData(0, 44100)]
    [InlineData(3, 44100)]
    [InlineData(1, 0)]
    [InlineData(2, -5)]
    public void An_impossible_format_gives_an_empty_clip_and_an_error(int channels, int frequency)
    {
        using var t = new TestDevice();
        t.ExpectError("not possible");
        var clip = AudioClip.Create("bad", new float[100], channels, frequency);
        Assert.Equal(0, clip.samples);
        Assert.Equal(0f, clip.length);
        Assert.True(t.Logged(LogLevel.Error, "audio clip 'bad'"));
        // The same for samples handed over without a copy.
        Assert.Equal(0, AudioClip.Wrap("bad", new float[100], channels, frequency).samples);
    }

    /// <summary>A WAV file's bytes: a format chunk (plain or extensible), an unknown chunk, the data.</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extensible = false, int? declaredDataSize = null)
    {
        // Holds what follows the RIFF size field, beginning with WAVE, so that its count can be
        // written as that size once the chunks are complete.
        var body = new List<byte>();
        void U16(int v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); body.AddRange(b); }
        void U32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); body.AddRange(b); }
        void Id(string s) => body.AddRange(System.Text.Encoding.ASCII.GetBytes(s));
        Id("WAVE");
        Id("fmt ");
        // The extensible chunk adds 2 + 2 + 4 + 2 + 14 = 24 bytes to the plain 16, which gives 40.
        // Change this size together with the fields below, or a reader will look for the next
        // chunk in the wrong place.
        U32(extensible ? 40 : 16);
        // An extensible header carries only a marker here; the real format code follows in the
        // first two bytes of the sub-format, so a reader has to look there.
        U16(extensible ? 0xFFFE : format);
        U16(channels);
        U32(rate);
        U32(rate * channels * bits / 8);
        U16(channels * bits / 8);
        U16(bits);
        if (extensible)
        {
            // Counts the extension bytes after this field: 2 + 4 + 2 + 14 = 22.
            U16(22);
            U16(bits);
            U32(3);
            U16(format);
            body.AddRange(new byte[14]); // the rest of the sub-format GUID
        }
        Id("LIST");
        // The size says 3 although 4 bytes follow, because RIFF pads odd chunks without counting
        // the pad. A reader that forgets the pad looks for the data chunk one byte too early.
        U32(3);
        body.AddRange(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        Id("data");
        // A declared size lets a test promise more data than it supplies; without one the true
        // length is written.
        U32(declaredDataSize ?? data.Length);
        body.AddRange(data);
        var file = new List<byte>();
        file.AddRange(System.Text.Encoding.ASCII.GetBytes("RIFF"));
        var size = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(size, body.Count);
        file.AddRange(size);
        file.AddRange(body);
        return file.ToArray();
    }

    /// <summary>
    /// Columns are the name, the format code (1 for integers, 3 for floats), the bits, the raw
    /// bytes and the expected samples. Eight-bit samples are unsigned around 128, so 192 gives (192
    /// - 128) / 128 = 0.5. Wider integers are signed and little-endian: the 24-bit bytes 0, 0, 0x40
    /// make 4194304, and divided by 8388608 that is 0.5.
    /// </summary>
    public static TheoryData<string, int, int, byte[], float[]> Formats => new()
    {
        { "8-bit", 1, 8, new byte[] { 128, 255, 0, 192 }, new[] { 0f, 127 / 128f, -1f, 0.5f } },
        { "16-bit", 1, 16, new byte[] { 0, 0, 0xFF, 0x7F, 0, 0x80, 0, 0x40 }, new[] { 0f, 32767 / 32768f, -1f, 0.5f } },
        { "24-bit", 1, 24, new byte[] { 0, 0, 0, 0, 0, 0x80, 0, 0, 0x40, 0xFF, 0xFF, 0xFF }, new[] { 0f, -1f, 0.5f, -1 / 8388608f } },
        { "32-bit", 1, 32, new byte[] { 0, 0, 0, 0, 0, 0, 0, 0xC0 }, new[] { 0f, -0.5f } },
        { "float", 3, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(-0.75f)).ToArray(), new[] { 0.25f, -0.75f } },
        { "double", 3, 64, BitConverter.GetBytes(0.125).Concat(BitConverter.GetBytes(-1.0)).ToArray(), new[] { 0.125f, -1f } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wav_files_of_every_common_encoding_are_read(string kind, int format, int bits, byte[] data, float[] expected)
    {
        using var t = new TestDevice();
        // The same samples must come out whether the format code stands in the plain field or in
        // the sub-format.
        foreach (bool extensible in new[] { false, true })
        {
            var clip = WavFile.Read(Wav(format, 1, 22050, bits, data, extensible), $"{kind}.wav");
            Assert.NotNull(clip);
            Assert.Equal(kind, clip.name);
            Assert.Equal(1, clip.channels);
            Assert.Equal(22050, clip.frequency);
            Assert.Equal(expected, clip.GetData());
        }
    }

    [Fact]
    public void Wav_files_with_more_than_two_channels_keep_the_front_pair()
    {
        using var t = new TestDevice();
        // Two frames of three channels; the third value of each, 300 and -300, must be dropped
        // without shifting the second frame.
        var frames = new short[] { 100, 200, 300, -100, -200, -300 };
        var data = frames.SelectMany(BitConverter.GetBytes).ToArray();
        var clip = WavFile.Read(Wav(1, 3, 8000, 16, data), "surround.wav")!;
        Assert.Equal(2, clip.channels);
        Assert.Equal(2, clip.samples);
        Assert.Equal(new[] { 100 / 32768f, 200 / 32768f, -100 / 32768f, -200 / 32768f }, clip.GetData());
    }

    /// <summary>
    /// Floats must survive exactly, while 16-bit samples may be off by two steps of 1 / 32768 from
    /// rounding.
    /// </summary>
    [Theory]
    [InlineData(false, 2f / 32768)]
    [InlineData(true, 0f)]
    public void A_clip_written_to_a_file_reads_back(bool asFloat, float tolerance)
    {
        using var t = new TestDevice();
        var original = AudioClip.Create("tone", Enumerable.Range(0, 2205).Select(i => 0.5f * MathF.Sin(i * 0.094f)).ToArray(), 1, 44100);
        // The right channel is the left one negated, so swapped or merged channels would fail the
        // comparison. The rate differs from the 44100 of the tone, so a reader that assumed that
        // rate would be caught.
        var stereo = AudioClip.Create("pair", original.GetData().SelectMany(v => new[] { v, -v }).ToArray(), 2, 32000);
        string path = Path.Combine(t.dataDir, "pair.wav");
        Assert.True(WavFile.Write(path, stereo, asFloat));

        var back = AudioClip.Load(path)!;
        Assert.Equal(2, back.channels);
        Assert.Equal(32000, back.frequency);
        Assert.Equal(stereo.samples, back.samples);
        var a = stereo.GetData();
        var b = back.GetData();
        for (int i = 0; i < a.Length; i++) Assert.InRange(b[i], a[i] - tolerance, a[i] + tolerance);
    }

    [Fact]
    public void A_cut_short_data_chunk_reads_what_is_there_with_a_warning()
    {
        using var t = new TestDevice();
        // The header promises 1000 bytes but 4 are there: 0x4000 and 0xC000, which read as 0.5 and
        // -0.5.
        var clip = WavFile.Read(Wav(1, 1, 8000, 16, new byte[] { 0, 0x40, 0, 0xC0 }, declaredDataSize: 1000), "cut.wav")!;
        Assert.Equal(new[] { 0.5f, -0.5f }, clip.GetData());
        Assert.True(t.Logged(LogLevel.Warning, "shorter than its header says"));
    }

    /// <summary>
    /// Two rows are cut from sound files. Dropping the last 8 bytes removes the id and size of an
    /// empty data chunk, so the file ends after LIST. Keeping 30 bytes leaves 12 of RIFF header, 8
    /// of chunk header and only 10 of the 16 format bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "empty", Array.Empty<byte>(), "not a WAV file" },
        { "text", "hello, this is not a sound"u8.ToArray(), "not a WAV file" },
        { "no data", Wav(1, 1, 8000, 16, Array.Empty<byte>())[..^8], "no sound data" },
        { "adpcm", Wav(2, 1, 8000, 4, new byte[8]), "is not PCM or float" },
        { "12-bit", Wav(1, 1, 8000, 12, new byte[8]), "12-bit integer samples are not supported" },
        { "no channels", Wav(1, 0, 8000, 16, new byte[8]), "no channels" },
        { "zero rate", Wav(1, 1, 0, 16, new byte[8]), "rate of 0 Hz" },
        { "cut header", Wav(1, 1, 8000, 16, new byte[8])[..30], "cut short" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_wav_file_gives_an_error_and_no_clip(string kind, byte[] file, string why)
    {
        using var t = new TestDevice();
        t.ExpectError("cannot load the sound");
        Assert.Null(WavFile.Read(file, $"{kind}.wav"));
        Assert.True(t.Logged(LogLevel.Error, why), $"expected '{why}' in: {string.Join(" | ", t.log.Select(e => e.text))}");
    }

    /// <summary>
    /// The rows fail at different stages: no file on disk, an existing file with an unknown
    /// extension, a known extension with contents that do not decode, and an empty path.
    /// </summary>
    [Theory]
    [InlineData("missing.wav", null, "no such file")]
    [InlineData("music.xyz", "abc", "not a known sound format")]
    [InlineData("broken.ogg", "this is not vorbis", "could not be decoded")]
    [InlineData("", null, "no file name")]
    public void A_sound_file_that_cannot_be_loaded_gives_an_error_and_null(string file, string? contents, string why)
    {
        using var t = new TestDevice();
        t.ExpectError("sound");
        // Joining an empty name to the directory would give the directory itself, so the empty
        // path is passed on as it is.
        string path = file.Length == 0 ? "" : Path.Combine(t.dataDir, file);
        if (contents is not null) File.WriteAllText(path, contents);
        Assert.Null(AudioClip.Load(path));
        Assert.True(t.Logged(LogLevel.Error, why), why);
    }
}
