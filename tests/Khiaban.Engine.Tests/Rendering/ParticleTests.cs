/*
 * Checks the life of a particle system: when it starts, emits, stops and runs empty. Most tests
 * build a silent system through Make, call Play or Emit, then move time on with Tick and count the
 * particles. One tick is 0.02 seconds, so the tick counts are chosen to land clearly before or
 * after a cycle or a lifetime ends. Emitting and playing are separate states: a one-shot effect
 * still plays after its emission has ended, until its last particle dies.
 */
using System.Numerics;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// Builds a particle system in a loaded scene and returns it not yet playing, with variation at
    /// 0 so that the tests can count on exact numbers. The setup callback runs last and so can
    /// replace either of those settings.
    /// </summary>
    private static ParticleSystem Make(TestDevice t, Action<ParticleSystem> setup)
    {
        ParticleSystem ps = null!;
        t.Load("particles", _ =>
        {
            var go = new GameObject("fx");
            ps = go.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.variation = 0f;
            setup(ps);
        });
        return ps;
    }

    [Fact]
    public void A_burst_plays_once_and_stops_by_itself_when_its_particles_have_died()
    {
        using var t = new TestDevice();
        var ps = Make(t, p =>
        {
            p.loop = false;
            p.duration = 0.1f;
            p.emissionRate = 0f;
            p.bursts.Add(new ParticleBurst(0f, 25));
            p.startLifetime = 0.5f;
        });
        Assert.False(ps.isPlaying);
        ps.Play();
        // A burst set for time 0 comes out on the first tick, not inside Play.
        t.Tick();
        Assert.True(ps.isPlaying);
        Assert.Equal(25, ps.particleCount);

        t.Tick(10);                      // 0.22 s: the cycle is over, the particles still fly
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Assert.Equal(25, ps.particleCount);

        // 31 ticks in all make 0.62 s, beyond the 0.5 s lifetime. With no particles left, playing
        // ends without a call to Stop.
        t.Tick(20);                      // past their half-second life
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void A_one_shot_effect_played_again_bursts_again()
    {
        using var t = new TestDevice();
        var ps = Make(t, p =>
        {
            p.loop = false;
            p.duration = 0.05f;
            p.emissionRate = 0f;
            p.bursts.Add(new ParticleBurst(0f, 10));
            p.startLifetime = 2f;
        });
        ps.Play();
        // 0.1 s is past the 0.05 s cycle, so the next Play starts a new one. The first 10
        // particles live for 2 s and are still counted, which gives 20.
        t.Tick(5);
        ps.Play(); // a second backfire while the first still glows
        t.Tick();
        Assert.Equal(20, ps.particleCount);
    }

    /// <summary>
    /// The third case would give 7 × 0.5 = 3.5 particles, so the count is checked to within one
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f, 50)]
    [InlineData(10f, 2f, 20)]
    [InlineData(7f, 0.5f, 3)]
    public void A_continuous_effect_lets_out_its_rate_each_second(float rate, float seconds, int expected)
    {
        using var t = new TestDevice();
        var ps = Make(t, p =>
        {
            p.emissionRate = rate;
            // Long enough that no particle dies during the test, so the count equals the number
            // let out.
            p.startLifetime = 100f;
            // At 7 per second a cycle yields 2.1 particles. Dropping the fraction at each cycle's
            // end would make the total fall behind.
            p.duration = 0.3f; // several cycles: the rate carries across them
            p.maxParticles = 10_000;
        });
        ps.Play();
        t.Tick((int)MathF.Round(seconds / 0.02f));
        Assert.InRange(ps.particleCount, expected - 1, expected + 1);
        Assert.True(ps.isEmitting);
    }

    [Fact]
    public void Stopping_ends_playing_at_once_and_the_particles_live_out_their_lives()
    {
        using var t = new TestDevice();
        var ps = Make(t, p =>
        {
            p.emissionRate = 100f;
            p.startLifetime = 0.3f;
        });
        ps.Play();
        // 0.2 s is shorter than the 0.3 s lifetime, so none has died yet.
        t.Tick(10);
        int flying = ps.particleCount;
        Assert.True(flying > 0);

        ps.Stop();
        Assert.False(ps.isPlaying); // so "start it unless it is playing" starts it again at once
        t.Tick();
        // The count may fall but not rise, since a stopped system lets out nothing new.
        Assert.InRange(ps.particleCount, 1, flying);
        t.Tick(20);
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        Assert.True(ps.isPlaying);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Playing_a_looping_effect_that_plays_goes_on_as_it_is()
    {
        using var t = new TestDevice();
        var ps = Make(t, p => { p.emissionRate = 0f; p.bursts.Add(new ParticleBurst(0f, 5)); p.startLifetime = 10f; p.duration = 1f; });
        ps.Play();
        t.Tick(10);
        ps.Play();
        // 20 ticks make 0.4 s of a 1 s cycle. Had the second Play started the cycle again, its
        // burst would already have made 10.
        t.Tick(10);
        Assert.Equal(5, ps.particleCount);  // no second burst before the cycle comes round
        // 51 ticks make 1.02 s, just past the start of the second cycle.
        t.Tick(31);
        Assert.Equal(10, ps.particleCount); // the next cycle's burst
    }

    [Fact]
    public void Particles_fly_from_the_emitter_fall_with_gravity_and_are_capped()
    {
        using var t = new TestDevice();
        var ps = Make(t, p =>
        {
            p.emissionRate = 0f;
            p.startSpeed = 0f;
            p.gravity = 1f;
            p.shapeRadius = 0f;
            // Emit asks for 10 below, and the cap cuts that to 4.
            p.maxParticles = 4;
            p.startLifetime = 5f;
        });
        ps.transform.position = new Vector3(3, 10, -2);
        ps.Emit(10);
        Assert.Equal(4, ps.particleCount);
        foreach (var p in ps.particles) Assert.Equal(new Vector3(3, 10, -2), p.position);
        // Free fall gives ½ × 9.81 × 1² = 4.905 m. Stepping in 0.02 s ticks shifts that by about
        // 0.1 m up or down depending on the method, and the range below allows for both.
        t.Tick(50); // one second of falling: about 4.9 m
        foreach (var p in ps.particles)
        {
            Assert.InRange(p.position.Y, 10f - 5.1f, 10f - 4.7f);
            Assert.Equal(3f, p.position.X, 4);
        }
    }

    [Fact]
    public void Play_on_awake_starts_with_the_object_and_hiding_it_clears_the_particles()
    {
        using var t = new TestDevice();
        ParticleSystem ps = null!;
        t.Load("awake", _ =>
        {
            // playOnAwake is left at its default here, so the system must start without a call to
            // Play.
            ps = new GameObject("smoke").AddComponent<ParticleSystem>();
            ps.emissionRate = 50f;
            ps.startLifetime = 10f;
        });
        t.Tick(10);
        Assert.True(ps.isPlaying);
        Assert.True(ps.particleCount > 0);
        // No tick follows, so the particles have to be cleared by the deactivation itself.
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
    }

    [Theory]
    [InlineData("smoke", true)]
    [InlineData("flames", true)]
    [InlineData("sparks", false)]
    [InlineData("backfire", false)]
    public void The_presets_are_continuous_or_bursts_and_wait_to_be_played(string preset, bool continuous)
    {
        using var t = new TestDevice();
        ParticleSystem ps = null!;
        t.Load("presets", _ =>
        {
            var go = new GameObject(preset);
            ps = preset switch
            {
                "smoke" => ParticlePresets.Smoke(go),
                "flames" => ParticlePresets.Flames(go),
                "sparks" => ParticlePresets.Sparks(go),
                _ => ParticlePresets.Backfire(go),
            };
        });
        t.Tick(5);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        t.Tick(5);
        Assert.True(ps.particleCount > 0);
        // 105 ticks make 2.1 s since Play. By then the burst presets must have run out, while the
        // continuous ones go on.
        t.Tick(100);
        Assert.Equal(continuous, ps.isPlaying);
    }
}
