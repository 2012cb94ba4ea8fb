/*
 * Drives AudioSource through scenes on a TestDevice and checks both its state and the samples it
 * produces. MakeSource loads a scene with one speaker and, unless told otherwise, a listener at
 * the origin; the test then sets properties, plays and advances time with Tick. One tick is 0.02
 * s, or 882 stereo frames at 44100 Hz, and the expected times and lengths rest on that. Capture
 * records the mixer of the same device while ticking, so recording also moves the sources forward.
 * Levels are mostly compared as RMS, where a sine of amplitude 0.5 gives 0.5 / √2.
 */
using System.Numerics;
using Khiaban.Engine.Audio;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Audio;

/// <summary>Sound sources on a headless device: their time runs by the frames' real time, and what
/// they would play is checked through the mixer's recording.</summary>
public class AudioSourceTests
{
    /// <summary>
    /// The source is configured inside the load callback, so a playOnAwake source already has its
    /// clip when the scene starts. With the listener at the origin, the length of the position is
    /// the distance heard.
    /// </summary>
    private static AudioSource MakeSource(TestDevice t, AudioClip? clip, bool playOnAwake = false, Vector3? at = null, bool listener = true)
    {
        AudioSource source = null!;
        t.Load("street", _ =>
        {
            if (listener) new GameObject("camera").AddComponent<AudioListener>();
            var go = new GameObject("speaker");
            go.transform.position = at ?? Vector3.Zero;
            source = go.AddComponent<AudioSource>();
            source.playOnAwake = playOnAwake;
            source.clip = clip;
        });
        return source;
    }

    /// <summary>
    /// Returns interleaved left and right values, 882 * 2 for each tick. The clip has to be long
    /// enough, or looping, to last through the captured frames as well as the ticks before them.
    /// </summary>
    private static float[] Capture(TestDevice t, int frames)
    {
        var mixer = AudioMixer.For(t.device);
        mixer.StartCapture();
        t.Tick(frames);
        return mixer.StopCapture().GetData();
    }

    [Fact]
    public void Play_pause_unpause_stop_and_the_end_of_the_clip_keep_time_and_isPlaying()
    {
        using var t = new TestDevice();
        var source = MakeSource(t, Signal.Sine(440, 1.0, rate: 22050));

        source.Play();
        t.Tick(25); // half a second
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 2);

        // Ten ticks pass while paused, yet the time must stay at 0.5; the same ten after UnPause
        // bring it to 0.7.
        source.Pause();
        t.Tick(10);
        Assert.False(source.isPlaying);
        Assert.True(source.isPaused);
        Assert.Equal(0.5f, source.time, 2);

        source.UnPause();
        t.Tick(10);
        Assert.Equal(0.7f, source.time, 2);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);

        // A position set while stopped is where Play begins, not 0. Four ticks reach 0.9 + 0.08 =
        // 0.98, and two more would reach 1.02, past the end of the 1 s clip.
        source.time = 0.9f; // start near the end
        source.Play();
        t.Tick(4);
        Assert.Equal(0.98f, source.time, 2);
        t.Tick(2);
        Assert.False(source.isPlaying); // ran out, rewound
        Assert.Equal(0f, source.time);
        // A source that runs out must also give up its voice in the mixer.
        Assert.Equal(0, AudioMixer.For(t.device).voiceCount);
    }

    [Theory]
    [InlineData(0.5f, false, 0.3f)]
    [InlineData(1f, false, 0.6f)]
    [InlineData(2f, false, 1.2f)]
    [InlineData(2f, true, 0.2f)]   // looping: 1.2 s into a 1 s clip
    public void Time_runs_at_the_pitch_and_loops_wrap_round(float pitch, bool loop, float expected)
    {
        using var t = new TestDevice();
        // The unlooped clip lasts 2 s so that the fastest case, 0.6 s at pitch 2 = 1.2 s, does not
        // reach its end.
        var source = MakeSource(t, Signal.Sine(440, loop ? 1.0 : 2.0));
        source.pitch = pitch;
        source.loop = loop;
        source.Play();
        t.Tick(30);
        Assert.True(source.isPlaying);
        Assert.Equal(expected, source.time, 2);
    }

    [Theory]
    [InlineData(1f, 440.0)]
    [InlineData(1.5f, 660.0)]
    [InlineData(0.5f, 220.0)]
    public void The_pitch_is_heard(float pitch, double hz)
    {
        using var t = new TestDevice();
        // The clip's 22050 Hz differs from the mixer's 44100 Hz, so the heard frequency is right
        // only if rate conversion and pitch are both applied.
        var source = MakeSource(t, Signal.Sine(440, 2.0, rate: 22050));
        source.pitch = pitch;
        source.Play();
        var sound = Capture(t, 25);
        Assert.InRange(Signal.ZeroCrossingHz(Signal.Channel(sound, 0)), hz - 1, hz + 1);
        Assert.InRange(Signal.ZeroCrossingHz(Signal.Channel(sound, 1)), hz - 1, hz + 1);
    }

    [Fact]
    public void Volume_scales_the_sound_and_zero_or_mute_is_silent()
    {
        using var t = new TestDevice();
        var source = MakeSource(t, Signal.Sine(440, 4.0, amplitude: 0.5f));
        source.loop = true;
        source.Play();
        // Two ticks go by after a change before recording, which keeps any glide from the old
        // level out of the measurement.
        t.Tick(2);
        double full = Signal.Rms(Capture(t, 10));
        source.volume = 0.5f;
        t.Tick(2);
        Assert.Equal(0.5, Signal.Rms(Capture(t, 10)) / full, 2);
        Assert.Equal(0.5 / Math.Sqrt(2), full, 2); // a flat mono sound goes to both ears at its own level

        source.volume = 0f;
        t.Tick(2);
        Assert.All(Capture(t, 10), s => Assert.Equal(0f, s));
        // Full volume is restored first, so the silence that follows can only come from mute.
        source.volume = 1f;
        source.mute = true;
        t.Tick(2);
        Assert.All(Capture(t, 10), s => Assert.Equal(0f, s));
        // Silence does not stop a source; it keeps its place and can be turned up again.
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_each_other()
    {
        using var t = new TestDevice();
        // There is no clip on the source, so isPlaying below is true on account of the one-shots
        // alone.
        var source = MakeSource(t, null);
        var pop = AudioClip.Create("pop", Enumerable.Repeat(0.25f, 4410).ToArray(), 1, 44100); // 0.1 s of a flat level
        source.PlayOneShot(pop);
        source.PlayOneShot(pop, 0.5f);
        Assert.True(source.isPlaying);
        var sound = Capture(t, 1);
        // Values are interleaved, so index 2 * 100 is the left value of frame 100.
        Assert.Equal(0.375f, sound[2 * 100], 3); // both sounding: 0.25 + 0.125
        // With the captured tick this makes 0.12 s, just past the 0.1 s of the pops.
        t.Tick(5);
        Assert.False(source.isPlaying);
    }

    /// <summary>
    /// The blend mixes the flat level with the faded one: at 10 m the fade is 5 / 10 = 0.5, and
    /// half placed gives 0.5 * 1 + 0.5 * 0.5 = 0.75. The source sits on the Z axis, so panning to
    /// one side does not disturb the result.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 1.0)]
    [InlineData(1f, 10f, 0.5)]    // full to 5 m, then 5 / distance
    [InlineData(1f, 50f, 0.1)]
    [InlineData(1f, 250f, 0.0)]   // past the far distance
    [InlineData(0f, 250f, 1.0)]   // a flat sound does not fade
    [InlineData(0.5f, 10f, 0.75)] // half placed: half the fade
    public void Placed_sources_fade_with_distance(float spatialBlend, float distance, double expected)
    {
        using var t = new TestDevice();
        var source = MakeSource(t, Signal.Sine(440, 4.0), at: new Vector3(0, 0, distance));
        source.spatialBlend = spatialBlend;
        source.Play();
        t.Tick(2);
        // Divides by the RMS of the unfaded sine, which leaves the fade alone as a factor from 0
        // to 1.
        double heard = Signal.Rms(Capture(t, 10)) / (0.5 / Math.Sqrt(2));
        Assert.InRange(heard, expected - 0.01, expected + 0.01);
    }

    [Fact]
    public void A_source_to_the_right_is_louder_on_the_right_and_without_a_listener_it_is_in_the_middle()
    {
        using var t = new TestDevice();
        // At 3 m the source is still within the 5 m of full level, so a difference between the
        // ears comes from panning alone.
        var source = MakeSource(t, Signal.Sine(440, 4.0), at: new Vector3(3, 0, 0));
        source.spatialBlend = 1f;
        source.Play();
        t.Tick(2);
        var sound = Capture(t, 10);
        double left = Signal.Rms(Signal.Channel(sound, 0)), right = Signal.Rms(Signal.Channel(sound, 1));
        Assert.Equal(1 - ListenerPose.PanWidth, left / right, 2);

        using var alone = new TestDevice();
        // At 300 m a fully placed source would be silent to a listener; with none in the scene,
        // neither fade nor panning may apply.
        var unheard = MakeSource(alone, Signal.Sine(440, 4.0), at: new Vector3(300, 0, 0), listener: false);
        unheard.spatialBlend = 1f;
        unheard.Play();
        alone.Tick(2);
        var middle = Capture(alone, 10);
        Assert.Equal(Signal.Rms(Signal.Channel(middle, 0)), Signal.Rms(Signal.Channel(middle, 1)), 4);
        Assert.Equal(0.5 / Math.Sqrt(2), Signal.Rms(middle), 2);
    }

    [Fact]
    public void Stopping_fades_out_in_a_few_milliseconds_instead_of_clicking()
    {
        using var t = new TestDevice();
        // A constant level makes a click easy to find, since the signal itself has no steps.
        var source = MakeSource(t, AudioClip.Create("hum", Enumerable.Repeat(0.5f, 44100).ToArray(), 1, 44100));
        source.Play();
        t.Tick(1);
        // The mixer is used directly because Stop has to fall in the middle of one recording,
        // which Capture cannot do.
        var mixer = AudioMixer.For(t.device);
        mixer.StartCapture();
        t.Tick(1);
        source.Stop();
        t.Tick(1);
        var sound = Signal.Channel(mixer.StopCapture().GetData(), 0);
        // Frame 880 is near the end of the first recorded tick of 882 frames, before Stop, so the
        // level must still be full.
        Assert.Equal(0.5f, sound[880], 3);
        // Steps below 0.01 mean that falling from 0.5 to 0 takes more than 50 samples, over a
        // millisecond; the last sample must be 0, so the fade also ends within the tick.
        for (int i = 1; i < sound.Length; i++) Assert.True(Math.Abs(sound[i] - sound[i - 1]) < 0.01f, $"jump at {i}");
        Assert.Equal(0f, sound[^1]);
    }

    [Fact]
    public void Deactivating_stops_the_source_activating_plays_it_on_awake_and_copies_play_alone()
    {
        using var t = new TestDevice();
        var source = MakeSource(t, Signal.Sine(440, 2.0), playOnAwake: true);
        t.Tick(10);
        Assert.True(source.isPlaying);

        // Deactivating rewinds as well as stops. The later time of 0.2 after ten ticks, not 0.4,
        // confirms that activating starts again from the beginning.
        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        source.Play();
        Assert.False(source.isPlaying);
        Assert.True(t.Logged(LogLevel.Warning, "its object is not active"));

        source.gameObject.SetActive(true);
        Assert.True(source.isPlaying);
        t.Tick(10);
        var copy = EngineObject.Instantiate(source.gameObject).GetComponent<AudioSource>()!;
        Assert.True(copy.isPlaying);                 // it played on awake, from its own start
        Assert.Equal(0f, copy.time);
        Assert.Equal(0.2f, source.time, 2);
        Assert.Equal(2, AudioMixer.For(t.device).voiceCount);

        EngineObject.Destroy(source.gameObject);
        // The voice count is read only after a frame has passed, once the destroyed object has
        // been dealt with.
        t.Tick();
        Assert.Equal(1, AudioMixer.For(t.device).voiceCount);
    }

    /// <summary>
    /// Values that are not finite leave the old setting in place, while finite ones out of range
    /// are clamped: pitch to at least 0, volume to 0 to 1. Playing with no clip must do no more
    /// than log.
    /// </summary>
    [Fact]
    public void Bad_values_are_logged_and_ignored_or_clamped()
    {
        using var t = new TestDevice();
        var source = MakeSource(t, Signal.Sine(440, 1.0));
        source.pitch = 1.5f;
        source.pitch = float.NaN;
        Assert.Equal(1.5f, source.pitch);
        source.pitch = -2f;
        Assert.Equal(0f, source.pitch);
        source.volume = -1f;
        Assert.Equal(0f, source.volume);
        source.volume = 3f;
        Assert.Equal(1f, source.volume);
        source.time = 0.25f;
        source.time = float.PositiveInfinity;
        Assert.Equal(0.25f, source.time, 3);
        source.clip = null;
        source.Play();
        Assert.False(source.isPlaying);
        source.PlayOneShot(null);
        t.Tick();

        foreach (var fragment in new[] { "pitch of 'speaker' was set to NaN", "cannot be negative",
                     "play position of 'speaker'", "has no clip" })
            Assert.True(t.Logged(LogLevel.Warning, fragment), fragment);
    }

    [Fact]
    public void The_listeners_volume_and_pause_act_on_every_source()
    {
        using var t = new TestDevice();
        var source = MakeSource(t, Signal.Sine(440, 4.0));
        source.Play();
        t.Tick(2);
        double full = Signal.Rms(Capture(t, 10));

        // Volume and pause are static on AudioListener, so this test's device is made current
        // before they are set.
        t.device.MakeCurrent();
        AudioListener.volume = 0.25f;
        t.Tick(2);
        Assert.Equal(0.25, Signal.Rms(Capture(t, 10)) / full, 2);

        AudioListener.pause = true;
        float before = source.time;
        var paused = Capture(t, 10);
        // Pausing does not shorten the recording: the mixer still delivers ten full ticks, filled
        // with zeros.
        Assert.Equal(10 * 882 * 2, paused.Length);
        Assert.All(paused, s => Assert.Equal(0f, s));
        Assert.Equal(before, source.time);
        AudioListener.pause = false;
        t.Tick(10);
        Assert.Equal(before + 0.2f, source.time, 2);
    }

    [Fact]
    public void The_mix_never_passes_full_scale()
    {
        using var t = new TestDevice();
        // Eight equal sines in step would add up to a peak of 8. The lower bound of 0.95 also
        // rules out a mix that stays in range by becoming too quiet. Play is not called, so the
        // horns depend on playOnAwake being on by default.
        var loud = Signal.Sine(110, 2.0, amplitude: 1f);
        t.Load("crowd", _ =>
        {
            for (int i = 0; i < 8; i++)
            {
                var s = new GameObject($"horn {i}").AddComponent<AudioSource>();
                s.clip = loud;
            }
        });
        var sound = Capture(t, 10);
        Assert.InRange(Signal.Peak(sound), 0.95f, 1f);
    }

    [Fact]
    public void Without_a_sound_device_nothing_is_output_but_sources_still_run()
    {
        // Checks the precondition first: with real output available, the rest would not show that
        // time runs from the ticks alone.
        Assert.False(AudioDevice.isReady);
        using var t = new TestDevice();
        var source = MakeSource(t, Signal.Sine(440, 1.0));
        source.Play();
        t.Tick(10);
        Assert.False(AudioMixer.For(t.device).isOutputting);
        Assert.Equal(0.2f, source.time, 2);
    }
}
