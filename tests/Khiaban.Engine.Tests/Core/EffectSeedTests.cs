using System.Numerics;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Core;

/// <summary>The engine sound's noise and the particles' scatter are seeded from their device's random
/// numbers: two devices with the same seed in one process give the same sound and the same particles,
/// whichever of them made its effect first; another seed gives others.</summary>
public class EffectSeedTests
{
    public static TheoryData<string> Effects => new() { "engine sound", "particles" };

    /// <summary>Builds the effect on the device: a revving engine sound by a listener, or a burst of
    /// scattered particles.</summary>
    private static void Make(TestDevice t, string effect)
    {
        if (effect == "engine sound")
        {
            t.Load("road", _ =>
            {
                new GameObject("camera").AddComponent<AudioListener>();
                var car = new GameObject("car");
                car.transform.position = new Vector3(0, 0, 3);
                var engine = car.AddComponent<EngineSound>();
                engine.rpm = 3000f;
                engine.gasPedal = 1f;
            });
            return;
        }
        ParticleSystem ps = null!;
        t.Load("sparks", _ =>
        {
            ps = new GameObject("sparks").AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.emissionRate = 0f;
            ps.startSpeed = 4f;
            ps.variation = 1f;
            ps.shapeRadius = 0.5f;
            ps.startLifetime = 5f;
        });
        ps.Emit(30);
    }

    /// <summary>What the effect makes: a second of what the listener hears, or where the particles
    /// are a few frames on.</summary>
    private static float[] Read(TestDevice t, string effect)
    {
        if (effect == "engine sound")
        {
            var mixer = AudioMixer.For(t.device);
            mixer.StartCapture();
            t.Tick(50);
            return mixer.StopCapture().GetData();
        }
        t.Tick(5);
        var ps = t.device.scenes.active.GetRootGameObjects().Single(g => g.name == "sparks").GetComponent<ParticleSystem>()!;
        var at = new List<float>();
        foreach (var p in ps.particles) at.AddRange(new[] { p.position.X, p.position.Y, p.position.Z });
        return at.ToArray();
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Two_devices_with_one_seed_get_the_same_effect_whichever_made_it_first(string effect)
    {
        using var first = new TestDevice(seed: 42, name: "first");
        using var second = new TestDevice(seed: 42, name: "second");
        using var other = new TestDevice(seed: 43, name: "other");

        // the second device makes its effect before the first does
        Make(second, effect);
        Make(first, effect);
        Make(other, effect);
        var a = Read(first, effect);
        var b = Read(second, effect);
        var c = Read(other, effect);

        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }
}
