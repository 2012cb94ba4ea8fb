/*
 * Plays an engine sound through a headless device and judges the samples its mixer captures.
 * Record is the shared path: it builds a scene, applies the caller's settings in a per-frame
 * update, lets the sound settle, then returns the captured stereo samples for the Signal helpers
 * to measure. Loudness and tone are mostly checked as ratios between two recordings or two
 * frequencies, so the tests don't depend on an absolute level. The last test builds its own scene,
 * because it has to reach the car and count the mixer's voices between frames.
 */
using System.Numerics;
using Khiaban.Engine.Audio;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Audio;

/// <summary>The engine sound's six settings, set every frame the way the car's sound driver sets them,
/// heard through a headless device's mixer.</summary>
public class EngineSoundTests
{
    /// <summary>Runs a road with a listener at the origin and a car with an engine sound, whose
    /// settings <paramref name="drive"/> sets every frame; records <paramref name="seconds"/> of what the
    /// listener hears after half a second of settling.</summary>
    internal static float[] Record(Action<EngineSound> drive, float seconds = 1f, Vector3? at = null, TestDevice? device = null)
    {
        // A device made here is disposed here. One passed in stays open, so the caller can still
        // read its log after the recording.
        var t = device ?? new TestDevice();
        try
        {
            t.Load("road", _ =>
            {
                new GameObject("camera").AddComponent<AudioListener>();
                var car = new GameObject("car");
                // The default 3 m lies inside the 6 m full-volume distance, so distance doesn't
                // weaken the sound unless a test asks for it.
                car.transform.position = at ?? new Vector3(0, 0, 3);
                var engine = car.AddComponent<EngineSound>();
                // The settings are applied during the settling frames too, so a frame counter
                // inside drive has already reached 25 when the capture starts.
                car.AddComponent<Probe>().onUpdate = _ => drive(engine);
            });
            t.Tick(25);
            var mixer = AudioMixer.For(t.device);
            mixer.StartCapture();
            // Rounding keeps a quotient that lands just under a whole number from losing a frame;
            // one second gives 50 frames.
            t.Tick((int)MathF.Round(seconds / 0.02f));
            return mixer.StopCapture().GetData();
        }
        finally
        {
            if (device is null) t.Dispose();
        }
    }

    [Theory]
    [InlineData(900f)]
    [InlineData(2000f)]
    [InlineData(4000f)]
    [InlineData(6500f)]
    public void The_tone_is_pitched_on_the_firing_frequency_of_the_rpm(float rpm)
    {
        var sound = Signal.Mono(Record(e => { e.rpm = rpm; e.gasPedal = 0.5f; }));

        // Four cylinders, four strokes: two firings a revolution.
        double firing = rpm / 30.0;
        double onPitch = Signal.HarmonicPower(sound, firing);
        double sharp = Signal.HarmonicPower(sound, firing * 1.12);   // two semitones off
        double between = 0;
        // Sums the power halfway between harmonics, from 1.5 to 6.5 times the firing frequency. At
        // 900 rpm the firing is 30 Hz and the probes sit at 45, 75 and so on up to 195 Hz, where a
        // cleanly pitched tone has little.
        for (int k = 1; k <= 6; k++) between += Signal.Power(sound, (k + 0.5) * firing);
        Assert.True(onPitch > 20 * sharp, $"harmonics of {firing:0.#} Hz: {onPitch:E2}, two semitones up: {sharp:E2}");
        Assert.True(onPitch > 20 * between, $"harmonics: {onPitch:E2}, between them: {between:E2}");
    }

    [Theory]
    [InlineData(1500f)]
    [InlineData(4000f)]
    public void The_gas_pedal_makes_the_engine_louder_and_brighter(float rpm)
    {
        var off = Signal.Mono(Record(e => { e.rpm = rpm; e.gasPedal = 0f; }));
        var floored = Signal.Mono(Record(e => { e.rpm = rpm; e.gasPedal = 1f; }));

        // Both recordings share one rpm, so the ratios show the pedal's effect alone.
        double louder = Signal.Rms(floored) / Signal.Rms(off);
        double brighter = Signal.Brightness(floored) / Signal.Brightness(off);
        Assert.InRange(louder, 1.8, 5.0);
        Assert.True(brighter > 1.4, $"brightness on the gas / off it: {brighter:0.00}");
    }

    [Theory]
    [InlineData(true, 7000f, 7000f, true)]
    [InlineData(true, 7400f, 7000f, true)]    // the driver's rpm may pass the limit
    [InlineData(false, 7000f, 7000f, false)]  // no limiter: a steady roar
    [InlineData(true, 6500f, 7000f, false)]   // below the limit
    [InlineData(true, 5000f, 5000f, true)]    // the limit moves with the gear
    public void The_rev_limiter_stutters_only_when_on_and_at_the_limit(bool limiter, float rpm, float limit, bool stutters)
    {
        var sound = Signal.Mono(Record(e =>
        {
            e.rpm = rpm;
            e.gasPedal = 1f;
            e.revLimiter = limiter;
            e.revLimitRpm = limit;
        }));

        var envelope = Signal.Envelope(sound, 5);
        // The 10th and 90th percentiles stand in for minimum and maximum, so a few stray envelope
        // values can't decide the result.
        double low = Signal.Percentile(envelope, 0.1), high = Signal.Percentile(envelope, 0.9);
        if (!stutters)
        {
            Assert.True(high / low < 1.6, $"steady sound expected, loudness swings {high / low:0.0}x");
            return;
        }
        Assert.True(high / low > 4, $"stutter expected, loudness swings only {high / low:0.0}x");
        // The cuts come 10 to 15 times a second.
        double middle = (low + high) / 2;
        // Counts downward crossings of the midpoint, so a cut counts once however long it stays
        // quiet. The recording lasts one second, which makes the count a rate; the accepted range
        // is one wider at each end because a cut may straddle the start or end.
        int cuts = 0;
        for (int i = 1; i < envelope.Length; i++)
            if (envelope[i - 1] >= middle && envelope[i] < middle) cuts++;
        Assert.InRange(cuts, 9, 16);
    }

    [Fact]
    public void Reversing_adds_the_reverse_gear_whine()
    {
        const float rpm = 3000f;
        var forward = Signal.Mono(Record(e => { e.rpm = rpm; e.gasPedal = 0.5f; }));
        var reverse = Signal.Mono(Record(e => { e.rpm = rpm; e.gasPedal = 0.5f; e.isReversing = true; }));

        // At 3000 rpm this is 450 Hz, midway between the 400 and 500 Hz harmonics of the 100 Hz
        // firing, so the engine's own tone doesn't mask the whine.
        double whine = rpm / 60.0 * 9;
        Assert.True(Signal.Power(reverse, whine) > 20 * Signal.Power(forward, whine));
        // The engine itself sounds the same underneath.
        Assert.InRange(Signal.Power(reverse, rpm / 30.0) / Signal.Power(forward, rpm / 30.0), 0.7, 1.4);
    }

    [Fact]
    public void The_master_volume_scales_the_engine_and_zero_is_silent()
    {
        double full = Signal.Rms(Record(e => { e.rpm = 3000f; e.gasPedal = 1f; e.masterVolume = 1f; }));
        foreach (float volume in new[] { 0.5f, 0.25f })
        {
            double rms = Signal.Rms(Record(e => { e.rpm = 3000f; e.gasPedal = 1f; e.masterVolume = volume; }));
            // The volume must act linearly on amplitude, within 8 percent: 0.5 has to give a ratio
            // between 0.46 and 0.54.
            Assert.InRange(rms / full, volume * 0.92, volume * 1.08);
        }
        var silent = Record(e => { e.rpm = 3000f; e.gasPedal = 1f; e.masterVolume = 0f; });
        // Exact zeros are required, not merely small samples.
        Assert.All(silent, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_car_volume_change_glides_instead_of_clicking()
    {
        int frame = 0;
        var sound = Signal.Mono(Record(e =>
        {
            e.rpm = 2500f;
            e.gasPedal = 1f;
            // Frames 0 to 24 pass while settling, so the drop at frame 50 comes 25 frames, or half
            // a second, into the capture.
            e.masterVolume = frame++ < 50 ? 1f : 0f; // the slider pulled down in one frame
        }, seconds: 1f));

        // No sample-to-sample jump is bigger than the engine's own largest steps.
        float steadyStep = 0f, worst = 0f;
        for (int i = 1; i < sound.Length; i++)
        {
            float step = Math.Abs(sound[i] - sound[i - 1]);
            // The reference step comes from the first quarter second only, well before the volume
            // drops, so a click can't raise its own limit.
            if (i < Signal.Rate / 4) steadyStep = Math.Max(steadyStep, step);
            worst = Math.Max(worst, step);
        }
        Assert.True(worst <= steadyStep * 1.5f, $"largest step {worst}, the engine's own {steadyStep}");
        // The glide must also finish: by 0.8 s, about 0.3 s after the drop, nothing may be left to
        // six decimals.
        Assert.Equal(0.0, Signal.Rms(Signal.Last(sound, 0.2f)), 6);
    }

    [Fact]
    public void Bad_settings_are_logged_once_each_and_replaced_by_safe_values()
    {
        using var t = new TestDevice();
        // The bad values are set again on all 75 frames, yet each may be logged only once. The
        // device is passed in so that its log can be read afterwards.
        var sound = Record(e =>
        {
            e.rpm = float.NaN;
            e.gasPedal = 3f;
            e.revLimitRpm = -5f;
            e.revLimiter = true;
        }, device: t);

        Assert.All(sound, s => Assert.True(float.IsFinite(s)));
        Assert.True(Signal.Rms(sound) > 0.01, "the engine keeps running on its last good values");
        foreach (var what in new[] { "engine rpm", "engine gas pedal", "engine rev limit" })
            Assert.Single(t.log, e => e.level == LogLevel.Warning && e.text.Contains(what, StringComparison.Ordinal));

        // A second device has its own log and engine, so the negative volume is judged apart from
        // the faults above. It must sound like zero volume.
        using var quiet = new TestDevice();
        var silent = Record(e => { e.rpm = 3000f; e.masterVolume = -1f; }, device: quiet);
        Assert.All(silent, s => Assert.Equal(0f, s));
        Assert.True(quiet.Logged(LogLevel.Warning, "cannot be negative"));
    }

    [Theory]
    [InlineData(3f, 1.0)]
    [InlineData(12f, 0.5)]    // full volume to 6 m, then 6 / distance
    [InlineData(60f, 0.1)]
    [InlineData(240f, 0.0)]   // faded out towards 250 m
    [InlineData(400f, 0.0)]
    public void The_engine_fades_with_its_distance_from_the_listener(float distance, double expected)
    {
        double near = Signal.Rms(Record(e => e.rpm = 3000f, at: new Vector3(0, 0, 3)));
        double far = Signal.Rms(Record(e => e.rpm = 3000f, at: new Vector3(0, 0, distance)));
        // The fixed 0.005 gives the zero rows a usable band, as a percentage of zero would allow
        // nothing. It is still strict: at 240 m plain 6 / distance would leave 0.025 and fail, so
        // the extra fade towards 250 m is really tested.
        Assert.InRange(far / near, expected * 0.9 - 0.005, expected * 1.1 + 0.005);
    }

    [Theory]
    [InlineData(12f, 15f, 250f, 1.0)]     // inside its own full-volume distance
    [InlineData(40f, 10f, 250f, 0.25)]    // 10 / 40
    [InlineData(100f, 6f, 90f, 0.0)]      // past its own silent distance
    [InlineData(12f, -1f, 250f, 0.5)]     // bad distances: the usual 6 .. 250 m, with a warning
    [InlineData(12f, 20f, 10f, 0.5)]
    public void An_engine_fades_by_its_own_distances(float distance, float min, float max, double expected)
    {
        // The reference keeps the usual distances, and at 3 m it plays at full volume, so the
        // ratio is the tested engine's own attenuation.
        double near = Signal.Rms(Record(e => e.rpm = 3000f, at: new Vector3(0, 0, 3)));
        using var t = new TestDevice();
        double far = Signal.Rms(Record(e => { e.rpm = 3000f; e.minDistance = min; e.maxDistance = max; }, at: new Vector3(0, 0, distance), device: t));
        Assert.InRange(far / near, expected * 0.9 - 0.005, expected * 1.1 + 0.005);
        // A pair is good only if the minimum is positive and the maximum exceeds it; -1 breaks the
        // first rule and 20 with 10 the second. Bad pairs are set every frame but must warn once,
        // and good pairs not at all.
        bool bad = !(min > 0f && max > min);
        Assert.Equal(bad ? 1 : 0, t.log.Count(e => e.level == LogLevel.Warning && e.text.Contains("distances", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_car_on_the_listeners_right_is_heard_mostly_on_the_right()
    {
        var sound = Record(e => e.rpm = 3000f, at: new Vector3(20, 0, 0));
        double left = Signal.Rms(Signal.Channel(sound, 0)), right = Signal.Rms(Signal.Channel(sound, 1));
        // The lower bound matters as well: the far ear must still hear the car, not fall silent.
        Assert.InRange(left / right, 0.3, 0.5);
    }

    [Fact]
    public void The_engine_sounds_while_its_car_is_active_and_each_copy_has_its_own()
    {
        using var t = new TestDevice();
        GameObject car = null!;
        t.Load("road", _ =>
        {
            new GameObject("camera").AddComponent<AudioListener>();
            car = new GameObject("car");
            // The rpm is set just once here, so the component has to hold it across frames,
            // through deactivation and into the copy.
            car.AddComponent<EngineSound>().rpm = 2000f;
        });
        var mixer = AudioMixer.For(t.device);
        t.Tick();
        Assert.Equal(1, mixer.voiceCount);

        car.SetActive(false);
        // The capture starts right after deactivation with no settling frames, so even a short
        // fading tail would fail the zero check.
        mixer.StartCapture();
        t.Tick(10);
        Assert.All(mixer.StopCapture().GetData(), s => Assert.Equal(0f, s));
        Assert.Equal(0, mixer.voiceCount);

        car.SetActive(true);
        mixer.StartCapture();
        t.Tick(25);
        var alone = Signal.Mono(mixer.StopCapture().GetData());
        var copy = EngineObject.Instantiate(car);
        // Only the copy's rpm changes. If the two shared settings or a voice, the original's 66.7
        // Hz tone would vanish from the second recording.
        copy.GetComponent<EngineSound>()!.rpm = 5000f;
        mixer.StartCapture();
        t.Tick(25);
        var both = Signal.Mono(mixer.StopCapture().GetData());
        Assert.Equal(2, mixer.voiceCount);
        // 5000 rpm fires at 166.7 Hz, which falls between the harmonics of 2000 rpm.
        double copyPitch = 5000 / 30.0;
        Assert.True(Signal.Power(both, copyPitch) > 20 * Signal.Power(alone, copyPitch));
        Assert.InRange(Signal.Power(both, 2000 / 30.0) / Signal.Power(alone, 2000 / 30.0), 0.5, 2);

        EngineObject.Destroy(copy);
        // The voice count is read after a further frame, which gives the destroyed copy's voice
        // time to leave the mixer.
        t.Tick();
        Assert.Equal(1, mixer.voiceCount);
    }
}
