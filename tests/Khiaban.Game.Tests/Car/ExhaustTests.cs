/*
 * Tests when lifting the throttle makes the exhaust pop, and what a pop sets off. Whether it pops
 * is random, so the chance tests repeat a try 4000 times on a seeded device and compare the share
 * of pops with the expected chance. After a try the flames and the sound are read and cleared, so
 * that one pop is not counted twice. The other tests trigger the pop directly and look at the
 * flames, the clips and the log.
 */
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

public class ExhaustTests
{
    /// <summary>
    /// At a chance of 0.5 the share over 4000 tries has a standard deviation of about 0.008, so the
    /// bands of 0.03 and 0.02 used below reach some 3.8 and 2.5 deviations to either side. Fewer
    /// trials would need wider bands.
    /// </summary>
    private const int Trials = 4000;

    /// <summary>
    /// Sets the flames, the clips of 0.1 s (4410 samples at 44100 Hz) and the optional sound source
    /// inside the scene callback, before the first frame runs.
    /// </summary>
    private static Exhaust Make(TestDevice t, bool withSource = true, int clips = 3)
    {
        Exhaust? exhaust = null;
        t.Load("exhaust", _ =>
        {
            var pipe = new GameObject("tail pipe");
            exhaust = pipe.AddComponent<Exhaust>();
            exhaust.backfireParticles = new ParticleSystem?[]
            {
                ParticlePresets.Backfire(pipe.AddChild("flame L")),
                ParticlePresets.Backfire(pipe.AddChild("flame R")),
            };
            exhaust.backfireClips = Enumerable.Range(0, clips).Select(i => (AudioClip?)AudioClip.Create($"pop {i}", 4410, 1, 44100)).ToArray();
            if (withSource)
            {
                exhaust.backfireSPlayer = pipe.AddComponent<AudioSource>();
                // A source that started by itself could be playing without a pop, and the
                // isPlaying checks would prove nothing.
                exhaust.backfireSPlayer.playOnAwake = false;
            }
        });
        t.Tick(1);
        return exhaust!;
    }

    /// <summary>Whether the last call popped; clears the flames and the sound for the next try.</summary>
    private static bool Popped(Exhaust exhaust)
    {
        // Read before the loop below stops the flames. The first flame can speak for both, since
        // another test checks that they fire together.
        bool popped = exhaust.backfireParticles[0]!.isPlaying;
        foreach (var fx in exhaust.backfireParticles) fx!.Stop(clear: true);
        exhaust.backfireSPlayer?.Stop();
        return popped;
    }

    /// <summary>
    /// The rows fit a flat 0.3 for a lift of more than 0.5, plus (rpm - 4500) / 10000 held between
    /// 0 and 0.5. From 0.9 to 0.3 at 8000 rpm that is 0.3 + 0.35 = 0.65; at 20000 rpm the revs'
    /// 1.55 is cut to 0.5, which gives 0.8.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 6500f, 4500f, 0.5f)]       // 0.2 for the revs + 0.3 for the lift
    [InlineData(1f, 0f, 4500f, 4500f, 0f)]         // not above the minimum
    [InlineData(1f, 0f, 4600f, 4500f, 0.31f)]
    [InlineData(1f, 0f, 20000f, 4500f, 0.8f)]      // the revs give at most 0.5
    [InlineData(0.4f, 0f, 8000f, 4500f, 0f)]       // a lift of at most a half
    [InlineData(1f, 0.5f, 8000f, 4500f, 0f)]
    [InlineData(0.9f, 0.3f, 8000f, 4500f, 0.65f)]
    [InlineData(1f, 0f, 4000f, 3000f, 0.3f)]       // a lower minimum: the revs' share still counts from 4500
    [InlineData(0f, 1f, 8000f, 4500f, 0f)]         // pressing the throttle never pops
    public void Lifting_the_throttle_at_high_revs_may_pop(float from, float to, float rpm, float minRpm, float chance)
    {
        using var t = new TestDevice(seed: 17);
        var exhaust = Make(t);
        exhaust.minRPMForBackfire = minRpm;
        int pops = 0;
        for (int i = 0; i < Trials; i++)
        {
            // Brings the remembered throttle to the starting value. In the last row this call is
            // itself a lift from 1 to 0 and may pop, so its outcome is cleared and not counted.
            exhaust.Play(rpm, from);
            Popped(exhaust);
            exhaust.Play(rpm, to);
            Assert.Equal(to, exhaust.lastThrottleInput);
            if (Popped(exhaust)) pops++;
        }
        // Zero is checked exactly, as a band of 0.03 would let 120 pops through.
        if (chance == 0f) Assert.Equal(0, pops);
        else Assert.InRange(pops / (float)Trials, chance - 0.03f, chance + 0.03f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.05f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    public void A_chance_of_a_pop_pops_that_often(float asked, float rate)
    {
        using var t = new TestDevice(seed: 5);
        var exhaust = Make(t);
        int pops = 0;
        for (int i = 0; i < Trials; i++)
        {
            exhaust.BackfireChance(asked);
            if (Popped(exhaust)) pops++;
        }
        Assert.InRange(pops / (float)Trials, rate - 0.02f, rate + 0.02f);
    }

    [Fact]
    public void A_pop_fires_every_flame_and_plays_one_of_the_pops_at_random()
    {
        using var t = new TestDevice();
        var exhaust = Make(t);
        var heard = new HashSet<AudioClip>();
        for (int i = 0; i < 60; i++)
        {
            exhaust.TriggerBackfire();
            Assert.All(exhaust.backfireParticles, fx => Assert.True(fx!.isPlaying));
            Assert.True(exhaust.backfireSPlayer!.isPlaying);
            Assert.Contains(exhaust.backfireSPlayer.clip, exhaust.backfireClips);
            heard.Add(exhaust.backfireSPlayer.clip!);
            t.Tick(1);
        }
        // If the three clips are equally likely, 60 pops miss one of them less than once in a
        // billion runs.
        Assert.Equal(3, heard.Count);
        t.Tick(50);
        Assert.All(exhaust.backfireParticles, fx => Assert.False(fx!.isPlaying));   // one burst each, then done
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    public void Without_a_sound_source_or_clips_the_flames_still_fire(bool withSource, int clips)
    {
        using var t = new TestDevice();
        var exhaust = Make(t, withSource, clips);
        exhaust.TriggerBackfire();
        Assert.All(exhaust.backfireParticles, fx => Assert.True(fx!.isPlaying));
        if (withSource) Assert.False(exhaust.backfireSPlayer!.isPlaying);
        t.Tick(5);
        Assert.DoesNotContain(t.log, e => e.level >= LogLevel.Warning);
    }
}
