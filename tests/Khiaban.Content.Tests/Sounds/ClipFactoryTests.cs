/*
 * Measures the generated clips as signals: length, peak, RMS level, pitch, tonal content and the
 * step where a loop restarts. The music tracks come from a class fixture, which xUnit creates once
 * and hands to each test's new instance of the class; other clips are made inside the tests. The
 * sample arithmetic relies on interleaved data, where frame i of channel c sits at i * channels +
 * c. Tests that expect a warning create a device first and search its log.
 */
using Khiaban.Content.Sounds;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Sounds;

/// <summary>The music tracks, made once for all the tests here (they take a moment each).</summary>
public sealed class MusicTracks
{
    /// <summary>
    /// Index i holds track i, which the key test depends on. The tests share these clips, so they
    /// should only read them.
    /// </summary>
    public readonly AudioClip[] tracks = Enumerable.Range(0, ClipFactory.MusicTrackCount).Select(ClipFactory.Music).ToArray();
}

/// <summary>The sounds made in code: their pitch, length, shape and whether loops join up.</summary>
public class ClipFactoryTests : IClassFixture<MusicTracks>
{
    private readonly MusicTracks _music;

    public ClipFactoryTests(MusicTracks music) => _music = music;

    /// <summary>True when running off the end of a loop into its start is no bigger a step than the
    /// sound's own steps: the largest step across the seam is within the loudest 0.1 % of steps.</summary>
    private static void AssertSeamless(AudioClip clip)
    {
        var data = clip.GetData();
        int ch = clip.channels;
        for (int c = 0; c < ch; c++)
        {
            // One step fewer than there are frames, because the step from the last frame back to
            // the first is the seam, measured separately. Channels are checked one by one, as a
            // click may sit in only one of them.
            var steps = new double[clip.samples - 1];
            for (int i = 1; i < clip.samples; i++) steps[i - 1] = Math.Abs(data[i * ch + c] - data[(i - 1) * ch + c]);
            double seam = Math.Abs(data[c] - data[(clip.samples - 1) * ch + c]);
            // A percentile instead of the maximum, so that one stray spike in the sound cannot
            // excuse a click at the seam. In a clip of 100,001 frames about 100 steps may be
            // larger than this limit.
            double usual = Signal.Percentile(steps, 0.999);
            Assert.True(seam <= usual, $"{clip.name} channel {c}: a step of {seam:0.0000} at the seam, the sound's own reach {usual:0.0000}");
        }
    }

    [Fact]
    public void Every_music_track_is_a_twenty_to_forty_second_stereo_loop_at_a_steady_level()
    {
        Assert.Equal(ClipFactory.MusicTrackCount, _music.tracks.Length);
        foreach (var track in _music.tracks)
        {
            Assert.InRange(track.length, 20f, 40f);
            Assert.Equal(2, track.channels);
            var data = track.GetData();
            Assert.InRange(Signal.Peak(data), 0.5f, 0.81f);
            Assert.InRange(Signal.Rms(data), 0.08, 0.3);
            // Music all the way through: no silent stretch of a second.
            var envelope = Signal.Envelope(Signal.Mono(data), 1000);
            Assert.All(envelope, e => Assert.True(e > 0.02, $"{track.name} goes quiet"));
            AssertSeamless(track);
        }
        Assert.Equal(ClipFactory.MusicTrackCount, _music.tracks.Select(t => t.name).Distinct().Count());
    }

    [Fact]
    public void The_music_is_the_same_every_time_and_track_numbers_wrap_round()
    {
        using var t = new TestDevice();
        // Three past the count must give track 3 again, with a warning, and the same samples as
        // the fixture's copy made separately.
        var again = ClipFactory.Music(ClipFactory.MusicTrackCount + 3);
        Assert.Equal(_music.tracks[3].GetData(), again.GetData());
        Assert.True(t.Logged(LogLevel.Warning, "there is no music track"));
        Assert.Equal(ClipFactory.MusicTitle(3), again.name);
    }

    [Fact]
    public void The_music_keeps_to_its_key()
    {
        // Most of each track's tonal energy lies on the notes of its mode.
        var modes = new (int root, int[] steps)[]
        {
            (5, new[] { 0, 2, 4, 5, 7, 9, 11 }),  // F major
            (2, new[] { 0, 2, 3, 5, 7, 8, 10 }),  // D minor
            (4, new[] { 0, 1, 4, 5, 7, 8, 10 }),  // Hijaz on E
            (0, new[] { 0, 2, 4, 5, 7, 9, 11 }),  // C major
        };
        // Row i of the modes describes track i, so reordering the tracks means reordering the
        // rows. Tracks beyond the last row are not measured.
        for (int i = 0; i < modes.Length; i++)
        {
            var mono = Signal.Mono(_music.tracks[i].GetData())[..(Signal.Rate * 8)];
            double inKey = 0, outOfKey = 0;
            // Three octaves, from MIDI note 48 up to 83.
            for (int midi = 48; midi < 84; midi++)
            {
                // Equal temperament around note 69 at 440 Hz: note 81 is twelve semitones up and
                // gives 880 Hz.
                double p = Signal.Power(mono, 440 * Math.Pow(2, (midi - 69) / 12.0));
                // Semitones above the root, folded into 0 to 11; the added 12 keeps a note below
                // the root from giving a negative remainder. Note 48 with root 5 gives 43 % 12 =
                // 7, which is in the major steps.
                int pitchClass = ((midi - modes[i].root) % 12 + 12) % 12;
                if (modes[i].steps.Contains(pitchClass)) inKey += p;
                else outOfKey += p;
            }
            // Seven of the twelve pitch classes are in key, so evenly spread energy would give a
            // ratio of only 1.4; 8 means about 89 % lies on the mode's notes.
            Assert.True(inKey > 8 * outOfKey, $"{_music.tracks[i].name}: in key {inKey:E2}, out of key {outOfKey:E2}");
        }
    }

    [Theory]
    [InlineData(880f, 0.15f)]
    [InlineData(1200f, 0.08f)]
    [InlineData(440f, 0.5f)]
    public void A_beep_has_its_pitch_and_length_and_starts_and_ends_softly(float hz, float seconds)
    {
        var beep = ClipFactory.Beep(hz, seconds);
        var data = beep.GetData();
        Assert.Equal(seconds, beep.length, 3);
        // One per cent either way, so 880 Hz may measure 871.2 to 888.8.
        Assert.InRange(Signal.ZeroCrossingHz(data), hz * 0.99, hz * 1.01);
        Assert.InRange(Math.Abs(data[0]), 0f, 0.001f);
        Assert.InRange(Math.Abs(data[^1]), 0f, 0.01f);
        Assert.InRange(Signal.Peak(data), 0.4f, 0.5f);
    }

    [Fact]
    public void Backfires_crack_at_once_then_die_away_and_differ_from_each_other()
    {
        var pops = Enumerable.Range(0, ClipFactory.BackfireVariants).Select(ClipFactory.Backfire).ToArray();
        foreach (var pop in pops)
        {
            var data = pop.GetData();
            Assert.InRange(pop.length, 0.2f, 0.5f);
            int firstLoud = Array.FindIndex(data, s => Math.Abs(s) > 0.3f);
            // FindIndex gives -1 when no sample is that loud, which falls outside the range and
            // fails as well.
            Assert.InRange(firstLoud, 0, Signal.Rate / 200); // within 5 ms
            // Compares the first and last twentieth of a second; the factor of 20 below is a drop
            // of about 26 dB.
            double start = Signal.Rms(data.AsSpan(0, Signal.Rate / 20)), end = Signal.Rms(data.AsSpan(data.Length - Signal.Rate / 20));
            Assert.True(start > 20 * end, $"{pop.name}: start {start:0.000}, end {end:0.000}");
        }
        for (int i = 1; i < pops.Length; i++) Assert.NotEqual(pops[0].GetData(), pops[i].GetData());
        // Variant numbers wrap round as the track numbers do, so one past the count plus one is
        // variant 1 again.
        Assert.Equal(pops[1].GetData(), ClipFactory.Backfire(1 + ClipFactory.BackfireVariants).GetData());
    }

    [Fact]
    public void The_skid_and_the_city_loop_seamlessly()
    {
        var skid = ClipFactory.SkidNoise(2f);
        Assert.Equal(2f, skid.length, 3);
        AssertSeamless(skid);
        // A squeal: most of its energy is high, above the engine's range.
        var data = skid.GetData();
        Assert.True(Signal.Power(data, 980) > 10 * Signal.Power(data, 150));

        var city = ClipFactory.CityAmbience(12f);
        Assert.Equal(2, city.channels);
        AssertSeamless(city);
        Assert.InRange(Signal.Rms(city.GetData()), 0.02, 0.3);
    }

    [Fact]
    public void Short_sounds_are_short_and_never_clip()
    {
        foreach (var clip in new[] { ClipFactory.Click(), ClipFactory.Coin(), ClipFactory.Horn() })
        {
            Assert.InRange(clip.length, 0.01f, 1f);
            Assert.InRange(Signal.Peak(clip.GetData()), 0.3f, 0.9f);
            // The last sample must be near zero, as a sound cut off at a higher level ends in a
            // click.
            Assert.InRange(Math.Abs(clip.GetData()[^1]), 0f, 0.01f);
        }
    }

    [Fact]
    public void Impossible_arguments_are_logged_and_replaced()
    {
        using var t = new TestDevice();
        // Each bad value has its own outcome: NaN gives 0.15 s, 99 gives 10 s and -3 gives 0.5 s.
        Assert.Equal(0.15f, ClipFactory.Beep(880f, float.NaN).length, 3);
        Assert.Equal(10f, ClipFactory.Beep(880f, 99f).length, 3);
        Assert.Equal(0.5f, ClipFactory.SkidNoise(-3f).length, 3);
        Assert.True(t.Logged(LogLevel.Warning, "beep duration of NaN is not a number"));
        Assert.True(t.Logged(LogLevel.Warning, "beep duration of 99 is outside"));
        Assert.True(t.Logged(LogLevel.Warning, "skid loop length of -3"));
    }
}
