using Khiaban.Engine.Audio;
using Khiaban.TestKit;
using Xunit.Abstractions;

namespace Khiaban.Engine.Tests.Audio;

/// <summary>The engine's voice (cylinders, resonances, lope, crackle) as the listener hears it.</summary>
public class EngineVoiceTests
{
    private readonly ITestOutputHelper _out;

    public EngineVoiceTests(ITestOutputHelper output) => _out = output;

    private static float[] Hear(EngineVoice voice, float rpm, float gas, float seconds = 1f) =>
        Signal.Mono(EngineSoundTests.Record(e =>
        {
            e.voice = voice;
            e.rpm = rpm;
            e.gasPedal = gas;
        }, seconds));

    private static readonly EngineVoice Ordinary = EngineVoice.Ordinary;

    private static EngineVoice Cylinders(int n, float lope = 0.1f) => Ordinary with { cylinders = n, lope = lope };

    /// <summary>The power at the engine's half orders below its firing frequency (once per two
    /// revolutions and its multiples), over the power of the firing harmonics.</summary>
    private static double SubFiring(float[] sound, float rpm, int cylinders)
    {
        double cycle = rpm / 120.0, sub = 0;
        for (int k = 1; k < 3 * cylinders; k++)
            if (k % cylinders != 0) sub += Signal.Power(sound, k * cycle);
        return sub / Signal.HarmonicPower(sound, cycle * cylinders, 3);
    }

    [Theory]
    [InlineData(4, 2000f)]
    [InlineData(6, 1500f)]
    [InlineData(6, 4000f)]
    [InlineData(8, 1000f)]
    [InlineData(8, 3500f)]
    public void The_tone_is_pitched_on_rpm_times_cylinders_over_120(int cylinders, float rpm)
    {
        var sound = Hear(Cylinders(cylinders), rpm, 0.5f);

        double firing = rpm * cylinders / 120.0;
        double onPitch = Signal.HarmonicPower(sound, firing);
        double sharp = Signal.HarmonicPower(sound, firing * 1.12);
        double between = 0;
        for (int k = 1; k <= 6; k++) between += Signal.Power(sound, (k + 0.5) * firing);
        _out.WriteLine($"{cylinders} cylinders at {rpm} rpm: on {onPitch:E2}, sharp {sharp:E2}, between {between:E2}");
        Assert.True(onPitch > 20 * sharp, $"harmonics of {firing:0.#} Hz: {onPitch:E2}, two semitones up: {sharp:E2}");
        Assert.True(onPitch > 20 * between, $"harmonics: {onPitch:E2}, between them: {between:E2}");
    }

    [Theory]
    [InlineData(8, 900f)]    // a V8 at idle
    [InlineData(8, 2500f)]
    [InlineData(4, 1500f)]
    public void A_heavy_lope_burbles_below_the_firing_frequency_and_a_smooth_engine_does_not(int cylinders, float rpm)
    {
        double smooth = SubFiring(Hear(Cylinders(cylinders, 0f), rpm, 0.3f), rpm, cylinders);
        double lumpy = SubFiring(Hear(Cylinders(cylinders, 0.7f), rpm, 0.3f), rpm, cylinders);
        _out.WriteLine($"{cylinders} cylinders at {rpm} rpm: sub-firing share smooth {smooth:E2}, lope 0.7 {lumpy:E2}");
        Assert.True(lumpy > 0.1, $"a heavy lope's sub-firing share is only {lumpy:E2}");
        Assert.True(lumpy > 50 * smooth, $"sub-firing share: lope 0.7 {lumpy:E2}, smooth {smooth:E2}");
    }

    /// <summary>The power of the harmonics of <paramref name="firing"/> within a third of an octave of <paramref name="hz"/>.</summary>
    private static double Near(float[] sound, double firing, double hz)
    {
        double sum = 0;
        for (int k = 1; k * firing < hz * 1.26; k++)
            if (k * firing > hz / 1.26) sum += Signal.Power(sound, k * firing);
        return sum;
    }

    [Theory]
    [InlineData(true, 110f, 330f, 0f)]      // the exhaust resonance, heard off the gas too
    [InlineData(false, 600f, 1800f, 1f)]    // the intake roar, under load
    public void The_resonances_sit_where_the_voice_puts_them(bool exhaust, float low, float high, float gas)
    {
        const float rpm = 1800f;
        EngineVoice At(float hz) => exhaust ? EngineVoice.Ordinary with { exhaustHz = hz } : EngineVoice.Ordinary with { intakeHz = hz };
        double firing = rpm / 30.0;
        var lowVoice = Hear(At(low), rpm, gas);
        var highVoice = Hear(At(high), rpm, gas);

        // how much more the voice tuned high has up high, against down low
        double shift = Near(highVoice, firing, high) / Near(highVoice, firing, low) / (Near(lowVoice, firing, high) / Near(lowVoice, firing, low));
        _out.WriteLine($"{(exhaust ? "exhaust" : "intake")} {low} -> {high} Hz: the high band gains {shift:0.0}x on the low one");
        Assert.True(shift > 3, $"moving the resonance from {low} to {high} Hz moved the sound's balance by only {shift:0.00}x");
    }

    /// <summary>How much of the sound is crackle: the power of its sample-to-sample steps, which the
    /// engine's tone (all below 6 kHz, and quiet off the gas) hardly has.</summary>
    private static double Hiss(float[] sound)
    {
        double sum = 0;
        for (int i = 1; i < sound.Length; i++) sum += (double)(sound[i] - sound[i - 1]) * (sound[i] - sound[i - 1]);
        return sum / sound.Length;
    }

    [Fact]
    public void Off_the_gas_at_high_revs_the_exhaust_crackles_as_often_as_the_voice_says()
    {
        double Crackle(float crackle) => Hiss(Hear(EngineVoice.Ordinary with { crackle = crackle }, 5000f, 0f, seconds: 8f));
        double none = Crackle(0f), ordinary = Crackle(0.5f), eager = Crackle(1f);
        _out.WriteLine($"step power: crackle 0 {none:E2}, 0.5 {ordinary:E2}, 1 {eager:E2}");
        Assert.True(ordinary > 3 * none, $"crackle 0.5: {ordinary:E2}, none: {none:E2}");
        Assert.InRange((eager - none) / (ordinary - none), 1.4, 3.0);
    }

    public static TheoryData<EngineVoice?, string, EngineVoice> BadVoices => new()
    {
        // the voice, the words of its one warning, the voice it sounds as
        { Ordinary with { cylinders = 40 }, "engine cylinders", Ordinary with { cylinders = 12 } },
        { Ordinary with { cylinders = 0 }, "engine cylinders", Ordinary with { cylinders = 2 } },
        { Ordinary with { cylinders = -8 }, "engine cylinders", Ordinary with { cylinders = 2 } },
        { Ordinary with { exhaustHz = float.NaN }, "engine exhaust resonance", Ordinary },
        { Ordinary with { exhaustHz = -120f }, "engine exhaust resonance", Ordinary with { exhaustHz = EngineSound.MinExhaustHz } },
        { Ordinary with { intakeHz = float.PositiveInfinity }, "engine intake roar", Ordinary },
        { Ordinary with { intakeHz = 0f }, "engine intake roar", Ordinary with { intakeHz = EngineSound.MinIntakeHz } },
        { Ordinary with { lope = 7f }, "engine lope", Ordinary with { lope = 1f } },
        { Ordinary with { lope = float.NaN }, "engine lope", Ordinary },
        { Ordinary with { crackle = -1f }, "engine crackle", Ordinary with { crackle = 0f } },
        { null, "engine voice", Ordinary },
    };

    [Theory]
    [MemberData(nameof(BadVoices))]
    public void A_bad_voice_is_clamped_with_one_warning_and_the_engine_keeps_sounding(EngineVoice? voice, string warning, EngineVoice soundsAs)
    {
        using var t = new TestDevice();
        int frame = 0;
        var sound = EngineSoundTests.Record(e =>
        {
            // set again and again, and once over with a fresh copy of the same fault: still one warning
            e.voice = frame++ == 30 && voice is not null ? voice with { } : voice!;
            e.rpm = 1500f;
            e.gasPedal = 1f;
        }, device: t);

        Assert.All(sound, s => Assert.True(float.IsFinite(s)));
        Assert.True(Signal.Rms(sound) > 0.01, "the engine keeps running");
        Assert.Single(t.log, e => e.level == LogLevel.Warning && e.text.Contains(warning, StringComparison.Ordinal));
        Assert.Equal(1, t.log.Count(e => e.level == LogLevel.Warning));
        var expected = EngineSoundTests.Record(e =>
        {
            e.voice = soundsAs;
            e.rpm = 1500f;
            e.gasPedal = 1f;
        });
        Assert.Equal(expected, sound);
    }

    [Theory]
    [InlineData(4, 8)]
    [InlineData(8, 4)]
    [InlineData(6, 6)]    // same cylinders, another exhaust
    public void A_new_voice_while_sounding_takes_over_without_a_click(int before, int after)
    {
        var first = Cylinders(before);
        var second = EngineVoice.Ordinary with { cylinders = after, exhaustHz = 110f, intakeHz = 700f, lope = 0.6f };
        const float rpm = 2500f;
        var steadyFirst = Hear(first, rpm, 1f, seconds: 1.5f);
        var steadySecond = Hear(second, rpm, 1f);
        int frame = 0;
        var sound = Signal.Mono(EngineSoundTests.Record(e =>
        {
            e.voice = frame++ < 50 ? first : second; // switched in the garage, in one frame
            e.rpm = rpm;
            e.gasPedal = 1f;
        }, seconds: 1.5f));

        // Up to the change the engine sounds exactly as the first voice alone; from there it leaves
        // that sound gradually: a click would be a sudden jump away from it.
        int from;
        for (from = 0; from < steadyFirst.Length && Math.Abs(sound[from] - steadyFirst[from]) < 1e-6f; from++) { }
        Assert.InRange(from, Signal.Rate / 4, Signal.Rate * 3 / 4);
        float Away(double fromSeconds, double toSeconds)
        {
            float most = 0f;
            for (int i = from + (int)(fromSeconds * Signal.Rate); i < from + (int)(toSeconds * Signal.Rate); i++)
                most = Math.Max(most, Math.Abs(sound[i] - steadyFirst[i]));
            return most;
        }
        float first2ms = Away(0, 0.002), later = Away(0.05, 0.3);
        _out.WriteLine($"away from the first voice: {first2ms} in the first 2 ms, {later} later");
        Assert.True(first2ms < 0.15f * later, $"the sound jumped by {first2ms} in the first 2 ms of the change (the voices differ by {later})");
        // and the new voice is the one heard
        var end = Signal.Last(sound, 0.4f);
        double firing = rpm * after / 120.0;
        Assert.Equal(Signal.HarmonicPower(Signal.Last(steadySecond, 0.4f), firing), Signal.HarmonicPower(end, firing), 0.35 * Signal.HarmonicPower(end, firing));
    }
}
